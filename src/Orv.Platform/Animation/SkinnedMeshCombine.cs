using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Render;

namespace Orv.Platform.Animation;

/// <summary>
/// Several skinned meshes as one, each kept as its own sub-mesh (one material each), positions
/// taken as they are (no transforms). A bone the parts share (same name, same bind pose) is kept
/// once, so a body of three parts on one skeleton moves each bone once a frame, not three times;
/// other bones are appended part after part, and the parts' bone indexes point into that list.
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
        var bindposes = new List<Matrix4x4>(bones);
        var names = new List<string>(bones);
        var shared = new Dictionary<(string, Matrix4x4), int>();
        var subs = new SubMesh[parts.Count];
        int v0 = 0, i0 = 0;
        for (int k = 0; k < parts.Count; k++)
        {
            var p = parts[k];
            int n = p.vertexCount;
            p.vertices.CopyTo(pos, v0);
            if (p.normals.Length == n) p.normals.CopyTo(nrm, v0);
            if (p.uv.Length == n) p.uv.CopyTo(uv, v0);
            if (anyColors)
            {
                if (p.colors.Length == n) p.colors.CopyTo(col, v0);
                else Array.Fill(col, Color.white, v0, n);
            }
            for (int t = 0; t < p.triangles.Length; t++) tris[i0 + t] = p.triangles[t] + v0;
            var index = new int[p.bindposes.Length];
            for (int b = 0; b < index.Length; b++)
            {
                string bone = b < p.boneNames.Length ? p.boneNames[b] : "";
                // A nameless bone cannot be told from another one: it stays its part's own.
                if (bone.Length > 0 && shared.TryGetValue((bone, p.bindposes[b]), out index[b])) continue;
                index[b] = names.Count;
                if (bone.Length > 0) shared[(bone, p.bindposes[b])] = index[b];
                names.Add(bone);
                bindposes.Add(p.bindposes[b]);
            }
            for (int i = 0; i < n; i++)
            {
                var w = i < p.boneWeights.Length ? p.boneWeights[i] : new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0);
                weights[v0 + i] = w with { bone0 = Remap(index, w.bone0), bone1 = Remap(index, w.bone1), bone2 = Remap(index, w.bone2), bone3 = Remap(index, w.bone3) };
            }
            subs[k] = new SubMesh(i0, p.triangles.Length, v0, n);
            v0 += n; i0 += p.triangles.Length;
        }
        return new SkinnedMesh(name)
        {
            vertices = pos,
            normals = nrm,
            uv = uv,
            colors = col,
            triangles = tris,
            boneWeights = weights,
            bindposes = bindposes.ToArray(),
            boneNames = names.ToArray(),
            rootBone = parts.Count > 0 ? parts[0].rootBone : "",
            subMeshes = subs,
        };
    }

    // An index past the part's bones (weight 0 in well-formed content) keeps pointing at bone 0.
    static int Remap(int[] index, int bone) => (uint)bone < (uint)index.Length ? index[bone] : 0;
}
