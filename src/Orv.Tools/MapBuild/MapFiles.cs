using System.Buffers.Binary;

namespace Orv.Tools.MapBuild;

/// <summary>Writes the walk grid file and the obstacle file of a map mask (little-endian).</summary>
public static class MapFiles
{
    /// <summary>Header (width, height, offsets × 100) and one bit per cell, bit 0 first.</summary>
    public static byte[] WalkGrid(MapMask mask, float offsetX, float offsetY)
    {
        int cells = mask.width * mask.height;
        var data = new byte[16 + (cells + 7) / 8];
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(0), mask.width);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), mask.height);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(8), Hundredths(offsetX));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(12), Hundredths(offsetY));
        for (int k = 0; k < cells; k++)
            if (mask.walkable[k]) data[16 + (k >> 3)] |= (byte)(1 << (k & 7));
        return data;
    }

    /// <summary>Per obstacle: id, cell count, then row and col of each cell.</summary>
    public static byte[] Obstacles(MapMask mask)
    {
        int size = 0;
        foreach (var cells in mask.obstacles.Values) size += 8 + 8 * cells.Count;
        var data = new byte[size];
        int at = 0;
        foreach (var (id, cells) in mask.obstacles)
        {
            Put(id);
            Put(cells.Count);
            foreach (var (row, col) in cells) { Put(row); Put(col); }
        }
        return data;

        void Put(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(at), v);
            at += 4;
        }
    }

    static int Hundredths(float v)
    {
        double h = Math.Round(v * 100.0, MidpointRounding.ToEven);
        if (!(Math.Abs(h) <= int.MaxValue)) throw new MapBuildException($"The origin {v} is out of range.");
        return (int)h;
    }
}
