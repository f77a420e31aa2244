/*
 * Turns the JSON of a component field into a small tree of values that serves each copy made of a
 * template. From picks the kind of value by the field's declared type and recurses through list
 * elements and object members, so conversion errors surface at load. Get later walks that tree for
 * one copy: constants return what was converted at load, whereas references and assets are
 * resolved, and lists and records made, on each call. TemplateTree.Build calls Get once the
 * objects and components of the copy exist, so a reference may point forwards as well as back.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Platform.Content;

/// <summary>
/// A field value of a template, converted to the field's type once when the template loads.
/// References to objects of the same tree are resolved per instance.
/// </summary>
internal abstract class TemplateValue
{
    public abstract object? Get(SceneObject[] instance, Bundle? home);

    /// <summary>Converts JSON to a value of <paramref name="type"/>; <paramref name="paths"/> maps "/"-paths below the root to node indexes.</summary>
    public static TemplateValue From(JsonNode? node, Type type, IReadOnlyDictionary<string, int> paths)
    {
        // Tested before the general object case, which would otherwise read {"ref": path} as the
        // members of a new component.
        if (typeof(SceneObject) == type || typeof(Component).IsAssignableFrom(type))
        {
            if (node == null) return Const.Null;
            if (node is not JsonObject o || o["ref"] is not JsonValue r) throw new InvalidDataException("a reference is written {\"ref\": path}");
            var path = (string?)r ?? "";
            // Siblings with the same name share a path; TemplateTree keeps the first in
            // parent-first order, so that is the one reached here.
            if (!paths.TryGetValue(path, out int index)) throw new InvalidDataException("reference to \"" + path + "\", which the template does not have");
            Type want = type;
            if (o["component"] is JsonValue c)
            {
                var named = ComponentRegistry.Resolve((string?)c ?? "") ?? throw new InvalidDataException("unknown component " + c);
                // A field typed as a base class can name the derived component it wants; this
                // check keeps the setter from being handed one that does not fit.
                if (!type.IsAssignableFrom(named)) throw new InvalidDataException(named.Name + " does not fit a field of type " + type.Name);
                want = named;
            }
            return new Ref(index, want);
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (node == null) return Const.Null;
            if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) throw new InvalidDataException("an asset is named by its path as text");
            return new AssetRef((string)v!, type);
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (node == null) return Const.Null;
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = (node as JsonArray ?? throw new InvalidDataException("a list is written as a JSON array"))
                .Select(n => From(n, element, paths)).ToArray();
            return new Many(type, element, items);
        }
        // An object given for a leaf type goes on to Leaf, where string and object fields keep it
        // as JSON text.
        if (node is JsonObject obj && !IsLeaf(type))
        {
            // Record creates its object with Activator when a copy is built, so a type without a
            // public parameterless constructor is refused now, at load.
            if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) == null)
                throw new InvalidDataException("cannot make a " + type.Name + " from a JSON object");
            var members = new List<(MemberSetter, TemplateValue)>();
            foreach (var kv in obj)
            {
                // Stricter than the top level of a component, where TemplateTree logs an unknown
                // field and skips it: here the exception ends the parse.
                var m = MemberSetters.Find(type, kv.Key) ?? throw new InvalidDataException(type.Name + " has no field " + kv.Key);
                members.Add((m, From(kv.Value, m.memberType, paths)));
            }
            return new Record(type, members.ToArray());
        }
        return new Const(Leaf(node, type));
    }

    /// <summary>
    /// The type object has to be listed: it has a parameterless constructor, so a JSON object would
    /// otherwise be taken for a Record.
    /// </summary>
    static bool IsLeaf(Type t) => t == typeof(object) || t == typeof(string) || t.IsPrimitive || t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3)
        || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(decimal);

    static object? Leaf(JsonNode? node, Type type)
    {
        if (node == null)
        {
            // Null suits reference types and nullable ones: an int? field becomes null, while an
            // int field is refused.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null) throw new InvalidDataException("null for a field of type " + type.Name);
            return null;
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        // Anything that is not text is kept as its JSON form, so 12 becomes "12" and true becomes
        // "true".
        if (type == typeof(string)) return node is JsonValue sv && sv.GetValueKind() == JsonValueKind.String ? (string?)sv : node.ToJsonString();
        // With no declared type to aim for, a number becomes a double even when it is whole, and
        // arrays and objects become JSON text.
        if (type == typeof(object))
            return node.GetValueKind() switch
            {
                JsonValueKind.String => (string?)node,
                JsonValueKind.Number => (double)node,
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => node.ToJsonString(),
            };
        // Names match without regard to case, and numbers are taken as the underlying value: for
        // ThreadPriority, "high" and 4 both give High.
        if (type.IsEnum)
            return node.GetValueKind() == JsonValueKind.String ? Enum.Parse(type, (string)node!, true) : Enum.ToObject(type, (long)node);
        if (type == typeof(bool)) return (bool)node;
        if (type == typeof(Vector2)) { var f = Json.Floats(node, 2, 0); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Json.Floats(node, 3, 0); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Json.Floats(node, 4, 0); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) return Rotation(node);
        if (type == typeof(Color)) return ColorOf(node);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            // Numbers pass through double, and ChangeType rounds halves to the even neighbour for
            // whole-number types: 2.5 gives 2 and 3.5 gives 4. A value out of range, such as 300
            // for a byte, throws OverflowException, which TemplateTree reports with the component
            // and field name.
            var d = node.GetValueKind() == JsonValueKind.String ? double.Parse((string)node!, CultureInfo.InvariantCulture) : (double)node;
            return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        throw new InvalidDataException("cannot make a " + type.Name + " from " + node.ToJsonString());
    }

    /// <summary>Three numbers are Euler angles in degrees, four a quaternion (x, y, z, w).</summary>
    public static Quaternion Rotation(JsonNode? node)
    {
        // Normalising lets content give a quaternion of another length: 0, 0, 0, 2 becomes the
        // identity.
        if (node is JsonArray { Count: 4 }) { var q = Json.Floats(node, 4, 0); return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3])); }
        var e = Json.Floats(node, 3, 0);
        return EulerMath.FromEuler(new Vector3(e[0], e[1], e[2]));
    }

    static Color ColorOf(JsonNode node)
    {
        if (node.GetValueKind() == JsonValueKind.String)
        {
            // The hash is optional, since it is stripped before the digits are parsed.
            var s = ((string)node!).TrimStart('#');
            if (!Color.TryParseHex(s, out var c)) throw new InvalidDataException("colour \"" + s + "\" is not #RRGGBB or #RRGGBBAA");
            return c;
        }
        var f = Json.Floats(node, 4, 1f);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    internal sealed class Const(object? value) : TemplateValue
    {
        /// <summary>
        /// One shared instance is enough for null references, assets and lists, because a Const
        /// keeps nothing that belongs to a copy.
        /// </summary>
        public static readonly Const Null = new(null);
        public override object? Get(SceneObject[] instance, Bundle? home) => value;
    }

    sealed class Ref(int index, Type type) : TemplateValue
    {
        public override object? Get(SceneObject[] instance, Bundle? home)
        {
            var o = instance[index];
            if (type == typeof(SceneObject)) return o;
            // The transform is read straight from the object; other component types go through a
            // search by type.
            if (type == typeof(Transform)) return o.transform;
            return o.GetComponent(type);
        }
    }

    // Looked up per instance: the asset may sit in the template's own bundle or come from the game's lookup.
    sealed class AssetRef(string path, Type type) : TemplateValue
    {
        public override object? Get(SceneObject[] instance, Bundle? home)
        {
            var a = AssetLookup.Find(path, type, home);
            // A missing asset does not stop the build: the field is set to null and the rest of
            // the copy goes on. A bad reference path, by contrast, already fails at load.
            if (a == null) Loop.PlatformLog.LogWarning("asset " + path + " (" + type.Name + ") not found");
            return a;
        }
    }

    sealed class Many(Type listType, Type element, TemplateValue[] items) : TemplateValue
    {
        public override object? Get(SceneObject[] instance, Bundle? home)
        {
            // Each instance gets its own list, so changing one does not change the others.
            var array = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Get(instance, home), i);
            if (listType.IsArray) return array;
            // The length selects the list's capacity constructor, so the list starts empty and Add
            // fills it in JSON order.
            var list = (IList)Activator.CreateInstance(listType, items.Length)!;
            foreach (var x in array) list.Add(x);
            return list;
        }
    }

    sealed class Record(Type type, (MemberSetter setter, TemplateValue value)[] members) : TemplateValue
    {
        public override object? Get(SceneObject[] instance, Bundle? home)
        {
            // A new object per call keeps copies from sharing it; members the JSON leaves out keep
            // what the constructor gave them.
            var o = Activator.CreateInstance(type)!;
            foreach (var (s, v) in members) s.set(o, v.Get(instance, home));
            return o;
        }
    }
}
