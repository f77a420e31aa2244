/*
 * Produces walk grid files as byte arrays, and the boolean maps they are made from. A map comes
 * from a drawn picture or from the seeded room generator, and Make turns it into a file: four
 * little-endian 32-bit integers, then one bit per cell. Maps are indexed [col, row], where col is
 * the line (y) and row the position along it (x).
 */
using System.Buffers.Binary;

namespace Orv.Framework.Tests.world;

/// <summary>Builds walk grid files from a picture of '.' (walkable) and '#' (blocked) rows, row 0 = col 0.</summary>
public static class WalkFile
{
    /// <summary>Two halls joined by a door two cells wide at rows 9 and 10 of col 4.</summary>
    public static readonly string[] TwoHalls =
    {
        "####################",
        "#..................#",
        "#..................#",
        "#..................#",
        "#########..#########",
        "#..................#",
        "#..................#",
        "#..................#",
        "####################",
    };

    /// <summary>
    /// The claim arguments change only the size written in the header, while the cell data keeps
    /// the real size, and keepBytes cuts the end off; together they yield files whose header and
    /// body disagree. A keepBytes beyond the full length throws.
    /// </summary>
    public static byte[] Make(bool[,] walk, int offsetX100 = 0, int offsetY100 = 0, int? claimWidth = null, int? claimHeight = null, int? keepBytes = null)
    {
        int height = walk.GetLength(0), width = walk.GetLength(1);
        // Rounds up to whole bytes: a 20 by 9 map has 180 cells, so 23 bytes follow the 16-byte
        // header.
        var data = new byte[16 + (width * height + 7) / 8];
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(0), claimWidth ?? width);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), claimHeight ?? height);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(8), offsetX100);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(12), offsetY100);
        for (int col = 0; col < height; col++)
            for (int row = 0; row < width; row++)
            {
                // Lines follow each other without padding, lowest bit first. With width 20, col 1
                // and row 1 give k = 21, which is bit 5 of byte 18.
                int k = col * width + row;
                if (walk[col, row]) data[16 + k / 8] |= (byte)(1 << (k % 8));
            }
        return keepBytes is int n ? data[..n] : data;
    }

    /// <summary>Lines are grid y (col), characters along each line are grid x (row).</summary>
    public static bool[,] Picture(params string[] lines)
    {
        // The first line sets the width. A shorter line leaves its missing cells blocked, a longer
        // one throws, and so does an empty picture.
        var w = new bool[lines.Length, lines[0].Length];
        for (int c = 0; c < lines.Length; c++)
            for (int r = 0; r < lines[c].Length; r++) w[c, r] = lines[c][r] != '#';
        return w;
    }

    public static byte[] FromPicture(params string[] lines) => Make(Picture(lines));

    /// <summary>Rooms joined by corridors on a wall background, with scattered pillars; seeded.</summary>
    public static bool[,] Rooms(int width, int height, int seed)
    {
        // The same seed gives the same map only while the order and number of the draws below stay
        // as they are.
        var rng = new Random(seed);
        var w = new bool[height, width];
        var centres = new List<(int r, int c)>();
        for (int i = 0; i < Math.Max(4, width * height / 120); i++)
        {
            // Next excludes its upper bound, so a width of 40 gives rooms 3 to 9 cells wide. The
            // Max keeps the range valid on small maps.
            int rw = rng.Next(3, Math.Max(4, width / 4)), rh = rng.Next(3, Math.Max(4, height / 4));
            int r0 = rng.Next(1, Math.Max(2, width - rw - 1)), c0 = rng.Next(1, Math.Max(2, height - rh - 1));
            for (int c = c0; c < Math.Min(height - 1, c0 + rh); c++)
                for (int r = r0; r < Math.Min(width - 1, r0 + rw); r++) w[c, r] = true;
            centres.Add((r0 + rw / 2, c0 + rh / 2));
        }
        // Linking each room to the one before it joins them all: a corridor runs along x at the
        // old centre's col, then along y at the new centre's row.
        for (int i = 1; i < centres.Count; i++)
        {
            var (ar, ac) = centres[i - 1];
            var (br, bc) = centres[i];
            int thick = rng.Next(1, 3);
            for (int r = Math.Min(ar, br); r <= Math.Max(ar, br); r++)
                for (int t = 0; t < thick; t++) Set(w, r, ac + t);
            for (int c = Math.Min(ac, bc); c <= Math.Max(ac, bc); c++)
                for (int t = 0; t < thick; t++) Set(w, br + t, c);
        }
        // Pillars come after the corridors and may land in one, so a path between two rooms is not
        // guaranteed.
        for (int i = 0; i < width * height / 40; i++) w[rng.Next(height), rng.Next(width)] = false;
        return w;

        static void Set(bool[,] w, int r, int c)
        {
            // On very small maps a room centre or the second corridor lane can fall outside the
            // array.
            if (c >= 0 && r >= 0 && c < w.GetLength(0) && r < w.GetLength(1)) w[c, r] = true;
        }
    }
}
