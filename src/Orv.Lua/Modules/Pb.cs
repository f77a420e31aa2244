/*
 * Converts between Lua tables and protocol-buffer bytes, guided by a PbSchema that each LuaState
 * keeps in its modules. Guard finds or creates that schema for each native entry, and load has to
 * fill it before a type can be encoded, decoded or described. Encoding walks the schema's fields
 * and reads the table by name; decoding walks the bytes and finds fields by number. On the Lua
 * stack, Push and Read helpers leave one new value, while the recursive Encode and Decode helpers
 * restore the height they found. The Lua part builds the type and field queries on describe and
 * typenames.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Orv.Lua.Native;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Modules;

/// <summary>
/// "pb": protocol-buffer messages for scripts with the API of the usual Lua module: load a
/// compiled schema set, encode a table as a message, decode bytes to a table, ask about types,
/// fields and enums, read the defaults. Tables are read raw (no metamethods run).
/// </summary>
internal static unsafe class Pb
{
    /// <summary>
    /// describe builds a new table on each call, so pb.field and pb.fields look at a snapshot of
    /// the type. pb.types fetches the names once, and its iterator stops early at a name that has
    /// since been cleared. For an unknown type pb.fields returns an iterator that ends at once.
    /// </summary>
    const string Source = """
        local core = ...
        local pb = {}
        pb.load = core.load
        pb.encode = core.encode
        pb.decode = core.decode
        pb.defaults = core.defaults
        pb.enum = core.enum
        pb.option = core.option
        pb.clear = core.clear
        function pb.type(name)
          local d = core.describe(name)
          if d then return d.name, d.basename, d.kind end
        end
        function pb.types()
          local list, i = core.typenames(), 0
          return function()
            i = i + 1
            if list[i] then return pb.type(list[i]) end
          end
        end
        local function unpackfield(f)
          if f then return f.name, f.number, f.type, f.default, f.label, f.oneof end
        end
        function pb.field(type, name)
          local d = core.describe(type)
          if not d or not d.fields then return nil end
          for _, f in ipairs(d.fields) do
            if f.name == name or f.number == name then return unpackfield(f) end
          end
        end
        function pb.fields(type)
          local d = core.describe(type)
          local i = 0
          return function()
            i = i + 1
            if d and d.fields and d.fields[i] then return unpackfield(d.fields[i]) end
          end
        end
        return pb
        """;

    public static void Preload(LuaState state) => LuaModule.Preload(state, "pb", new ModuleFunction[]
    {
        new("load", &Load), new("encode", &Encode), new("decode", &Decode), new("defaults", &Defaults),
        new("enum", &EnumValue), new("option", &Option), new("clear", &Clear), new("describe", &Describe),
        new("typenames", &TypeNames),
    }, Source);

    delegate int Body(nint L, PbSchema schema);

    /// <summary>
    /// The schema is created on first use and belongs to one LuaState, so types and options set in
    /// one state are not seen in another. Exceptions become an (ERR, message) result, because none
    /// may leave an UnmanagedCallersOnly method.
    /// </summary>
    static int Guard(nint L, Body body)
    {
        using var frame = new HostFrame();
        try
        {
            var state = LuaState.From(L) ?? throw new LuaModuleException("pb: no machine");
            if (!state.modules.TryGetValue(typeof(PbSchema), out var s)) state.modules[typeof(PbSchema)] = s = new PbSchema();
            return body(L, (PbSchema)s);
        }
        catch (LuaModuleException e) { return LuaModule.Fail(L, e.Message); }
        catch (Exception e) { return LuaModule.Fail(L, "pb: " + e.Message); }
    }

    /// <summary>
    /// Makes the argument required: OptBytes throws for a wrong type but answers false for none or
    /// nil, which becomes the same error here.
    /// </summary>
    static ReadOnlySpan<byte> CheckBytes(nint L, int i, string fn) =>
        LuaModule.OptBytes(L, i, out var b, fn) ? b : throw new LuaModuleException($"bad argument #{i} to '{fn}' (string expected, got {LuaStrings.TypeName(L, i)})");

    [UnmanagedCallersOnly]
    static int Load(nint L) => Guard(L, static (L, schema) =>
    {
        var bytes = CheckBytes(L, 1, "load");
        // If this throws, Guard reports an error to the script, so true and the byte count are
        // returned on success alone.
        schema.Load(bytes);
        lua_pushboolean(L, 1);
        lua_pushinteger(L, bytes.Length);
        return 2;
    });

    [UnmanagedCallersOnly]
    static int Clear(nint L) => Guard(L, static (L, schema) =>
    {
        // Without a name all types go, but the option flags stay as set. An unknown name is
        // ignored.
        if (lua_type(L, 1) is TNONE or TNIL) schema.types.Clear();
        else if (schema.Find(LuaStrings.ToStr(L, 1)) is { } t) schema.types.Remove(t.name);
        return 0;
    });

    [UnmanagedCallersOnly]
    static int Option(nint L) => Guard(L, static (L, schema) =>
    {
        // The flags stay in the schema for later calls of this state. They shape decoded values,
        // defaults and descriptions; encoding reads neither.
        switch (LuaStrings.ToStr(L, 1))
        {
            case "enum_as_name": schema.enumAsName = true; break;
            case "enum_as_value": schema.enumAsName = false; break;
            case "use_default_values": schema.useDefaults = true; break;
            case "no_default_values": schema.useDefaults = false; break;
            default: throw new LuaModuleException("pb.option: unknown option '" + LuaStrings.ToStr(L, 1) + "'");
        }
        return 0;
    });

    // Encoding --------------------------------------------------------------------------------

    [UnmanagedCallersOnly]
    static int Encode(nint L) => Guard(L, static (L, schema) =>
    {
        var type = schema.Require(LuaStrings.ToStr(L, 1), "pb.encode");
        if (lua_type(L, 2) != TTABLE) throw new LuaModuleException($"bad argument #2 to 'encode' (table expected, got {LuaStrings.TypeName(L, 2)})");
        var w = new PbWriter();
        lua_checkstack(L, 64);
        // The path starts with the type name less its first character and grows by field, index
        // and map key, so that an error can name the spot, as in "Person.phones[2].number".
        EncodeMessage(L, 2, type, w, schema, type.name[1..], 0);
        LuaStrings.Push(L, w.Span);
        return 1;
    });

    /// <summary>
    /// Limits the recursion of encoding and decoding. The outermost message has depth 0 and depth
    /// 100 is still accepted. Without a limit, a table that contains itself under a recursive
    /// message type would exhaust the .NET stack, which cannot be caught.
    /// </summary>
    const int MaxDepth = 100;

    /// <summary>
    /// Writes fields in the order of the schema. Table keys the schema does not know are not looked
    /// at and raise no error. A nil field is left out, but a present zero, false or empty string is
    /// written.
    /// </summary>
    static void EncodeMessage(nint L, int table, PbType type, PbWriter w, PbSchema schema, string path, int depth)
    {
        if (depth > MaxDepth) throw new LuaModuleException($"pb.encode: message '{path}' is nested too deeply");
        table = AbsIndex(L, table);
        foreach (var f in type.fields)
        {
            LuaStrings.PushName(L, f.name);
            int t = lua_rawget(L, table);
            if (t == TNIL)
            {
                Pop(L, 1);
                continue;
            }
            string where = path + "." + f.name;
            // v is absolute and stays valid while the branches below push and pop; each returns
            // with this value on top again for the final Pop.
            int v = lua_gettop(L);
            // A map is a repeated field whose message type is a map entry, so it has to be
            // recognised before the plain repeated case, which expects a list.
            if (f.IsRepeated && f.typeName != null && schema.Resolve(f) is { isMapEntry: true } entry) EncodeMap(L, v, f, entry, w, schema, where, depth);
            else if (f.IsRepeated) EncodeRepeated(L, v, f, w, schema, where, depth);
            else EncodeValue(L, v, f, w, schema, where, depth);
            Pop(L, 1);
        }
    }

    /// <summary>
    /// A negative index would point elsewhere after the next push, so it is made absolute: -1 with
    /// five values on the stack becomes 5.
    /// </summary>
    static int AbsIndex(nint L, int i) => i > 0 ? i : lua_gettop(L) + i + 1;

    static void EncodeRepeated(nint L, int v, PbField f, PbWriter w, PbSchema schema, string where, int depth)
    {
        if (lua_type(L, v) != TTABLE) throw Mismatch(L, v, where, "a table (list)");
        // A nil within 1..n is not skipped; the type check of the element reports it with its
        // index.
        long n = (long)lua_rawlen(L, v);
        if (f.packed)
        {
            // Packed elements share one tag and one length, so they are collected in inner first.
            // Field 4 with {3, 270} becomes the bytes 22 03 03 8E 02, and an empty list writes
            // nothing.
            if (n == 0) return;
            var inner = new PbWriter();
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, v, i);
                WriteScalar(L, lua_gettop(L), f, inner, schema, where + "[" + i + "]");
                Pop(L, 1);
            }
            w.Tag(f.number, 2);
            w.Bytes(inner.Span);
            return;
        }
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            EncodeValue(L, lua_gettop(L), f, w, schema, where + "[" + i + "]", depth);
            Pop(L, 1);
        }
    }

    static void EncodeMap(nint L, int v, PbField f, PbType entry, PbWriter w, PbSchema schema, string where, int depth)
    {
        if (lua_type(L, v) != TTABLE) throw Mismatch(L, v, where, "a table (map)");
        // Each map entry is a small message with the key as field 1 and the value as field 2.
        var key = entry.byNumber[1];
        var value = entry.byNumber[2];
        lua_pushnil(L);
        // lua_next takes the key from the top and pushes the next key and value, so each round
        // must end with just the key left. Entries are written in the table's own order, which Lua
        // does not define.
        while (lua_next(L, v) != 0)
        {
            int vi = lua_gettop(L), ki = vi - 1;
            var e = new PbWriter();
            // Copy the key, so that converting a number key to text does not confuse the walk.
            lua_pushvalue(L, ki);
            // The key is encoded before its text is taken, because an integer key already
            // converted to a string would fail the type check.
            EncodeValue(L, lua_gettop(L), key, e, schema, where + "[key]", depth);
            string keyText = LuaStrings.ToStr(L, -1) ?? "?";
            Pop(L, 1);
            EncodeValue(L, vi, value, e, schema, where + "[" + keyText + "]", depth);
            w.Tag(f.number, 2);
            w.Bytes(e.Span);
            Pop(L, 1);
        }
    }

    static void EncodeValue(nint L, int v, PbField f, PbWriter w, PbSchema schema, string where, int depth)
    {
        if (f.type is Type.Message or Type.Group)
        {
            if (lua_type(L, v) != TTABLE) throw Mismatch(L, v, where, "a table (message " + f.typeName![1..] + ")");
            // The length stands before the content, so a nested message is completed in its own
            // writer before anything of it reaches w.
            var inner = new PbWriter();
            EncodeMessage(L, v, schema.Resolve(f), inner, schema, where, depth + 1);
            w.Tag(f.number, 2);
            w.Bytes(inner.Span);
            return;
        }
        w.Tag(f.number, WireType(f.type));
        WriteScalar(L, v, f, w, schema, where);
    }

    /// <summary>
    /// Wire type 0 is a varint, 1 is eight bytes, 2 is a length with its bytes, 5 is four bytes.
    /// WriteScalar must use the matching writer method, and ReadScalar checks its input against
    /// this mapping, so the three change together.
    /// </summary>
    static int WireType(Type t) => t switch
    {
        Type.Double or Type.Fixed64 or Type.Sfixed64 => 1,
        Type.Float or Type.Fixed32 or Type.Sfixed32 => 5,
        Type.String or Type.Bytes or Type.Message => 2,
        _ => 0,
    };

    /// <summary>
    /// Writes the value without a tag, so that packed lists and single fields can share it; the tag
    /// is the caller's job.
    /// </summary>
    static void WriteScalar(nint L, int v, PbField f, PbWriter w, PbSchema schema, string where)
    {
        switch (f.type)
        {
            case Type.String:
            case Type.Bytes:
                if (lua_type(L, v) is not (TSTRING or TNUMBER)) throw Mismatch(L, v, where, "a string");
                w.Bytes(LuaStrings.ToSpan(L, v));
                break;
            case Type.Bool:
                if (lua_type(L, v) != TBOOLEAN) throw Mismatch(L, v, where, "a boolean");
                w.Varint(lua_toboolean(L, v) != 0 ? 1UL : 0UL);
                break;
            case Type.Double:
                w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(Number(L, v, where)));
                break;
            case Type.Float:
                // Narrows to single precision, so 0.1 reads back as 0.10000000149011612.
                w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(L, v, where)));
                break;
            case Type.Enum:
                w.Varint((ulong)(long)EnumNumber(L, v, schema.Resolve(f), where));
                break;
            case Type.Int32:
                // Sign-extended to 64 bits, as the format requires for negative int32 and enum
                // values; -1 therefore takes ten bytes.
                w.Varint((ulong)(long)(int)Integer(L, v, where, int.MinValue, int.MaxValue));
                break;
            case Type.Uint32:
                w.Varint((uint)Integer(L, v, where, 0, uint.MaxValue));
                break;
            case Type.Sint32:
                int s32 = (int)Integer(L, v, where, int.MinValue, int.MaxValue);
                // Zigzag gives small negative numbers small codes: 0, -1, 1, -2 become 0, 1, 2, 3.
                // The shift by 31 yields all ones for a negative value and zero otherwise.
                w.Varint((uint)((s32 << 1) ^ (s32 >> 31)));
                break;
            case Type.Int64:
            case Type.Uint64:
                // Lua integers are signed, so the upper half of the uint64 range appears as
                // negative numbers: -1 is written as 18446744073709551615 and reads back as -1.
                w.Varint((ulong)Integer(L, v, where, long.MinValue, long.MaxValue));
                break;
            case Type.Sint64:
                long s64 = Integer(L, v, where, long.MinValue, long.MaxValue);
                w.Varint((ulong)((s64 << 1) ^ (s64 >> 63)));
                break;
            case Type.Fixed32:
                w.Fixed32((uint)Integer(L, v, where, 0, uint.MaxValue));
                break;
            case Type.Sfixed32:
                w.Fixed32((uint)(int)Integer(L, v, where, int.MinValue, int.MaxValue));
                break;
            case Type.Fixed64:
            case Type.Sfixed64:
                w.Fixed64((ulong)Integer(L, v, where, long.MinValue, long.MaxValue));
                break;
            default:
                throw new LuaModuleException($"pb.encode: field '{where}' has the unsupported type {f.type}");
        }
    }

    static LuaModuleException Mismatch(nint L, int v, string where, string expected) =>
        new($"pb.encode: field '{where}' expects {expected}, got {LuaStrings.TypeName(L, v)}");

    static double Number(nint L, int v, string where) =>
        lua_type(L, v) == TNUMBER ? lua_tonumberx(L, v, null) : throw Mismatch(L, v, where, "a number");

    /// <summary>
    /// The type check comes first because lua_tointegerx would also convert numeric strings. A
    /// float with a whole value such as 3.0 passes, 3.5 is refused, and both limits are inclusive.
    /// </summary>
    static long Integer(nint L, int v, string where, long min, long max)
    {
        if (lua_type(L, v) != TNUMBER) throw Mismatch(L, v, where, "an integer");
        int isInteger;
        long n = lua_tointegerx(L, v, &isInteger);
        if (isInteger == 0) throw new LuaModuleException($"pb.encode: field '{where}' expects an integer, got {lua_tonumberx(L, v, null).ToString(CultureInfo.InvariantCulture)}");
        if (n < min || n > max) throw new LuaModuleException($"pb.encode: field '{where}' value {n} is out of range");
        return n;
    }

    /// <summary>
    /// A number is accepted even if the enum does not list it, so an unknown value that was decoded
    /// can be encoded again. A name must match exactly, including case.
    /// </summary>
    static int EnumNumber(nint L, int v, PbType e, string where)
    {
        if (lua_type(L, v) == TNUMBER) return (int)Integer(L, v, where, int.MinValue, int.MaxValue);
        if (lua_type(L, v) != TSTRING) throw Mismatch(L, v, where, "an enum name or number");
        var name = LuaStrings.ToStr(L, v);
        foreach (var (n, number) in e.values)
            if (n == name) return number;
        throw new LuaModuleException($"pb.encode: field '{where}' has no enum value '{name}' in {e.name[1..]}");
    }

    // Decoding --------------------------------------------------------------------------------

    [UnmanagedCallersOnly]
    static int Decode(nint L) => Guard(L, static (L, schema) =>
    {
        var type = schema.Require(LuaStrings.ToStr(L, 1), "pb.decode");
        // Missing data counts as zero bytes, which is a valid message without fields.
        var data = lua_type(L, 2) is TNONE or TNIL ? default : CheckBytes(L, 2, "decode");
        // A table passed as third argument is filled and returned itself: its lists are appended
        // to and its message tables merged into.
        if (lua_type(L, 3) == TTABLE) lua_pushvalue(L, 3);
        else lua_createtable(L, 0, type.fields.Count);
        lua_checkstack(L, 64);
        var r = new PbReader(data, 0);
        // Adds the type name to errors raised between fields, such as a bad tag. Messages that
        // start with "pb." already carry their context and pass through.
        try { DecodeMessage(L, lua_gettop(L), type, ref r, schema, type.name[1..], 0); }
        catch (LuaModuleException e) when (!e.Message.StartsWith("pb.", StringComparison.Ordinal))
        {
            throw new LuaModuleException($"pb.decode: message '{type.name[1..]}' {e.Message}");
        }
        return 1;
    });

    static void DecodeMessage(nint L, int table, PbType type, ref PbReader r, PbSchema schema, string path, int depth)
    {
        if (depth > MaxDepth) throw r.Fault($"message '{path}' is nested too deeply");
        // Defaults go in before the bytes are read, so values from the message overwrite them.
        if (schema.useDefaults) SetDefaults(L, table, type, schema, onlyMissing: true);
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            // The low three bits are the wire type and the rest is the field number: 0x12 is field
            // 2 with wire type 2.
            int number = (int)(tag >> 3), wire = (int)(tag & 7);
            if (number == 0) throw r.Fault($"message '{path}' has a field numbered 0");
            if (!type.byNumber.TryGetValue(number, out var f))
            {
                // Unknown fields are passed over and not stored, so encoding the result again
                // loses them.
                r.Skip(wire);
                continue;
            }
            string where = path + "." + f.name;
            // The innermost field adds its path first. Outer levels see the "pb.decode" prefix and
            // let the error through, so the deepest path is reported.
            try { DecodeField(L, table, f, wire, ref r, schema, where, depth); }
            catch (LuaModuleException e) when (!e.Message.StartsWith("pb.decode", StringComparison.Ordinal))
            {
                throw new LuaModuleException($"pb.decode: field '{where}' {e.Message}");
            }
        }
    }

    static void DecodeField(nint L, int table, PbField f, int wire, ref PbReader r, PbSchema schema, string where, int depth)
    {
        if (f.IsRepeated && f.typeName != null && schema.Resolve(f) is { isMapEntry: true } entry)
        {
            var part = r.Delimited(out int start);
            var er = new PbReader(part, start);
            // The entry is decoded into a scratch table at e, then its key and value are copied
            // into the map. At lua_rawset the stack holds e, map, key, value, so -3 is the map; a
            // repeated key keeps its last value.
            lua_createtable(L, 0, 2);
            int e = lua_gettop(L);
            DecodeMessage(L, e, entry, ref er, schema, where, depth + 1);
            MapField(L, table, f.name);
            LuaStrings.GetField(L, e, "key");
            // An entry may leave out a key or value, which then means the zero of its type: an
            // empty entry of a string to int32 map stores 0 under "".
            if (lua_type(L, -1) == TNIL) PushZero(L, entry.byNumber[1], schema);
            LuaStrings.GetField(L, e, "value");
            if (lua_type(L, -1) == TNIL) PushZero(L, entry.byNumber[2], schema);
            lua_rawset(L, -3);
            lua_settop(L, e - 1);
            return;
        }
        if (f.IsRepeated)
        {
            // The list exists before any element is read, so an empty packed block still leaves an
            // empty table.
            MapField(L, table, f.name);
            int list = lua_gettop(L);
            // Packed and single elements are both accepted, whatever the schema's packed flag
            // says. IsPackable matters because for a string wire type 2 means one element, not a
            // block.
            if (wire == 2 && f.IsPackable)
            {
                var part = r.Delimited(out int start);
                var pr = new PbReader(part, start);
                while (!pr.AtEnd)
                {
                    // Packed elements have no tags of their own, so the expected wire type is
                    // passed to satisfy the check in ReadScalar.
                    ReadScalar(L, f, ExpectedWire(f.type), ref pr, schema);
                    lua_rawseti(L, list, (long)lua_rawlen(L, list) + 1);
                }
            }
            else
            {
                ReadValue(L, f, wire, ref r, schema, where, depth);
                lua_rawseti(L, list, (long)lua_rawlen(L, list) + 1);
            }
            Pop(L, 1);
            return;
        }
        // Any other wire type falls through to ReadValue, which reports it.
        if (f.type is Type.Message && wire == 2)
        {
            LuaStrings.PushName(L, f.name);
            if (lua_rawget(L, table) == TTABLE)
            {
                // A message field seen twice merges into the first, as the wire format says.
                var part = r.Delimited(out int start);
                var mr = new PbReader(part, start);
                DecodeMessage(L, lua_gettop(L), schema.Resolve(f), ref mr, schema, where, depth + 1);
                Pop(L, 1);
                return;
            }
            Pop(L, 1);
        }
        // lua_rawset expects the key below the value, so the name is pushed first. A scalar seen
        // twice keeps the last value.
        LuaStrings.PushName(L, f.name);
        ReadValue(L, f, wire, ref r, schema, where, depth);
        lua_rawset(L, table);
    }

    // Pushes t[name], creating the table.
    static void MapField(nint L, int table, string name)
    {
        LuaStrings.PushName(L, name);
        if (lua_rawget(L, table) == TTABLE) return;
        Pop(L, 1);
        lua_createtable(L, 0, 0);
        LuaStrings.PushName(L, name);
        // lua_rawset consumes this copy, and the other reference stays on top for the caller.
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    static int ExpectedWire(Type t) => WireType(t);

    /// <summary>
    /// Pushes one value. A message gets a new table here; merging into an existing one happens in
    /// DecodeField.
    /// </summary>
    static void ReadValue(nint L, PbField f, int wire, ref PbReader r, PbSchema schema, string where, int depth)
    {
        if (f.type is Type.Message)
        {
            if (wire != 2) throw r.Fault($"has wire type {wire}, a message needs 2");
            var part = r.Delimited(out int start);
            var mr = new PbReader(part, start);
            lua_createtable(L, 0, 4);
            DecodeMessage(L, lua_gettop(L), schema.Resolve(f), ref mr, schema, where, depth + 1);
            return;
        }
        ReadScalar(L, f, wire, ref r, schema);
    }

    static void ReadScalar(nint L, PbField f, int wire, ref PbReader r, PbSchema schema)
    {
        // Checked before any byte is read, since reading with the wrong width would misplace
        // everything after it.
        int expected = ExpectedWire(f.type);
        if (wire != expected) throw r.Fault($"has wire type {wire}, {f.TypeText} needs {expected}");
        switch (f.type)
        {
            case Type.String:
            case Type.Bytes:
                LuaStrings.Push(L, r.Delimited(out _));
                break;
            case Type.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case Type.Double: lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
            case Type.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            // Keeping the low 32 bits undoes the sign extension, so the ten bytes of -1 give -1
            // again.
            case Type.Int32: lua_pushinteger(L, (int)r.Varint()); break;
            case Type.Uint32: lua_pushinteger(L, (uint)r.Varint()); break;
            case Type.Sint32:
                uint z32 = (uint)r.Varint();
                // Undoes zigzag: 3 has its low bit set, so 1 ^ -1 gives -2, while 4 gives 2 ^ 0,
                // which is 2.
                lua_pushinteger(L, (int)(z32 >> 1) ^ -(int)(z32 & 1));
                break;
            case Type.Int64:
            case Type.Uint64: lua_pushinteger(L, (long)r.Varint()); break;
            case Type.Sint64:
                ulong z64 = r.Varint();
                lua_pushinteger(L, (long)(z64 >> 1) ^ -(long)(z64 & 1));
                break;
            case Type.Fixed32: lua_pushinteger(L, r.Fixed32()); break;
            case Type.Sfixed32: lua_pushinteger(L, (int)r.Fixed32()); break;
            case Type.Fixed64:
            case Type.Sfixed64: lua_pushinteger(L, (long)r.Fixed64()); break;
            case Type.Enum:
                int number = (int)r.Varint();
                PushEnum(L, schema.Resolve(f), number, schema);
                break;
            default: throw r.Fault($"has the unsupported type {f.type}");
        }
    }

    static void PushEnum(nint L, PbType e, int number, PbSchema schema)
    {
        // Where names share a number, the first listed wins. A number without a name is pushed as
        // a number even in name mode, so scripts can meet both kinds.
        if (schema.enumAsName)
            foreach (var (name, n) in e.values)
                if (n == number)
                {
                    LuaStrings.Push(L, name);
                    return;
                }
        lua_pushinteger(L, number);
    }

    // Defaults --------------------------------------------------------------------------------

    [UnmanagedCallersOnly]
    static int Defaults(nint L) => Guard(L, static (L, schema) =>
    {
        var type = schema.Require(LuaStrings.ToStr(L, 1), "pb.defaults");
        // A given table is filled in place, and scalars it already holds are overwritten.
        if (lua_type(L, 2) == TTABLE) lua_pushvalue(L, 2);
        else lua_createtable(L, 0, type.fields.Count);
        SetDefaults(L, lua_gettop(L), type, schema, onlyMissing: false);
        return 1;
    });

    /// <summary>Sets the default of every scalar field: the schema's default, else the type's zero.</summary>
    static void SetDefaults(nint L, int table, PbType type, PbSchema schema, bool onlyMissing)
    {
        foreach (var f in type.fields)
        {
            // A default in a oneof would look like a chosen member, so those fields are skipped;
            // messages and repeated fields are left as they are.
            if (f.IsRepeated || f.type is Type.Message or Type.Group || f.oneof != null) continue;
            if (onlyMissing)
            {
                LuaStrings.PushName(L, f.name);
                // Only nil counts as missing, so a stored false is kept.
                bool present = lua_rawget(L, table) != TNIL;
                Pop(L, 1);
                if (present) continue;
            }
            LuaStrings.PushName(L, f.name);
            PushDefault(L, f, schema);
            lua_rawset(L, table);
        }
    }

    static void PushDefault(nint L, PbField f, PbSchema schema)
    {
        var d = f.defaultValue;
        if (d == null)
        {
            PushZero(L, f, schema);
            return;
        }
        switch (f.type)
        {
            case Type.String:
            case Type.Bytes: LuaStrings.Push(L, d); break;
            case Type.Bool: lua_pushboolean(L, d == "true" ? 1 : 0); break;
            case Type.Double:
            case Type.Float:
                // The special values are matched by their schema spelling first. The invariant
                // culture keeps '.' as the decimal point on every machine.
                lua_pushnumber(L, d switch { "inf" => double.PositiveInfinity, "-inf" => double.NegativeInfinity, "nan" => double.NaN, _ => double.Parse(d, CultureInfo.InvariantCulture) });
                break;
            case Type.Enum:
                if (schema.enumAsName) LuaStrings.Push(L, d);
                else lua_pushinteger(L, schema.Resolve(f).values.FirstOrDefault(v => v.name == d).number);
                break;
            default: lua_pushinteger(L, long.Parse(d, CultureInfo.InvariantCulture)); break;
        }
    }

    static void PushZero(nint L, PbField f, PbSchema schema)
    {
        switch (f.type)
        {
            case Type.String:
            case Type.Bytes: LuaStrings.Push(L, ""); break;
            case Type.Bool: lua_pushboolean(L, 0); break;
            case Type.Double:
            case Type.Float: lua_pushnumber(L, 0); break;
            case Type.Enum:
                // The zero of an enum is its first listed value, whose number need not be 0.
                var e = schema.Resolve(f);
                if (e.values.Count > 0) PushEnum(L, e, e.values[0].number, schema);
                else lua_pushinteger(L, 0);
                break;
            // Reached for a map entry without its message value; the other callers leave messages
            // out.
            case Type.Message:
            case Type.Group: lua_createtable(L, 0, 0); break;
            default: lua_pushinteger(L, 0); break;
        }
    }

    // Queries ---------------------------------------------------------------------------------

    [UnmanagedCallersOnly]
    static int EnumValue(nint L) => Guard(L, static (L, schema) =>
    {
        var e = schema.Find(LuaStrings.ToStr(L, 1));
        // An unknown type, a message type and, further down, an unknown value all answer nil and
        // raise no error.
        if (e is not { isEnum: true })
        {
            lua_pushnil(L);
            return 1;
        }
        if (lua_type(L, 2) == TNUMBER)
        {
            long n = lua_tointegerx(L, 2, null);
            var hit = e.values.FirstOrDefault(v => v.number == n);
            // The name shows whether anything was found; the number cannot, since 0 is also a
            // valid enum value.
            if (hit.name == null) lua_pushnil(L);
            else LuaStrings.Push(L, hit.name);
            return 1;
        }
        var name = LuaStrings.ToStr(L, 2);
        var byName = e.values.FirstOrDefault(v => v.name == name);
        if (byName.name == null) lua_pushnil(L);
        else lua_pushinteger(L, byName.number);
        return 1;
    });

    [UnmanagedCallersOnly]
    static int TypeNames(nint L) => Guard(L, static (L, schema) =>
    {
        // Ordinal sorting makes the order independent of culture and of the order in which types
        // were loaded.
        var names = schema.types.Keys.Order(StringComparer.Ordinal).ToList();
        lua_createtable(L, names.Count, 0);
        for (int i = 0; i < names.Count; i++)
        {
            LuaStrings.Push(L, names[i]);
            lua_rawseti(L, -2, i + 1);
        }
        return 1;
    });

    // describe(name) → { name, basename, kind, fields = { {name, number, type, default, label, oneof}... } } or nil.
    [UnmanagedCallersOnly]
    static int Describe(nint L) => Guard(L, static (L, schema) =>
    {
        var t = schema.Find(LuaStrings.ToStr(L, 1));
        if (t == null)
        {
            lua_pushnil(L);
            return 1;
        }
        lua_createtable(L, 0, 4);
        SetString(L, "name", t.name);
        SetString(L, "basename", t.basename);
        SetString(L, "kind", t.Kind);
        // An enum gets no fields entry; pb.field and pb.fields test for that.
        if (t.isEnum) return 1;
        lua_createtable(L, t.fields.Count, 0);
        for (int i = 0; i < t.fields.Count; i++)
        {
            var f = t.fields[i];
            lua_createtable(L, 0, 6);
            SetString(L, "name", f.name);
            lua_pushinteger(L, f.number);
            LuaStrings.SetField(L, -2, "number");
            SetString(L, "type", f.TypeText);
            // Members of a oneof do show a default here, unlike in SetDefaults. An enum default
            // follows the enum_as_name option.
            if (!f.IsRepeated && f.type is not (Type.Message or Type.Group))
            {
                PushDefault(L, f, schema);
                LuaStrings.SetField(L, -2, "default");
            }
            // packed is tested first, because the label of such a field would otherwise show it as
            // "repeated".
            SetString(L, "label", f.packed ? "packed" : f.label switch { Label.Repeated => "repeated", Label.Required => "required", _ => "optional" });
            if (f.oneof != null) SetString(L, "oneof", f.oneof);
            lua_rawseti(L, -2, i + 1);
        }
        LuaStrings.SetField(L, -2, "fields");
        return 1;
    });

    /// <summary>
    /// Expects the table on top of the stack. The pushed value moves it to -2 and is then consumed,
    /// so calls can follow one another.
    /// </summary>
    static void SetString(nint L, string key, string value)
    {
        LuaStrings.Push(L, value);
        LuaStrings.SetField(L, -2, key);
    }
}
