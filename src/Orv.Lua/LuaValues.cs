using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orv.Lua.Binding;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

/// <summary>Conversion of values between .NET and a machine's stack.</summary>
internal static unsafe class LuaValues
{
    /// <summary>Marks the userdata that stand for .NET objects, so other userdata (files) are never misread.</summary>
    const int Magic = 0x4F52564C;

    [StructLayout(LayoutKind.Sequential)]
    struct ObjectBox
    {
        public int magic;
        public int handle;
    }

    // .NET → Lua ---------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState state, nint L, T v)
    {
        if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(string)) LuaStrings.Push(L, Unsafe.As<T, string?>(ref v));
        else Push(state, L, (object?)v);
    }

    public static void Push(LuaState state, nint L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); break;
            case string s: LuaStrings.Push(L, s); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case int i: lua_pushinteger(L, i); break;
            case long l: lua_pushinteger(L, l); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case short or ushort or byte or sbyte or uint: lua_pushinteger(L, Convert.ToInt64(o)); break;
            case ulong u: lua_pushinteger(L, unchecked((long)u)); break;
            case decimal m: lua_pushnumber(L, (double)m); break;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e)); break;
            case byte[] bytes: LuaStrings.Push(L, bytes); break;
            case LuaStringBuffer sb: LuaStrings.Push(L, sb.buffer); break;
            case System.Numerics.Vector3 v3: LuaVectors.Push(L, v3); break;
            case System.Numerics.Vector2 v2: LuaVectors.Push(L, v2); break;
            case System.Numerics.Quaternion q: LuaVectors.Push(L, q); break;
            case LuaRefHandle h when ReferenceEquals(h.State, state): h.PushRef(L); break;
            case LuaRefHandle: lua_pushnil(L); break;
            case Array arr: PushArray(state, L, arr); break;
            default: PushObject(state, L, o); break;
        }
    }

    /// <summary>An array reaches scripts as a new sequence table (indices from 1; a null element leaves a hole).</summary>
    static void PushArray(LuaState state, nint L, Array arr)
    {
        lua_createtable(L, arr.Length, 0);
        lua_checkstack(L, 2);
        for (int i = 0; i < arr.Length; i++)
        {
            Push(state, L, arr.GetValue(i));
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Pushes the userdata that stands for <paramref name="o"/>: the same one every time while scripts hold it.</summary>
    public static void PushObject(LuaState state, nint L, object o)
    {
        if (state.objects.TryGetHandle(o, out int h))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.cacheRef);
            if (lua_rawgeti(L, -1, h) == TUSERDATA)
            {
                Remove(L, -2);
                return;
            }
            Pop(L, 2);
        }
        PushNewObject(state, L, o);
    }

    /// <summary>Pushes a new userdata for an object the machine does not hold yet.</summary>
    static void PushNewObject(LuaState state, nint L, object o) => PushBox(state, L, o, state.objects.Add(o));

    /// <summary>Pushes the userdata for an object just constructed for a script.</summary>
    public static void PushFreshObject(LuaState state, nint L, object o) => PushBox(state, L, o, state.objects.AddFresh(o));

    static void PushBox(LuaState state, nint L, object o, int h)
    {
        var box = (ObjectBox*)lua_newuserdatauv(L, (nuint)sizeof(ObjectBox), 0);
        box->magic = Magic;
        box->handle = h;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Binder.MetatableFor(state, o.GetType()));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, h);
        Pop(L, 1);
    }

    // Lua → .NET ---------------------------------------------------------------------

    /// <summary>The handle stored in one of our object userdata, or 0 for any other value.</summary>
    public static int HandleAt(nint L, int idx)
    {
        if (lua_type(L, idx) != TUSERDATA) return 0;
        var box = (ObjectBox*)lua_touserdata(L, idx);
        if (lua_rawlen(L, idx) != (nuint)sizeof(ObjectBox) || box->magic != Magic) return 0;
        return box->handle;
    }

    /// <summary>The .NET object behind a userdata, or null.</summary>
    public static object? ObjectAt(LuaState state, nint L, int idx)
    {
        int h = HandleAt(L, idx);
        return h == 0 ? null : state.objects.Get(h);
    }

    public static object? ObjectAt(nint L, int idx)
    {
        int h = HandleAt(L, idx);
        return h == 0 ? null : LuaState.From(L)?.objects.Get(h);
    }

    /// <summary>Any script value as its natural .NET value: integers as long, other numbers as double, tables and functions as handles.</summary>
    public static object? ToValue(LuaState state, nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case TNUMBER: return lua_isinteger(L, idx) != 0 ? (object)ToInteger(L, idx) : ToNumber(L, idx);
            case TSTRING: return LuaStrings.ToStr(L, idx);
            case TTABLE:
                lua_pushvalue(L, idx);
                return new LuaTable(state, luaL_ref(L, LUA_REGISTRYINDEX));
            case TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX));
            case TUSERDATA: return ObjectAt(state, L, idx);
            default: return null;
        }
    }
}
