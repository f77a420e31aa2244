/*
 * Builds a table of protocol-buffer message and enum types from compiled descriptor bytes and
 * answers lookups by full name. Load parses the bytes and walks each file; AddMessage calls itself
 * for nested types and hands enums to AddEnum, and both put their results into the shared
 * dictionary, so later loads add to earlier ones. Once a set is in, Load checks that the type
 * names its fields mention are known. Find and Require then look types up by name, and Resolve
 * goes from a field to its type and remembers the answer on the field.
 */
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Orv.Lua.Modules;

/// <summary>One message or enum type of the loaded schemas, by its full name (".pkg.Msg").</summary>
internal sealed class PbType
{
    public required string name;
    public required string basename;
    public bool isEnum, isMapEntry, proto3;
    public readonly List<PbField> fields = new();
    public readonly Dictionary<string, PbField> byName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, PbField> byNumber = new();
    /// <summary>
    /// Kept as a list in declaration order, so two names that share one number both stay.
    /// </summary>
    public readonly List<(string name, int number)> values = new();

    public string Kind => isEnum ? "enum" : isMapEntry ? "map" : "message";
}

/// <summary>One field of a message type.</summary>
internal sealed class PbField
{
    public required string name;
    public required int number;
    public required Type type;
    public required Label label;
    /// <summary>Full name of the message or enum type, for those kinds.</summary>
    public string? typeName;
    public string? defaultValue;
    public string? oneof;
    public bool packed;
    /// <summary>
    /// Null until Resolve first looks the type up.
    /// </summary>
    public PbType? resolved;

    public bool IsRepeated => label == Label.Repeated;

    /// <summary>
    /// What remains are the numeric, bool and enum kinds, whose values are varints or fixed-width
    /// and can follow each other without a length of their own.
    /// </summary>
    public bool IsPackable => type is not (Type.String or Type.Bytes or Type.Message or Type.Group);

    /// <summary>The type's name as scripts see it: "int32", "string", or the full name of a message or enum.</summary>
    public string TypeText => type is Type.Message or Type.Enum or Type.Group ? typeName! : type.ToString().ToLowerInvariant();
}

/// <summary>The types of every schema set a machine has loaded.</summary>
internal sealed class PbSchema
{
    /// <summary>
    /// Keys carry the leading dot, as in ".pkg.Msg"; Find adds it when the caller leaves it out.
    /// </summary>
    public readonly Dictionary<string, PbType> types = new(StringComparer.Ordinal);
    public bool enumAsName = true, useDefaults;

    /// <summary>Adds the types of a compiled schema set (FileDescriptorSet bytes); a set that does not parse raises with the offset.</summary>
    public void Load(ReadOnlySpan<byte> bytes)
    {
        FileDescriptorSet set;
        try { set = FileDescriptorSet.Parser.ParseFrom(bytes); }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            throw new LuaModuleException("pb.load: the schema set does not parse (" + PbWire.FindFault(bytes) + "): " + e.Message);
        }
        var added = new List<PbType>();
        foreach (var file in set.File)
        {
            // Package "a.b" gives the prefix ".a.b.", so message M becomes ".a.b.M"; without a
            // package it is ".M".
            string prefix = string.IsNullOrEmpty(file.Package) ? "." : "." + file.Package + ".";
            bool proto3 = file.Syntax == "proto3";
            foreach (var m in file.MessageType) AddMessage(m, prefix, proto3, added);
            foreach (var e in file.EnumType) AddEnum(e, prefix, added);
        }
        // Runs only after the whole set is registered, so a field may refer to a type declared
        // later, in another file of the set, or in a set loaded before. The [1..] drops the
        // leading dot for the message.
        foreach (var t in added)
            foreach (var f in t.fields)
                if (f.typeName != null && !types.ContainsKey(f.typeName))
                    throw new LuaModuleException($"pb.load: field '{t.name[1..]}.{f.name}' refers to the unknown type '{f.typeName[1..]}'");
    }

    void AddMessage(DescriptorProto m, string prefix, bool proto3, List<PbType> added)
    {
        var t = new PbType { name = prefix + m.Name, basename = m.Name, proto3 = proto3, isMapEntry = m.Options?.MapEntry == true };
        foreach (var fp in m.Field)
        {
            // A number missing from the descriptor reads as 0, so this test catches absent and
            // negative numbers alike.
            if (string.IsNullOrEmpty(fp.Name) || fp.Number <= 0)
                throw new LuaModuleException($"pb.load: message '{t.name[1..]}' has a field without a name or number");
            // Type names get a leading dot if they lack one, to match the dictionary keys. An
            // explicit empty default stays distinct from no default (null). A proto3 optional
            // field sits in a synthetic oneof of its own, which is left out here so that scripts
            // do not see it as a real one.
            var f = new PbField
            {
                name = fp.Name,
                number = fp.Number,
                type = fp.Type,
                label = fp.Label,
                typeName = string.IsNullOrEmpty(fp.TypeName) ? null : fp.TypeName.StartsWith('.') ? fp.TypeName : "." + fp.TypeName,
                defaultValue = fp.HasDefaultValue ? fp.DefaultValue : null,
                oneof = fp.HasOneofIndex && !fp.Proto3Optional && fp.OneofIndex < m.OneofDecl.Count ? m.OneofDecl[fp.OneofIndex].Name : null,
            };
            // An explicit packed option wins; without one, proto3 packs and other syntaxes do not.
            // A proto3 repeated int32 is therefore packed, a repeated string never is.
            f.packed = f.IsRepeated && f.IsPackable && (fp.Options?.HasPacked == true ? fp.Options.Packed : proto3);
            t.fields.Add(f);
            t.byName[f.name] = f;
            t.byNumber[f.number] = f;
        }
        types[t.name] = t;
        added.Add(t);
        // Nested names extend the outer one: Inner inside ".pkg.Outer" becomes ".pkg.Outer.Inner".
        foreach (var nested in m.NestedType) AddMessage(nested, t.name + ".", proto3, added);
        foreach (var e in m.EnumType) AddEnum(e, t.name + ".", added);
    }

    void AddEnum(EnumDescriptorProto e, string prefix, List<PbType> added)
    {
        var t = new PbType { name = prefix + e.Name, basename = e.Name, isEnum = true };
        foreach (var v in e.Value) t.values.Add((v.Name, v.Number));
        types[t.name] = t;
        added.Add(t);
    }

    /// <summary>A type by full name, with or without the leading dot; null when unknown.</summary>
    public PbType? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return types.GetValueOrDefault(name[0] == '.' ? name : "." + name);
    }

    /// <summary>
    /// An enum is refused with the same message as an unknown name, so callers get a message type
    /// or an exception; fn is the function name shown in that message.
    /// </summary>
    public PbType Require(string? name, string fn) =>
        Find(name) is { isEnum: false } t ? t : throw new LuaModuleException($"{fn}: the type '{name}' does not exist");

    /// <summary>
    /// Only for fields that have a typeName, that is message, group and enum fields. The dictionary
    /// is consulted once per field.
    /// </summary>
    public PbType Resolve(PbField f) => f.resolved ??= types[f.typeName!];
}
