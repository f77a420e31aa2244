/*
 * Moves values between a Lua stack and C# for the compiled wrappers. The S methods only look at a
 * stack slot and score how well it fits a parameter; the To methods convert the slot afterwards
 * and mostly answer a poor fit with null, zero or a default instead of an error. The Push methods
 * put one result on the stack and return 1, the result count a Lua C function reports. Conversions
 * and pushes that involve objects or tables need the LuaState owning the thread, which StateOf
 * finds. Self guards instance members and raises LuaBindingException for the script.
 */
using Orv.Lua.Native;
using Orv.Platform.Objects;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Binding;

/// <summary>
/// What the compiled wrappers call to test and convert script arguments and to push results.
/// A score of 0 means "does not match"; higher means a closer match (used to pick an overload).
/// </summary>
internal static unsafe class Args
{
    public const int No = 0, Loose = 1, Near = 2, Exact = 3;

    // Scores -------------------------------------------------------------------------

    public static int SInteger(nint L, int i)
    {
        // Lua keeps integers and floats apart: 3 scores Exact, 3.0 Loose and 3.5 No. The type test
        // below keeps out numeric strings such as "3", which lua_tonumberx would convert.
        if (lua_isinteger(L, i) != 0) return Exact;
        if (lua_type(L, i) != TNUMBER) return No;
        double d = lua_tonumberx(L, i, null);
        return d == Math.Floor(d) ? Loose : No;
    }

    /// <summary>
    /// Mirrors SInteger: the integer 3 scores Near here but Exact there, so an integer overload
    /// wins for 3, while 3.5 fits only this one.
    /// </summary>
    public static int SReal(nint L, int i) => lua_type(L, i) != TNUMBER ? No : lua_isinteger(L, i) != 0 ? Near : Exact;
    public static int SBool(nint L, int i) => lua_type(L, i) == TBOOLEAN ? Exact : No;
    /// <summary>
    /// Numbers match loosely because Lua turns them into text; nil matches as a null string.
    /// </summary>
    public static int SString(nint L, int i) => lua_type(L, i) switch { TSTRING => Exact, TNIL => Loose, TNUMBER => Loose, _ => No };
    public static int SBytes(nint L, int i) => lua_type(L, i) switch { TSTRING => Exact, TNIL => Loose, _ => No };
    public static int SAny(nint L, int i) => Loose;
    public static int SFunction(nint L, int i) => lua_type(L, i) switch { TFUNCTION => Exact, TNIL => Loose, _ => No };
    public static int STable(nint L, int i) => lua_type(L, i) switch { TTABLE => Exact, TNIL => Loose, _ => No };

    /// <summary>
    /// Besides a function, accepts userdata that already holds a delegate of type T, so a C#
    /// delegate can be handed back unwrapped.
    /// </summary>
    public static int SDelegate<T>(nint L, int i) => lua_type(L, i) switch
    {
        TFUNCTION => Exact,
        TNIL => Loose,
        TUSERDATA => LuaValues.ObjectAt(L, i) is T ? Exact : No,
        _ => No,
    };

    public static int SObject<T>(nint L, int i)
    {
        // Nil fits any reference parameter, but only loosely, so an overload whose argument really
        // is a T wins.
        int t = lua_type(L, i);
        if (t == TNIL) return Loose;
        if (t != TUSERDATA) return No;
        return LuaValues.ObjectAt(L, i) is T ? Exact : No;
    }

    /// <summary>
    /// Nil scores No, unlike in SObject, because a struct has no null to stand for it.
    /// </summary>
    public static int SStruct<T>(nint L, int i) => lua_type(L, i) == TUSERDATA && LuaValues.ObjectAt(L, i) is T ? Exact : No;

    /// <summary>
    /// A table scores Near, so an overload taking the LuaTable itself, which scores Exact, is
    /// preferred.
    /// </summary>
    public static int SArray(nint L, int i) => lua_type(L, i) switch { TTABLE => Near, TNIL => Loose, _ => No };

    // Conversions ----------------------------------------------------------------------

    public static long ToLong(nint L, int i)
    {
        int isInteger;
        long v = lua_tointegerx(L, i, &isInteger);
        // Reached when the value has no exact integer form. The cast cuts towards zero, so 2.5
        // gives 2, and a value that is no number gives 0.
        return isInteger != 0 ? v : (long)lua_tonumberx(L, i, null);
    }
    public static double ToDouble(nint L, int i) => lua_tonumberx(L, i, null);
    /// <summary>
    /// Follows Lua's truth rule: only nil and false are false, so 0 and "" give true.
    /// </summary>
    public static bool ToBool(nint L, int i) => lua_toboolean(L, i) != 0;
    public static string? ToStr(nint L, int i) => LuaStrings.ToStr(L, i);
    public static byte[]? ToBytes(nint L, int i) => LuaStrings.ToBytes(L, i);
    public static LuaStringBuffer? ToStringBuffer(nint L, int i) => LuaStrings.ToBytes(L, i) is { } b ? new LuaStringBuffer(b) : null;
    public static object? ToAny(nint L, int i) => LuaValues.ToValue(StateOf(L), L, i);
    public static T? ToObject<T>(nint L, int i) where T : class => LuaValues.ObjectAt(L, i) as T;
    public static T ToStruct<T>(nint L, int i) where T : struct => LuaValues.ObjectAt(L, i) is T t ? t : default;
    public static LuaFunction? ToFunction(nint L, int i) => lua_type(L, i) == TFUNCTION ? (LuaFunction)ToAny(L, i)! : null;
    public static LuaTable? ToTable(nint L, int i) => lua_type(L, i) == TTABLE ? (LuaTable)ToAny(L, i)! : null;

    public static T? ToDelegate<T>(nint L, int i) where T : Delegate
    {
        // Userdata of another type gives null here; anything else that is not a function gives
        // null through ToFunction.
        if (lua_type(L, i) == TUSERDATA) return LuaValues.ObjectAt(L, i) as T;
        var f = ToFunction(L, i);
        return f == null ? null : DelegateFactory<T>.Create(f);
    }

    public static T[]? ToArray<T>(nint L, int i)
    {
        if (lua_type(L, i) != TTABLE) return null;
        // The LuaTable is only needed while its elements are copied out, so it is disposed on
        // return, also when an element fails to convert.
        using var table = ToTable(L, i)!;
        var values = table.ToArray();
        var result = new T[values.Length];
        for (int k = 0; k < values.Length; k++) result[k] = FromValue<T>(values[k]);
        return result;
    }

    /// <summary>A converted script value as <typeparamref name="T"/> (results of script callbacks, table elements).</summary>
    public static T FromValue<T>(object? v)
    {
        if (v is T t) return t;
        if (v == null) return default!;
        // Convert.ChangeType cannot target a Nullable type, so int? is converted as int and the
        // cast to T wraps it again.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        // Enums come as numbers and cannot go through Convert.ChangeType.
        if (target.IsEnum) return (T)Enum.ToObject(target, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        // Convert rounds to the nearest value, halves to even, where ToLong cuts: 2.7 becomes 3
        // for an int. A value outside the target's range throws OverflowException.
        if (v is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return (T)Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
        if (target == typeof(bool)) return (T)(object)true; // any non-nil, non-false script value is true
        throw new InvalidCastException($"cannot convert a {v.GetType().Name} to {typeof(T).Name}");
    }

    /// <summary>The object at index 1 for an instance member; raises the binding's errors for a wrong or destroyed object.</summary>
    public static T Self<T>(nint L, string className, string member) where T : class
    {
        var o = LuaValues.ObjectAt(L, 1);
        // Tested before the type, so a destroyed object reports its destruction and not a wrong
        // self. An empty slot gives null and falls through to the last error.
        if (o is PlatformObject p && p.IsDestroyed) throw LuaBindingException.Destroyed(className, member);
        if (o is T t) return t;
        throw new LuaBindingException($"{className}.{member}: expected a {className} object as self (call with ':'), got {LuaStrings.TypeName(L, 1)}");
    }

    // Results ------------------------------------------------------------------------

    public static int PushLong(nint L, long v)
    {
        lua_pushinteger(L, v);
        return 1;
    }

    public static int PushDouble(nint L, double v)
    {
        lua_pushnumber(L, v);
        return 1;
    }

    public static int PushBool(nint L, bool v)
    {
        lua_pushboolean(L, v ? 1 : 0);
        return 1;
    }

    public static int PushStr(nint L, string? v)
    {
        LuaStrings.Push(L, v);
        return 1;
    }

    public static int PushObj(nint L, object? v)
    {
        // Null becomes nil here, so LuaValues.PushObject only gets real objects.
        if (v == null) lua_pushnil(L);
        else LuaValues.PushObject(StateOf(L), L, v);
        return 1;
    }

    public static int PushFresh(nint L, object v)
    {
        LuaValues.PushFreshObject(StateOf(L), L, v);
        return 1;
    }

    public static int PushAny(nint L, object? v)
    {
        LuaValues.Push(StateOf(L), L, v);
        return 1;
    }

    /// <summary>
    /// The thread may be a coroutine, so the state is looked up for each call; without one there is
    /// nowhere to register objects, hence the exception.
    /// </summary>
    static LuaState StateOf(nint L) =>
        LuaState.From(L) ?? throw new InvalidOperationException("No live machine for this Lua thread.");
}

/// <summary>An error for the calling script, raised with exactly this text.</summary>
public sealed class LuaBindingException : Exception
{
    public LuaBindingException(string message) : base(message) { }

    /// <summary>The nil-index error for a value read through a destroyed object.</summary>
    public static LuaBindingException Destroyed(string className, string member) =>
        new($"attempt to index a nil value (field '{member}'): the {className} has been destroyed");
}
