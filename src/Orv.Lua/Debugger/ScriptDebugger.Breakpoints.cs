/*
 * Turns an editor's breakpoint request into a list per script and decides whether a breakpoint
 * that was reached really stops. SetBreakpoints builds a fresh list, moves each entry to a line
 * with code, stores the list in _files and then calls SyncHooks. Hit applies the condition, the
 * hit count and the log message in that order. Conditions and log expressions go through EvalAt,
 * which runs the inspector's eval in the script's frame.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Debugger;

// Breakpoints by script file name (names are unique without their folders), with conditions,
// hit counts and log messages.
public sealed unsafe partial class ScriptDebugger
{
    /// <summary>
    /// Created anew by each request for its file, so hits starts again from 0 whenever the editor
    /// sends the list.
    /// </summary>
    sealed class Breakpoint
    {
        public int id, line, requested, hits;
        public string? condition, hitCondition, logMessage;
    }

    sealed class FileBreakpoints
    {
        public readonly List<Breakpoint> list = new();
    }

    /// <summary>
    /// Keyed by bare file name, case-sensitive; a file without breakpoints has no entry.
    /// </summary>
    readonly Dictionary<string, FileBreakpoints> _files = new(StringComparer.Ordinal);
    int _nextBreakpointId = 1;

    /// <summary>
    /// Cuts at the last slash of either kind: scripts/ai\boss.lua gives boss.lua, and a name
    /// without one comes back unchanged.
    /// </summary>
    static string FileKey(string nameOrPath)
    {
        int slash = nameOrPath.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? nameOrPath : nameOrPath[(slash + 1)..];
    }

    /// <summary>
    /// The request carries the file's whole list, so it replaces what was stored, and an empty list
    /// clears the file.
    /// </summary>
    JsonObject SetBreakpoints(JsonObject args)
    {
        var source = args["source"] as JsonObject;
        string? path = source?["path"]?.GetValue<string>();
        string? name = path != null ? FileKey(path) : source?["name"]?.GetValue<string>();
        // A source reference counts from 1 and overrides both path and name; one outside the list
        // is ignored.
        if (source?["sourceReference"]?.GetValue<int>() is int sref && sref > 0 && sref <= _sourceRefs.Count) name = FileKey(_sourceRefs[sref - 1]);
        var result = new JsonArray();
        if (name == null) return new JsonObject { ["breakpoints"] = result };
        var text = ScriptText(path, name);
        string? error = null;
        // Stays null when there is no text or it doesn't compile; the requested lines are then
        // kept as they are, unverified.
        var lines = text == null ? null : LineMap.Lines(text, name, out error);
        var file = new FileBreakpoints();
        foreach (var node in args["breakpoints"] as JsonArray ?? new JsonArray())
        {
            if (node is not JsonObject b) continue;
            int requested = b["line"]?.GetValue<int>() ?? 0;
            int line = lines == null ? requested : LineMap.Resolve(lines, requested);
            var bp = new Breakpoint
            {
                id = _nextBreakpointId++,
                requested = requested,
                line = line < 0 ? requested : line,
                condition = NonEmpty(b["condition"]),
                hitCondition = NonEmpty(b["hitCondition"]),
                logMessage = NonEmpty(b["logMessage"]),
            };
            bool verified = lines != null && line > 0;
            var answer = new JsonObject { ["id"] = bp.id, ["verified"] = verified, ["line"] = bp.line };
            // The reasons go from the most basic on: no text, a compile error, no code from that
            // line on. A hit count that can't be parsed only adds a message; Hit then ignores it.
            if (!verified)
                answer["message"] = text == null ? "no script " + name + " found yet" : error ?? "no code on or after line " + requested;
            else if (bp.hitCondition != null && ParseHit(bp.hitCondition) == null)
                answer["message"] = "hit count \"" + bp.hitCondition + "\" is not understood (use N, >N, >=N, <N, <=N, ==N or %N)";
            // An unverified breakpoint still stops at its own line once such a script runs.
            file.list.Add(bp);
            result.Add(answer);
        }
        if (file.list.Count > 0) _files[name] = file;
        else _files.Remove(name);
        // Has to follow the change to _files so that it works from the new set.
        SyncHooks();
        return new JsonObject { ["breakpoints"] = result };
    }

    static string? NonEmpty(JsonNode? n) => n?.GetValue<string>() is { Length: > 0 } s ? s : null;

    // The text the editor shows (its file), else the script the game reads by that name.
    byte[]? ScriptText(string? path, string name)
    {
        // A file that can't be read falls through to the lookups by name below.
        if (path != null && path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) && File.Exists(path))
        {
            try { return File.ReadAllBytes(path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (FindFile(name) is { } found) return File.ReadAllBytes(found);
        return LuaFileReader.instance?.ReadFile(name);
    }

    // Whether the breakpoint stops now: its hit count, its condition; a log point writes its message and never stops.
    bool Hit(nint L, Breakpoint bp)
    {
        if (bp.condition != null)
        {
            // Level 2 is the script's frame when the hook chunk has called Stop: level 0 is Stop
            // itself and level 1 the hook function. A condition that fails is reported and then
            // treated as met.
            var (ok, value) = EvalAt(L, 2, bp.condition);
            if (!ok) Output("breakpoint condition \"" + bp.condition + "\" failed: " + value + "\n", "stderr");
            else if (value is not ("true" or "truthy")) return false;
        }
        // Counted only after the condition held: with condition i > 3 and hit count 2, a loop from
        // i = 1 stops at i = 5.
        bp.hits++;
        if (bp.hitCondition != null && ParseHit(bp.hitCondition) is { } test && !test(bp.hits)) return false;
        if (bp.logMessage == null) return true;
        Output(Interpolate(L, bp.logMessage) + "\n");
        return false;
    }

    /// <summary>
    /// Returns null for text that isn't an optional operator and a number.
    /// </summary>
    static Func<int, bool>? ParseHit(string text)
    {
        var t = text.Replace(" ", "");
        // Two-character operators are tried first, or >=5 would be split into > and an unparsable
        // =5.
        string op = t.StartsWith(">=") || t.StartsWith("<=") || t.StartsWith("==") ? t[..2] : t.Length > 0 && t[0] is '>' or '<' or '%' ? t[..1] : "";
        // NumberStyles.None takes digits only, so a sign, like a number too large for int, gives
        // null.
        if (!int.TryParse(t[op.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
        // %3 holds at hits 3, 6 and 9; the n > 0 test keeps %0 from dividing by zero. A bare
        // number and == both reach the default.
        return op switch
        {
            ">" => h => h > n,
            ">=" => h => h >= n,
            "<" => h => h < n,
            "<=" => h => h <= n,
            "%" => h => n > 0 && h % n == 0,
            _ => h => h == n,
        };
    }

    // "x is {x}" with each {expression} evaluated in the frame.
    string Interpolate(nint L, string message)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < message.Length; i++)
        {
            int close;
            // The first closing brace ends the expression, so it can't contain one itself; an
            // opening brace without a partner is copied as text.
            if (message[i] == '{' && (close = message.IndexOf('}', i + 1)) > i)
            {
                var (ok, value) = EvalAt(L, 2, message[(i + 1)..close], text: true);
                sb.Append(ok ? value : "<" + value + ">");
                i = close;
            }
            else sb.Append(message[i]);
        }
        return sb.ToString();
    }

    // Evaluates in the frame at <level> of running thread L before any pause: (true, "true"/"truthy"/text) or (false, error).
    (bool ok, string value) EvalAt(nint L, int level, string code, bool text = false)
    {
        var ins = _inspector!;
        // The registry reference lets the inspector push L on its own stack as the thread to
        // examine.
        int threadRef = Inspector.RefThread(L);
        try
        {
            int top = ins.Call("eval", t =>
            {
                ins.PushRef(threadRef);
                lua_pushinteger(t, level);
                LuaStrings.Push(t, code);
                return 3;
            }, out bool called);
            try
            {
                // Whether the call raised or eval returned false, the message is the topmost
                // value.
                if (!called || !ins.Bool(top + 1)) return (false, ins.Str(lua_gettop(ins.T)) ?? "error");
                if (!text) return (true, lua_toboolean(ins.T, top + 2) != 0 ? "truthy" : "false");
                // A statement returns nothing after eval's true, so there is no slot at top + 2 to
                // read.
                if (lua_gettop(ins.T) < top + 2) return (true, "nil");
                // Strings are taken as they are, since the module's describe would put them in
                // quotes.
                return (true, lua_type(ins.T, top + 2) == TSTRING ? ins.Str(top + 2) ?? "" : Describe(top + 2).text);
            }
            finally { ins.SetTop(top); }
        }
        finally { luaL_unref(L, LUA_REGISTRYINDEX, threadRef); }
    }
}
