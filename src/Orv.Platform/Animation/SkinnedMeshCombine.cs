/*
 * Merges the parts in two passes: the first sums their sizes so each output array is allocated
 * once, the second copies every part in at running offsets. Three offsets, for vertices, indices
 * and bones, tie the arrays together, so a new per-vertex or per-bone array must be filled at the
 * same offset as its siblings.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Render;

namespace Orv.Platform.Animation;

/// <summary>
/// Several skinned meshes as one, each kept as its own sub-mesh (one material each), positions
/// taken as they are (no transforms). Bones follow one another: a part's bone indexes move past
/// the bones of the parts before it, and bind poses and bone names are appended alike.
/// </summary>
public static class SkinnedMeshCombine
{
    public static SkinnedMesh Combine(IReadOnlyList<SkinnedMesh> parts, string name = "Combined")
    {
        int vertices = 0, indices = 0, bones = 0;
        foreach (var p in parts) { vertices += p.vertexCount; indices += p.triangles.Length; bones += p.bindposes.Length; }
        var pos = new Vector3[vertices];
        var nrm = new Vector3[vertices];
        var uv = new Vector2[vertices];
        bool anyColors = parts.Any(p => p.colors.Length > 0);
        var col = anyColors ? new Color[vertices] : Array.Empty<Color>();
        var tris = new int[indices];
        var weights = new BoneWeight[vertices];
        var bindposes = new Matrix4x4[bones];
        var names = new string[bones];
        var subs = new SubMesh[parts.Count];
        int v0 = 0, i0 = 0, b0 = 0;
        for (int k = 0; k < parts.Count; k++)
        {
            var p = parts[k];
            int n = p.vertexCount;
            p.vertices.CopyTo(pos, v0);
            // A part whose normals don't match its vertex count keeps zero vectors here; the UVs
            // below do likewise.
            if (p.normals.Length == n) p.normals.CopyTo(nrm, v0);
            if (p.uv.Length == n) p.uv.CopyTo(uv, v0);
            if (anyColors)
            {
                // Once one part has colours all need them, so the others are filled with white.
                if (p.colors.Length == n) p.colors.CopyTo(col, v0);
                else Array.Fill(col, Color.white, v0, n);
            }
            // With 100 vertices before this part, its index 5 becomes 105.
            for (int t = 0; t < p.triangles.Length; t++) tris[i0 + t] = p.triangles[t] + v0;
            for (int i = 0; i < n; i++)
            {
                var w = i < p.boneWeights.Length ? p.boneWeights[i] : new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0);
                // Unused slots shift too, harmlessly, as Skinning skips weights of zero.
                weights[v0 + i] = w with { bone0 = w.bone0 + b0, bone1 = w.bone1 + b0, bone2 = w.bone2 + b0, bone3 = w.bone3 + b0 };
            }
            p.bindposes.CopyTo(bindposes, b0);
            // Sized by bind poses: missing names become empty, surplus ones are dropped.
            for (int b = 0; b < p.bindposes.Length; b++) names[b0 + b] = b < p.boneNames.Length ? p.boneNames[b] : "";
            subs[k] = new SubMesh(i0, p.triangles.Length, v0, n);
            // Advanced last, because everything above needs this part's starting offsets.
            v0 += n; i0 += p.triangles.Length; b0 += p.bindposes.Length;
        }
        return new SkinnedMesh(name)
        {
            vertices = pos,
            normals = nrm,
            uv = uv,
            colors = col,
            triangles = tris,
            boneWeights = weights,
            bindposes = bindposes,
            boneNames = names,
            rootBone = parts.Count > 0 ? parts[0].rootBone : "",
            subMeshes = subs,
        };
    }
}
