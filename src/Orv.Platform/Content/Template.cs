using System.Numerics;
using System.Text.Json.Nodes;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Content;

/// <summary>
/// A tree of scene objects with their components, ready to instantiate. JSON per object:
/// {"name", "active", "layer", "tag", "position": [x, y, z], "rotation": [Euler degrees] or
/// [x, y, z, w], "scale", "components": [{"type": name, "enabled", "fields": {field: value}}],
/// "children": [objects]}. A field value that refers to an object of the tree is {"ref": path}
/// (path of names below the root, "" for the root), optionally with "component": type name. A field
/// of an asset type names the asset by path (found in the template's bundle first).
/// </summary>
public sealed class Template : Asset
{
    internal readonly TemplateTree tree;

    internal Template(string name, TemplateTree tree)
    {
        this.name = name;
        this.tree = tree;
    }

    public override AssetKind kind => AssetKind.Template;

    /// <summary>Scene objects in the tree, the root included.</summary>
    public int objectCount => tree.nodes.Length;

    /// <summary>The name of the tree's root object.</summary>
    public string rootName => tree.nodes[0].name;

    public static Template Parse(string name, string json) => Decode(name, System.Text.Encoding.UTF8.GetBytes(json));

    internal static Template Decode(string name, byte[] data)
    {
        var root = JsonNode.Parse(data) as JsonObject ?? throw new InvalidDataException("a template is a JSON object");
        return new Template(name, TemplateTree.Parse(new[] { root }));
    }

    /// <summary>
    /// Makes a live copy in the active scene, named like the root with "(Clone)" appended, under
    /// <paramref name="parent"/> when given (local placement kept). Components receive their
    /// creation notices once every field is set.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException("The template \"" + name + "\" has been unloaded.");
        return tree.Build(0, parent, cloneName: true, bundle);
    }

    /// <summary>A copy placed at a world position and rotation, without a parent.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation)
    {
        var o = Instantiate();
        o.transform.position = position;
        o.transform.rotation = rotation;
        return o;
    }
}

/// <summary>The parsed object trees of a template or scene, flattened parent-first.</summary>
internal sealed class TemplateTree
{
    internal sealed class Node
    {
        public string name = "";
        public bool active = true;
        public int layer;
        public string tag = "Untagged";
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 scale = Vector3.One;
        public int parent = -1;
        public int end; // one past the last node of this subtree
        public ComponentEntry[] components = Array.Empty<ComponentEntry>();
    }

    internal sealed record ComponentEntry(Type type, bool enabled, (MemberSetter setter, TemplateValue value)[] fields);

    public readonly Node[] nodes;
    public readonly int[] roots;

    TemplateTree(Node[] nodes, int[] roots)
    {
        this.nodes = nodes;
        this.roots = roots;
    }

    public static TemplateTree Parse(IReadOnlyList<JsonObject> rootObjects)
    {
        var nodes = new List<Node>();
        var json = new List<JsonObject>();
        var roots = new List<int>();
        foreach (var r in rootObjects)
        {
            roots.Add(nodes.Count);
            Flatten(r, -1, nodes, json, 0);
        }
        // Paths are relative to the root of each tree; components are read once every path is known.
        foreach (int r in roots)
        {
            var paths = new Dictionary<string, int>(StringComparer.Ordinal) { [""] = r };
            for (int i = r + 1; i < nodes[r].end; i++)
            {
                paths.TryAdd(PathOf(nodes, i, r), i);
            }
            for (int i = r; i < nodes[r].end; i++) nodes[i].components = Components(json[i], paths, nodes[i].name);
        }
        return new TemplateTree(nodes.ToArray(), roots.ToArray());
    }

    static void Flatten(JsonObject o, int parent, List<Node> nodes, List<JsonObject> json, int depth)
    {
        if (depth > 256) throw new InvalidDataException("object tree nested too deep");
        var n = new Node
        {
            name = (string?)o["name"] ?? "Object",
            active = (bool?)o["active"] ?? true,
            layer = (int?)o["layer"] ?? 0,
            tag = (string?)o["tag"] ?? "Untagged",
            parent = parent,
        };
        if (o["position"] is { } p) { var f = Json.Floats(p, 3, 0); n.position = new Vector3(f[0], f[1], f[2]); }
        if (o["rotation"] is { } r) n.rotation = TemplateValue.Rotation(r);
        if (o["scale"] is { } s) { var f = Json.Floats(s, 3, 1); n.scale = new Vector3(f[0], f[1], f[2]); }
        int self = nodes.Count;
        nodes.Add(n);
        json.Add(o);
        if (o["children"] is JsonArray children)
            foreach (var c in children)
                Flatten(c as JsonObject ?? throw new InvalidDataException("a child is a JSON object"), self, nodes, json, depth + 1);
        n.end = nodes.Count;
    }

    static string PathOf(List<Node> nodes, int i, int root)
    {
        var parts = new List<string>();
        for (int k = i; k != root && k >= 0; k = nodes[k].parent) parts.Add(nodes[k].name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    static ComponentEntry[] Components(JsonObject o, IReadOnlyDictionary<string, int> paths, string objectName)
    {
        if (o["components"] is not JsonArray list) return Array.Empty<ComponentEntry>();
        var entries = new List<ComponentEntry>();
        foreach (var c in list)
        {
            var typeName = (string?)c?["type"] ?? "";
            var type = ComponentRegistry.Resolve(typeName);
            if (type == null)
            {
                PlatformLog.LogWarning("object \"" + objectName + "\": unknown component \"" + typeName + "\" left out");
                continue;
            }
            var fields = new List<(MemberSetter, TemplateValue)>();
            if (c!["fields"] is JsonObject fo)
                foreach (var kv in fo)
                {
                    // Content may outlive a field: an unknown one is reported and skipped, as the rest still loads.
                    var setter = MemberSetters.Find(type, kv.Key);
                    if (setter == null)
                    {
                        PlatformLog.LogWarning("object \"" + objectName + "\": " + type.Name + " has no field " + kv.Key + "; value left out");
                        continue;
                    }
                    try { fields.Add((setter, TemplateValue.From(kv.Value, setter.memberType, paths))); }
                    catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
                    {
                        throw new InvalidDataException(type.Name + "." + kv.Key + ": " + e.Message);
                    }
                }
            entries.Add(new ComponentEntry(type, (bool?)c["enabled"] ?? true, fields.ToArray()));
        }
        return entries.ToArray();
    }

    /// <summary>Creates the tree that starts at node <paramref name="root"/> in the active scene.</summary>
    public SceneObject Build(int root, Transform? parent, bool cloneName, Bundle? home)
    {
        int end = nodes[root].end;
        var made = new SceneObject[end - root];
        // The root stays inactive while the tree is assembled, so no notice runs before every field is set.
        for (int i = root; i < end; i++)
        {
            var n = nodes[i];
            var o = new SceneObject(n.name);
            if (i == root) o.SetActive(false);
            else
            {
                if (!n.active) o.SetActive(false);
                o.transform.SetParent(made[n.parent - root].transform, false);
            }
            o.layer = n.layer;
            o.tag = n.tag;
            var t = o.transform;
            t.localPosition = n.position;
            t.localRotation = n.rotation;
            t.localScale = n.scale;
            made[i - root] = o;
        }
        for (int i = root; i < end; i++)
            foreach (var entry in nodes[i].components)
            {
                var c = made[i - root].AddComponent(entry.type);
                if (!entry.enabled) c.enabled = false;
            }
        for (int i = root; i < end; i++)
        {
            var entries = nodes[i].components;
            if (entries.Length == 0) continue;
            var comps = made[i - root].GetComponents<Component>();
            // comps[0] is the transform; the rest follow the order they were added in.
            for (int k = 0; k < entries.Length && k + 1 < comps.Length; k++)
                foreach (var (setter, value) in entries[k].fields)
                    setter.set(comps[k + 1], value.Get(made, home));
        }
        var top = made[0];
        if (cloneName) top.name = nodes[root].name + "(Clone)";
        if (parent != null) top.transform.SetParent(parent, false);
        if (nodes[root].active) top.SetActive(true);
        return top;
    }
}
