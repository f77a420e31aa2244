/*
 * Collects flat-shaded triangles for one mesh. Quad and Triangle do the storing: they append
 * corners to lists shared by the whole class, while boxes, roofs, cones and blobs only work out
 * corner points and a rough outward direction for them. Corners are not shared between faces, so a
 * face keeps its own normal and colour. A caller adds shapes and then takes the result with
 * ToMesh; Clear empties the builder for another mesh.
 */
using System.Numerics;
using Orv.Platform.Render;
using OMesh = Orv.Platform.Content.Mesh;

namespace Orv.Tools.Generate.World;

/// <summary>Flat-shaded, vertex-coloured geometry: boxes, roofs, cones, prisms and quads, each face with its own normal.</summary>
public sealed class LowPolyBuilder
{
    /// <summary>
    /// Vertex i has its position, normal and colour at the same index in _v, _n and _c, so the
    /// three lists must grow together.
    /// </summary>
    readonly List<Vector3> _v = new(), _n = new();
    readonly List<Color> _c = new();
    readonly List<int> _t = new();

    /// <summary>
    /// Zero means no face was added; WorldBuilder.Add uses this to leave out empty nodes.
    /// </summary>
    public int vertexCount => _v.Count;

    /// <summary>A quad a-b-c-d; its normal is turned to point along <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        // The first three corners alone set the normal, so they must not lie on one line.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // Only the stored normal is turned; the index order below stays as given, so faces can
        // wind either way and need a double-sided material.
        if (Vector3.Dot(n, outward) < 0) n = -n;
        int k = _v.Count;
        foreach (var p in new[] { a, b, c, d }) { _v.Add(p); _n.Add(n); _c.Add(color); }
        // The split runs along a-c, so the corners must go round the rim. With 8 vertices stored
        // before, the indices are 8, 9, 10 and 8, 10, 11.
        _t.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3 });
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, outward) < 0) n = -n;
        int k = _v.Count;
        foreach (var p in new[] { a, b, c }) { _v.Add(p); _n.Add(n); _c.Add(color); }
        _t.AddRange(new[] { k, k + 1, k + 2 });
    }

    /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>; the bottom face is left out when <paramref name="bottom"/> is false.</summary>
    public void Box(Vector3 min, Vector3 max, Color color, bool bottom = false)
    {
        var c = (min + max) * 0.5f;
        Vector3 P(float x, float y, float z) => new(x, y, z);
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        // The outward axes are fixed, so min must be the lower corner on each axis for the normals
        // to point out of the box.
        Quad(P(x0, y1, z0), P(x1, y1, z0), P(x1, y1, z1), P(x0, y1, z1), Shade(color, 1f), Vector3.UnitY);
        if (bottom) Quad(P(x0, y0, z0), P(x1, y0, z0), P(x1, y0, z1), P(x0, y0, z1), Shade(color, 0.6f), -Vector3.UnitY);
        Quad(P(x0, y0, z0), P(x1, y0, z0), P(x1, y1, z0), P(x0, y1, z0), color, -Vector3.UnitZ);
        Quad(P(x0, y0, z1), P(x1, y0, z1), P(x1, y1, z1), P(x0, y1, z1), color, Vector3.UnitZ);
        Quad(P(x0, y0, z0), P(x0, y0, z1), P(x0, y1, z1), P(x0, y1, z0), color, -Vector3.UnitX);
        Quad(P(x1, y0, z0), P(x1, y0, z1), P(x1, y1, z1), P(x1, y1, z0), color, Vector3.UnitX);
        _ = c;
    }

    /// <summary>A gable roof over the rectangle, ridge along x when <paramref name="alongX"/>, with eaves of <paramref name="overhang"/>.</summary>
    public void GableRoof(Vector3 min, Vector3 max, float height, bool alongX, Color color, float overhang = 0.3f)
    {
        // Only min.Y counts: it is the eaves level, and max.Y has no effect.
        float y = min.Y;
        float x0 = min.X - overhang, x1 = max.X + overhang, z0 = min.Z - overhang, z1 = max.Z + overhang;
        if (alongX)
        {
            // The overhang is added on both sides, so the ridge stays centred: z from 0 to 4 with
            // 0.3 gives -0.3 to 4.3 and a ridge at 2.
            float zm = (z0 + z1) * 0.5f;
            Vector3 r0 = new(x0, y + height, zm), r1 = new(x1, y + height, zm);
            Quad(new(x0, y, z0), new(x1, y, z0), r1, r0, color, new Vector3(0, 0.5f, -1));
            Quad(new(x0, y, z1), new(x1, y, z1), r1, r0, Shade(color, 0.85f), new Vector3(0, 0.5f, 1));
            // The gables take the overhang off again, so they stand over the walls while the
            // slopes reach past them.
            Triangle(new(x0 + overhang, y, z0 + overhang), new(x0 + overhang, y, z1 - overhang), new(x0 + overhang, y + height, zm), Shade(color, 0.7f), -Vector3.UnitX);
            Triangle(new(x1 - overhang, y, z0 + overhang), new(x1 - overhang, y, z1 - overhang), new(x1 - overhang, y + height, zm), Shade(color, 0.7f), Vector3.UnitX);
        }
        else
        {
            float xm = (x0 + x1) * 0.5f;
            Vector3 r0 = new(xm, y + height, z0), r1 = new(xm, y + height, z1);
            Quad(new(x0, y, z0), new(x0, y, z1), r1, r0, color, new Vector3(-1, 0.5f, 0));
            Quad(new(x1, y, z0), new(x1, y, z1), r1, r0, Shade(color, 0.85f), new Vector3(1, 0.5f, 0));
            Triangle(new(x0 + overhang, y, z0 + overhang), new(x1 - overhang, y, z0 + overhang), new(xm, y + height, z0 + overhang), Shade(color, 0.7f), -Vector3.UnitZ);
            Triangle(new(x0 + overhang, y, z1 - overhang), new(x1 - overhang, y, z1 - overhang), new(xm, y + height, z1 - overhang), Shade(color, 0.7f), Vector3.UnitZ);
        }
    }

    /// <summary>A cone (or a frustum when <paramref name="topRadius"/> > 0) with <paramref name="sides"/> flat sides.</summary>
    public void Cone(Vector3 baseCentre, float radius, float height, int sides, Color color, float topRadius = 0f, float twist = 0f)
    {
        var top = baseCentre + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            // The end angle of one side is computed like the start angle of the next, so
            // neighbouring sides meet.
            float a0 = twist + i * MathF.Tau / sides, a1 = twist + (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Needs at least three sides: with two, d0 and d1 cancel out and leave no direction.
            var outward = Vector3.Normalize(d0 + d1);
            // Sides facing (-0.5, 0, -1) keep the full colour, and those turned away fall to 0.8
            // of it.
            var tint = Shade(color, 0.8f + 0.2f * MathF.Max(0, Vector3.Dot(outward, Vector3.Normalize(new Vector3(-0.5f, 0, -1)))));
            // A negative height is allowed and hangs the tip below the base, as in the lower half
            // of the portal crystal.
            if (topRadius <= 0) Triangle(baseCentre + d0 * radius, baseCentre + d1 * radius, top, tint, outward + Vector3.UnitY * 0.3f);
            else Quad(baseCentre + d0 * radius, baseCentre + d1 * radius, top + d1 * topRadius, top + d0 * topRadius, tint, outward);
        }
        // Only a frustum has a top to close; the base stays open in both cases.
        if (topRadius > 0)
            for (int i = 0; i < sides; i++)
            {
                float a0 = twist + i * MathF.Tau / sides, a1 = twist + (i + 1) * MathF.Tau / sides;
                Triangle(top, top + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * topRadius, top + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * topRadius, Shade(color, 1.05f), Vector3.UnitY);
            }
    }

    /// <summary>A low-poly ball: an octahedron-like blob of 8 faces, squashed by <paramref name="scale"/>.</summary>
    public void Blob(Vector3 centre, Vector3 scale, Color color)
    {
        Vector3[] axes = { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ };
        var up = centre + new Vector3(0, scale.Y, 0);
        // The lower tip reaches 0.6 of scale.Y: centre 0.5 and scale 0.9 put the tips at 1.4 and
        // -0.04.
        var down = centre - new Vector3(0, scale.Y * 0.6f, 0);
        for (int i = 0; i < 4; i++)
        {
            var a = centre + axes[i] * scale.X;
            var b = centre + axes[(i + 1) % 4] * scale.Z;
            var o = Vector3.Normalize(axes[i] + axes[(i + 1) % 4]);
            Triangle(a, b, up, Shade(color, 1f), o + Vector3.UnitY);
            Triangle(a, b, down, Shade(color, 0.75f), o - Vector3.UnitY);
        }
    }

    /// <summary>
    /// Channels are held within 0 to 1, so a factor above 1 stops at full brightness; alpha is
    /// kept.
    /// </summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);

    /// <summary>
    /// The arrays are copies, so later shapes or Clear do not change a mesh already made.
    /// </summary>
    public OMesh ToMesh(string name) => new(name) { vertices = _v.ToArray(), normals = _n.ToArray(), colors = _c.ToArray(), triangles = _t.ToArray() };

    public void Clear()
    {
        _v.Clear(); _n.Clear(); _c.Clear(); _t.Clear();
    }
}
