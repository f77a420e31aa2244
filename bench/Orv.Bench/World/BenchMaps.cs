using System.Buffers.Binary;
using System.Text;

namespace Orv.Bench.World;

/// <summary>
/// Rooms-and-corridors maps in the usual grid-benchmark text form ("type octile", height, width,
/// "map", then one line per row with '.' open and '@' wall), and their walk grid files.
/// </summary>
public static class BenchMaps
{
    /// <summary>Square rooms of 12 to 20 cells with doors in their walls and pillars inside; seeded.</summary>
    public static string RoomsText(int size, int seed)
    {
        var rng = new Random(seed);
        var wall = new bool[size, size];   // [y, x]
        var xs = Cuts(size, rng);
        var ys = Cuts(size, rng);
        foreach (int x in xs) for (int y = 0; y < size; y++) wall[y, x] = true;
        foreach (int y in ys) for (int x = 0; x < size; x++) wall[y, x] = true;

        // Doors: every wall segment between two cuts gets one or two openings.
        for (int i = 0; i < xs.Count; i++)
            for (int j = 0; j + 1 < ys.Count; j++) Doors(ys[j], ys[j + 1], y => wall[y, xs[i]] = false, rng);
        for (int j = 0; j < ys.Count; j++)
            for (int i = 0; i + 1 < xs.Count; i++) Doors(xs[i], xs[i + 1], x => wall[ys[j], x] = false, rng);

        // Pillars until about 27 percent of the map is wall.
        long target = (long)size * size * 27 / 100, walls = 0;
        foreach (bool w in wall) if (w) walls++;
        while (walls < target)
        {
            int x = rng.Next(size - 2), y = rng.Next(size - 2), s = rng.Next(1, 3);
            for (int dy = 0; dy < s; dy++)
                for (int dx = 0; dx < s; dx++)
                    if (!wall[y + dy, x + dx]) { wall[y + dy, x + dx] = true; walls++; }
        }

        var sb = new StringBuilder().Append("type octile\nheight ").Append(size).Append("\nwidth ").Append(size).Append("\nmap\n");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++) sb.Append(wall[y, x] ? '@' : '.');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    static List<int> Cuts(int size, Random rng)
    {
        var cuts = new List<int>();
        for (int at = rng.Next(12, 21); at < size - 4; at += rng.Next(12, 21)) cuts.Add(at);
        return cuts;
    }

    static void Doors(int from, int to, Action<int> open, Random rng)
    {
        int length = to - from - 1;
        if (length < 6) return;
        for (int d = rng.Next(1, 3); d > 0; d--)
        {
            int w = rng.Next(2, 5), at = from + 1 + rng.Next(length - w);
            for (int k = 0; k < w; k++) open(at + k);
        }
    }

    /// <summary>The walk grid file of a text map: map x along grid x (row), map y along grid y (col).</summary>
    public static byte[] WalkFile(string text, out bool[] open, out int width, out int height)
    {
        var lines = text.Split('\n');
        height = int.Parse(lines[1].Split(' ')[1]);
        width = int.Parse(lines[2].Split(' ')[1]);
        open = new bool[width * height];
        var data = new byte[16 + (width * height + 7) / 8];
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(0), width);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                char c = lines[4 + y][x];
                if (c != '.' && c != 'G' && c != 'S') continue;
                int k = y * width + x;
                open[k] = true;
                data[16 + k / 8] |= (byte)(1 << (k % 8));
            }
        return data;
    }
}
