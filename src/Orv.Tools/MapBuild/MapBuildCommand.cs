/*
 * Checks the options, reads and converts the picture, and only then touches the output directory,
 * so a bad option or an unknown colour leaves earlier output as it was. The parsing helpers and
 * MapMask report bad input by throwing MapBuildException, which Run prints as one line. MapMask
 * holds the cells in grid axes, which are swapped against the picture's, and MapFiles turns them
 * into bytes.
 */
using System.Globalization;

namespace Orv.Tools.MapBuild;

/// <summary>
/// "map build": turns a drawn map picture into the map's walk grid file and obstacle file, so
/// that content authors draw maps instead of writing bytes.
/// </summary>
public static class MapBuildCommand
{
    public const string Usage =
        "--mask MAP.png --origin X,Z --out DIR --name NAME [--walkable RRGGBB] [--blocked RRGGBB] [--obstacle RRGGBB=ID]...\n" +
        "      one pixel per 0.5-unit cell, world +x right and +z up; --origin is the world x,z of the bottom-left pixel;\n" +
        "      writes DIR/NAME.bytes and DIR/NAME_obstacle.bytes (defaults: walkable FFFFFF, blocked 000000)";

    /// <summary>
    /// Returns 0 once the files are written, even with warnings, and 1 for bad input or a file
    /// error; other exceptions pass to the caller.
    /// </summary>
    public static int Run(string[] args)
    {
        try
        {
            var mask = Required(args, "--mask");
            var origin = ParseOrigin(Required(args, "--origin"));
            var outDir = Required(args, "--out");
            var name = Required(args, "--name");
            // The name becomes part of a path under the output directory. Both slashes are tested
            // explicitly because the invalid characters differ by platform: a backslash is allowed
            // in Unix file names.
            if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or ".." || name.Contains('/') || name.Contains('\\'))
                throw new MapBuildException($"--name \"{name}\" must be a plain file name.");
            uint walkable = ParseRgb(ToolsCli.Option(args, "--walkable", "FFFFFF"));
            uint blocked = ParseRgb(ToolsCli.Option(args, "--blocked", "000000"));
            // Needs both terrain colours parsed first, to reject an obstacle that reuses one.
            var obstacleIds = ParseObstacles(args, walkable, blocked);

            byte[] png;
            try { png = File.ReadAllBytes(mask); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new MapBuildException($"Cannot read {mask}: {e.Message}"); }

            // Runs before the conversion so that a damaged file is reported by what is wrong with
            // it.
            if (PictureFile.Problem(png) is { } problem) throw new MapBuildException($"{mask}: {problem}");
            MapMask map;
            // A MapBuildException already names the offending pixel and passes unchanged; decoder
            // errors are wrapped, because the outer catch would let most of them through.
            try { map = MapMask.FromPng(png, walkable, blocked, obstacleIds); }
            catch (Exception e) when (e is not MapBuildException) { throw new MapBuildException($"{mask} is not a readable picture: {PictureFile.Clean(e.Message)}"); }

            // Grid x is world z and grid y is world x.
            var walk = MapFiles.WalkGrid(map, origin.z, origin.x);
            Directory.CreateDirectory(outDir);
            var walkPath = Path.Combine(outDir, name + ".bytes");
            var obstaclePath = Path.Combine(outDir, name + ORV.Scene.MapTerrain.OBSTACLE_FLG + ".bytes");
            WriteReplacing(walkPath, walk);
            if (map.obstacles.Count > 0) WriteReplacing(obstaclePath, MapFiles.Obstacles(map));
            else if (File.Exists(obstaclePath)) File.Delete(obstaclePath);   // a stale file would bring back old obstacles

            // Includes obstacle cells, which MapMask also marks walkable.
            int open = map.walkable.Count(w => w);
            // Width and height are the grid's: a picture 200 pixels wide and 100 high prints "100
            // x 200 cells".
            Console.WriteLine($"{walkPath}: {map.width} x {map.height} cells, {open} walkable");
            foreach (var (id, cells) in map.obstacles) Console.WriteLine($"  obstacle {id}: {cells.Count} cells");
            // Several colours may share an id, so each id is warned about once, and only when none
            // of its colours was drawn.
            foreach (var id in obstacleIds.Values.Distinct().Where(id => !map.obstacles.ContainsKey(id)))
                Console.WriteLine($"  warning: obstacle {id} has no pixels");
            return 0;
        }
        catch (Exception e) when (e is MapBuildException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("map build: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// An empty value counts as missing, since the empty string is also the default asked for.
    /// </summary>
    static string Required(string[] args, string name)
    {
        var v = ToolsCli.Option(args, name, "");
        return v.Length > 0 ? v : throw new MapBuildException($"{name} is required.\nusage: map build {Usage}");
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal separator and leaves the comma to divide
    /// the numbers: "-12.5,40" gives x -12.5 and z 40. IsFinite is needed because TryParse accepts
    /// NaN and infinity.
    /// </summary>
    static (float x, float z) ParseOrigin(string text)
    {
        var parts = text.Split(',');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float z) && float.IsFinite(z))
            return (x, z);
        throw new MapBuildException($"--origin \"{text}\" must be two numbers X,Z.");
    }

    /// <summary>
    /// Gives red in the high byte, then green, then blue, the same packing MapMask builds from each
    /// pixel: "FF8000" becomes 0xFF8000. The length test turns away short forms like "FFF" and
    /// eight-digit colours with alpha.
    /// </summary>
    static uint ParseRgb(string text)
    {
        var t = text.TrimStart('#');
        if (t.Length == 6 && uint.TryParse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return v;
        throw new MapBuildException($"Colour \"{text}\" must be six hexadecimal digits RRGGBB.");
    }

    static Dictionary<uint, int> ParseObstacles(string[] args, uint walkable, uint blocked)
    {
        var ids = new Dictionary<uint, int>();
        // Stops one short of the end because the body reads the argument after the option.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] != "--obstacle") continue;
            var option = args[i + 1];
            int eq = option.IndexOf('=');
            if (eq < 0 || !int.TryParse(option[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                throw new MapBuildException($"--obstacle \"{option}\" must be RRGGBB=ID.");
            uint rgb = ParseRgb(option[..eq]);
            // MapMask compares a pixel with the blocked and walkable colours first, so an obstacle
            // sharing one would never get a cell.
            if (rgb == walkable || rgb == blocked) throw new MapBuildException($"Obstacle colour {rgb:X6} is already the walkable or blocked colour.");
            if (!ids.TryAdd(rgb, id)) throw new MapBuildException($"Obstacle colour {rgb:X6} is given twice.");
        }
        return ids;
    }

    /// <summary>
    /// Writes the data beside the target and then moves it into place, so a write that fails
    /// halfway leaves the previous file whole. Sharing the directory keeps both on one volume,
    /// where the move is a rename.
    /// </summary>
    static void WriteReplacing(string path, byte[] data)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, data);
        File.Move(tmp, path, overwrite: true);
    }
}
