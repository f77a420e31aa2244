using System.Numerics;
using Orv.Platform.Animation;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Render;

/// <summary>
/// Draws a skinned mesh bent by its bones, one sub-mesh per material. The vertices are skinned on
/// the CPU once per frame, on the first draw (or for culling, with <see cref="updateWhenOffscreen"/>),
/// into one mesh per sub-mesh in the renderer's own space.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    SkinnedMesh? _mesh;
    Transform?[] _bones = Array.Empty<Transform?>();
    Mesh[] _baked = Array.Empty<Mesh>();
    Matrix4x4[] _matrices = Array.Empty<Matrix4x4>();
    int _bakedFrame = -1;
    Bounds? _bakedBounds;

    /// <summary>The mesh drawn; setting it drops what was skinned for the previous one.</summary>
    public SkinnedMesh? sharedMesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            ReleaseBaked();
        }
    }

    /// <summary>The transforms that move the mesh, in the order of its bind poses.</summary>
    public Transform?[] bones
    {
        get => (Transform?[])_bones.Clone();
        set { _bones = value == null ? Array.Empty<Transform?>() : (Transform?[])value.Clone(); _bakedFrame = -1; }
    }

    public Transform? rootBone { get; set; }

    /// <summary>Skins every frame for culling too, so bounds follow the pose; otherwise the bind-pose box (with a margin) is used.</summary>
    public bool updateWhenOffscreen { get; set; }

    /// <summary>The skinned copy of sub-mesh <paramref name="index"/> as of the last skinning (for tests and effects).</summary>
    public Mesh? BakedPart(int index) => index < _baked.Length ? _baked[index] : null;

    /// <summary>Skins now into <see cref="BakedPart"/>, whatever was skinned this frame.</summary>
    public void BakeNow()
    {
        _bakedFrame = -1;
        Bake();
    }

    Mesh? liveMesh => _mesh == null || _mesh.IsDestroyed || _mesh.vertexCount == 0 ? null : _mesh;

    protected override Bounds? localBounds
    {
        get
        {
            var m = liveMesh;
            if (m == null) return null;
            if (updateWhenOffscreen)
            {
                Bake();
                return _bakedBounds;
            }
            // Poses reach past the bind pose: a margin keeps a stretched arm from being culled.
            var (min, max) = m.bounds;
            var b = Bounds.FromMinMax(min, max);
            b.extents *= 1.5f;
            return b;
        }
    }

    protected internal override void DrawPart(IWorldContext context, int index, Material material)
    {
        if (liveMesh == null) return;
        Bake();
        if (_baked.Length == 0) return;
        var part = _baked[Math.Min(index, _baked.Length - 1)];
        if (part.triangles.Length > 0) context.DrawMesh(part, transform.localToWorldMatrix, material);
    }

    protected internal override int PartTriangles(int index)
    {
        var m = liveMesh as SkinnedMesh;
        if (m == null) return 0;
        return m.GetSubMesh(Math.Min(index, m.subMeshCount - 1)).indexCount / 3;
    }

    void Bake()
    {
        var m = liveMesh as SkinnedMesh;
        if (m == null) return;
        int frame = Runtime.Current?.Time.frameCount ?? 0;
        if (frame == _bakedFrame && _baked.Length > 0) return;
        _bakedFrame = frame;
        if (_baked.Length != m.subMeshCount) MakeBaked(m);
        int boneCount = m.bindposes.Length;
        if (_matrices.Length != boneCount) _matrices = new Matrix4x4[boneCount];
        Matrix4x4.Invert(transform.localToWorldMatrix, out var worldToLocal);
        Skinning.BoneMatrices(_bones, m.bindposes, worldToLocal, _matrices);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < _baked.Length; i++)
        {
            var sub = m.GetSubMesh(i);
            var part = _baked[i];
            Skinning.Skin(m, _matrices, part.vertices, part.normals, sub.vertexStart, sub.vertexCount);
            foreach (var v in part.vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            part.MarkVerticesModified();
        }
        _bakedBounds = min.X <= max.X ? Bounds.FromMinMax(min, max) : null;
    }

    void MakeBaked(SkinnedMesh m)
    {
        ReleaseBaked();
        _baked = new Mesh[m.subMeshCount];
        for (int i = 0; i < _baked.Length; i++)
        {
            var sub = m.GetSubMesh(i);
            int n = sub.vertexCount;
            var tris = new int[sub.indexCount];
            for (int k = 0; k < tris.Length; k++) tris[k] = Math.Clamp(m.triangles[sub.indexStart + k] - sub.vertexStart, 0, Math.Max(0, n - 1));
            _baked[i] = new Mesh(m.name + "_" + i)
            {
                vertices = m.vertices.AsSpan(sub.vertexStart, n).ToArray(),
                normals = m.normals.Length == m.vertexCount ? m.normals.AsSpan(sub.vertexStart, n).ToArray() : new Vector3[n],
                uv = m.uv.Length == m.vertexCount ? m.uv.AsSpan(sub.vertexStart, n).ToArray() : Array.Empty<Vector2>(),
                colors = m.colors.Length == m.vertexCount ? m.colors.AsSpan(sub.vertexStart, n).ToArray() : Array.Empty<Color>(),
                triangles = tris,
            };
        }
    }

    void ReleaseBaked()
    {
        foreach (var b in _baked) b.Unload();
        _baked = Array.Empty<Mesh>();
        _bakedFrame = -1;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReleaseBaked();
    }
}
