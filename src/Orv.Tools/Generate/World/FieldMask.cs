using Orv.Platform.Content;

namespace Orv.Tools.Generate.World;

/// <summary>The field's walk mask: a ring of hedge, a pond, scattered trees and rocks and a hut; 80 × 64 cells.</summary>
internal static class FieldMask
{
    const int W = 80, H = 64;

    /// <summary>The picture (white walkable, black blocked; rows from the top) and the pond's cells as (row, col).</summary>
    public static (byte[] png, HashSet<(int, int)> pond) Draw()
    {
        var px = new byte[W * H * 4];
        var pond = new HashSet<(int, int)>();
        var rnd = new Random(5);
        void Set(int col, int row, bool blocked)
        {
            if (col < 0 || row < 0 || col >= W || row >= H) return;
            int i = ((H - 1 - row) * W + col) * 4;
            byte v = blocked ? (byte)0 : (byte)255;
            px[i] = px[i + 1] = px[i + 2] = v;
            px[i + 3] = 255;
        }
        bool IsBlocked(int col, int row) => px[((H - 1 - row) * W + col) * 4] == 0;
        for (int r = 0; r < H; r++)
            for (int c = 0; c < W; c++) Set(c, r, r == 0 || c == 0 || r == H - 1 || c == W - 1);
        for (int r = 0; r < H; r++)
            for (int c = 0; c < W; c++)
            {
                float dx = (c - 56) / 11f, dz = (r - 42) / 7.5f;
                if (dx * dx + dz * dz <= 1f) { Set(c, r, true); pond.Add((r, c)); }
            }
        // The hut in the south-west, with room round it.
        for (int r = 8; r < 15; r++) for (int c = 10; c < 20; c++) Set(c, r, true);
        bool Free(int c0, int r0, int size)
        {
            for (int r = r0 - 2; r < r0 + size + 2; r++)
                for (int c = c0 - 2; c < c0 + size + 2; c++)
                    if (c <= 1 || r <= 1 || c >= W - 2 || r >= H - 2 || IsBlocked(c, r)) return false;
            // Keep the winding path across the middle open.
            return Math.Abs(r0 - H / 2 - (int)(6 * MathF.Sin(c0 * 2 * 0.12f / 2))) > 4;
        }
        int trees = 0, rocks = 0;
        for (int i = 0; i < 600 && (trees < 26 || rocks < 8); i++)
        {
            int c = rnd.Next(2, W - 3), r = rnd.Next(2, H - 3);
            if (trees < 26 && Free(c, r, 2)) { for (int k = 0; k < 4; k++) Set(c + k % 2, r + k / 2, true); trees++; }
            else if (rocks < 8 && Free(c, r, 3))
            {
                for (int k = 0; k < 9; k++) if (k != 0 && k != 8) Set(c + k % 3, r + k / 3, true);
                rocks++;
            }
        }
        return (PngEncoder.Encode(W, H, px), pond);
    }
}
