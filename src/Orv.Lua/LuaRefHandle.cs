using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

/// <summary>
/// A value held in a machine's registry. Two handles to the same table or function are equal,
/// so handles work as dictionary keys. Release the handle when it is no longer needed.
/// </summary>
public abstract unsafe class LuaRefHandle : IDisposable
{
    readonly nint _pointer;

    private protected LuaRefHandle(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
        lua_rawgeti(state.L, LUA_REGISTRYINDEX, reference);
        _pointer = (nint)lua_topointer(state.L, -1);
        Pop(state.L, 1);
    }

    public LuaState State { get; }
    public int Reference { get; private set; }

    /// <summary>False once released, or once its machine is gone.</summary>
    public bool IsAlive => Reference > 0 && !State.IsDisposed;

    internal void PushRef(nint L)
    {
        if (IsAlive) lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        else lua_pushnil(L);
    }

    public void Dispose()
    {
        if (Reference > 0 && !State.IsDisposed) luaL_unref(State.L, LUA_REGISTRYINDEX, Reference);
        Reference = 0;
        GC.SuppressFinalize(this);
    }

    // Handles dropped without Dispose (arguments scripts passed in) are released by the machine
    // on its own thread the next time it is used.
    ~LuaRefHandle()
    {
        if (Reference > 0) State.QueueRelease(Reference);
    }

    public override bool Equals(object? obj) =>
        obj is LuaRefHandle o && o.GetType() == GetType() && ReferenceEquals(o.State, State) && o._pointer == _pointer;

    public override int GetHashCode() => _pointer.GetHashCode();
}
