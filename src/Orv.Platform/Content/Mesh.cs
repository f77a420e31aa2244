using System.Numerics;
using System.Text.Json.Nodes;
using Orv.Platform.Render;

namespace Orv.Platform.Content;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours. Stored as JSON
/// with flat number arrays: {"vertices": [x, y, z, ...], "normals": [...], "uv": [u, v, ...],
/// "colors": [r, g, b, a, ...], "triangles": [i, ...]}, or in the compact binary form of
/// <see cref="MeshBinary"/> that the content builder writes for imported models.
/// </summary>
public class Mesh : Asset
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    (Vector3 min, Vector3 max)? _bounds;

    public Mesh(string name = "Mesh") => this.name = name;

    public override AssetKind kind => AssetKind.Mesh;

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); MarkModified(); }
    }

    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();

    /// <summary>Per-vertex colours for the vertex-colour shader; empty draws white.</summary>
    public Color[] colors { get; set; } = Array.Empty<Color>();
    public int[] triangles { get; set; } = Array.Empty<int>();
    public int vertexCount => _vertices.Length;
    public int triangleCount => triangles.Length / 3;

    /// <summary>Bumped by <see cref="MarkModified"/>, so a backend knows to upload the mesh again.</summary>
    public int version { get; private set; }

    /// <summary>Call after changing the arrays in place: bounds are recomputed and the GPU copy refreshed.</summary>
    public void MarkModified()
    {
        _bounds = null;
        version++;
    }

    /// <summary>Bumped by <see cref="MarkVerticesModified"/>: positions and normals changed, nothing else.</summary>
    public int vertexVersion { get; private set; }

    /// <summary>Call after moving vertices in place (skinning): a backend may rewrite just the position and normal buffers.</summary>
    public void MarkVerticesModified()
    {
        _bounds = null;
        vertexVersion++;
    }

    /// <summary>The smallest box around the vertices.</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (_bounds is { } b) return b;
            if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            _bounds = (min, max);
            return (min, max);
        }
    }

    /// <summary>The backend's vertex buffers, made lazily.</summary>
    public object? gpuHandle { get; set; }

    /// <summary>Called by the backend that owns <see cref="gpuHandle"/> so it can free it when the mesh unloads.</summary>
    public Action<Mesh>? releaseGpu { get; set; }

    public override void OnDestroyed()
    {
        releaseGpu?.Invoke(this);
        gpuHandle = null;
    }

    /// <summary>Throws when an index, normal, uv or colour list does not fit the vertices.</summary>
    public void Validate()
    {
        if (triangles.Length % 3 != 0) throw new InvalidDataException("triangle list is not a multiple of 3");
        foreach (int t in triangles)
            if ((uint)t >= (uint)_vertices.Length) throw new InvalidDataException("triangle index out of range");
        if (normals.Length != 0 && normals.Length != _vertices.Length) throw new InvalidDataException("normal count differs from vertex count");
        if (uv.Length != 0 && uv.Length != _vertices.Length) throw new InvalidDataException("uv count differs from vertex count");
        if (colors.Length != 0 && colors.Length != _vertices.Length) throw new InvalidDataException("colour count differs from vertex count");
    }

    internal static Mesh Decode(string name, byte[] data) =>
        MeshBinary.IsBinary(data) ? MeshBinary.Decode(name, data) : Fill(new Mesh(name), JsonNode.Parse(data)?.AsObject() ?? throw new InvalidDataException("empty mesh"));

    internal static T Fill<T>(T m, JsonObject root) where T : Mesh
    {
        m.vertices = Vec3(Json.FloatArray(root["vertices"]));
        m.normals = Vec3(Json.FloatArray(root["normals"]));
        var uv = Json.FloatArray(root["uv"]);
        m.uv = new Vector2[uv.Length / 2];
        for (int i = 0; i < m.uv.Length; i++) m.uv[i] = new Vector2(uv[2 * i], uv[(2 * i) + 1]);
        m.triangles = Json.IntArray(root["triangles"]);
        var c = Json.FloatArray(root["colors"]);
        if (c.Length % 4 != 0) throw new InvalidDataException("colour list is not a multiple of 4");
        m.colors = new Color[c.Length / 4];
        for (int i = 0; i < m.colors.Length; i++) m.colors[i] = new Color(c[4 * i], c[(4 * i) + 1], c[(4 * i) + 2], c[(4 * i) + 3]);
        m.Validate();
        return m;
    }

    static Vector3[] Vec3(float[] f)
    {
        if (f.Length % 3 != 0) throw new InvalidDataException("vector list is not a multiple of 3");
        var r = new Vector3[f.Length / 3];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector3(f[3 * i], f[(3 * i) + 1], f[(3 * i) + 2]);
        return r;
    }
}

/// <summary>Up to four bones and their weights for one vertex.</summary>
public readonly record struct BoneWeight(int bone0, int bone1, int bone2, int bone3, float weight0, float weight1, float weight2, float weight3);

/// <summary>
/// A mesh bound to a skeleton: per-vertex bone weights, one bind pose per bone and the bone names
/// that the renderer looks up below its root. JSON as a mesh plus "bones": [names], "rootBone",
/// "bindposes": [16 numbers per bone, row-major], "weights": [b0, b1, b2, b3, w0, w1, w2, w3 per vertex].
/// </summary>
public sealed partial class SkinnedMesh : Mesh
{
    public SkinnedMesh(string name = "SkinnedMesh") : base(name) { }

    public override AssetKind kind => AssetKind.SkinnedMesh;
    public string[] boneNames { get; set; } = Array.Empty<string>();
    public string rootBone { get; set; } = "";
    public Matrix4x4[] bindposes { get; set; } = Array.Empty<Matrix4x4>();
    public BoneWeight[] boneWeights { get; set; } = Array.Empty<BoneWeight>();

    internal static new SkinnedMesh Decode(string name, byte[] data)
    {
        var root = JsonNode.Parse(data)?.AsObject() ?? throw new InvalidDataException("empty skinned mesh");
        var m = Fill(new SkinnedMesh(name), root);
        m.boneNames = Json.StringArray(root["bones"]);
        m.rootBone = (string?)root["rootBone"] ?? (m.boneNames.Length > 0 ? m.boneNames[0] : "");
        var bp = Json.FloatArray(root["bindposes"]);
        if (bp.Length != m.boneNames.Length * 16) throw new InvalidDataException("one bind pose per bone is needed");
        m.bindposes = new Matrix4x4[m.boneNames.Length];
        for (int i = 0; i < m.bindposes.Length; i++)
        {
            var s = bp.AsSpan(i * 16, 16);
            m.bindposes[i] = new Matrix4x4(s[0], s[1], s[2], s[3], s[4], s[5], s[6], s[7], s[8], s[9], s[10], s[11], s[12], s[13], s[14], s[15]);
        }
        var w = Json.FloatArray(root["weights"]);
        if (w.Length != m.vertices.Length * 8) throw new InvalidDataException("one bone weight per vertex is needed");
        m.boneWeights = new BoneWeight[m.vertices.Length];
        for (int i = 0; i < m.boneWeights.Length; i++)
        {
            var s = w.AsSpan(i * 8, 8);
            for (int k = 0; k < 4; k++)
                if (s[k] < 0 || s[k] >= Math.Max(1, m.boneNames.Length)) throw new InvalidDataException("bone index out of range");
            m.boneWeights[i] = new BoneWeight((int)s[0], (int)s[1], (int)s[2], (int)s[3], s[4], s[5], s[6], s[7]);
        }
        return m;
    }
}
