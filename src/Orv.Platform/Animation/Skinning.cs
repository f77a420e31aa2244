using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Platform.Animation;

/// <summary>
/// Skinning on the CPU: bone matrices from bone transforms and bind poses, and vertices moved by
/// up to four weighted bones each. The headless backend and tests use it, and a window where it
/// measures faster than the shader.
/// </summary>
public static class Skinning
{
    /// <summary>
    /// For each bone, bind pose × bone to world × <paramref name="worldToTarget"/> (row vectors): a
    /// mesh-space vertex goes to the target space (the renderer's object) as the bone moves it. A
    /// missing bone leaves its vertices where they were bound.
    /// </summary>
    public static void BoneMatrices(ReadOnlySpan<Transform?> bones, ReadOnlySpan<Matrix4x4> bindposes, in Matrix4x4 worldToTarget, Span<Matrix4x4> into)
    {
        // Bones share their ancestors: each transform's world matrix is made once per call.
        _world.Clear();
        for (int i = 0; i < into.Length; i++)
        {
            var bone = i < bones.Length ? bones[i] : null;
            if (bone is null || bone.IsDestroyed || i >= bindposes.Length) { into[i] = Matrix4x4.Identity; continue; }
            into[i] = bindposes[i] * World(bone) * worldToTarget;
        }
        _world.Clear();
    }

    static readonly Dictionary<Transform, Matrix4x4> _world = new(ReferenceEqualityComparer.Instance);

    // The same product as Transform.localToWorldMatrix, remembered for the ancestors.
    static Matrix4x4 World(Transform t)
    {
        if (_world.TryGetValue(t, out var m)) return m;
        var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        m = t.parent == null ? local : local * World(t.parent);
        _world[t] = m;
        return m;
    }

    /// <summary>Moves the vertices [<paramref name="start"/>, start + count) of <paramref name="mesh"/> into <paramref name="positions"/> and <paramref name="normals"/> (indexed from 0).</summary>
    public static void Skin(SkinnedMesh mesh, ReadOnlySpan<Matrix4x4> bones, Span<Vector3> positions, Span<Vector3> normals, int start = 0, int count = -1)
    {
        if (count < 0) count = mesh.vertexCount - start;
        var verts = mesh.vertices;
        var norms = mesh.normals;
        var weights = mesh.boneWeights;
        bool hasNormals = norms.Length == verts.Length && normals.Length >= count;
        for (int k = 0; k < count; k++)
        {
            int i = start + k;
            if (i >= weights.Length) { positions[k] = verts[i]; if (hasNormals) normals[k] = norms[i]; continue; }
            ref readonly var w = ref weights[i];
            if (w.weight1 == 0f && w.weight2 == 0f && w.weight3 == 0f && (uint)w.bone0 < (uint)bones.Length)
            {
                // Most vertices of a low-poly body follow one bone whole.
                ref readonly var b = ref bones[w.bone0];
                positions[k] = Vector3.Transform(verts[i], b);
                if (hasNormals) normals[k] = Vector3.TransformNormal(norms[i], b);
                continue;
            }
            var m = Weighted(bones, w);
            positions[k] = Vector3.Transform(verts[i], m);
            // Left unnormalised: the shaders normalise per pixel anyway.
            if (hasNormals) normals[k] = Vector3.TransformNormal(norms[i], m);
        }
    }

    static Matrix4x4 Weighted(ReadOnlySpan<Matrix4x4> bones, in BoneWeight w)
    {
        if (w.weight1 == 0f && w.weight2 == 0f && w.weight3 == 0f) return Bone(bones, w.bone0);
        float total = w.weight0 + w.weight1 + w.weight2 + w.weight3;
        if (total <= 0f) return Bone(bones, w.bone0);
        // Weights that do not add up to one are scaled so the vertex keeps its size.
        float s = 1f / total;
        var m = Bone(bones, w.bone0) * (w.weight0 * s);
        if (w.weight1 > 0f) m += Bone(bones, w.bone1) * (w.weight1 * s);
        if (w.weight2 > 0f) m += Bone(bones, w.bone2) * (w.weight2 * s);
        if (w.weight3 > 0f) m += Bone(bones, w.bone3) * (w.weight3 * s);
        return m;
    }

    static Matrix4x4 Bone(ReadOnlySpan<Matrix4x4> bones, int index) => (uint)index < (uint)bones.Length ? bones[index] : Matrix4x4.Identity;
}
