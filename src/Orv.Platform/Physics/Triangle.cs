/*
 * Solves for the point where a segment crosses a triangle's plane, in barycentric coordinates u
 * and v plus the fraction t, by the Möller–Trumbore method, leaving at the first value out of
 * range.
 */
using System.Numerics;

namespace Orv.Platform.Physics;

internal static class Triangle
{
    /// <summary>
    /// Segment against triangle (either side): the fraction along the segment and the normal
    /// facing the segment's start.
    /// </summary>
    public static bool Intersect(Vector3 from, Vector3 to, Vector3 a, Vector3 b, Vector3 c, out float fraction, out Vector3 normal)
    {
        fraction = 0; normal = default;
        var d = to - from;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero when the segment runs parallel to the plane or the triangle has no area.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = from - a;
        float u = Vector3.Dot(s, p) * inv;
        // The small tolerance keeps a segment through an edge shared by two triangles from
        // slipping between them.
        if (u < -1e-6f || u > 1 + 1e-6f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -1e-6f || u + v > 1 + 1e-6f) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0 || t > 1) return false;
        fraction = t;
        // Not unit length; Collider.Raycast normalizes it after the transform to world space.
        var n = Vector3.Cross(e1, e2);
        normal = Vector3.Dot(n, d) > 0 ? -n : n;
        return true;
    }
}
