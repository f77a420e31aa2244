/*
 * Converts glTF triangle primitives into the game's meshes, mirrored in x. ImportMeshes stores
 * them in binary form, while the skinned import calls the same Primitive and adds bones and
 * weights to its result. The Mirror overloads also serve the node tree, so geometry and node
 * transforms must keep flipping the same axis.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Render;
using SharpGLTF.Schema2;
using OMesh = Orv.Platform.Content.Mesh;

namespace Orv.Tools.ContentBuild.Gltf;

public sealed partial class GltfImport
{
    void ImportMeshes()
    {
        foreach (var mesh in _model.LogicalMeshes)
        {
            // A mesh drawn both with and without a skin is stored in both forms; one that no node
            // draws is still stored here.
            if (IsSkinnedOnly(mesh)) continue;
            for (int p = 0; p < mesh.Primitives.Count; p++)
            {
                var m = Primitive(mesh.Primitives[p], MeshName(mesh.LogicalIndex, p));
                _out.Add(new ImportedAsset(m.name, AssetKind.Mesh, MeshBinary.Encode(m)));
            }
        }
    }

    OMesh Primitive(MeshPrimitive prim, string name)
    {
        if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            throw Fault("mesh " + name + ": only triangle lists are imported, not " + prim.DrawPrimitiveType);
        var pos = prim.GetVertexAccessor("POSITION") ?? throw Fault("mesh " + name + " has no POSITION");
        var positions = pos.AsVector3Array();
        int n = positions.Count;
        var m = new OMesh(name);
        var v = new Vector3[n];
        for (int i = 0; i < n; i++) v[i] = Mirror(positions[i]);
        m.vertices = v;
        if (prim.GetVertexAccessor("NORMAL") is { } na)
        {
            var normals = na.AsVector3Array();
            m.normals = Enumerable.Range(0, n).Select(i => Mirror(normals[i])).ToArray();
        }
        if (prim.GetVertexAccessor("TEXCOORD_0") is { } ta)
        {
            var uv = ta.AsVector2Array();
            // glTF's v runs down the picture; ours runs up.
            m.uv = Enumerable.Range(0, n).Select(i => new Vector2(uv[i].X, 1f - uv[i].Y)).ToArray();
        }
        if (prim.GetVertexAccessor("COLOR_0") is { } ca)
        {
            var c = ca.AsColorArray();
            m.colors = Enumerable.Range(0, n).Select(i => new Color(c[i].X, c[i].Y, c[i].Z, c[i].W)).ToArray();
        }
        // Without an index accessor the vertices are taken in order, so 0, 1, 2 form the first
        // triangle.
        IList<uint> indices = prim.IndexAccessor != null ? prim.IndexAccessor.AsIndicesArray() : Enumerable.Range(0, n).Select(i => (uint)i).ToArray();
        if (indices.Count % 3 != 0) throw Fault("mesh " + name + ": " + indices.Count + " indices do not make whole triangles");
        var tris = new int[indices.Count];
        for (int i = 0; i < indices.Count; i += 3)
        {
            // The check runs on the unsigned value before the cast to int; with 4 vertices, 3 is
            // the last index allowed.
            for (int k = 0; k < 3; k++)
                if (indices[i + k] >= (uint)n) throw Fault("mesh " + name + ": index " + indices[i + k] + " is beyond its " + n + " vertices");
            // Mirroring turns the faces inside out; swapping two corners turns them back.
            tris[i] = (int)indices[i];
            // Corners 4, 5, 6 are stored as 4, 6, 5.
            tris[i + 1] = (int)indices[i + 2];
            tris[i + 2] = (int)indices[i + 1];
        }
        m.triangles = tris;
        try { m.Validate(); }
        catch (InvalidDataException e) { throw Fault("mesh " + name + ": " + e.Message); }
        return m;
    }

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring x keeps a turn about x but reverses turns about y and z, so 90° about y becomes
    /// −90°.
    /// </summary>
    static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
