/*
 * Builds the JSON node tree that Run stores as a scene or template. Roots picks the top nodes, and
 * Node converts each one's transform, gathers its components and recurses into its children.
 * Meshes and materials are referenced only by names made from their indices, so these must match
 * the names the asset imports used. Bone references are paths of node names, so the naming rule
 * here must stay the same as in NodeName.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Orv.Tools.ContentBuild.Gltf;

public sealed partial class GltfImport
{
    /// <summary>The top nodes of the default scene (or of every scene) in the template form.</summary>
    JsonArray Roots()
    {
        // Without a default scene the first one is used; only a file with no scenes falls back to
        // all parentless nodes. NodePath makes the same choice when it counts top nodes, so change
        // both together.
        var scene = _model.DefaultScene ?? _model.LogicalScenes.FirstOrDefault();
        var top = scene?.VisualChildren ?? _model.LogicalNodes.Where(n => n.VisualParent == null);
        var roots = new JsonArray();
        foreach (var n in top) roots.Add(Node(n, 0));
        if (roots.Count == 0) throw Fault("the model has no nodes");
        return roots;
    }

    JsonObject Node(SharpGLTF.Schema2.Node node, int depth)
    {
        // Bounds the recursion: top nodes have depth 0, so 201 levels pass and the next one
        // faults.
        if (depth > 200) throw Fault("node tree nested too deep");
        var t = node.LocalTransform;
        var pos = Mirror(t.Translation);
        var rot = Mirror(Quaternion.Normalize(t.Rotation));
        // A glTF light shines along its node's −z, ours along +z: turn it half round.
        if (node.PunctualLight != null) rot *= new Quaternion(0, 1, 0, 0);
        var o = new JsonObject
        {
            ["name"] = string.IsNullOrEmpty(node.Name) ? "Node" + node.LogicalIndex : node.Name,
            ["position"] = new JsonArray(pos.X, pos.Y, pos.Z),
            ["rotation"] = new JsonArray(rot.X, rot.Y, rot.Z, rot.W),
            ["scale"] = new JsonArray(t.Scale.X, t.Scale.Y, t.Scale.Z),
        };
        var components = new JsonArray();
        var children = new JsonArray();
        if (node.Mesh is { } mesh)
        {
            var prims = mesh.Primitives;
            for (int p = 0; p < prims.Count; p++)
            {
                // A JSON node can have only one parent, so entries of this array are cloned when
                // they move to the node's own list. With two primitives, a node "Car" instead gets
                // children "Car_0" and "Car_1", which take the arrays whole.
                var pair = node.Skin != null ? SkinnedMeshComponents(node, mesh.LogicalIndex, p, prims[p]) : MeshComponents(mesh.LogicalIndex, p, prims[p]);
                // One primitive sits on the node itself; more become children, one material each.
                if (prims.Count == 1) foreach (var c in pair) components.Add(c?.DeepClone());
                else children.Add(new JsonObject { ["name"] = o["name"]!.GetValue<string>() + "_" + p, ["components"] = pair });
            }
        }
        if (node.PunctualLight is { } light && light.LightType == PunctualLightType.Directional)
        {
            var c = light.Color;
            components.Add(new JsonObject
            {
                ["type"] = "Light",
                ["fields"] = new JsonObject { ["color"] = new JsonArray(c.X, c.Y, c.Z, 1f), ["intensity"] = light.Intensity },
            });
        }
        if (node.Extras is JsonObject extras)
        {
            foreach (var key in new[] { "layer", "tag", "active" })
                if (extras[key] is { } v) o[key] = v.DeepClone();
            // Extra components are appended, so they follow the mesh and light components made
            // above.
            if (extras["components"] is JsonArray more)
                foreach (var c in more) components.Add(c?.DeepClone());
        }
        if (components.Count > 0) o["components"] = components;
        foreach (var child in node.VisualChildren) children.Add(Node(child, depth + 1));
        if (children.Count > 0) o["children"] = children;
        return o;
    }

    /// <summary>
    /// Called only for nodes without a skin, which makes IsSkinnedOnly false for their mesh, so
    /// ImportMeshes has stored the mesh named here.
    /// </summary>
    JsonArray MeshComponents(int mesh, int primitive, MeshPrimitive prim)
    {
        var renderer = new JsonObject { ["type"] = "MeshRenderer" };
        if (prim.Material != null) renderer["fields"] = new JsonObject { ["sharedMaterial"] = MaterialName(prim.Material.LogicalIndex) };
        return new JsonArray(
            new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["sharedMesh"] = MeshName(mesh, primitive) } },
            renderer);
    }
}
