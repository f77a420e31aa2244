/*
 * Reads and writes a script table from .NET through a registry reference. Each indexer access gets
 * the machine's stack from Live, pushes the table, moves one value through LuaValues and pops
 * everything it pushed, so the stack ends at the height it started. Reads and writes are raw, so
 * __index and __newindex never run.
 */
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

/// <summary>A script table: its length, elements by integer index (from 1) and by string key, all read raw.</summary>
public sealed class LuaTable : LuaRefHandle
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>The length of the sequence part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = Live();
            PushRef(L);
            int n = (int)lua_rawlen(L, -1);
            Pop(L, 1);
            return n;
        }
    }

    public object? this[int index]
    {
        get
        {
            var L = Live();
            PushRef(L);
            lua_rawgeti(L, -1, index);
            // A nested table or function comes back as a new handle with its own registry
            // reference, so reading the same element twice gives two handles.
            var v = LuaValues.ToValue(State, L, -1);
            Pop(L, 2);
            return v;
        }
        set
        {
            var L = Live();
            PushRef(L);
            LuaValues.Push(State, L, value);
            // The value lies on top of the table, hence -2; the call pops the value and leaves
            // just the table.
            lua_rawseti(L, -2, index);
            Pop(L, 1);
        }
    }

    public object? this[string key]
    {
        get
        {
            var L = Live();
            PushRef(L);
            LuaStrings.PushName(L, key);
            lua_rawget(L, -2);
            var v = LuaValues.ToValue(State, L, -1);
            Pop(L, 2);
            return v;
        }
        set
        {
            var L = Live();
            PushRef(L);
            LuaStrings.PushName(L, key);
            LuaValues.Push(State, L, value);
            lua_rawset(L, -3);
            Pop(L, 1);
        }
    }

    /// <summary>The sequence part as an array.</summary>
    public object?[] ToArray()
    {
        int n = Length;
        var a = new object?[n];
        // Shifts from Lua's 1 to .NET's 0: a[0] holds element 1.
        for (int i = 0; i < n; i++) a[i] = this[i + 1];
        return a;
    }

    nint Live()
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaTable), "The table handle has been released.");
        return State.L;
    }

    public override string ToString() => "table";
}
