using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orv.Lua.Binding;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

/// <summary>
/// One Lua 5.4 machine: its libraries, the objects its scripts hold, the classes bound into it,
/// and the calls into it. Main thread only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    static readonly Dictionary<nint, LuaState> _byMainThread = new();
    static nint _lastL;
    static LuaState? _last;

    readonly KeraLua.Lua _lua;
    internal readonly ObjectTable objects = new();
    internal readonly Dictionary<Type, int> metatables = new();
    internal Type? lastMetaType;
    internal int lastMetaRef;
    internal readonly Dictionary<Type, CompiledClass> bound = new();
    internal int cacheRef, genericMetaRef;
    internal int vector2Meta, vector3Meta, quaternionMeta;
    bool _started;
    readonly int _ownerThread = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that created the machine, the only one that may run it.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    internal readonly LuaSandboxSettings settings;

    /// <summary>What this machine's scripts may do.</summary>
    public LuaSandboxSettings Sandbox => settings;
    readonly LuaAllocator.Account* _account;

    /// <summary>A machine under <paramref name="sandbox"/>, or under <see cref="LuaSandboxSettings.current"/>.</summary>
    public LuaState(LuaSandboxSettings? sandbox = null)
    {
        settings = sandbox ?? LuaSandboxSettings.current;
        _lua = new KeraLua.Lua(openLibs: false);
        L = _lua.Handle;
        if (settings.memoryLimit > 0)
        {
            _account = (LuaAllocator.Account*)NativeMemory.AllocZeroed((nuint)sizeof(LuaAllocator.Account));
            _account->limit = settings.memoryLimit;
            _account->used = _lua.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + _lua.GarbageCollector((KeraLua.LuaGC)4, 0);
            void* ud;
            _account->native = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*>)lua_getallocf(L, &ud);
            _account->nativeUd = ud;
            lua_setallocf(L, &LuaAllocator.Alloc, _account);
        }
        _byMainThread[L] = this;
        // The binding's own Lua code needs the base functions before the host opens the rest.
        _lua.OpenBasicLibrary();
        lua_settop(L, 0);
        CreateObjectCache();
        genericMetaRef = Binder.CreateGenericMetatable(this);
    }

    /// <summary>The native handle of the main thread.</summary>
    public nint L { get; private set; }

    public bool IsDisposed => L == 0;
    public bool IsStarted => _started;

    /// <summary>The machine a native handle (main thread or coroutine) belongs to, or null.</summary>
    internal static LuaState? From(nint L)
    {
        if (L == _lastL && _last != null) return _last;
        if (!_byMainThread.TryGetValue(L, out var state))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
            nint main = lua_tothread(L, -1);
            Pop(L, 1);
            if (!_byMainThread.TryGetValue(main, out state)) return null;
        }
        _lastL = L;
        _last = state;
        return state;
    }

    /// <summary>Bytes the machine's allocator has handed out (with the memory cap on), else 0.</summary>
    public long MemoryInUse => _account == null ? 0 : _account->used;

    long _discharged;

    /// <summary>Main thread: counts bytes .NET holds for the scripts against the cap; false when they do not fit even after a collection.</summary>
    internal bool TryCharge(long bytes)
    {
        if (_account == null || L == 0) return true;
        Fold();
        if (_account->used + bytes > _account->limit)
        {
            // What the scripts have let go may still be counted until it is collected.
            _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Fold();
            if (_account->used + bytes > _account->limit) return false;
        }
        _account->used += bytes;
        return true;
    }

    /// <summary>Gives charged bytes back: at once on the main thread, else folded in at the next charge.</summary>
    internal void Discharge(long bytes)
    {
        if (L != 0 && _account != null && IsOwnerThread) _account->used -= bytes;
        else Interlocked.Add(ref _discharged, bytes);
    }

    void Fold()
    {
        long n = Interlocked.Exchange(ref _discharged, 0);
        if (n != 0) _account->used -= n;
    }

    /// <summary>Bytes the machine may still take before its memory cap; very many without a cap.</summary>
    public long MemoryLeft => _account == null ? long.MaxValue : Math.Max(0, _account->limit - _account->used);

    /// <summary>Opens the standard libraries under the sandbox, the script-file reader hooks and the "struct" module.</summary>
    public void OpenLibs()
    {
        GuardAlive();
        _lua.OpenLibs();
        LuaSandbox.Apply(this);
        LuaVectors.Open(this);
        ScriptReaderHooks.Install(this);
        StructModule.Preload(this);
        Modules.MimeCore.Preload(this);
        Modules.SocketCore.Preload(this);
        Modules.Pb.Preload(this);
        Modules.LuaSourceModules.Preload(this);
    }

    /// <summary>Registers "cjson" and "cjson.safe" in the table of loaded modules.</summary>
    public void OpenCJson()
    {
        GuardAlive();
        CJson.Open(this);
    }

    /// <summary>Makes the registry's classes visible to the scripts of this machine.</summary>
    public void Bind(LuaClassRegistry registry)
    {
        GuardAlive();
        Binder.Bind(this, registry);
    }

    public void SetTop(int top) => lua_settop(L, top);
    public int GetTop() => lua_gettop(L);

    /// <summary>Marks the machine as running; scripts may be run before, but hosts start it once set up.</summary>
    public void Start()
    {
        GuardAlive();
        _started = true;
    }

    // Running scripts ------------------------------------------------------------

    /// <summary>Runs a script file read through the installed reader; errors are logged, false returned.</summary>
    public bool DoFile(string fileName)
    {
        GuardAlive();
        var bytes = LuaFileReader.instance?.ReadFile(fileName);
        if (bytes == null)
        {
            LuaLog.Error("[Lua] cannot open " + fileName + ": no such script");
            return false;
        }
        return DoBuffer(bytes, fileName);
    }

    /// <summary>Runs a chunk of text; <paramref name="chunkName"/> names it in error messages.</summary>
    public bool DoString(string chunk, string chunkName = "chunk") =>
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    bool DoBuffer(ReadOnlySpan<byte> bytes, string chunkName)
    {
        GuardAlive();
        int top = lua_gettop(L);
        PushTraceback();
        if (!Load(bytes, chunkName))
        {
            LuaLog.Error("[Lua] syntax error: " + LuaStrings.ToStr(L, -1));
            lua_settop(L, top);
            return false;
        }
        bool ok = PCallLogged(0, 0, top + 1);
        lua_settop(L, top);
        return ok;
    }

    internal bool Load(ReadOnlySpan<byte> bytes, string chunkName)
    {
        var name = LuaStrings.Name("@" + chunkName);
        fixed (byte* p = bytes)
        fixed (byte* n = name)
        fixed (byte* m = settings.restricted ? "t\0"u8 : "bt\0"u8)
            return luaL_loadbufferx(L, p, (nuint)bytes.Length, n, m) == LUA_OK;
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments; an error is logged with its
    /// traceback. Every call from .NET into the machine passes here: the crossing profiler's one
    /// test when it is off.
    /// </summary>
    internal bool PCallLogged(int nargs, int nresults, int msgh) =>
        ScriptProfiler.enabled ? PCallProfiled(nargs, nresults, msgh) : PCallUnprofiled(nargs, nresults, msgh);

    bool PCallUnprofiled(int nargs, int nresults, int msgh)
    {
        int status = PCallWatched(nargs, nresults, msgh);
        if (status == LUA_OK) return true;
        LuaLog.Error("[Lua] " + (LuaStrings.ToStr(L, -1) ?? "error object is a " + LuaStrings.TypeName(L, -1) + " value"));
        Pop(L, 1);
        return false;
    }

    /// <summary>
    /// A protected call under the watchdog and the memory cap: every way .NET runs script code,
    /// the host's own look-ups included, since a metamethod can run anything.
    /// </summary>
    internal int PCallWatched(int nargs, int nresults, int msgh)
    {
        var w = watch;
        if (w.depth++ == 0) w.seq++;
        int saved = LuaAllocator.scriptRunning;
        var savedMachine = _running;
        LuaAllocator.scriptRunning = 1;
        _running = this;
        int status = PCall(L, nargs, nresults, msgh);
        LuaAllocator.scriptRunning = saved;
        _running = savedMachine;
        if (--w.depth == 0 && w.armed) w.EndCall();
        return status;
    }

    [ThreadStatic] static LuaState? _running;

    /// <summary>The machine whose script call is running on this thread (the one a bound .NET call came from), or null.</summary>
    internal static LuaState? Running => _running;

    internal readonly WatchState watch = new();

    /// <summary>The table the line hook reads (lines with a breakpoint; [0] while stepping; caught).</summary>
    internal int debugLinesRef;

    /// <summary>The standard debug library, kept for the host when scripts lose it.</summary>
    internal int hostDebugRef;

    /// <summary>The debugger attached to this machine, or null: then no line hook is set.</summary>
    internal Debugger.ScriptDebugger? debugger;

    /// <summary>State the library modules keep per machine (loaded schemas), by module type.</summary>
    internal readonly Dictionary<Type, object> modules = new();

    internal void PushTraceback() => lua_pushcfunction(L, &Traceback, 0);

    [UnmanagedCallersOnly]
    static int Traceback(nint L)
    {
        using var frame = new HostFrame();
        if (LuaState.From(L)?.debugger is { } d) d.OnError(L, caught: false);
        byte* msg = lua_tolstring(L, 1, null);
        if (msg == null)
        {
            LuaStrings.Push(L, "(error object is a " + LuaStrings.TypeName(L, 1) + " value)");
            msg = lua_tolstring(L, -1, null);
        }
        luaL_traceback(L, L, msg, 1);
        return 1;
    }

    // Look-ups -------------------------------------------------------------------

    /// <summary>
    /// Pushes the value at a global name or dotted path ("SocketClientLua.DataIn"). Returns its
    /// type; nil is pushed when any step is missing. Plain tables are read raw; anything that
    /// could run a metamethod (a strict-globals guard, a class with __index) is read in protected
    /// mode, since a Lua error must never unwind through .NET frames.
    /// </summary>
    internal int PushPath(string path) => Named(path).Push(L);

    readonly Dictionary<string, LuaNamedFunction> _named = new(StringComparer.Ordinal);

    /// <summary>The script function at a global name or dotted path, for calls by name; one object per name and machine.</summary>
    public LuaNamedFunction Named(string path)
    {
        GuardAlive();
        if (!_named.TryGetValue(path, out var f)) _named[path] = f = new LuaNamedFunction(this, path);
        return f;
    }

    // The chunk walks the path with ordinary indexing, so metamethods apply.
    const string PathLookup = """
        local G, type, select = ...
        return function(...)
          local v = G
          for i = 1, select("#", ...) do
            local tv = type(v)
            if tv ~= "table" and tv ~= "userdata" then return nil end
            v = v[(select(i, ...))]
          end
          return v
        end
        """;

    int _lookupRef;

    /// <summary>Pushes the value at the path read with ordinary indexing in protected mode; nil (logged) when that raises.</summary>
    internal int PushPathProtected(string[] parts)
    {
        if (_lookupRef == 0)
        {
            Load(System.Text.Encoding.UTF8.GetBytes(PathLookup), "=lookup");
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            LuaStrings.GetGlobal(L, "type");
            LuaStrings.GetGlobal(L, "select");
            PCall(L, 3, 1, 0);
            _lookupRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _lookupRef);
        lua_checkstack(L, parts.Length + 1);
        foreach (var p in parts) LuaStrings.PushName(L, p);
        if (PCallWatched(parts.Length, 1, 0) != LUA_OK)
        {
            LuaLog.Error("[Lua] looking up " + string.Join('.', parts) + ": " + LuaStrings.ToStr(L, -1));
            Pop(L, 1);
            lua_pushnil(L);
            return TNIL;
        }
        return lua_type(L, -1);
    }

    /// <summary>A handle to the function at a global name or dotted path; null (and a log line, unless switched off) on a miss.</summary>
    public LuaFunction? GetFunction(string path, bool logMiss = true)
    {
        GuardAlive();
        int t = PushPath(path);
        if (t != TFUNCTION)
        {
            Pop(L, 1);
            if (logMiss) LogMissingFunction(path);
            return null;
        }
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal static void LogMissingFunction(string path) => LuaLog.Error("[Lua] function not found: " + path);

    /// <summary>A handle to the table at a global name or dotted path, or null.</summary>
    public LuaTable? GetTable(string path)
    {
        GuardAlive();
        if (PushPath(path) != TTABLE)
        {
            Pop(L, 1);
            return null;
        }
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The value at a global name or dotted path, converted to .NET.</summary>
    public object? this[string path]
    {
        get
        {
            GuardAlive();
            PushPath(path);
            var v = LuaValues.ToValue(this, L, -1);
            Pop(L, 1);
            return v;
        }
    }

    /// <summary>Sets a global (not a path) to a .NET value.</summary>
    public void SetGlobal(string name, object? value)
    {
        GuardAlive();
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaStrings.PushName(L, name);
        LuaValues.Push(this, L, value);
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    /// <summary>
    /// Looks up a function by name or path and calls it with the given arguments (null arrives as
    /// nil), discarding its results. A miss is logged; a script error is logged with its traceback.
    /// </summary>
    public bool Call(string path, params ReadOnlySpan<object?> args) => Named(path).Call(args);

    /// <summary>
    /// Every call from .NET into a script function ends here: the function and its
    /// <paramref name="nargs"/> arguments sit above the message handler at <paramref name="top"/> + 1.
    /// Results are dropped and the stack is restored to <paramref name="top"/>.
    /// </summary>
    internal bool Finish(int top, int nargs)
    {
        bool ok = PCallLogged(nargs, 0, top + 1);
        lua_settop(L, top);
        return ok;
    }

    // Object cache and wrappers ---------------------------------------------------

    void CreateObjectCache()
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "v");
        LuaStrings.SetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal void GuardAlive()
    {
        if (L == 0) throw new ObjectDisposedException(nameof(LuaState), "The Lua machine has been disposed.");
        if (!_released.IsEmpty) DrainReleased();
    }

    readonly System.Collections.Concurrent.ConcurrentQueue<int> _released = new();

    /// <summary>Called from finalizers: the reference is freed on the main thread later.</summary>
    internal void QueueRelease(int reference)
    {
        if (L != 0) _released.Enqueue(reference);
    }

    internal void DrainReleased()
    {
        while (_released.TryDequeue(out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>
    /// Runs a chunk of the platform's own Lua code with the arguments <paramref name="pushArgs"/>
    /// pushes and returns its <paramref name="nresults"/> function results; null (logged) on failure.
    /// </summary>
    internal LuaFunction[]? LoadModule(string source, string chunkName, int nresults, Func<int> pushArgs)
    {
        GuardAlive();
        int top = lua_gettop(L);
        PushTraceback();
        if (!Load(System.Text.Encoding.UTF8.GetBytes(source), chunkName))
        {
            LuaLog.Error("[Lua] " + LuaStrings.ToStr(L, -1));
            lua_settop(L, top);
            return null;
        }
        int nargs = pushArgs();
        if (!PCallLogged(nargs, nresults, top + 1))
        {
            lua_settop(L, top);
            return null;
        }
        var result = new LuaFunction[nresults];
        for (int i = 0; i < nresults; i++)
        {
            lua_pushvalue(L, top + 2 + i);
            result[i] = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        lua_settop(L, top);
        return result;
    }

    /// <summary>Pushes a function that writes its string argument to the error log; returns 1 (values pushed).</summary>
    internal int PushLogFunction()
    {
        lua_pushcclosure(L, &LogFromScript, 0);
        return 1;
    }

    [UnmanagedCallersOnly]
    static int LogFromScript(nint L)
    {
        using var frame = new HostFrame();
        try { LuaLog.Error("[Lua] " + (LuaStrings.ToStr(L, 1) ?? "?")); }
        catch (Exception) { }
        return 0;
    }

    public void Dispose()
    {
        if (L == 0) return;
        _byMainThread.Remove(L);
        LuaWatchdog.Unregister(this);
        debugger?.Forget(this);
        if (_last == this)
        {
            _last = null;
            _lastL = 0;
        }
        var l = _lua;
        L = 0;
        _started = false;
        l.Dispose();
        if (_account != null) NativeMemory.Free(_account);
        foreach (var module in modules.Values) (module as IDisposable)?.Dispose();
        modules.Clear();
        objects.Clear();
        _named.Clear();
        metatables.Clear();
        lastMetaType = null;
        bound.Clear();
    }
}

/// <summary>The light userdata that bound functions return first to signal an error.</summary>
internal static unsafe class ErrorMarker
{
    public static readonly void* Pointer = NativeMemory.Alloc(1);
}
