/*
 * Gathers glTF JSON arrays and one shared binary buffer side by side, then packs both into a
 * single GLB. Each Add method appends to an array and returns the new entry's position, which is
 * how later calls and the JSON itself refer to it; materials therefore come before the meshes that
 * use them, and parents before their children. Bulk data flows from AddMesh through Floats to
 * View, which puts the bytes in the buffer and describes them. The skin and animation half of the
 * class feeds the same accessors, views, nodes and meshes. ToGlb only reads this state, and Write
 * saves its result.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using Orv.Platform.Render;
using OMesh = Orv.Platform.Content.Mesh;

namespace Orv.Tools.Generate;

/// <summary>
/// Writes a binary glTF 2.0 file from meshes made in the game's left-handed space (x is mirrored
/// on the way out, as the importer mirrors it back). Meshes, materials (colour, optional
/// picture, vertex colours), nodes with extras and the default scene.
/// </summary>
public sealed partial class GlbWriter
{
    /// <summary>
    /// Append only: a position here is the glTF index already handed out or written into other
    /// entries, so removing or reordering one would redirect those references.
    /// </summary>
    readonly JsonArray _nodes = new(), _meshes = new(), _materials = new(), _accessors = new(), _views = new(), _images = new(), _textures = new();
    readonly List<int> _roots = new();
    readonly MemoryStream _bin = new();

    /// <summary>
    /// The picture must already be PNG bytes, since the MIME type is fixed below and the bytes are
    /// stored unchecked.
    /// </summary>
    public int AddMaterial(string name, Color color, byte[]? picture = null, bool blend = false, string? shader = null, bool doubleSided = false)
    {
        var pbr = new JsonObject { ["baseColorFactor"] = new JsonArray(color.r, color.g, color.b, color.a), ["metallicFactor"] = 0f, ["roughnessFactor"] = 1f };
        if (picture != null)
        {
            // Image bytes are not vertex or index data, so their view carries no GPU target.
            int view = View(picture, null);
            _images.Add(new JsonObject { ["bufferView"] = view, ["mimeType"] = "image/png" });
            // Every picture gets its own image and texture, so both arrays grow together and ToGlb
            // can test just one of them.
            _textures.Add(new JsonObject { ["source"] = _images.Count - 1 });
            pbr["baseColorTexture"] = new JsonObject { ["index"] = _textures.Count - 1 };
        }
        var m = new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = pbr };
        if (blend) m["alphaMode"] = "BLEND";
        if (doubleSided) m["doubleSided"] = true;
        if (shader != null) m["extras"] = new JsonObject { ["shader"] = shader };
        _materials.Add(m);
        return _materials.Count - 1;
    }

    /// <summary>A mesh of one primitive; normals, uvs and colours are written when the mesh has them.</summary>
    public int AddMesh(OMesh mesh, int material)
    {
        int n = mesh.vertexCount;
        var attrs = new JsonObject
        {
            ["POSITION"] = Floats(mesh.vertices.Select(Mirror).SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), "VEC3", n, withBounds: true),
        };
        // An optional attribute whose length differs from the vertex count is dropped silently, as
        // glTF needs equal counts within a primitive.
        if (mesh.normals.Length == n) attrs["NORMAL"] = Floats(mesh.normals.Select(Mirror).SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), "VEC3", n);
        // V is flipped because glTF measures it from the top of the picture: 0.25 becomes 0.75.
        if (mesh.uv.Length == n) attrs["TEXCOORD_0"] = Floats(mesh.uv.SelectMany(v => new[] { v.X, 1f - v.Y }).ToArray(), "VEC2", n);
        if (mesh.colors.Length == n) attrs["COLOR_0"] = Floats(mesh.colors.SelectMany(c => new[] { c.r, c.g, c.b, c.a }).ToArray(), "VEC4", n);
        var tris = mesh.triangles;
        var idx = new byte[tris.Length * 4];
        // Mirroring x turns triangles inside out, so the last two corners swap: 0, 1, 2 is written
        // as 0, 2, 1. A length that is no multiple of three throws here.
        for (int i = 0; i < tris.Length; i += 3)
        {
            BinaryPrimitives.WriteInt32LittleEndian(idx.AsSpan(i * 4), tris[i]);
            BinaryPrimitives.WriteInt32LittleEndian(idx.AsSpan(i * 4 + 4), tris[i + 2]);
            BinaryPrimitives.WriteInt32LittleEndian(idx.AsSpan(i * 4 + 8), tris[i + 1]);
        }
        _accessors.Add(new JsonObject { ["bufferView"] = View(idx, 34963), ["componentType"] = 5125, ["count"] = tris.Length, ["type"] = "SCALAR" });
        var prim = new JsonObject { ["attributes"] = attrs, ["indices"] = _accessors.Count - 1, ["mode"] = 4 };
        // A negative index leaves the material out, and glTF then applies its default one.
        if (material >= 0) prim["material"] = material;
        _meshes.Add(new JsonObject { ["name"] = mesh.name, ["primitives"] = new JsonArray(prim) });
        return _meshes.Count - 1;
    }

    /// <summary>A node under <paramref name="parent"/> (−1 for a top node of the scene).</summary>
    public int AddNode(string name, int parent = -1, Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null, int mesh = -1, JsonObject? extras = null)
    {
        var node = new JsonObject { ["name"] = name };
        var p = Mirror(position ?? Vector3.Zero);
        var r = rotation ?? Quaternion.Identity;
        // Values equal to glTF's defaults are left out.
        if (p != Vector3.Zero) node["translation"] = new JsonArray(p.X, p.Y, p.Z);
        // Mirroring x reverses turns about y and z but keeps those about x, hence the two negated
        // parts; AddAnimation does the same for its key frames.
        if (r != Quaternion.Identity) node["rotation"] = new JsonArray(r.X, -r.Y, -r.Z, r.W);
        if (scale is { } s && s != Vector3.One) node["scale"] = new JsonArray(s.X, s.Y, s.Z);
        if (mesh >= 0) node["mesh"] = mesh;
        if (extras != null) node["extras"] = extras;
        _nodes.Add(node);
        int index = _nodes.Count - 1;
        if (parent < 0) _roots.Add(index);
        else
        {
            var parentNode = _nodes[parent]!.AsObject();
            // The children array is made with the first child, because glTF forbids an empty one.
            if (parentNode["children"] is not JsonArray children) parentNode["children"] = children = new JsonArray();
            children.Add(index);
        }
        return index;
    }

    /// <summary>
    /// The arrays are cloned because a JsonNode can have only one parent; this lets the method run
    /// again, even after more entries were added.
    /// </summary>
    public byte[] ToGlb()
    {
        var bin = _bin.ToArray();
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Orv.Tools generate" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(_roots.Select(r => (JsonNode)r).ToArray()) }),
            ["nodes"] = _nodes.DeepClone(),
        };
        if (_meshes.Count > 0) root["meshes"] = _meshes.DeepClone();
        if (_skins.Count > 0) root["skins"] = _skins.DeepClone();
        if (_animations.Count > 0) root["animations"] = _animations.DeepClone();
        if (_extras != null) root["extras"] = _extras.DeepClone();
        if (_materials.Count > 0) root["materials"] = _materials.DeepClone();
        if (_images.Count > 0) { root["images"] = _images.DeepClone(); root["textures"] = _textures.DeepClone(); }
        if (_accessors.Count > 0) root["accessors"] = _accessors.DeepClone();
        if (_views.Count > 0) root["bufferViews"] = _views.DeepClone();
        if (bin.Length > 0) root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length });

        var json = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString());
        // GLB chunks end on 4-byte boundaries: 13 bytes get 3 of padding, and the outer remainder
        // turns 4 into 0 for 16.
        int jsonPad = (4 - json.Length % 4) % 4, binPad = (4 - bin.Length % 4) % 4;
        int total = 12 + 8 + json.Length + jsonPad + (bin.Length > 0 ? 8 + bin.Length + binPad : 0);
        var o = new byte[total];
        var s = o.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)total);
        // Chunk lengths include the padding, while the buffer's byteLength in the JSON does not.
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)(json.Length + jsonPad));
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 0x4E4F534A);
        json.CopyTo(s[20..]);
        // JSON is padded with spaces; the binary chunk's zero padding is already in the new array.
        s.Slice(20 + json.Length, jsonPad).Fill((byte)' ');
        if (bin.Length > 0)
        {
            int at = 20 + json.Length + jsonPad;
            BinaryPrimitives.WriteUInt32LittleEndian(s[at..], (uint)(bin.Length + binPad));
            BinaryPrimitives.WriteUInt32LittleEndian(s[(at + 4)..], 0x004E4942);
            bin.CopyTo(s[(at + 8)..]);
        }
        return o;
    }

    public void Write(string path)
    {
        // The full path is taken first so that a bare file name also yields a folder.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, ToGlb());
    }

    /// <summary>
    /// Here count means elements, not floats: two VEC3 take six values. The caller must keep them
    /// in step, and bounds assume three floats per element.
    /// </summary>
    int Floats(float[] values, string type, int count, bool withBounds = false)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        var acc = new JsonObject { ["bufferView"] = View(bytes, 34962), ["componentType"] = 5126, ["count"] = count, ["type"] = type };
        if (withBounds && count > 0)
        {
            var min = new float[3]; var max = new float[3];
            for (int k = 0; k < 3; k++) { min[k] = float.MaxValue; max[k] = float.MinValue; }
            for (int i = 0; i < count; i++)
                for (int k = 0; k < 3; k++) { min[k] = MathF.Min(min[k], values[i * 3 + k]); max[k] = MathF.Max(max[k], values[i * 3 + k]); }
            acc["min"] = new JsonArray(min[0], min[1], min[2]);
            acc["max"] = new JsonArray(max[0], max[1], max[2]);
        }
        _accessors.Add(acc);
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Zero bytes first bring the buffer to a multiple of four, so 10 bytes already held give
    /// offset 12. The offset must be read after that padding and before the data is written.
    /// </summary>
    int View(byte[] data, int? target)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = (int)_bin.Length, ["byteLength"] = data.Length };
        if (target is { } t) view["target"] = t;
        _bin.Write(data);
        _views.Add(view);
        return _views.Count - 1;
    }

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
}
