using System.Runtime.InteropServices;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

/// <summary>
/// Ends script calls that run too long, at no cost while they do not. A background thread sees
/// which call each machine is in; when one call has lasted longer than the limit it sets an
/// instruction-count hook on the machine's running threads (Lua allows that from outside). The
/// hook, back on the main thread, lets the script run a last allowance of instructions, so that
/// time spent waiting in .NET calls alone never ends a call, and then raises the error at the
/// script's line; from then on every instruction raises until the call returns, so a script
/// that catches the error cannot carry on. The allowance also ends after a grace in seconds:
/// then the thread marks the call stopped and wakes the .NET waits that scripts can start
/// (sockets, sleeps, long library work), which end with the same error.
/// </summary>
internal static unsafe class LuaWatchdog
{
    /// <summary>Instructions between two looks of an armed hook.</summary>
    internal const int HookCount = 10_000;

    const int LUA_MASKCOUNT = 1 << 3;

    static readonly List<LuaState> _machines = new();
    static Thread? _thread;
    // A timed look, not a hand-over: spinning before each wait would only burn processor time.
    static readonly ManualResetEventSlim _wake = new(false, spinCount: 0);

    /// <summary>How often the thread looks, in milliseconds of real time.</summary>
    internal static int intervalMs = 20;

    // The hook every thread gets, silent until something turns its count on: the watchdog, or a
    // bound function that failed and raises its error at the script's next instruction.
    const string Hooks = """
        local sethook, expired, count, keep, enter, leave, run, getinfo, lines, stop, caught = ...
        local error, create, resume, close, type = error, coroutine.create, coroutine.resume, coroutine.close, type
        -- The error names the script's line, not the platform's Lua it was in (chunks named "=name").
        local function scriptLevel()
          local level = 3
          while true do
            local info = getinfo(level, "S")
            if info == nil then return 2 end
            local a, b = info.source:byte(1, 2)
            if info.what ~= "C" and a ~= 61 and not (a == 64 and b == 61) then return level - 1 end
            level = level + 1
          end
        end
        -- Line events exist only while a debugger is attached: lines holds the lines with a
        -- breakpoint, and lines[0] is set while it steps or wants to pause.
        local function hook(event, line)
          if event == "line" then
            if lines[line] or lines[0] then stop(line) end
            return
          end
          local why, stopped = expired()
          if why then error(why, stopped and scriptLevel() or 2) end
        end
        sethook(hook, "", 1 << 30)
        keep()
        sethook(hook, "", 0)
        function coroutine.create(f)
          local co = create(f)
          sethook(co, hook, "", 0)
          return co
        end
        local function left(...)
          leave()
          return ...
        end
        local function tracked(co, ...)
          enter(co)
          return left(resume(co, ...))
        end
        function coroutine.resume(co, ...)
          if type(co) ~= "thread" then return resume(co, ...) end
          return tracked(co, ...)
        end
        local function unwrap(co, ok, ...)
          if ok then return ... end
          close(co)
          local e = ...
          if type(e) == "string" then error(e, 2) end
          error(e, 0)
        end
        function coroutine.wrap(f)
          local co = coroutine.create(f)
          return function(...) return unwrap(co, tracked(co, ...)) end
        end
        -- pcall and xpcall call their function from Lua, so that a bound function that fails is
        -- raised inside the protected call ("run" carries no line information, so error levels
        -- point where they would with the library's own pcall).
        -- With lines.caught set, a debugger stops on errors these catch.
        local rawpcall, rawxpcall = pcall, xpcall
        function pcall(f, ...)
          if lines.caught then return rawxpcall(run, caught, f, ...) end
          return rawpcall(run, f, ...)
        end
        function xpcall(f, h, ...)
          if lines.caught then return rawxpcall(run, function(e) return h(caught(e)) end, f, ...) end
          return rawxpcall(run, h, f, ...)
        end
        """;

    const string Run = "return function(f, ...) return select(1, f(...)) end";

    /// <summary>Installs the hooks; the watchdog thread looks at the machine when it has a call time limit.</summary>
    public static void Install(LuaState state)
    {
        var L = state.L;
        state.watch.running.Add(L);
        // The debugger's inspector reads frames with the real library, which the sandbox then takes from scripts.
        LuaStrings.GetGlobal(L, "debug");
        state.hostDebugRef = luaL_ref(L, LUA_REGISTRYINDEX);
        if (!state.Load(System.Text.Encoding.UTF8.GetBytes(Hooks), "=hooks")) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        LuaStrings.GetGlobal(L, "debug");
        LuaStrings.GetField(L, -1, "sethook");
        LuaStrings.GetField(L, -2, "getinfo");
        Remove(L, -3);
        lua_pushcfunction(L, &Expired, 0);
        lua_pushinteger(L, HookCount);
        lua_pushcfunction(L, &Keep, 0);
        lua_pushcfunction(L, &Enter, 0);
        lua_pushcfunction(L, &Leave, 0);
        PushStripped(state, Run);
        lua_rotate(L, -7, -1);
        lua_createtable(L, 0, 0);
        lua_pushvalue(L, -1);
        state.debugLinesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushcfunction(L, &Debugger.DebugHooks.Stop, 0);
        lua_pushcfunction(L, &Debugger.DebugHooks.Caught, 0);
        if (PCall(L, 11, 0, 0) != LUA_OK) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        if (state.settings.callTimeLimit <= 0) return;
        lock (_machines)
        {
            _machines.Add(state);
            if (_thread == null)
            {
                _thread = new Thread(Watch) { IsBackground = true, Name = "Lua watchdog" };
                _thread.Start();
            }
        }
    }

    public static void Unregister(LuaState state)
    {
        lock (_machines) _machines.Remove(state);
    }

    /// <summary>
    /// Pushes call(f, ...) → true, or false, the error with its traceback and whether the watchdog
    /// stopped it: a platform loop that
    /// runs many script handlers in one call from .NET (the looper) gives each handler a call of
    /// its own, so one that is stopped neither takes the time of the others nor stops them.
    /// </summary>
    internal static void PushIsolatedCall(LuaState state) => lua_pushcfunction(state.L, &Isolated, 0);

    [UnmanagedCallersOnly]
    static int Isolated(nint L)
    {
        var m = LuaState.From(L);
        if (m == null) return 0;
        var w = m.watch;
        int nargs = lua_gettop(L) - 1;
        m.PushTraceback();
        lua_rotate(L, 1, 1);
        w.NextCall();
        int saved = LuaAllocator.scriptRunning;
        LuaAllocator.scriptRunning = 1;
        int status = PCall(L, nargs, 0, 1);
        LuaAllocator.scriptRunning = saved;
        bool stopped = w.armed;
        w.NextCall();
        if (status == LUA_OK)
        {
            lua_pushboolean(L, 1);
            return 1;
        }
        lua_pushboolean(L, 0);
        lua_rotate(L, -2, 1);
        lua_pushboolean(L, stopped ? 1 : 0);
        return 3;
    }

    static void Watch()
    {
        while (true)
        {
            _wake.Wait(intervalMs);
            lock (_machines)
                foreach (var m in _machines)
                    m.watch.Check(m.settings);
        }
    }

    /// <summary>The hook mask of a debugger that wants line events.</summary>
    internal const int LUA_MASKLINE = 1 << 2;

    internal static void SetHook(nint thread, nint hook, bool on, int debugMask) => lua_sethook(thread, hook, (on ? LUA_MASKCOUNT : 0) | debugMask, HookCount);

    /// <summary>Turns the hook of <paramref name="thread"/> on for its very next instruction.</summary>
    internal static void HookNext(nint thread, nint hook, int debugMask) => lua_sethook(thread, hook, LUA_MASKCOUNT | debugMask, 1);

    // A function compiled without line information: errors raised "at" it get no position.
    static void PushStripped(LuaState state, string source)
    {
        var L = state.L;
        const string strip = "local src = ... return load(string.dump(load(src)(), true), '=[C]', 'b')";
        if (!state.Load(System.Text.Encoding.UTF8.GetBytes(strip), "=strip")) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        LuaStrings.Push(L, source);
        if (PCall(L, 1, 1, 0) != LUA_OK || lua_type(L, -1) != TFUNCTION) throw new InvalidOperationException("compiling a platform function failed");
    }

    [UnmanagedCallersOnly]
    static int Keep(nint L)
    {
        var m = LuaState.From(L);
        if (m != null) m.watch.hook = lua_gethook(L);
        return 0;
    }

    [UnmanagedCallersOnly]
    static int Enter(nint L)
    {
        using var frame = new HostFrame();
        try { LuaState.From(L)?.watch.Enter(lua_tothread(L, 1)); }
        catch (Exception) { }
        return 0;
    }

    [UnmanagedCallersOnly]
    static int Leave(nint L)
    {
        using var frame = new HostFrame();
        try { LuaState.From(L)?.watch.Leave(); }
        catch (Exception) { }
        return 0;
    }

    // The error to raise now, or nil; sets the thread's hook as the watchdog wants it.
    [UnmanagedCallersOnly]
    static int Expired(nint L)
    {
        using var frame = new HostFrame();
        try
        {
            var m = LuaState.From(L);
            var w = m?.watch;
            if (w == null)
            {
                lua_pushnil(L);
                return 1;
            }
            if (w.pending is { } failed)
            {
                w.pending = null;
                SetHook(L, w.hook, on: w.armed, w.debugMask);
                LuaStrings.Push(L, failed);
                return 1;
            }
            var why = w.Look(m!.settings);
            if (why is string s)
            {
                HookNext(L, w.hook, w.debugMask);
                LuaStrings.Push(L, s);
                lua_pushboolean(L, 1);
                return 2;
            }
            SetHook(L, w.hook, on: why is true, w.debugMask);
            lua_pushnil(L);
        }
        catch (Exception) { lua_pushnil(L); }
        return 1;
    }

}

/// <summary>One machine as the watchdog sees it. Fields written by the main thread are read by the watchdog thread.</summary>
internal sealed class WatchState
{
    /// <summary>The debug library's native hook, which calls the Lua hook of its thread.</summary>
    public nint hook;
    /// <summary>The main thread, then the coroutines being resumed, innermost last. Guarded by this object.</summary>
    public readonly List<nint> running = new(4);
    /// <summary>The number of the outermost call the main thread is in, and how deep it is.</summary>
    public volatile int seq, depth;
    public volatile bool armed;
    /// <summary>Past its limit and its grace: the call ends at its next instruction or .NET wait.</summary>
    public volatile bool stopped;
    /// <summary>Set with <see cref="stopped"/>, so that a .NET wait a script started ends at once.</summary>
    public readonly ManualResetEventSlim stop = new(false, spinCount: 0);
    /// <summary>Set while a debugger holds the machine: paused time does not count against a call.</summary>
    public volatile bool paused;
    /// <summary>The hook events an attached debugger wants besides the watchdog's (0: none).</summary>
    public volatile int debugMask;
    /// <summary>The error of a bound function, raised by the hook at the script's next instruction.</summary>
    public string? pending;
    int _armedSeq, _fires, _seenSeq = -1;
    double _seenAt, _armedAt;

    /// <summary>The error a stopped call ends with.</summary>
    public static string Message(LuaSandboxSettings s) =>
        "script call ran longer than " + s.callTimeLimit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s and was stopped";

    /// <summary>Watchdog thread: arms the hook once the same call has lasted longer than the limit.</summary>
    public void Check(LuaSandboxSettings s)
    {
        if (depth == 0 || paused)
        {
            _seenSeq = -1;
            return;
        }
        int current = seq;
        double now = s.clock();
        if (current != _seenSeq)
        {
            _seenSeq = current;
            _seenAt = now;
            return;
        }
        if (armed)
        {
            if (stopped || now - _armedAt <= s.graceSeconds) return;
            lock (this)
            {
                if (!armed || _armedSeq != current) return;
                stopped = true;
                stop.Set();
                // The next instruction raises, also right after a .NET wait the stop cut short.
                foreach (var thread in running) LuaWatchdog.HookNext(thread, hook, debugMask);
            }
            return;
        }
        if (now - _seenAt <= s.callTimeLimit) return;
        lock (this)
        {
            if (seq != current || depth == 0) return;
            _armedSeq = current;
            _armedAt = now;
            _fires = 0;
            armed = true;
            foreach (var thread in running) LuaWatchdog.SetHook(thread, hook, on: true, debugMask);
        }
    }

    /// <summary>Main thread, from the hook: quiet (null), keep counting (true), or the error to raise.</summary>
    public object? Look(LuaSandboxSettings s)
    {
        if (!armed || depth == 0 || _armedSeq != seq) return null;
        if (!stopped && (long)++_fires * LuaWatchdog.HookCount < s.graceInstructions) return true;
        return Message(s);
    }

    /// <summary>Main thread: the outermost call returned.</summary>
    public void EndCall()
    {
        lock (this) Disarm();
    }

    /// <summary>Main thread: what runs from now on is a new call with a time limit of its own.</summary>
    public void NextCall()
    {
        lock (this)
        {
            seq++;
            if (armed) Disarm();
        }
    }

    /// <summary>Main thread: a debugger's pause ended; a call armed before it gets its limit afresh, as paused time does not count.</summary>
    public void Resumed()
    {
        lock (this)
            if (armed && !stopped) Disarm();
    }

    void Disarm()
    {
        armed = false;
        stopped = false;
        stop.Reset();
        foreach (var thread in running) LuaWatchdog.SetHook(thread, hook, on: false, debugMask);
    }

    /// <summary>Main thread, in .NET code a script called: the watchdog's error once the call is stopped.</summary>
    public void ThrowIfStopped(LuaSandboxSettings s)
    {
        if (stopped) throw new Binding.LuaBindingException(Message(s));
    }

    /// <summary>Main thread: waits up to <paramref name="seconds"/>, less when the call is stopped meanwhile (the script's next instruction then raises).</summary>
    public void Wait(double seconds)
    {
        if (seconds > 0 && !stopped) stop.Wait(TimeSpan.FromSeconds(seconds));
    }

    public void Enter(nint thread)
    {
        lock (this)
        {
            running.Add(thread);
            // Also drops the line events of a debugger that has gone since the thread last ran.
            LuaWatchdog.SetHook(thread, hook, on: armed, debugMask);
        }
    }

    /// <summary>Main thread: a debugger starts or stops wanting <paramref name="mask"/> on the running threads (the others take it when resumed).</summary>
    public void SetDebugMask(int mask)
    {
        lock (this)
        {
            debugMask = mask;
            foreach (var thread in running) LuaWatchdog.SetHook(thread, hook, on: armed, mask);
        }
    }

    /// <summary>True when <paramref name="thread"/> is the main thread or a coroutine being resumed.</summary>
    public bool IsRunning(nint thread)
    {
        lock (this) return running.Contains(thread);
    }

    public void Leave()
    {
        lock (this)
            if (running.Count > 1) running.RemoveAt(running.Count - 1);
    }
}
