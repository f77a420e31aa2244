/*
 * Carries vectors and rotations across the script boundary by value: a push builds a new table, so
 * later changes on either side do not reach the other. Open runs the script source once and stores
 * registry references to the three metatables in the LuaState. The Push overloads look those up
 * again through LuaState.From, so tables pushed before Open get no metatable. In the other
 * direction the To methods read fields by name and ignore the metatable; LuaValues.ToValue does
 * not use them and returns such a table as a LuaTable.
 */
using System.Numerics;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

/// <summary>
/// Vectors and rotations cross to scripts as plain tables ({x, y, z}) with the metatables of the
/// script-side <c>Vector2</c>, <c>Vector3</c> and <c>Quaternion</c>, so scripts make and combine
/// them without calling into .NET.
/// </summary>
internal static unsafe class LuaVectors
{
    /// <summary>
    /// Each kind is both the constructor table and the metatable of its instances, and __index
    /// pointing to itself lets an instance find the kind's functions. The local is declared before
    /// kind is called so that the constructor captures it; it is read only when an instance is
    /// made, by which time it is set. Multiplication takes the number on either side. Normalize
    /// gives the zero vector for lengths under 1e-5 rather than dividing by almost nothing, and
    /// Lerp clamps t, so 1.5 acts as 1.
    /// </summary>
    const string Source = """
        local sqrt, setmetatable, format = math.sqrt, setmetatable, string.format
        local function kind(name, ctor)
          local c = { __name = name }
          c.__index = c
          c.New = ctor
          setmetatable(c, { __call = function(_, ...) return ctor(...) end })
          return c
        end

        local V3
        V3 = kind("Vector3", function(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end)
        local new3 = V3.New
        V3.__add = function(a, b) return new3(a.x + b.x, a.y + b.y, a.z + b.z) end
        V3.__sub = function(a, b) return new3(a.x - b.x, a.y - b.y, a.z - b.z) end
        V3.__mul = function(a, b)
          if type(a) == "number" then return new3(b.x * a, b.y * a, b.z * a) end
          return new3(a.x * b, a.y * b, a.z * b)
        end
        V3.__div = function(a, d) return new3(a.x / d, a.y / d, a.z / d) end
        V3.__unm = function(a) return new3(-a.x, -a.y, -a.z) end
        V3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
        V3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
        function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
        function V3.Cross(a, b) return new3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
        function V3.SqrMagnitude(a) return a.x * a.x + a.y * a.y + a.z * a.z end
        function V3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
        function V3.Distance(a, b) return V3.Magnitude(a - b) end
        function V3.Normalize(a)
          local m = V3.Magnitude(a)
          if m < 1e-5 then return new3(0, 0, 0) end
          return new3(a.x / m, a.y / m, a.z / m)
        end
        function V3.Lerp(a, b, t)
          t = t < 0 and 0 or (t > 1 and 1 or t)
          return new3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
        end
        function V3.Clone(a) return new3(a.x, a.y, a.z) end

        local V2
        V2 = kind("Vector2", function(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end)
        local new2 = V2.New
        V2.__add = function(a, b) return new2(a.x + b.x, a.y + b.y) end
        V2.__sub = function(a, b) return new2(a.x - b.x, a.y - b.y) end
        V2.__mul = function(a, b)
          if type(a) == "number" then return new2(b.x * a, b.y * a) end
          return new2(a.x * b, a.y * b)
        end
        V2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
        V2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end
        function V2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
        function V2.Distance(a, b) return V2.Magnitude(a - b) end

        local Q
        Q = kind("Quaternion", function(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end)
        Q.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
        Q.__tostring = function(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end
        function Q.Identity() return Q.New(0, 0, 0, 1) end

        Vector3, Vector2, Quaternion = V3, V2, Q
        return V2, V3, Q
        """;

    /// <summary>Installs the script-side kinds and remembers their metatables for pushes.</summary>
    public static void Open(LuaState state)
    {
        var L = state.L;
        if (!state.Load(System.Text.Encoding.UTF8.GetBytes(Source), "=vectors")) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        // Asks for three results because the chunk ends by returning the three kinds, which the
        // references below consume.
        if (PCall(L, 0, 3, 0) != LUA_OK) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        // luaL_ref pops the top value, so the references are taken in reverse of the chunk's
        // return order V2, V3, Q. Changing one order without the other would swap the metatables.
        // Scripts that later reassign the globals do not affect these references.
        state.quaternionMeta = luaL_ref(L, LUA_REGISTRYINDEX);
        state.vector3Meta = luaL_ref(L, LUA_REGISTRYINDEX);
        state.vector2Meta = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // Scores: a table with the fields, or any table (missing fields read as 0).
    public static int Score(nint L, int i) => lua_type(L, i) == TTABLE ? 3 : 0;

    /// <summary>
    /// Reads one field raw and restores the stack. The value at i must be a table, which Score
    /// tests. Anything but a real number, even a numeric string such as "3", yields the missing
    /// value.
    /// </summary>
    static float Field(nint L, int i, string name, float missing)
    {
        // Makes a relative index absolute before the name is pushed, since the push would shift
        // what it refers to: with 5 values on the stack, -1 becomes 5.
        if (i < 0) i = lua_gettop(L) + i + 1;
        LuaStrings.PushName(L, name);
        lua_rawget(L, i);
        float v = lua_type(L, -1) == TNUMBER ? (float)ToNumber(L, -1) : missing;
        Pop(L, 1);
        return v;
    }

    public static Vector2 ToVector2(nint L, int i) => new(Field(L, i, "x", 0), Field(L, i, "y", 0));
    public static Vector3 ToVector3(nint L, int i) => new(Field(L, i, "x", 0), Field(L, i, "y", 0), Field(L, i, "z", 0));
    /// <summary>
    /// w defaults to 1 as in the script constructor, so an empty table reads as the identity
    /// rotation (0, 0, 0, 1).
    /// </summary>
    public static Quaternion ToQuaternion(nint L, int i) => new(Field(L, i, "x", 0), Field(L, i, "y", 0), Field(L, i, "z", 0), Field(L, i, "w", 1));

    /// <summary>
    /// Expects the table on top of the stack and leaves it there; once the number is pushed the
    /// table is at -2.
    /// </summary>
    static void Set(nint L, string name, float v)
    {
        lua_pushnumber(L, v);
        LuaStrings.SetField(L, -2, name);
    }

    static void Meta(nint L, int meta)
    {
        // Zero means no reference is known; the table then stays plain, with its fields but
        // without operators or methods.
        if (meta == 0) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
    }

    public static int Push(nint L, Vector2 v)
    {
        // Reserves room for the two named fields up front, so filling them does not grow the
        // table.
        lua_createtable(L, 0, 2);
        Set(L, "x", v.X);
        Set(L, "y", v.Y);
        Meta(L, LuaState.From(L)?.vector2Meta ?? 0);
        // The count of values left on the stack, in the form a Lua C function returns it.
        return 1;
    }

    public static int Push(nint L, Vector3 v)
    {
        lua_createtable(L, 0, 3);
        Set(L, "x", v.X);
        Set(L, "y", v.Y);
        Set(L, "z", v.Z);
        Meta(L, LuaState.From(L)?.vector3Meta ?? 0);
        return 1;
    }

    public static int Push(nint L, Quaternion q)
    {
        lua_createtable(L, 0, 4);
        Set(L, "x", q.X);
        Set(L, "y", q.Y);
        Set(L, "z", q.Z);
        Set(L, "w", q.W);
        Meta(L, LuaState.From(L)?.quaternionMeta ?? 0);
        return 1;
    }
}
