using System.Numerics;

namespace Orv.Platform.Physics;

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    internal override bool IntersectLocal(Vector3 from, Vector3 to, out float fraction, out Vector3 normal)
    {
        var half = Vector3.Abs(size) * 0.5f;
        var min = center - half;
        var max = center + half;
        // Like the usual engines: a ray that starts inside a box does not hit it.
        bool inside = Vector3.Clamp(from, min, max) == from;
        return SegmentBox(from, to, min, max, out fraction, out normal) && !inside;
    }

    /// <summary>Slab test of a segment against a box; a segment starting inside hits at once.</summary>
    internal static bool SegmentBox(Vector3 from, Vector3 to, Vector3 min, Vector3 max, out float fraction, out Vector3 normal)
    {
        fraction = 0; normal = default;
        var d = to - from;
        float tMin = 0, tMax = 1;
        int axisHit = -1; float sign = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = from[axis], dir = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(dir) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / dir;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axisHit = axis; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        fraction = tMin;
        normal = axisHit < 0 ? -Vector3.Normalize(d) : axisHit switch
        {
            0 => new Vector3(sign, 0, 0),
            1 => new Vector3(0, sign, 0),
            _ => new Vector3(0, 0, sign),
        };
        return true;
    }
}
