using System.Runtime.InteropServices;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Binding;

/// <summary>
/// One overload: a test of the arguments (0 = no match) and the compiled call; or, for an operation
/// with this one overload, <paramref name="single"/> alone, which tests and calls in one step (-1 = no match).
/// </summary>
internal readonly record struct Overload(Func<nint, int, int>? score, Func<nint, int, int>? invoke, Func<nint, int, int>? single = null)
{
    public static Overload Alone(Func<nint, int, int> single) => new(null, null, single);
}

/// <summary>
/// One script-visible operation (method, constructor, getter or setter) with its overloads.
/// Every thunk lives for the whole process; scripts reach it through a C closure holding its id.
/// </summary>
internal sealed unsafe class Thunk
{
    static Thunk[] _all = new Thunk[256];
    static int _count;
    // Classes may be compiled on a worker thread (ahead of a start) while the main thread binds others.
    static readonly object _allLock = new();
    readonly object _compileLock = new();

    public readonly string where;
    Func<Overload[]>? _build;
    Overload[]? _overloads;

    // Wrappers are compiled on their first call: a host binds hundreds of members and a game
    // calls a fraction of them, so start-up pays only for names.
    Thunk(string where, Func<Overload[]> build)
    {
        this.where = where;
        _build = build;
    }

    public int Id { get; private set; }

    /// <summary>The fixed number of script arguments, or -1 when overloads or optional parameters vary it.</summary>
    public int Arity { get; private set; } = -1;

    public static Thunk Create(string where, Func<Overload[]> build, int arity = -1)
    {
        var t = new Thunk(where, build) { Arity = arity };
        lock (_allLock)
        {
            // The bigger table is filled before it replaces the old one, which callers may still be reading.
            if (_count == _all.Length) Array.Resize(ref _all, _all.Length * 2);
            t.Id = _count;
            _all[_count++] = t;
        }
        return t;
    }

    /// <summary>
    /// Pushes the C closure that calls this thunk. A <paramref name="direct"/> one is what scripts
    /// call themselves: it raises its errors through the machine's hook at the script's next
    /// instruction, so no Lua wrapper stands between the script and the call. Otherwise it
    /// returns (ERR, message) to the platform's Lua code that called it.
    /// </summary>
    public void Push(nint L, bool direct = false)
    {
        lua_pushinteger(L, Id);
        lua_pushboolean(L, direct ? 1 : 0);
        lua_pushcclosure(L, &Trampoline, 2);
    }

    /// <summary>Whether a script has called it in this process.</summary>
    public bool called { get; private set; }

    int Invoke(nint L)
    {
        called = true;
        int argc = lua_gettop(L);
        // Arguments a script leaves out arrive as nil, as they would in a Lua function.
        if (argc < Arity)
        {
            lua_settop(L, Arity);
            argc = Arity;
        }
        var ov = _overloads ?? Compile();
        if (ov.Length == 1)
        {
            var o = ov[0];
            if (o.single != null) return o.single(L, argc);
            return o.score!(L, argc) > 0 ? o.invoke!(L, argc) : -1;
        }
        int best = -1, bestScore = 0;
        for (int i = 0; i < ov.Length; i++)
        {
            int s = ov[i].score!(L, argc);
            if (s > bestScore)
            {
                bestScore = s;
                best = i;
            }
        }
        return best < 0 ? -1 : ov[best].invoke!(L, argc);
    }

    /// <summary>Compiles now; the failure text, or null.</summary>
    public string? TryCompile()
    {
        if (_overloads != null) return null;
        try
        {
            Compile();
            return null;
        }
        catch (Exception e) { return where + ": " + e.Message; }
    }

    /// <summary>Whether the wrappers have been compiled.</summary>
    public bool compiled => _overloads != null;

    Overload[] Compile()
    {
        lock (_compileLock)
        {
            if (_overloads != null) return _overloads;
            var built = _build!();
            _build = null;
            _overloads = built;
            return built;
        }
    }

    int _crossing = -1;

    int InvokeProfiled(nint L)
    {
        if (_crossing < 0) _crossing = ScriptProfiler.Register(where, CrossingDirection.ToFramework);
        ScriptProfiler.Enter(_crossing);
        try { return Invoke(L); }
        finally { ScriptProfiler.Exit(); }
    }

    // Returns the results, or (ERR, message) for the Lua-side wrapper to raise. Every script call
    // of a bound member passes here: the crossing profiler's one test when it is off.
    [UnmanagedCallersOnly]
    static int Trampoline(nint L)
    {
        using var frame = new HostFrame();
        Thunk? t = null;
        string message;
        try
        {
            t = _all[(int)lua_tointegerx(L, UpValueIndex(1), null)];
            int n = ScriptProfiler.enabled ? t.InvokeProfiled(L) : t.Invoke(L);
            if (n >= 0) return n;
            message = t.where + ": invalid arguments (" + DescribeArgs(L) + ")";
        }
        catch (LuaBindingException e) { message = e.Message; }
        catch (Exception e) { message = (t?.where ?? "?") + ": " + e.Message; }
        try
        {
            if (lua_toboolean(L, UpValueIndex(2)) != 0) return RaiseLater(L, message);
            lua_pushlightuserdata(L, ErrorMarker.Pointer);
            LuaStrings.Push(L, message);
            return 2;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    // The hook raises the error before the calling script runs its next instruction (after a
    // tail call: the next one of the script it returns to). Where no script function runs next
    // (called by a C function or from .NET) the error is logged and the call returns nil.
    static int RaiseLater(nint L, string message)
    {
        var w = LuaState.From(L)?.watch;
        if (w != null && w.hook != 0 && CalledFromScript(L))
        {
            w.pending = message;
            LuaWatchdog.HookNext(L, w.hook, w.debugMask);
            return 0;
        }
        LuaLog.Error("[Lua] " + message);
        lua_pushnil(L);
        return 1;
    }

    static bool CalledFromScript(nint L)
    {
        byte* ar = stackalloc byte[LuaDebug.Size];
        if (lua_getstack(L, 1, ar) == 0 || lua_getinfo(L, "S"u8, ar) == 0) return false;
        return LuaDebug.IsLua(ar);
    }

    static string DescribeArgs(nint L)
    {
        int n = lua_gettop(L);
        if (n == 0) return "none";
        var parts = new string[n];
        for (int i = 0; i < n; i++) parts[i] = LuaStrings.TypeName(L, i + 1);
        return string.Join(", ", parts);
    }
}
