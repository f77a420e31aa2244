using System.Numerics;

namespace Orv.Platform.Physics;

/// <summary>
/// A height field in the object's local space: samples on a regular x-z lattice starting at
/// the local origin, each cell split into two triangles along its (x, z)-(x+1, z+1) diagonal.
/// </summary>
public sealed class TerrainCollider : Collider
{
    float[] _heights = Array.Empty<float>();
    int _samplesX, _samplesZ;
    float _cellX, _cellZ;

    public float width => _cellX * Math.Max(_samplesX - 1, 0);
    public float length => _cellZ * Math.Max(_samplesZ - 1, 0);

    /// <summary>
    /// Sets the field: <paramref name="heights"/>[z · samplesX + x] is the local height of the
    /// sample at (x · width / (samplesX − 1), z · length / (samplesZ − 1)).
    /// </summary>
    public void SetHeights(int samplesX, int samplesZ, float[] heights, float width, float length)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentException("A height field needs at least 2 x 2 samples.");
        if ((long)samplesX * samplesZ != heights.Length) throw new ArgumentException($"Expected {samplesX} x {samplesZ} heights, got {heights.Length}.", nameof(heights));
        if (!(width > 0) || !(length > 0)) throw new ArgumentException("Width and length must be positive.");
        _heights = (float[])heights.Clone();
        _samplesX = samplesX; _samplesZ = samplesZ;
        _cellX = width / (samplesX - 1); _cellZ = length / (samplesZ - 1);
    }

    float H(int x, int z) => _heights[z * _samplesX + x];

    Vector3 P(int x, int z) => new(x * _cellX, H(x, z), z * _cellZ);

    internal override bool IntersectLocal(Vector3 from, Vector3 to, out float fraction, out Vector3 normal)
    {
        fraction = 0; normal = default;
        if (_heights.Length == 0) return false;
        float best = float.MaxValue; Vector3 bestNormal = default;
        GridWalk.Walk(from, to, _cellX, _cellZ, _samplesX - 1, _samplesZ - 1, (x, z) =>
        {
            var a = P(x, z); var b = P(x + 1, z); var c = P(x + 1, z + 1); var d = P(x, z + 1);
            if (Triangle.Intersect(from, to, a, b, c, out float f, out var n) && f < best) { best = f; bestNormal = n; }
            if (Triangle.Intersect(from, to, a, c, d, out f, out n) && f < best) { best = f; bestNormal = n; }
            // Cells are visited in order along the segment: a hit ends the walk.
            return best != float.MaxValue;
        });
        if (best == float.MaxValue) return false;
        fraction = best; normal = bestNormal;
        return true;
    }
}
