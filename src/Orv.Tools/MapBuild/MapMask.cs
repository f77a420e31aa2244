using StbImageSharp;

namespace Orv.Tools.MapBuild;

/// <summary>
/// A map drawn as a picture, one pixel per walk cell (0.5 world units), seen from above with
/// world +x to the right and world +z up. Pixels of the walkable colour are walkable, pixels of
/// the blocked colour or fully transparent ones are blocked, and pixels of an obstacle colour are
/// walkable cells of that obstacle (obstacles start open).
/// </summary>
public sealed class MapMask
{
    /// <summary>Along grid x (world z): the picture's height.</summary>
    public int width { get; }
    /// <summary>Along grid y (world x): the picture's width.</summary>
    public int height { get; }
    /// <summary>[col * width + row].</summary>
    public bool[] walkable { get; }
    /// <summary>Obstacle id → its cells as (row, col), in picture order.</summary>
    public SortedDictionary<int, List<(int row, int col)>> obstacles { get; } = new();

    MapMask(int width, int height)
    {
        this.width = width;
        this.height = height;
        walkable = new bool[width * height];
    }

    /// <summary>Reads the picture; a colour that is none of the given ones is an error naming the pixel.</summary>
    public static MapMask FromPng(byte[] png, uint walkableRgb, uint blockedRgb, IReadOnlyDictionary<uint, int> obstacleIds)
    {
        var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        if ((long)img.Width * img.Height > ORV.Scene.Grid.maxCells)
            throw new MapBuildException($"The picture has {img.Width} x {img.Height} pixels, more than the {ORV.Scene.Grid.maxCells} cells a walk grid may have.");
        var mask = new MapMask(img.Height, img.Width);
        var d = img.Data;
        for (int py = 0; py < img.Height; py++)
            for (int px = 0; px < img.Width; px++)
            {
                int at = (py * img.Width + px) * 4;
                int row = img.Height - 1 - py, col = px;
                if (d[at + 3] == 0) continue;
                uint rgb = (uint)(d[at] << 16 | d[at + 1] << 8 | d[at + 2]);
                if (rgb == blockedRgb) continue;
                if (rgb == walkableRgb)
                {
                    mask.walkable[col * mask.width + row] = true;
                    continue;
                }
                if (!obstacleIds.TryGetValue(rgb, out int id))
                    throw new MapBuildException($"Pixel ({px}, {py}) has colour {rgb:X6}, which is neither walkable, blocked nor an obstacle colour.");
                mask.walkable[col * mask.width + row] = true;
                if (!mask.obstacles.TryGetValue(id, out var cells)) mask.obstacles[id] = cells = new();
                cells.Add((row, col));
            }
        return mask;
    }
}

public sealed class MapBuildException(string message) : Exception(message);
