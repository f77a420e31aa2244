using System.Numerics;
using System.Text.Json.Nodes;
using Orv.Platform.Content;
using SharpGLTF.Schema2;

namespace Orv.Tools.ContentBuild.Gltf;

public sealed partial class GltfImport
{
    /// <summary>Whether every node that draws the mesh bends it with a skin (it is stored only as a skinned mesh then).</summary>
    bool IsSkinnedOnly(SharpGLTF.Schema2.Mesh mesh)
    {
        var users = _model.LogicalNodes.Where(n => n.Mesh == mesh).ToList();
        return users.Count > 0 && users.All(n => n.Skin != null);
    }

    string SkinnedMeshName(int mesh, int primitive) => _assetName + "_skin" + mesh + "_" + primitive;

    /// <summary>One skinned mesh per primitive of each skinned node's mesh: bone names and bind poses from the node's skin.</summary>
    void ImportSkinnedMeshes()
    {
        var done = new HashSet<int>();
        foreach (var node in _model.LogicalNodes)
        {
            if (node.Skin == null || node.Mesh == null || !done.Add(node.Mesh.LogicalIndex)) continue;
            var skin = node.Skin;
            var names = new string[skin.JointsCount];
            var bindposes = new Matrix4x4[skin.JointsCount];
            for (int j = 0; j < skin.JointsCount; j++)
            {
                var (joint, inverseBind) = skin.GetJoint(j);
                names[j] = NodeName(joint);
                bindposes[j] = MirrorMatrix(inverseBind);
            }
            if (names.Distinct(StringComparer.Ordinal).Count() != names.Length)
                throw Fault("skin of node " + NodeName(node) + ": two joints share a name, so bones cannot be found by name");
            var prims = node.Mesh.Primitives;
            for (int p = 0; p < prims.Count; p++)
            {
                var name = SkinnedMeshName(node.Mesh.LogicalIndex, p);
                var m = Primitive(prims[p], name);
                var weights = Weights(prims[p], name, m.vertexCount, names.Length);
                _out.Add(new ImportedAsset(name, AssetKind.SkinnedMesh, Json(SkinnedJson(m, names, bindposes, weights))));
            }
        }
    }

    float[] Weights(MeshPrimitive prim, string name, int n, int joints)
    {
        var ja = prim.GetVertexAccessor("JOINTS_0") ?? throw Fault("skinned mesh " + name + " has no JOINTS_0");
        var wa = prim.GetVertexAccessor("WEIGHTS_0") ?? throw Fault("skinned mesh " + name + " has no WEIGHTS_0");
        var j = ja.AsVector4Array();
        var w = wa.AsVector4Array();
        var o = new float[n * 8];
        for (int i = 0; i < n; i++)
        {
            float[] b = { j[i].X, j[i].Y, j[i].Z, j[i].W };
            float[] ws = { w[i].X, w[i].Y, w[i].Z, w[i].W };
            for (int k = 0; k < 4; k++)
            {
                if (ws[k] > 0 && (b[k] < 0 || b[k] >= joints)) throw Fault("skinned mesh " + name + ": vertex " + i + " names joint " + b[k] + " of " + joints);
                o[i * 8 + k] = ws[k] > 0 ? b[k] : 0;
                o[i * 8 + 4 + k] = ws[k];
            }
        }
        return o;
    }

    static JsonObject SkinnedJson(Orv.Platform.Content.Mesh m, string[] bones, Matrix4x4[] bindposes, float[] weights) => new()
    {
        ["vertices"] = Flat(m.vertices.SelectMany(v => new[] { v.X, v.Y, v.Z })),
        ["normals"] = Flat(m.normals.SelectMany(v => new[] { v.X, v.Y, v.Z })),
        ["uv"] = Flat(m.uv.SelectMany(v => new[] { v.X, v.Y })),
        ["colors"] = Flat(m.colors.SelectMany(c => new[] { c.r, c.g, c.b, c.a })),
        ["triangles"] = new JsonArray(m.triangles.Select(t => (JsonNode)t).ToArray()),
        ["bones"] = new JsonArray(bones.Select(b => (JsonNode)b).ToArray()),
        ["rootBone"] = bones.Length > 0 ? bones[0] : "",
        ["bindposes"] = Flat(bindposes.SelectMany(b => new[] { b.M11, b.M12, b.M13, b.M14, b.M21, b.M22, b.M23, b.M24, b.M31, b.M32, b.M33, b.M34, b.M41, b.M42, b.M43, b.M44 })),
        ["weights"] = Flat(weights),
    };

    static JsonArray Flat(IEnumerable<float> values) => new(values.Select(v => (JsonNode)MathF.Round(v, 6)).ToArray());

    /// <summary>The renderer of a skinned node: its skinned mesh, material and bones as references into the same tree.</summary>
    JsonArray SkinnedMeshComponents(SharpGLTF.Schema2.Node node, int mesh, int primitive, MeshPrimitive prim)
    {
        var skin = node.Skin!;
        var bones = new JsonArray();
        for (int j = 0; j < skin.JointsCount; j++) bones.Add(new JsonObject { ["ref"] = NodePath(skin.GetJoint(j).Joint) });
        var fields = new JsonObject
        {
            ["sharedMesh"] = SkinnedMeshName(mesh, primitive),
            ["bones"] = bones,
            ["updateWhenOffscreen"] = true,
        };
        if (skin.JointsCount > 0) fields["rootBone"] = new JsonObject { ["ref"] = NodePath(skin.Skeleton ?? skin.GetJoint(0).Joint) };
        if (prim.Material != null) fields["sharedMaterials"] = new JsonArray(MaterialName(prim.Material.LogicalIndex));
        return new JsonArray(new JsonObject { ["type"] = "SkinnedMeshRenderer", ["fields"] = fields });
    }

    static string NodeName(SharpGLTF.Schema2.Node n) => string.IsNullOrEmpty(n.Name) ? "Node" + n.LogicalIndex : n.Name;

    /// <summary>
    /// The "/" path of a node below the root of its template: without the top node when the file
    /// has one top node (or becomes a scene), with it when a node named after the file holds them.
    /// </summary>
    string NodePath(SharpGLTF.Schema2.Node n)
    {
        var names = new List<string>();
        for (var k = n; k != null; k = k.VisualParent) names.Add(NodeName(k));
        names.Reverse();
        var scene = _model.DefaultScene ?? _model.LogicalScenes.FirstOrDefault();
        int tops = scene?.VisualChildren.Count() ?? _model.LogicalNodes.Count(x => x.VisualParent == null);
        if (tops == 1 || _asScene) names.RemoveAt(0);
        return string.Join('/', names);
    }

    /// <summary>A matrix of the file's right-handed space in the game's space: S·M·S with S mirroring x.</summary>
    static Matrix4x4 MirrorMatrix(Matrix4x4 m) => m with
    {
        M12 = -m.M12, M13 = -m.M13, M14 = -m.M14,
        M21 = -m.M21, M31 = -m.M31, M41 = -m.M41,
    };
}
