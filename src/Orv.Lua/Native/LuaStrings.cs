/*
 * Encodes .NET strings to UTF-8 for Lua and reads Lua strings back as text, a span or an array.
 * Keys and global names go through a shared cache of zero-terminated bytes, while other values are
 * encoded on each push into stack or pooled memory. Lua copies what is pushed, so those buffers
 * are free again once the call returns.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Text;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Native;

/// <summary>UTF-8 traffic between .NET strings and Lua strings, without intermediate copies where it can.</summary>
internal static unsafe class LuaStrings
{
    /// <summary>
    /// Invalid input is replaced, not rejected: broken bytes decode to U+FFFD, so binary data
    /// should be read with ToBytes or ToSpan.
    /// </summary>
    static readonly UTF8Encoding Utf8 = new(false);
    /// <summary>
    /// Entries are never removed, so use it for a bounded set of names, not for data.
    /// </summary>
    static readonly ConcurrentDictionary<string, byte[]> _names = new();

    /// <summary>A zero-terminated UTF-8 copy of a name, kept for the life of the process.</summary>
    public static byte[] Name(string s) => _names.GetOrAdd(s, static k =>
    {
        // The last byte stays zero as the terminator: "abc" takes 4 bytes.
        var b = new byte[Utf8.GetByteCount(k) + 1];
        Utf8.GetBytes(k, b);
        return b;
    });

    public static void Push(nint L, string? s)
    {
        if (s == null)
        {
            lua_pushnil(L);
            return;
        }
        // The worst case is 3 * (length + 1), found without scanning the text, so up to 169
        // characters take the stack path.
        int max = Utf8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Utf8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        // The rented array may be longer than asked, hence the push uses n and not its length.
        var rent = ArrayPool<byte>.Shared.Rent(Utf8.GetByteCount(s));
        try
        {
            int n = Utf8.GetBytes(s, rent);
            fixed (byte* p = rent) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rent); }
    }

    public static void Push(nint L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins to null, which Lua accepts with length 0 and pushes as an empty
        // string.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/> (numbers are converted in place, as Lua does); null for other types.</summary>
    public static string? ToStr(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : Utf8.GetString(p, (int)len);
    }

    /// <summary>
    /// A view of Lua's own memory, valid only while the string stays reachable there. Other types
    /// give an empty span, just like an empty string; ToBytes tells them apart with null and
    /// returns a copy.
    /// </summary>
    public static ReadOnlySpan<byte> ToSpan(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    public static byte[]? ToBytes(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>Pushes a name (a key) from the name cache, without encoding it again.</summary>
    public static void PushName(nint L, string name)
    {
        var b = Name(name);
        // Leaves the terminator out of the Lua string.
        fixed (byte* p = b) lua_pushlstring(L, p, (nuint)(b.Length - 1));
    }

    public static int GetField(nint L, int idx, string name)
    {
        // Pushes the value and returns its type; an __index metamethod may run.
        fixed (byte* p = Name(name)) return lua_getfield(L, idx, p);
    }

    /// <summary>
    /// Takes the value from the top of the stack and pops it.
    /// </summary>
    public static void SetField(nint L, int idx, string name)
    {
        fixed (byte* p = Name(name)) lua_setfield(L, idx, p);
    }

    public static int GetGlobal(nint L, string name)
    {
        fixed (byte* p = Name(name)) return lua_getglobal(L, p);
    }

    public static string TypeName(nint L, int idx) => lua_type(L, idx) switch
    {
        TNONE => "no value",
        TNIL => "nil",
        TBOOLEAN => "boolean",
        TLIGHTUSERDATA or TUSERDATA => "userdata",
        TNUMBER => "number",
        TSTRING => "string",
        TTABLE => "table",
        TFUNCTION => "function",
        TTHREAD => "thread",
        _ => "?",
    };
}
