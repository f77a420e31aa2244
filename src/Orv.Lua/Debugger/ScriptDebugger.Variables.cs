/*
 * Turns the state of a paused machine into the frames, scopes and variables the editor displays.
 * Lua values are read by calling named functions through the Inspector on its own stack, and each
 * such call is followed by SetTop to restore the height. The editor refers back to things by
 * number: a frame id is a 1-based position in Paused.frames, a variablesReference one in
 * Paused.handles, with 0 for nothing to expand. A request thus runs from Scopes to Variables,
 * which resolves the handle and adds new ones for nested values. Framework objects are read by
 * reflection instead, limited to the members bound for scripts.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Debugger;

// Frames, scopes and values of a pause. Every handle given to the editor lives until the pause ends.
public sealed unsafe partial class ScriptDebugger
{
    abstract record VarHandle;
    /// <summary>
    /// For locals and upvalues the kind is also the name of the Inspector function that lists them,
    /// so the strings must agree; frame is the 1-based frame id.
    /// </summary>
    sealed record ScopeHandle(string kind, int frame) : VarHandle;
    /// <summary>
    /// A registry reference, also listed in Paused.refs so that Pause releases it at the end.
    /// </summary>
    sealed record TableHandle(int reference) : VarHandle;
    sealed record ObjectHandle(object value) : VarHandle;

    /// <summary>Tables longer than this are paged in the editor.</summary>
    const int PageOver = 100;

    /// <summary>
    /// SourceJson only appends here, because a position in the list is a number the editor may
    /// already hold.
    /// </summary>
    readonly List<string> _sourceRefs = new();
    Dictionary<string, string>? _filesByName;

    /// <summary>
    /// The returned list and the JSON list run in parallel: entry i has id i + 1 and tells which
    /// thread and stack level to inspect.
    /// </summary>
    List<(int threadRef, int level)> Frames(Paused p, out List<JsonObject> json)
    {
        var ins = _inspector!;
        var frames = new List<(int, int)>();
        // A local function cannot capture an out parameter, so Walk fills this list and json
        // merely points to it.
        var list = new List<JsonObject>();
        json = list;
        void Walk(int threadRef, int from)
        {
            int top = ins.Call("stack", t =>
            {
                ins.PushRef(threadRef);
                lua_pushinteger(t, from);
                return 2;
            }, out bool ok);
            if (ok)
            {
                int n = (int)ins.Int(top + 2);
                // The function returns one flat array with four items per frame (level, source,
                // line, name) and its item count. A count of 8 gives i = 1 and 5, hence two
                // frames.
                for (int i = 1; i <= n; i += 4)
                {
                    ins.Index(top + 1, i);
                    ins.Index(top + 1, i + 1);
                    ins.Index(top + 1, i + 2);
                    ins.Index(top + 1, i + 3);
                    int level = (int)ins.Int(-4);
                    string source = ins.Str(-3) ?? "?";
                    int line = (int)ins.Int(-2);
                    string name = ins.Str(-1) ?? "?";
                    // Drops the four items just read but keeps the array and its count for the
                    // next round.
                    lua_settop(ins.T, top + 2);
                    frames.Add((threadRef, level));
                    // The frame was added just above, so Count is already its 1-based id. Lua
                    // gives line -1 where no line is known, such as in C functions; that becomes
                    // 0.
                    var f = new JsonObject { ["id"] = frames.Count, ["name"] = name, ["line"] = Math.Max(line, 0), ["column"] = 1 };
                    // Lua marks chunks loaded from a file with a leading "@"; others have no
                    // source to open and are shown dimmed.
                    if (source.StartsWith('@')) f["source"] = SourceJson(source[1..]);
                    else f["presentationHint"] = "subtle";
                    list.Add(f);
                }
            }
            ins.SetTop(top);
        }
        // Starting at the pause's level leaves out the debugger's own frames: 2 in the line hook,
        // 1 in the error handler.
        Walk(p.threadRef, p.level);
        // Inside a coroutine the frames that resumed it follow, from the main thread.
        if (p.thread != _machine!.L) Walk(p.mainRef, 0);
        return frames;
    }

    JsonObject SourceJson(string chunk)
    {
        var source = new JsonObject { ["name"] = FileKey(chunk) };
        if (FindFile(chunk) is { } path) source["path"] = path;
        else
        {
            // A chunk seen before keeps its number, so the editor does not open the same source
            // twice. The first chunk gets 1, as the "source" request treats 0 as none.
            int i = _sourceRefs.IndexOf(chunk);
            if (i < 0)
            {
                _sourceRefs.Add(chunk);
                i = _sourceRefs.Count - 1;
            }
            source["sourceReference"] = i + 1;
        }
        return source;
    }

    // The file under the script folder a chunk name stands for: its own path, else the one file of that name.
    string? FindFile(string chunk)
    {
        if (scriptRoot == null) return null;
        var root = Path.GetFullPath(scriptRoot);
        var full = Path.GetFullPath(Path.Combine(root, chunk));
        // The separator matters: with root /g/Lua, the chunk ../Lua2/a.lua resolves to
        // /g/Lua2/a.lua, which begins with the root's text but lies outside it.
        if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full)) return full;
        // Built on the first chunk not found by its own path, since walking the whole folder is
        // costly. Where several files share a name, the first one enumerated is kept.
        if (_filesByName == null)
        {
            _filesByName = new Dictionary<string, string>(StringComparer.Ordinal);
            if (Directory.Exists(root))
                foreach (var f in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
                    _filesByName.TryAdd(Path.GetFileName(f), f);
        }
        return _filesByName.GetValueOrDefault(FileKey(chunk));
    }

    JsonObject Scopes(Paused p, int frame)
    {
        // The editor may ask for scopes before any stack trace; a list already made is kept so its
        // ids stay valid.
        p.frames ??= Frames(p, out _);
        var scopes = new JsonArray();
        if (frame >= 1 && frame <= p.frames.Count)
        {
            scopes.Add(Scope(p, "Locals", new ScopeHandle("locals", frame), "locals"));
            scopes.Add(Scope(p, "Upvalues", new ScopeHandle("upvalues", frame), null));
            // Marked expensive so that the editor waits for the user to expand it instead of
            // fetching all globals at each stop.
            scopes.Add(Scope(p, "Globals", new ScopeHandle("globals", frame), null, expensive: true));
        }
        return new JsonObject { ["scopes"] = scopes };
    }

    static JsonObject Scope(Paused p, string name, VarHandle h, string? hint, bool expensive = false)
    {
        // Added before the count is read, which makes the count its 1-based reference. In a fresh
        // pause the three scopes get 1, 2 and 3.
        p.handles.Add(h);
        var s = new JsonObject { ["name"] = name, ["variablesReference"] = p.handles.Count, ["expensive"] = expensive };
        if (hint != null) s["presentationHint"] = hint;
        return s;
    }

    JsonObject Variables(Paused p, JsonObject args)
    {
        int reference = args["variablesReference"]?.GetValue<int>() ?? 0;
        var list = new JsonArray();
        // An unknown reference yields an empty list, not an error.
        if (reference < 1 || reference > p.handles.Count) return new JsonObject { ["variables"] = list };
        var handle = p.handles[reference - 1];
        if (handle is ObjectHandle o)
        {
            foreach (var (name, value) in Members(o.value)) list.Add(NetVariable(p, name, value));
            return new JsonObject { ["variables"] = list };
        }
        var ins = _inspector!;
        int top;
        bool ok;
        if (handle is ScopeHandle { kind: "locals" or "upvalues" } s)
        {
            // Frames is set here, because scope handles are made only by Scopes, which fills it
            // first.
            var (threadRef, level) = p.frames![s.frame - 1];
            top = ins.Call(s.kind, t =>
            {
                ins.PushRef(threadRef);
                lua_pushinteger(t, level);
                return 2;
            }, out ok);
        }
        else
        {
            // The editor's paging request, passed on as it came; absent fields become an empty
            // filter and zeros.
            string filter = args["filter"]?.GetValue<string>() ?? "";
            int start = args["start"]?.GetValue<int>() ?? 0, count = args["count"]?.GetValue<int>() ?? 0;
            top = ins.Call("children", t =>
            {
                if (handle is TableHandle th) ins.PushRef(th.reference);
                else lua_rawgeti(t, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
                LuaStrings.Push(t, filter);
                lua_pushinteger(t, start);
                lua_pushinteger(t, count);
                return 4;
            }, out ok);
        }
        // Both calls return the same three results: names, values and their count. A failed call
        // leaves the list empty.
        if (ok)
        {
            // The count comes separately because a variable holding nil leaves a hole in the
            // values table, which makes Lua's length operator unreliable.
            int n = (int)ins.Int(top + 3);
            for (int i = 1; i <= n; i++)
            {
                ins.Index(top + 1, i);
                string name = ins.Str(-1) ?? "?";
                ins.Index(top + 2, i);
                // The value was pushed last, so the current top is its absolute index, which stays
                // right while Describe pushes more.
                list.Add(LuaVariable(p, name, lua_gettop(ins.T)));
                lua_settop(ins.T, top + 3);
            }
        }
        ins.SetTop(top);
        return new JsonObject { ["variables"] = list };
    }

    /// <summary>The type, the text, the length of the array part and the number of children of the value at <paramref name="idx"/> of the inspector's stack.</summary>
    (string type, string text, int length, int children) Describe(int idx)
    {
        var ins = _inspector!;
        // Made absolute before the call puts anything on the stack: with five values, -1 becomes 5
        // + (-1) + 1 = 5.
        int abs = idx < 0 ? lua_gettop(ins.T) + idx + 1 : idx;
        int top = ins.Call("describe", t =>
        {
            lua_pushvalue(t, abs);
            return 1;
        }, out bool ok);
        try
        {
            // A failure becomes the text of this one value, so the rest of a listing still
            // appears.
            if (!ok) return ("?", ins.Str(top + 1) ?? "?", 0, 0);
            return (ins.Str(top + 1) ?? "?", ins.Str(top + 2) ?? "?", (int)ins.Int(top + 3), (int)ins.Int(top + 4));
        }
        finally { ins.SetTop(top); }
    }

    // A Lua value at idx as the editor shows it, with a handle when it has children.
    JsonObject LuaVariable(Paused p, string name, int idx) => Value(p, idx, new JsonObject { ["name"] = name }, "value");

    /// <summary>
    /// Writes the text under the given field, since responses name it "value" or "result", and adds
    /// type and variablesReference. Describe restores the stack, so idx still points to the same
    /// value afterwards.
    /// </summary>
    JsonObject Value(Paused p, int idx, JsonObject into, string field)
    {
        var ins = _inspector!;
        var (type, text, length, children) = Describe(idx);
        into[field] = text;
        into["type"] = type;
        int reference = 0;
        if (ins.Type(idx) == TTABLE && children > 0)
        {
            // The registry reference keeps the table alive until the pause ends, even if the
            // script's last reference to it is overwritten meanwhile.
            int r = ins.Ref(idx);
            p.refs.Add(r);
            p.handles.Add(new TableHandle(r));
            reference = p.handles.Count;
            // The two counts let the editor fetch in pages. A table with 520 children, 500 of them
            // in the array part, reports 500 indexed and 20 named.
            if (children > PageOver)
            {
                into["indexedVariables"] = length;
                into["namedVariables"] = children - length;
            }
        }
        else if (ins.Type(idx) == TUSERDATA && ins.Object(idx) is { } o && Members(o).Any())
        {
            p.handles.Add(new ObjectHandle(o));
            reference = p.handles.Count;
        }
        into["variablesReference"] = reference;
        return into;
    }

    // The members a script can read of a framework object, by its bound class and those it derives from.
    IEnumerable<(string name, object? value)> Members(object o)
    {
        // Bindings are gathered over the whole inheritance chain; the set merges names bound at
        // several levels and gives a stable order.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        for (var t = o.GetType(); t != null; t = t.BaseType)
            if (_machine!.bound.TryGetValue(t, out var c))
                names.UnionWith(c.getters.Keys);
        foreach (var name in names)
        {
            object? value;
            // A getter that throws shows its message in angle brackets as the value. Reflection
            // wraps the exception, hence InnerException. The yield stands outside, as C# forbids
            // it in a try with a catch.
            try
            {
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
                var type = o.GetType();
                // Indexers are skipped because they need arguments. A bound name that is neither a
                // readable property nor a public field is left out.
                if (type.GetProperty(name, flags) is { GetMethod: not null } prop && prop.GetIndexParameters().Length == 0) value = prop.GetValue(o);
                else if (type.GetField(name, flags) is { } field) value = field.GetValue(o);
                else continue;
            }
            catch (Exception e) { value = "<" + (e.InnerException ?? e).Message + ">"; }
            yield return (name, value);
        }
    }

    JsonObject NetVariable(Paused p, string name, object? value)
    {
        var v = new JsonObject { ["name"] = name };
        int reference = 0;
        switch (value)
        {
            case null: v["value"] = "nil"; v["type"] = "nil"; break;
            case string s: v["value"] = "\"" + s + "\""; v["type"] = "string"; break;
            case bool b: v["value"] = b ? "true" : "false"; v["type"] = "boolean"; break;
            // The invariant culture keeps the decimal point on any system: 2.5f shows as 2.5 with
            // type "number". An enum shows its member name and its own type.
            case IFormattable f when value.GetType().IsPrimitive || value is Enum or decimal:
                v["value"] = f.ToString(null, CultureInfo.InvariantCulture);
                v["type"] = value is Enum ? value.GetType().Name : "number";
                break;
            case System.Numerics.Vector2 or System.Numerics.Vector3 or System.Numerics.Quaternion:
                v["value"] = ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture);
                v["type"] = value.GetType().Name;
                break;
            default:
                string cls = ClassName(value.GetType());
                v["value"] = cls;
                v["type"] = cls;
                // Members is lazy, so this test runs getters only until one member has been
                // produced; the full list is read when the editor expands the object.
                if (Members(value).Any())
                {
                    p.handles.Add(new ObjectHandle(value));
                    reference = p.handles.Count;
                }
                break;
        }
        v["variablesReference"] = reference;
        return v;
    }

    /// <summary>
    /// The nearest bound ancestor gives the name, so an unbound subclass appears under the class
    /// scripts know; with none bound, the .NET name is used.
    /// </summary>
    string ClassName(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (_machine!.bound.TryGetValue(t, out var c)) return c.name;
        return type.Name;
    }
}
