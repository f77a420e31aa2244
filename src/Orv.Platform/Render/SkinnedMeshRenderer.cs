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
/// into meshes in the renderer's own space. Neighbouring sub-meshes whose materials look alike
/// (a body merged from parts of one style) are skinned and drawn together, in one call.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>Sub-meshes drawn in one call: [first, first + count) with the material of the first.</summary>
    readonly record struct Group(int first, int count, Material material, int vertexStart, int vertexCount, int triangles);

    SkinnedMesh? _mesh;
    Transform?[] _bones = Array.Empty<Transform?>();
    Mesh[] _baked = Array.Empty<Mesh>();
    // Bind-pose copies and weights for skinning in the vertex program, made on its first draw.
    Mesh?[] _bindPose = Array.Empty<Mesh?>();
    BoneWeight[]?[] _weights = Array.Empty<BoneWeight[]?>();
    bool _verticesDue;
    Group[] _groups = Array.Empty<Group>();
    Material[] _groupMaterials = Array.Empty<Material>();
    Material[]? _groupedFrom;
    SkinnedMesh? _groupedMesh;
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

    /// <summary>
    /// Skin in the vertex program where the backend can (bone matrices are still made on the CPU);
    /// the software GL driver measures it slower than CPU skinning, so it is off unless chosen.
    /// </summary>
    public static bool gpuSkinning { get; set; }

    /// <summary>Skins every frame for culling too, so bounds follow the pose; otherwise the bind-pose box (with a margin) is used.</summary>
    public bool updateWhenOffscreen { get; set; }

    /// <summary>The skinned copy of draw part <paramref name="index"/> as of the last skinning (for tests and effects).</summary>
    public Mesh? BakedPart(int index) => index < _baked.Length ? _baked[index] : null;

    /// <summary>Skins now into <see cref="BakedPart"/>, whatever was skinned this frame.</summary>
    public void BakeNow()
    {
        _bakedFrame = -1;
        Bake();
    }

    SkinnedMesh? liveMesh => _mesh == null || _mesh.IsDestroyed || _mesh.vertexCount == 0 ? null : _mesh;

    internal override Material[] drawMaterials
    {
        get
        {
            Regroup();
            return _groupMaterials;
        }
    }

    protected override Bounds? localBounds
    {
        get
        {
            var m = liveMesh;
            if (m == null) return null;
            if (updateWhenOffscreen && !gpuSkinning)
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
        if (PrepareBake() && !gpuSkinning) SkinVertices();
        if (index >= _baked.Length || _baked[index].triangles.Length == 0) return;
        var model = transform.localToWorldMatrix;
        if (gpuSkinning && context.DrawSkinned(BindPose(index), _weights[index]!, _matrices, model, material)) return;
        if (_verticesDue) SkinVertices();
        context.DrawMesh(_baked[index], model, material);
    }

    protected internal override int PartTriangles(int index)
    {
        Regroup();
        return index < _groups.Length ? _groups[index].triangles : 0;
    }

    /// <summary>Folds neighbouring sub-meshes with look-alike materials; again whenever the materials or the mesh change.</summary>
    void Regroup()
    {
        var mats = base.drawMaterials;
        var m = liveMesh;
        if (ReferenceEquals(mats, _groupedFrom) && ReferenceEquals(m, _groupedMesh)) return;
        _groupedFrom = mats;
        _groupedMesh = m;
        ReleaseBaked();
        var groups = new List<Group>();
        if (m != null)
        {
            int subs = m.subMeshCount;
            for (int i = 0; i < mats.Length; i++)
            {
                var mat = mats[i];
                if (mat == null) continue;
                // Materials past the last sub-mesh draw the last one again.
                var sub = m.GetSubMesh(Math.Min(i, subs - 1));
                if (i < subs && groups.Count > 0)
                {
                    var g = groups[^1];
                    if (g.first + g.count == i && g.vertexStart + g.vertexCount == sub.vertexStart && g.material.DrawsLike(mat))
                    {
                        groups[^1] = g with { count = g.count + 1, vertexCount = g.vertexCount + sub.vertexCount, triangles = g.triangles + sub.indexCount / 3 };
                        continue;
                    }
                }
                groups.Add(new Group(Math.Min(i, subs - 1), 1, mat, sub.vertexStart, sub.vertexCount, sub.indexCount / 3));
            }
        }
        _groups = groups.ToArray();
        _groupMaterials = _groups.Select(g => g.material).ToArray();
    }

    void Bake()
    {
        if (PrepareBake()) SkinVertices();
    }

    /// <summary>The main thread's share of skinning (transforms are read here); true when vertices are to be skinned.</summary>
    internal bool PrepareBake()
    {
        var m = liveMesh;
        if (m == null) return false;
        Regroup();
        int frame = Runtime.Current?.Time.frameCount ?? 0;
        if (frame == _bakedFrame && _baked.Length == _groups.Length) return false;
        _bakedFrame = frame;
        if (_baked.Length != _groups.Length) MakeBaked(m);
        int boneCount = m.bindposes.Length;
        if (_matrices.Length != boneCount) _matrices = new Matrix4x4[boneCount];
        Matrix4x4.Invert(transform.localToWorldMatrix, out var worldToLocal);
        Skinning.BoneMatrices(_bones, m.bindposes, worldToLocal, _matrices);
        _verticesDue = true;
        return true;
    }

    internal int skinnedVertices => _mesh?.vertexCount ?? 0;

    /// <summary>The vertex work of skinning: arrays of this renderer only, so renderers may run it side by side.</summary>
    internal void SkinVertices()
    {
        _verticesDue = false;
        var m = _mesh!;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < _baked.Length; i++)
        {
            var g = _groups[i];
            var part = _baked[i];
            Skinning.Skin(m, _matrices, part.vertices, part.normals, g.vertexStart, g.vertexCount);
            foreach (var v in part.vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            part.MarkVerticesModified();
        }
        _bakedBounds = min.X <= max.X ? Bounds.FromMinMax(min, max) : null;
    }

    void MakeBaked(SkinnedMesh m)
    {
        UnloadCopies();
        _baked = new Mesh[_groups.Length];
        _bindPose = new Mesh?[_groups.Length];
        _weights = new BoneWeight[]?[_groups.Length];
        for (int i = 0; i < _baked.Length; i++) _baked[i] = Copy(m, i, m.name + "_" + i);
    }

    /// <summary>Draw part <paramref name="index"/> of <paramref name="m"/> as a mesh of its own, in the bind pose.</summary>
    Mesh Copy(SkinnedMesh m, int index, string name)
    {
        var g = _groups[index];
        int n = g.vertexCount;
        var tris = new List<int>(g.triangles * 3);
        for (int s = g.first; s < g.first + g.count; s++)
        {
            var sub = m.GetSubMesh(s);
            for (int k = 0; k < sub.indexCount; k++) tris.Add(Math.Clamp(m.triangles[sub.indexStart + k] - g.vertexStart, 0, Math.Max(0, n - 1)));
        }
        return new Mesh(name)
        {
            vertices = m.vertices.AsSpan(g.vertexStart, n).ToArray(),
            normals = m.normals.Length == m.vertexCount ? m.normals.AsSpan(g.vertexStart, n).ToArray() : new Vector3[n],
            uv = m.uv.Length == m.vertexCount ? m.uv.AsSpan(g.vertexStart, n).ToArray() : Array.Empty<Vector2>(),
            colors = m.colors.Length == m.vertexCount ? m.colors.AsSpan(g.vertexStart, n).ToArray() : Array.Empty<Color>(),
            triangles = tris.ToArray(),
        };
    }

    Mesh BindPose(int index)
    {
        if (_bindPose[index] is { } made) return made;
        var m = _mesh!;
        var g = _groups[index];
        _weights[index] = m.boneWeights.Length == m.vertexCount ? m.boneWeights.AsSpan(g.vertexStart, g.vertexCount).ToArray() : new BoneWeight[g.vertexCount];
        return _bindPose[index] = Copy(m, index, m.name + "_bind" + index);
    }

    void UnloadCopies()
    {
        foreach (var b in _baked) b.Unload();
        foreach (var b in _bindPose) b?.Unload();
    }

    void ReleaseBaked()
    {
        UnloadCopies();
        _baked = Array.Empty<Mesh>();
        _bindPose = Array.Empty<Mesh?>();
        _weights = Array.Empty<BoneWeight[]?>();
        _bakedFrame = -1;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SkinningPass.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SkinningPass.Remove(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        SkinningPass.Remove(this);
        ReleaseBaked();
    }
}
