using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

/// <summary>
/// A script function the framework calls by name ("SocketClientLua.DataIn"). The name is looked
/// up again on every call, so a script that replaces the function is called next time; the path's
/// key strings live in the machine, so the look-up is a few raw table reads with nothing encoded
/// or allocated. Calls pass exactly their arguments, unboxed. Get one from <see cref="LuaState.Named"/>.
/// </summary>
public sealed unsafe class LuaNamedFunction
{
    readonly int[] _keys;

    internal LuaNamedFunction(LuaState state, string path)
    {
        State = state;
        Path = path;
        Parts = path.Split('.');
        _keys = new int[Parts.Length];
        var L = state.L;
        for (int i = 0; i < Parts.Length; i++)
        {
            LuaStrings.PushName(L, Parts[i]);
            _keys[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
    }

    public LuaState State { get; }
    public string Path { get; }
    internal string[] Parts { get; }

    /// <summary>
    /// Pushes the value the name refers to now (nil when any step is missing) and returns its type.
    /// Plain tables are read raw; a missing step or a step that is no table is retried with
    /// ordinary indexing in protected mode, so metamethods (a strict-globals guard) still apply.
    /// </summary>
    internal int Push(nint L)
    {
        int at = lua_gettop(L) + 1;
        int t = PushLeavingPath(L);
        if (_keys.Length > 0 && t != TNIL)
        {
            lua_copy(L, -1, at);
            lua_settop(L, at);
        }
        return t;
    }

    /// <summary>
    /// Like <see cref="Push"/>, but the tables of the path stay below the value: a call made
    /// right after leaves them under its function, and the caller's reset of the stack drops them.
    /// </summary>
    int PushLeavingPath(nint L)
    {
        int at = lua_gettop(L) + 1;
        int t = lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        foreach (int key in _keys)
        {
            if (t != TTABLE) return Slow(L, at);
            lua_rawgeti(L, LUA_REGISTRYINDEX, key);
            t = lua_rawget(L, -2);
            if (t == TNIL) return Slow(L, at);
        }
        return t;
    }

    int Slow(nint L, int at)
    {
        lua_settop(L, at - 1);
        return State.PushPathProtected(Parts);
    }

    public bool Call()
    {
        if (!Begin(out var L, out int top)) return false;
        return State.Finish(top, 0);
    }

    public bool Call<T1>(T1 a1)
    {
        if (!Begin(out var L, out int top)) return false;
        LuaValues.Push(State, L, a1);
        return State.Finish(top, 1);
    }

    public bool Call<T1, T2>(T1 a1, T2 a2)
    {
        if (!Begin(out var L, out int top)) return false;
        LuaValues.Push(State, L, a1);
        LuaValues.Push(State, L, a2);
        return State.Finish(top, 2);
    }

    public bool Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out var L, out int top)) return false;
        LuaValues.Push(State, L, a1);
        LuaValues.Push(State, L, a2);
        LuaValues.Push(State, L, a3);
        return State.Finish(top, 3);
    }

    /// <summary>Calls with the elements of <paramref name="args"/> (null arrives as nil).</summary>
    public bool Call(ReadOnlySpan<object?> args)
    {
        if (!Begin(out var L, out int top)) return false;
        lua_checkstack(L, args.Length + 1);
        foreach (var a in args) LuaValues.Push(State, L, a);
        return State.Finish(top, args.Length);
    }

    bool Begin(out nint L, out int top)
    {
        State.GuardAlive();
        L = State.L;
        top = lua_gettop(L);
        State.PushTraceback();
        if (PushLeavingPath(L) == TFUNCTION) return true;
        lua_settop(L, top);
        LuaState.LogMissingFunction(Path);
        return false;
    }

    public override string ToString() => Path;
}
