/*
 * Checks the `pb` Lua module against Google.Protobuf, which serves as the reference for both
 * encoding and parsing. The constructor loads the library's own well-known schemas into Lua, and
 * the tests then refer to messages by full name. Bytes made by C# go in through `SetGlobal`; bytes
 * made by Lua come back through `RawBytes` and are parsed by the library. Agreement is judged on
 * parsed messages, not on raw bytes, as the order of fields and map entries may differ between two
 * valid encodings.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Orv.Lua.Tests.Modules;

/// <summary>"pb" against messages that Google.Protobuf encodes and parses, over the well-known schemas.</summary>
public sealed class PbTests : IDisposable
{
    readonly Machine _m = new();

    public PbTests()
    {
        // `pb.load` takes a serialized `FileDescriptorSet`, so the descriptors of the five files
        // are gathered into one and passed as bytes. A schema for a new test must be added to this
        // list, or its types won't exist in Lua.
        var set = new FileDescriptorSet();
        foreach (var file in new[]
                 {
                     DescriptorReflection.Descriptor, StructReflection.Descriptor, TimestampReflection.Descriptor,
                     DurationReflection.Descriptor, WrappersReflection.Descriptor,
                 })
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        _m.lua.SetGlobal("schema", set.ToByteArray());
        // The `assert` makes a failed load stop here, rather than show up later as a missing type.
        _m.Run("pb = require 'pb' assert(pb.load(schema))");
    }

    public void Dispose() => _m.Dispose();

    // Lua strings are bytes: read them back without a text decoding.
    byte[] RawBytes(string global)
    {
        // Each byte becomes two hex digits, with a leading zero where needed: byte 10 gives `0a`.
        // `gsub` also returns a count, which the single assignment drops.
        _m.Run($"__hex = ({global}):gsub('.', function(c) return string.format('%02x', c:byte()) end)");
        return Convert.FromHexString((string)_m.lua["__hex"]!);
    }

    [Fact]
    public void A_schema_file_round_trips_with_nested_repeated_and_enum_fields()
    {
        var original = FileDescriptorProto.Parser.ParseFrom(StructReflection.Descriptor.SerializedData);
        _m.lua.SetGlobal("bytes", original.ToByteArray());
        // The type name is given once without and once with its leading dot, and both forms must
        // work. Enum fields decode to their names, and `label` is `LABEL_REPEATED` because the
        // `fields` map of `Struct` is stored as a repeated field.
        _m.Run("""
            t = pb.decode("google.protobuf.FileDescriptorProto", bytes)
            name, package = t.name, t.package
            first, count = t.message_type[1].name, #t.message_type
            label = t.message_type[1].field[1].label
            again = pb.encode(".google.protobuf.FileDescriptorProto", t)
            """);
        Assert.Equal("google/protobuf/struct.proto", _m.lua["name"]);
        Assert.Equal("google.protobuf", _m.lua["package"]);
        Assert.Equal("Struct", _m.lua["first"]);
        // The cast is needed because Lua integers come back as `long`, and `Assert.Equal` on a
        // boxed `int` would fail.
        Assert.Equal((long)original.MessageType.Count, _m.lua["count"]);
        Assert.Equal("LABEL_REPEATED", _m.lua["label"]);
        Assert.Equal(original, FileDescriptorProto.Parser.ParseFrom(RawBytes("again")));
    }

    [Fact]
    public void Maps_oneofs_doubles_and_nulls_match_what_Google_Protobuf_writes_and_reads()
    {
        // The message nests a list and a struct inside a map, so maps, oneofs and recursion are
        // covered together. The null matters most: its enum number is 0, yet as a chosen oneof
        // member it must be written and read, not skipped as a default.
        var expected = new Struct
        {
            Fields =
            {
                ["n"] = Value.ForNumber(1.5),
                ["s"] = Value.ForString("héllo"),
                ["list"] = Value.ForList(Value.ForBool(true), Value.ForNull()),
                ["inner"] = Value.ForStruct(new Struct { Fields = { ["x"] = Value.ForNumber(-2) } }),
            },
        };
        _m.lua.SetGlobal("bytes", expected.ToByteArray());
        // A map becomes a Lua table keyed by the map's own keys, and a oneof is set simply by
        // naming one of its members. The `mine` table describes the same message as `expected`, so
        // the two can be compared once parsed.
        _m.Run("""
            t = pb.decode("google.protobuf.Struct", bytes)
            n, s = t.fields.n.number_value, t.fields.s.string_value
            b, null = t.fields.list.list_value.values[1].bool_value, t.fields.list.list_value.values[2].null_value
            x = t.fields.inner.struct_value.fields.x.number_value
            mine = pb.encode("google.protobuf.Struct", { fields = {
              n = { number_value = 1.5 }, s = { string_value = "héllo" },
              list = { list_value = { values = { { bool_value = true }, { null_value = "NULL_VALUE" } } } },
              inner = { struct_value = { fields = { x = { number_value = -2 } } } },
            } })
            """);
        Assert.Equal(1.5, _m.lua["n"]);
        Assert.Equal("héllo", _m.lua["s"]);
        Assert.Equal(true, _m.lua["b"]);
        Assert.Equal("NULL_VALUE", _m.lua["null"]);
        Assert.Equal(-2.0, _m.lua["x"]);
        Assert.Equal(expected, Struct.Parser.ParseFrom(RawBytes("mine")));
    }

    /// <summary>
    /// Each value strains a different limit: -5,000,000,000 needs 64 bits, 4,000,000,000 exceeds a
    /// signed 32-bit integer but fits an unsigned one, and -7 checks that the sign survives in a
    /// 32-bit field.
    /// </summary>
    [Theory]
    [InlineData("google.protobuf.Int64Value", "value", -5_000_000_000L)]
    [InlineData("google.protobuf.UInt32Value", "value", 4_000_000_000L)]
    [InlineData("google.protobuf.Int32Value", "value", -7L)]
    [InlineData("google.protobuf.Timestamp", "seconds", -62_135_596_800L)]
    public void Integers_keep_their_values_across_the_wire(string type, string field, long value)
    {
        // Doubled braces are literal in an interpolated string, so the script reads `{ value = -7
        // }`.
        _m.Run($"bytes = pb.encode('{type}', {{ {field} = {value} }}) back = pb.decode('{type}', bytes).{field}");
        Assert.Equal(value, _m.lua["back"]);
        IMessage parsed = type switch
        {
            "google.protobuf.Int64Value" => Int64Value.Parser.ParseFrom(RawBytes("bytes")),
            "google.protobuf.UInt32Value" => UInt32Value.Parser.ParseFrom(RawBytes("bytes")),
            "google.protobuf.Int32Value" => Int32Value.Parser.ParseFrom(RawBytes("bytes")),
            _ => Timestamp.Parser.ParseFrom(RawBytes("bytes")),
        };
        // The accessor returns a boxed `int`, `uint` or `long` depending on the field, so it is
        // converted before the comparison.
        Assert.Equal(value, Convert.ToInt64(parsed.Descriptor.FindFieldByName(field).Accessor.GetValue(parsed)));
    }

    [Fact]
    public void Types_fields_enums_and_defaults_can_be_asked_for()
    {
        // `pb.type` returns the full name with its leading dot, the short name and the kind.
        // `pb.field` returns name, number, type, default and label, and for a oneof member the
        // oneof's name as sixth, which `select(6, ...)` picks out. `pb.enum` works in both
        // directions, from number to name and from name to number.
        _m.Run("""
            tname, tbase, tkind = pb.type("google.protobuf.Struct")
            fname, fnum, ftype, fdefault, flabel = pb.field("google.protobuf.FieldDescriptorProto", "label")
            oneof = select(6, pb.field("google.protobuf.Value", "string_value"))
            enumname, enumnum = pb.enum("google.protobuf.NullValue", 0), pb.enum("google.protobuf.NullValue", "NULL_VALUE")
            local d = pb.defaults("google.protobuf.FileOptions")
            optimize, arenas, multiple = d.optimize_for, d.cc_enable_arenas, d.java_multiple_files
            local n = 0 for name in pb.fields("google.protobuf.Timestamp") do n = n + 1 end
            tsfields = n
            local k = 0 for name, base, kind in pb.types() do if kind == "enum" then k = k + 1 end end
            enums = k
            missing = pb.type("no.Such")
            """);
        Assert.Equal(".google.protobuf.Struct", _m.lua["tname"]);
        Assert.Equal("Struct", _m.lua["tbase"]);
        Assert.Equal("message", _m.lua["tkind"]);
        Assert.Equal("label", _m.lua["fname"]);
        Assert.Equal(4L, _m.lua["fnum"]);
        Assert.Equal(".google.protobuf.FieldDescriptorProto.Label", _m.lua["ftype"]);
        Assert.Equal("LABEL_OPTIONAL", _m.lua["fdefault"]);
        Assert.Equal("optional", _m.lua["flabel"]);
        Assert.Equal("kind", _m.lua["oneof"]);
        Assert.Equal("NULL_VALUE", _m.lua["enumname"]);
        Assert.Equal(0L, _m.lua["enumnum"]);
        // `optimize_for` and `cc_enable_arenas` have defaults declared in the schema, while
        // `java_multiple_files` falls back to false.
        Assert.Equal("SPEED", _m.lua["optimize"]);
        Assert.Equal(true, _m.lua["arenas"]);
        Assert.Equal(false, _m.lua["multiple"]);
        Assert.Equal(2L, _m.lua["tsfields"]);
        // A lower bound is used because the number of enums in the descriptor schema depends on
        // the library's version.
        Assert.True((long)_m.lua["enums"]! >= 5);
        Assert.Null(_m.lua["missing"]);
    }

    /// <summary>
    /// Each row pairs a call with a part of its error. A tag byte is the field number times 8 plus
    /// the wire type: `\8` is field 1 as a varint with no value after it, `\10` is field 1 with a
    /// length, `\13` is field 1 with wire type 5, and `\23` is field 2 with wire type 7. In
    /// `\10\5ab` the length says 5 but two bytes follow. Offsets count the bytes already read, so a
    /// fault right after the tag is at 1.
    /// </summary>
    public static TheoryData<string, string> BadInput => new()
    {
        { "pb.encode('google.protobuf.Timestamp', { seconds = 'soon' })", "field 'google.protobuf.Timestamp.seconds' expects an integer, got string" },
        { "pb.encode('google.protobuf.Int32Value', { value = 1 << 40 })", "field 'google.protobuf.Int32Value.value' value 1099511627776 is out of range" },
        { "pb.encode('google.protobuf.Value', { null_value = 'NOPE' })", "field 'google.protobuf.Value.null_value' has no enum value 'NOPE'" },
        { "pb.encode('google.protobuf.Struct', { fields = { a = 5 } })", "field 'google.protobuf.Struct.fields[a]' expects a table (message google.protobuf.Value), got number" },
        { "pb.encode('no.Such', {})", "pb.encode: the type 'no.Such' does not exist" },
        { "pb.decode('google.protobuf.Timestamp', '\\8')", "field 'google.protobuf.Timestamp.seconds' at offset 1: the varint runs past the end" },
        { "pb.decode('google.protobuf.StringValue', '\\10\\5ab')", "field 'google.protobuf.StringValue.value' at offset 2: a length of 5 runs past the end" },
        { "pb.decode('google.protobuf.StringValue', '\\13')", "field 'google.protobuf.StringValue.value' at offset 1: has wire type 5, string needs 2" },
        { "pb.decode('google.protobuf.StringValue', '\\23')", "message 'google.protobuf.StringValue' at offset 1: wire type 7 is not supported" },
        { "pb.load('\\10\\5ab')", "pb.load: the schema set does not parse (at offset 2: a length of 5 runs past the end)" },
    };

    [Theory, MemberData(nameof(BadInput))]
    public void Bad_messages_and_schemas_raise_an_error_naming_the_field_or_offset(string chunk, string error)
    {
        Assert.Contains(error, _m.ErrorOf(chunk));
        // A good message must still make the round trip after the error, which shows that neither
        // a failed call nor a failed `pb.load` damages the schemas already loaded.
        _m.Run("ok = pb.decode('google.protobuf.Int32Value', pb.encode('google.protobuf.Int32Value', { value = 3 })).value");
        Assert.Equal(3L, _m.lua["ok"]);
    }
}
