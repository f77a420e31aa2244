/*
 * Builds GPU meshes that carry bone ids and weights, so that the vertex program can do the
 * skinning. GetSkinned has Piece build the mesh, and Piece calls AddBones before uploading. An
 * entry lives until the mesh's releaseGpu runs or Dispose clears the cache.
 */
using Raylib_cs;
using BoneWeight = Orv.Platform.Content.BoneWeight;
using OMesh = Orv.Platform.Content.Mesh;

namespace Orv.Platform.Backend;

internal sealed unsafe partial class RaylibMeshes
{
    /// <summary>
    /// Found by mesh identity alone: the weights of the first call stay in use until the entry is
    /// released.
    /// </summary>
    readonly Dictionary<OMesh, Mesh> _skinnedCache = new(ReferenceEqualityComparer.Instance);

    /// <summary>A bind-pose mesh with its bones and weights on the GPU, for the skinning programs; null when it needs 32-bit indices.</summary>
    public Mesh? GetSkinned(OMesh bindPose, BoneWeight[] weights)
    {
        if (_skinnedCache.TryGetValue(bindPose, out var r)) return r;
        if (bindPose.vertexCount == 0 || bindPose.vertexCount > ushort.MaxValue || weights.Length != bindPose.vertexCount) return null;
        r = Piece(bindPose, bindPose.triangles, 0, bindPose.triangles.Length, null, weights);
        _skinnedCache[bindPose] = r;
        // Chained, because Get may have hooked its own release onto the same mesh.
        var earlier = bindPose.releaseGpu;
        bindPose.releaseGpu = m =>
        {
            earlier?.Invoke(m);
            if (_skinnedCache.Remove(m, out var gpu)) Raylib.UnloadMesh(gpu);
        };
        return r;
    }

    static void AddBones(ref Mesh r, BoneWeight[] weights, List<int>? vertices)
    {
        int n = r.VertexCount;
        r.BoneIds = (byte*)Raylib.MemAlloc((uint)(n * 4));
        r.BoneWeights = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var w = weights[vertices?[i] ?? i];
            r.BoneIds[i * 4] = (byte)w.bone0; r.BoneIds[i * 4 + 1] = (byte)w.bone1; r.BoneIds[i * 4 + 2] = (byte)w.bone2; r.BoneIds[i * 4 + 3] = (byte)w.bone3;
            float total = w.weight0 + w.weight1 + w.weight2 + w.weight3;
            // Weights are scaled to sum to 1: 2, 1, 1, 0 become 0.5, 0.25, 0.25, 0. With a total
            // of zero the vertex follows bone0 fully.
            float s = total > 0 ? 1f / total : 0f;
            r.BoneWeights[i * 4] = total > 0 ? w.weight0 * s : 1f;
            r.BoneWeights[i * 4 + 1] = w.weight1 * s; r.BoneWeights[i * 4 + 2] = w.weight2 * s; r.BoneWeights[i * 4 + 3] = w.weight3 * s;
        }
    }
}
