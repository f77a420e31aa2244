using System.Numerics;

namespace Orv.Platform.Physics;

/// <summary>
/// Visits, in order along a segment, the cells of a regular grid in the x-z plane that the
/// segment's x-z shadow crosses. A vertical segment visits one cell.
/// </summary>
internal static class GridWalk
{
    /// <param name="visit">called with (cell x, cell z); returning true stops the walk</param>
    public static void Walk(Vector3 from, Vector3 to, float cellX, float cellZ, int nx, int nz, Func<int, int, bool> visit)
    {
        if (nx <= 0 || nz <= 0) return;
        // Grid units: cell (i, j) covers [i, i+1) x [j, j+1).
        float x0 = from.X / cellX, z0 = from.Z / cellZ, x1 = to.X / cellX, z1 = to.Z / cellZ;
        float dx = x1 - x0, dz = z1 - z0;

        // Clip to the grid's rectangle so the walk starts at the first cell inside it.
        float tEnter = 0, tExit = 1;
        if (!Clip(x0, dx, nx, ref tEnter, ref tExit) || !Clip(z0, dz, nz, ref tEnter, ref tExit)) return;

        float sx = x0 + dx * tEnter, sz = z0 + dz * tEnter;
        int ix = Math.Clamp((int)MathF.Floor(sx), 0, nx - 1);
        int iz = Math.Clamp((int)MathF.Floor(sz), 0, nz - 1);
        int ex = Math.Clamp((int)MathF.Floor(x0 + dx * tExit), 0, nx - 1);
        int ez = Math.Clamp((int)MathF.Floor(z0 + dz * tExit), 0, nz - 1);

        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? ((ix + 1) - x0) / dx : stepX < 0 ? (ix - x0) / dx : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? ((iz + 1) - z0) / dz : stepZ < 0 ? (iz - z0) / dz : float.PositiveInfinity;

        int guard = nx + nz + 2;
        while (guard-- > 0)
        {
            if (visit(ix, iz)) return;
            if (ix == ex && iz == ez) return;
            if (MathF.Min(tMaxX, tMaxZ) > tExit) return;
            if (tMaxX < tMaxZ) { ix += stepX; tMaxX += tDeltaX; }
            else { iz += stepZ; tMaxZ += tDeltaZ; }
            if (ix < 0 || iz < 0 || ix >= nx || iz >= nz) return;
        }
    }

    static bool Clip(float p, float d, int n, ref float tEnter, ref float tExit)
    {
        if (MathF.Abs(d) < 1e-12f) return p >= 0 && p <= n;
        float t1 = (0 - p) / d, t2 = (n - p) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tEnter = MathF.Max(tEnter, t1);
        tExit = MathF.Min(tExit, t2);
        return tEnter <= tExit;
    }
}
