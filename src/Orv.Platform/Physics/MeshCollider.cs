/*
 * Keeps its own copy of a triangle list and answers local-space segment tests against it.
 * SetTriangles checks and copies the input, then BuildBuckets derives the bounds, the cell size
 * and the table of triangles per cell. IntersectLocal, reached through Collider.Raycast, rejects
 * on the padded bounds, walks the cells under the segment with GridWalk and keeps the smallest
 * fraction Triangle reports. The grid fields fit just the arrays they were built from, so a new
 * shape has to go through SetTriangles.
 */
using System.Numerics;

namespace Orv.Platform.Physics;

/// <summary>
/// A triangle list in the object's local space, hit from either side. Triangles are bucketed
/// on a grid over their x-z extent, so a down ray tests only the few under it.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _indices = Array.Empty<int>();
    Vector3 _min, _max;
    int _nx, _nz;
    float _cellX, _cellZ;
    /// <summary>
    /// Row-major: cell (x, z) sits at z * _nx + x and holds triangle numbers. An empty table means
    /// there is no shape to hit.
    /// </summary>
    int[][] _buckets = Array.Empty<int[]>();

    public int triangleCount => _indices.Length / 3;

    /// <summary>Sets the shape: vertices and three indices per triangle.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("The index list must hold three indices per triangle.", nameof(indices));
        // The unsigned compare also catches negative indices, since -1 becomes 4294967295.
        // Checking before the fields are assigned keeps the previous shape when the input is
        // refused.
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        BuildBuckets();
    }

    void BuildBuckets()
    {
        int tris = triangleCount;
        if (tris == 0) { _buckets = Array.Empty<int[]>(); _nx = _nz = 0; return; }
        _min = new Vector3(float.MaxValue); _max = new Vector3(float.MinValue);
        foreach (int i in _indices) { _min = Vector3.Min(_min, _vertices[i]); _max = Vector3.Max(_max, _vertices[i]); }

        // Aims at about two triangles per cell: 200 triangles give sqrt(100) = 10, so a 10 x 10
        // grid.
        int side = Math.Clamp((int)MathF.Sqrt(tris / 2f), 1, 256);
        // A mesh that is flat in x or z would otherwise get a zero cell size, by which CellOf and
        // GridWalk divide.
        float w = MathF.Max(_max.X - _min.X, 1e-4f), l = MathF.Max(_max.Z - _min.Z, 1e-4f);
        _nx = side; _nz = side; _cellX = w / side; _cellZ = l / side;

        var lists = new List<int>[_nx * _nz];
        for (int t = 0; t < tris; t++)
        {
            var a = _vertices[_indices[t * 3]]; var b = _vertices[_indices[t * 3 + 1]]; var c = _vertices[_indices[t * 3 + 2]];
            var lo = Vector3.Min(a, Vector3.Min(b, c)) - _min; var hi = Vector3.Max(a, Vector3.Max(b, c)) - _min;
            int x0 = CellOf(lo.X, _cellX, _nx), x1 = CellOf(hi.X, _cellX, _nx);
            int z0 = CellOf(lo.Z, _cellZ, _nz), z1 = CellOf(hi.Z, _cellZ, _nz);
            // A triangle goes into each cell its x-z box touches, so one triangle can be listed in
            // several cells.
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    (lists[z * _nx + x] ??= new List<int>()).Add(t);
        }
        _buckets = new int[lists.Length][];
        for (int i = 0; i < lists.Length; i++) _buckets[i] = lists[i]?.ToArray() ?? Array.Empty<int>();
    }

    /// <summary>
    /// The far edge of the mesh divides to exactly n, one past the last cell, and is clamped back
    /// to n - 1.
    /// </summary>
    static int CellOf(float v, float cell, int n) => Math.Clamp((int)MathF.Floor(v / cell), 0, n - 1);

    internal override bool IntersectLocal(Vector3 from, Vector3 to, out float fraction, out Vector3 normal)
    {
        fraction = 0; normal = default;
        if (_buckets.Length == 0) return false;
        var pad = new Vector3(1e-4f);
        if (!BoxCollider.SegmentBox(from, to, _min - pad, _max + pad, out _, out _)) return false;

        float best = float.MaxValue; Vector3 bestNormal = default;
        // GridWalk's grid starts at the origin, so the segment is shifted by _min; the triangles
        // are still tested against the unshifted one.
        var a0 = from - _min; var b0 = to - _min;
        GridWalk.Walk(a0, b0, _cellX, _cellZ, _nx, _nz, (x, z) =>
        {
            foreach (int t in _buckets[z * _nx + x])
            {
                var a = _vertices[_indices[t * 3]]; var b = _vertices[_indices[t * 3 + 1]]; var c = _vertices[_indices[t * 3 + 2]];
                if (Triangle.Intersect(from, to, a, b, c, out float f, out var n) && f < best) { best = f; bestNormal = n; }
            }
            // The walk goes on after a hit, because a large triangle found in this cell may be
            // struck in a later cell, behind a nearer one.
            return false;
        });
        if (best == float.MaxValue) return false;
        fraction = best; normal = bestNormal;
        return true;
    }
}
