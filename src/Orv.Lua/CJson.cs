/*
 * Converts between Lua values and JSON text through C callbacks that an embedded Lua chunk wraps
 * as two module tables. Open runs that chunk once per machine. A callback catches its exceptions
 * and returns the error marker with a message, and the chunk's finish then raises it or returns
 * nil and the text. Encoding recurses between Write and WriteTable over the Lua stack into a
 * Utf8JsonWriter; decoding recurses in ReadValue, which turns reader tokens into pushed values.
 * The empty-table switch is static and so shared by all machines, while the running encode's
 * machine and size limit are kept per thread.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

/// <summary>
/// The "cjson" and "cjson.safe" modules over System.Text.Json. The plain form raises errors;
/// the safe form returns nil and the message. JSON null is <c>cjson.null</c>, a null light userdata.
/// </summary>
internal static unsafe class CJson
{
    /// <summary>
    /// Limits nesting both ways. On encoding, WriteTable refuses depth 1001 itself, before the
    /// writer, whose own limit is one higher, can object.
    /// </summary>
    const int MaxDepth = 1000;

    /// <summary>Empty tables encode as "{}" unless scripts switch it off.</summary>
    static bool _emptyAsObject = true;

    /// <summary>
    /// Decoded nulls compare equal to m.null because light userdata are equal by address. A table
    /// from m.new() is fresh, but its encode_empty_table_as_object still sets the one shared
    /// switch.
    /// </summary>
    const string Module = """
        local ERR, enc, dec, emptyobj = ...
        local error = error
        local null = emptyobj(nil, true)
        local function make(safe)
          local m = { null = null, _NAME = safe and "cjson.safe" or "cjson", _VERSION = "2.1.0" }
          local function finish(r, e)
            if r == ERR then
              if safe then return nil, e end
              error(e, 3)
            end
            return r
          end
          function m.encode(v) return finish(enc(v)) end
          function m.decode(s) return finish(dec(s)) end
          function m.encode_empty_table_as_object(on) return emptyobj(on) end
          function m.new() return make(safe) end
          return m
        end
        package.loaded["cjson"] = make(false)
        package.loaded["cjson.safe"] = make(true)
        """;

    /// <summary>
    /// The package library must be open before this runs, since the chunk stores both modules in
    /// package.loaded.
    /// </summary>
    public static void Open(LuaState state)
    {
        var L = state.L;
        if (!state.Load(System.Text.Encoding.UTF8.GetBytes(Module), "=cjson")) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        // The four pushes must keep the order of the chunk's "..." line: ERR, enc, dec, emptyobj.
        lua_pushlightuserdata(L, ErrorMarker.Pointer);
        lua_pushcclosure(L, &Encode, 0);
        lua_pushcclosure(L, &Decode, 0);
        lua_pushcclosure(L, &EmptyAsObject, 0);
        if (PCall(L, 4, 0, 0) != LUA_OK) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
    }

    /// <summary>
    /// The marker goes first because a valid result may itself be a string. Lua takes just the top
    /// two slots as results, so whatever a broken-off encode left below them is dropped.
    /// </summary>
    static int Fail(nint L, string message)
    {
        lua_pushlightuserdata(L, ErrorMarker.Pointer);
        LuaStrings.Push(L, message);
        return 2;
    }

    // emptyobj(flag) sets and returns the switch; emptyobj(nil, true) returns the null value.
    [UnmanagedCallersOnly]
    static int EmptyAsObject(nint L)
    {
        using var frame = new HostFrame();
        if (lua_toboolean(L, 2) != 0)
        {
            lua_pushlightuserdata(L, null);
            return 1;
        }
        // A boolean sets the switch; a string sets it to true for "on" or "true" and to false for
        // other text, such as "off". Other types, nil included, change nothing and just read it
        // back.
        int t = lua_type(L, 1);
        if (t == TBOOLEAN) _emptyAsObject = lua_toboolean(L, 1) != 0;
        else if (t == TSTRING) _emptyAsObject = LuaStrings.ToStr(L, 1) is "on" or "true";
        lua_pushboolean(L, _emptyAsObject ? 1 : 0);
        return 1;
    }

    // Encoding -------------------------------------------------------------------------

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth + 1,
        SkipValidation = true,
    };

    [UnmanagedCallersOnly]
    static int Encode(nint L)
    {
        using var frame = new HostFrame();
        try
        {
            if (lua_gettop(L) != 1) return Fail(L, "bad argument #1 to 'encode' (expected 1 argument)");
            var state = LuaState.From(L);
            // A table that holds one table many times writes it out each time: the text may take
            // no more than the machine's memory cap has left, and the watchdog can stop it.
            _encoding = state;
            // The limit is in bytes and never above 1,073,741,823, which is also what applies when
            // no machine is found.
            _room = Math.Min(state?.MemoryLeft ?? long.MaxValue, int.MaxValue / 2);
            var buffer = new ArrayBufferWriter<byte>(256);
            // The writer must be disposed before WrittenSpan is read, as that flushes its pending
            // bytes into the buffer. Depth starts at 0, so the outermost table counts as 1.
            using (var w = new Utf8JsonWriter(buffer, WriterOptions)) Write(L, w, 1, 0);
            LuaStrings.Push(L, buffer.WrittenSpan);
            return 1;
        }
        catch (EncodeException e) { return Fail(L, e.Message); }
        catch (Binding.LuaBindingException e) { return Fail(L, e.Message); }
        catch (Exception e) { return Fail(L, "Cannot serialise: " + e.Message); }
        finally { _encoding = null; }
    }

    /// <summary>
    /// Its message reaches the script unchanged, whereas Encode puts a general prefix before that
    /// of an unexpected exception.
    /// </summary>
    sealed class EncodeException(string message) : Exception(message);

    /// <summary>
    /// Encode sets both fields before it calls Write, so encodes on different threads do not see
    /// each other's machine or limit.
    /// </summary>
    [ThreadStatic] static LuaState? _encoding;
    [ThreadStatic] static long _room;

    static void CheckRoom(Utf8JsonWriter w)
    {
        // Committed bytes are already in the buffer and pending ones still in the writer; the text
        // so far is their sum.
        if (w.BytesCommitted + w.BytesPending > _room) throw new EncodeException("Cannot serialise: not enough memory for the text");
        if (_encoding is { } m && m.settings.callTimeLimit > 0) m.watch.ThrowIfStopped(m.settings);
    }

    /// <summary>
    /// Leaves the value on the stack for the caller to pop. The depth passed in is that of the
    /// enclosing table.
    /// </summary>
    static void Write(nint L, Utf8JsonWriter w, int idx, int depth)
    {
        switch (lua_type(L, idx))
        {
            case TNIL: w.WriteNullValue(); break;
            case TBOOLEAN: w.WriteBooleanValue(lua_toboolean(L, idx) != 0); break;
            case TNUMBER:
                // Integers skip the conversion to double, so 9007199254740993 keeps its last
                // digit.
                if (lua_isinteger(L, idx) != 0) w.WriteNumberValue(ToInteger(L, idx));
                else w.WriteRawValue(FormatReal(ToNumber(L, idx)), skipInputValidation: true);
                break;
            case TSTRING: WriteString(w, LuaStrings.ToSpan(L, idx), false); break;
            // Only the null pointer stands for JSON null; other light userdata fall through to the
            // error.
            case TLIGHTUSERDATA when lua_touserdata(L, idx) == null: w.WriteNullValue(); break;
            case TTABLE: WriteTable(L, w, idx, depth + 1); break;
            default: throw new EncodeException("Cannot serialise " + LuaStrings.TypeName(L, idx) + ": type not supported");
        }
    }

    static string FormatReal(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new EncodeException("Cannot serialise number: must not be NaN or Infinity");
        // Fourteen significant digits hide binary rounding: 0.1 + 0.2 is written as 0.3. A real
        // 3.0 becomes 3 and decodes as an integer; 1e20 becomes 1e+20.
        return d.ToString("G14", CultureInfo.InvariantCulture).Replace("E+", "e+").Replace("E-", "e-");
    }

    static void WriteString(Utf8JsonWriter w, ReadOnlySpan<byte> utf8, bool name)
    {
        try
        {
            if (name) w.WritePropertyName(utf8);
            else w.WriteStringValue(utf8);
        }
        catch (ArgumentException)
        {
            throw new EncodeException("Cannot serialise string: invalid UTF-8");
        }
    }

    static void WriteTable(nint L, Utf8JsonWriter w, int idx, int depth)
    {
        // This also ends a table that contains itself, which would otherwise recurse until the
        // thread's stack ran out.
        if (depth > MaxDepth) throw new EncodeException("Cannot serialise, excessive nesting (" + depth + ")");
        CheckRoom(w);
        // The pushes below would shift a relative index: with five slots in use, -1 becomes 5 and
        // stays right.
        if (idx < 0) idx = lua_gettop(L) + idx + 1;
        // Each open level keeps its key or value on the stack while deeper ones are written, so
        // every table asks for its own slots.
        lua_checkstack(L, 4);
        long n = ArrayLength(L, idx);
        // An empty table gives [] here when the switch is off, and {} below when it is on. A
        // result of -1 goes on to the object form.
        if (n > 0 || (n == 0 && !_emptyAsObject))
        {
            w.WriteStartArray();
            for (long i = 1; i <= n; i++)
            {
                if ((i & 255) == 0) CheckRoom(w);
                // A hole reads as nil and is written as null, so {1, nil, 3} gives [1,null,3].
                lua_rawgeti(L, idx, i);
                Write(L, w, -1, depth);
                Pop(L, 1);
            }
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            switch (lua_type(L, -2))
            {
                case TSTRING:
                    WriteString(w, LuaStrings.ToSpan(L, -2), true);
                    break;
                case TNUMBER:
                    // The number is formatted in .NET because lua_tolstring would turn the key on
                    // the stack into a string, and lua_next needs it unchanged.
                    w.WritePropertyName(lua_isinteger(L, -2) != 0
                        ? ToInteger(L, -2).ToString(CultureInfo.InvariantCulture)
                        : FormatReal(ToNumber(L, -2)));
                    break;
                default:
                    throw new EncodeException("Cannot serialise table: table key must be a number or string");
            }
            Write(L, w, -1, depth);
            Pop(L, 1);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The array length when every key is a positive integer (holes become null), 0 for an
    /// empty table, -1 for an object. Very sparse arrays are refused as the usual module does.
    /// </summary>
    static long ArrayLength(nint L, int idx)
    {
        long max = 0, count = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // Drops the value but keeps the key, from which lua_next continues.
            Pop(L, 1);
            if (lua_type(L, -1) != TNUMBER || lua_isinteger(L, -1) == 0 || ToInteger(L, -1) < 1)
            {
                // Leaving early must also remove the key, which a finished loop has already
                // consumed.
                Pop(L, 1);
                return -1;
            }
            max = Math.Max(max, ToInteger(L, -1));
            count++;
        }
        // A lone key 10 passes and gives nine nulls before its value; a lone key 11 is refused,
        // since 11 > 2. Keys 1 to 10 plus 20 pass, as 20 is not above 22.
        if (max > 10 && max > count * 2) throw new EncodeException("Cannot serialise table: excessively sparse array");
        return max;
    }

    // Decoding -------------------------------------------------------------------------

    static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = MaxDepth };

    [UnmanagedCallersOnly]
    static int Decode(nint L)
    {
        using var frame = new HostFrame();
        int t = lua_type(L, 1);
        if (lua_gettop(L) != 1) return Fail(L, "bad argument #1 to 'decode' (expected 1 argument)");
        if (t != TSTRING && t != TNUMBER) return Fail(L, "bad argument #1 to 'decode' (string expected, got " + LuaStrings.TypeName(L, 1) + ")");
        var text = LuaStrings.ToSpan(L, 1);
        int top = lua_gettop(L);
        var reader = new Utf8JsonReader(text, ReaderOptions);
        try
        {
            if (!reader.Read()) return Fail(L, "Expected value but found T_END at character " + (reader.BytesConsumed + 1));
            ReadValue(L, ref reader);
            // Anything but white space after the first value, as in "1 2", counts as a syntax
            // error.
            if (reader.Read()) throw new JsonException();
            return 1;
        }
        catch (JsonException)
        {
            // Drops partly built tables before the error pair is pushed.
            lua_settop(L, top);
            // A one-based position counted in bytes. With 3 bytes of text, all consumed, it is 4,
            // past the end, and so reported as T_END.
            long at = reader.BytesConsumed + 1;
            return Fail(L, at > text.Length
                ? "Expected value but found T_END at character " + at
                : "Expected value but found invalid token at character " + at);
        }
        catch (Exception e)
        {
            lua_settop(L, top);
            return Fail(L, "Cannot decode: " + e.Message);
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token, leaves it on the last one and pushes exactly
    /// one Lua value. The reader's depth limit bounds the recursion.
    /// </summary>
    static void ReadValue(nint L, ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.Null: lua_pushlightuserdata(L, null); break;
            case JsonTokenType.True: lua_pushboolean(L, 1); break;
            case JsonTokenType.False: lua_pushboolean(L, 0); break;
            case JsonTokenType.Number:
                // Fractions, exponents and integers beyond 64 bits fail this test and become
                // floats, such as 1.0 or 9223372036854775808.
                if (r.TryGetInt64(out long n)) lua_pushinteger(L, n);
                else lua_pushnumber(L, r.GetDouble());
                break;
            case JsonTokenType.String: PushString(L, ref r); break;
            case JsonTokenType.StartArray:
                lua_checkstack(L, 4);
                lua_createtable(L, 0, 0);
                for (long i = 1; r.Read() && r.TokenType != JsonTokenType.EndArray; i++)
                {
                    ReadValue(L, ref r);
                    // Pops the element into the table below it. A null is stored as light
                    // userdata, not nil, so [1,null,3] keeps its length of 3.
                    lua_rawseti(L, -2, i);
                }
                break;
            case JsonTokenType.StartObject:
                lua_checkstack(L, 4);
                lua_createtable(L, 0, 0);
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    // Names stay strings: {"1":true} gets the key "1", not the integer 1. When a
                    // name repeats, the later value replaces the earlier.
                    PushString(L, ref r);
                    r.Read();
                    ReadValue(L, ref r);
                    lua_rawset(L, -3);
                }
                break;
            default: throw new JsonException();
        }
    }

    static void PushString(nint L, ref Utf8JsonReader r)
    {
        if (!r.ValueIsEscaped && !r.HasValueSequence)
        {
            LuaStrings.Push(L, r.ValueSpan);
            return;
        }
        var rent = ArrayPool<byte>.Shared.Rent(r.ValueSpan.Length);
        try
        {
            int n = r.CopyString(rent);
            LuaStrings.Push(L, rent.AsSpan(0, n));
        }
        finally { ArrayPool<byte>.Shared.Return(rent); }
    }
}
