using System.Numerics;
using Orv.Platform.Content;

namespace Orv.Platform.Render;

/// <summary>Simple meshes made in code: a unit cube and a quad, with normals and uvs.</summary>
public static class MeshShapes
{
    /// <summary>A cube of side 1 centred on the origin, four vertices per face so every face is flat.</summary>
    public static Mesh Cube(string name = "Cube")
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var a in normals)
        {
            var u = MathF.Abs(a.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(a, u);
            int k = v.Count;
            v.Add((a - u - w) * 0.5f); v.Add((a + u - w) * 0.5f); v.Add((a + u + w) * 0.5f); v.Add((a - u + w) * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(a);
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(1, 0)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(0, 1));
            t.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3 });
        }
        return new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    }

    /// <summary>A square of side 1 in the x-y plane facing −z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(string name = "Quad") => new(name)
    {
        vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
        normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };
}
