using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Debugger;

/// <summary>
/// A script debugger for one machine at a time, spoken to over the Debug Adapter Protocol. With no
/// editor attached, or no breakpoint and no step, the machine runs without a line hook. A pause
/// holds the main thread inside the hook (or the error handler) and serves the editor from there,
/// calling <see cref="whilePaused"/> so the host keeps its window alive. Main thread only, but for
/// the channel.
/// </summary>
public sealed unsafe partial class ScriptDebugger : IDisposable
{
    /// <summary>The debugger a starting script host attaches its machine to, or null.</summary>
    public static ScriptDebugger? active;

    readonly DapChannel _channel;
    LuaState? _machine;
    Inspector? _inspector;
    int _seq;
    bool _session, _configured;

    /// <summary>The folder the scripts' chunk names are relative to ("content/Lua"), for the editor's paths.</summary>
    public string? scriptRoot;

    /// <summary>Called about 30 times a second while paused (and while waiting for the editor).</summary>
    public Action? whilePaused;

    /// <summary>Raised when a pause ends, with its length in seconds.</summary>
    public event Action<double>? resumed;

    /// <summary>Hold the first machine before its first script until an editor has finished configuring (up to this many seconds; 0: do not wait).</summary>
    public double waitForEditorSeconds;

    enum Step { None, Pause, In, Over, Out }
    Step _step;
    nint _stepThread;
    int _stepDepth;
    bool _stopUncaught = true, _stopCaught;
    Paused? _paused;

    public ScriptDebugger(DapChannel channel) => _channel = channel;

    public DapChannel Channel => _channel;

    /// <summary>True while paused (for tests and hosts).</summary>
    public bool IsPaused => _paused != null;

    /// <summary>True between an editor's attach (or launch) and its disconnect.</summary>
    public bool HasSession => _session;

    /// <summary>Attaches a machine (after its libraries are open, before its scripts run); a machine attached before is let go.</summary>
    public void Adopt(LuaState state)
    {
        if (_machine is { } old && old != state) Forget(old);
        _machine = state;
        state.debugger = this;
        _inspector = new Inspector(state);
        SyncHooks();
        if (waitForEditorSeconds > 0 && !_configured) WaitForEditor();
    }

    /// <summary>The machine is closing: its references go with it.</summary>
    internal void Forget(LuaState state)
    {
        if (_machine != state) return;
        state.debugger = null;
        _machine = null;
        _inspector = null;
    }

    void WaitForEditor()
    {
        var sw = Stopwatch.StartNew();
        while (!_configured && sw.Elapsed.TotalSeconds < waitForEditorSeconds)
        {
            if (_channel.TryReceive(out var m, 33)) Handle(m);
            whilePaused?.Invoke();
        }
    }

    /// <summary>Serves the editor's requests; the host calls it once a frame.</summary>
    public void Poll()
    {
        if (_paused != null) return;
        while (_channel.TryReceive(out var m, 0)) Handle(m);
    }

    // The hook chunk's line event: a line with a breakpoint somewhere, or a step under way.
    internal void OnLine(nint L, int line)
    {
        if (_paused != null || _machine == null) return;
        byte* ar = stackalloc byte[LuaDebug.Size];
        // Level 0 is stop(), 1 the hook, 2 the script's function.
        if (lua_getstack(L, 2, ar) == 0 || lua_getinfo(L, "S"u8, ar) == 0) return;
        var source = LuaDebug.Source(ar);
        // The platform's own chunks ("@=hooks") are not the scripts'.
        if (source.Length < 2 || source[0] != (byte)'@' || source[1] == (byte)'=') return;
        string chunk = Encoding.UTF8.GetString(source[1..]);
        if (_files.TryGetValue(FileKey(chunk), out var file))
            foreach (var bp in file.list)
            {
                if (bp.line != line) continue;
                if (!Hit(L, bp)) continue;
                Pause(L, 2, "breakpoint", null, null, bp.id);
                return;
            }
        if (_step == Step.None) return;
        bool stop = _step switch
        {
            Step.Pause or Step.In => true,
            _ when L != _stepThread => !_machine.watch.IsRunning(_stepThread),
            Step.Over => Depth(L) - 2 <= _stepDepth,
            _ => Depth(L) - 2 < _stepDepth,
        };
        if (stop) Pause(L, 2, _step == Step.Pause ? "pause" : "step", null, null, 0);
    }

    // An error raised in a script, in the message handler of the call that catches it (pcall's, or the host's).
    internal void OnError(nint L, bool caught)
    {
        if (_paused != null || _machine == null || !_session) return;
        if (caught ? !_stopCaught : !_stopUncaught) return;
        string text = lua_type(L, 1) == TSTRING ? LuaStrings.ToStr(L, 1) ?? "" : "(error object is a " + LuaStrings.TypeName(L, 1) + " value)";
        Pause(L, 1, "exception", caught ? "Error caught by pcall" : "Uncaught error", text, 0);
    }

    static int Depth(nint L)
    {
        byte* ar = stackalloc byte[LuaDebug.Size];
        int n = 0;
        while (lua_getstack(L, n, ar) != 0) n++;
        return n;
    }

    sealed class Paused(nint thread, int level)
    {
        public readonly nint thread = thread;
        public readonly int level = level;
        public int threadRef, mainRef;
        public string? error;
        public bool caught;
        public bool resume;
        public List<(int threadRef, int level)>? frames;
        public readonly List<VarHandle> handles = new();
        public readonly List<int> refs = new();
    }

    void Pause(nint L, int level, string reason, string? description, string? error, int breakpointId)
    {
        var m = _machine!;
        var p = new Paused(L, level) { error = error, caught = description == "Error caught by pcall" };
        p.threadRef = Inspector.RefThread(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
        p.mainRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _paused = p;
        _step = Step.None;
        m.watch.paused = true;
        SyncHooks();
        var body = new JsonObject { ["reason"] = reason, ["threadId"] = 1, ["allThreadsStopped"] = true };
        if (description != null) body["description"] = description;
        if (error != null) body["text"] = error;
        if (breakpointId > 0) body["hitBreakpointIds"] = new JsonArray(breakpointId);
        SendEvent("stopped", body);
        var held = Stopwatch.StartNew();
        long nextTick = 0;
        try
        {
            while (!p.resume && !m.IsDisposed)
            {
                int wait = (int)Math.Max(0, nextTick - held.ElapsedMilliseconds);
                if (_channel.TryReceive(out var msg, wait))
                {
                    Handle(msg);
                    continue;
                }
                nextTick = held.ElapsedMilliseconds + 33;
                whilePaused?.Invoke();
            }
        }
        finally
        {
            if (!m.IsDisposed)
            {
                foreach (int r in p.refs) luaL_unref(L, LUA_REGISTRYINDEX, r);
                luaL_unref(L, LUA_REGISTRYINDEX, p.threadRef);
                luaL_unref(L, LUA_REGISTRYINDEX, p.mainRef);
            }
            _paused = null;
            m.watch.paused = false;
            m.watch.Resumed();
            SyncHooks();
            resumed?.Invoke(held.Elapsed.TotalSeconds);
        }
    }

    void Resume(Step step)
    {
        if (_paused is not { } p) return;
        if (step is Step.Over or Step.Out)
        {
            _stepThread = p.thread;
            _stepDepth = Depth(p.thread) - p.level;
        }
        _step = step;
        p.resume = true;
    }

    // The line hook's table and whether the machine has a line hook at all.
    void SyncHooks()
    {
        if (_machine is not { IsDisposed: false } m || _inspector is not { } ins) return;
        var lines = new List<int>();
        if (_session)
            foreach (var f in _files.Values)
                foreach (var bp in f.list) lines.Add(bp.line);
        bool step = _session && _step != Step.None;
        int top = ins.Call("lines", t =>
        {
            lua_rawgeti(t, LUA_REGISTRYINDEX, m.debugLinesRef);
            lua_createtable(t, lines.Count, 0);
            for (int i = 0; i < lines.Count; i++)
            {
                lua_pushinteger(t, lines[i]);
                lua_rawseti(t, -2, i + 1);
            }
            lua_pushinteger(t, lines.Count);
            lua_pushboolean(t, step ? 1 : 0);
            lua_pushboolean(t, _session && _stopCaught ? 1 : 0);
            return 5;
        });
        ins.SetTop(top);
        m.watch.SetDebugMask(lines.Count > 0 || step ? LuaWatchdog.LUA_MASKLINE : 0);
    }

    /// <summary>Ends the editor's session: breakpoints and steps go, a pause ends, the hook comes off.</summary>
    public void EndSession()
    {
        _session = false;
        _configured = false;
        _files.Clear();
        _step = Step.None;
        _stopUncaught = true;
        _stopCaught = false;
        SyncHooks();
        if (_paused is { } p) p.resume = true;
    }

    // Sending ----------------------------------------------------------------------

    void SendEvent(string name, JsonObject? body = null)
    {
        var e = new JsonObject { ["seq"] = ++_seq, ["type"] = "event", ["event"] = name };
        if (body != null) e["body"] = body;
        _channel.Send(e);
    }

    void Respond(JsonObject request, JsonObject? body = null, string? error = null)
    {
        var r = new JsonObject
        {
            ["seq"] = ++_seq,
            ["type"] = "response",
            ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0,
            ["command"] = request["command"]?.GetValue<string>() ?? "",
            ["success"] = error == null,
        };
        if (error != null) r["message"] = error;
        if (body != null) r["body"] = body;
        _channel.Send(r);
    }

    void Output(string text, string category = "console") =>
        SendEvent("output", new JsonObject { ["category"] = category, ["output"] = text });

    public void Dispose()
    {
        if (_machine is { } m) Forget(m);
        if (ReferenceEquals(active, this)) active = null;
        _channel.Dispose();
    }
}
