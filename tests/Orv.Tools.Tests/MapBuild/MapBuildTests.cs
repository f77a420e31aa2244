/*
 * Drives the "map build" command from pictures to grid files, and loads the results through the
 * grid, obstacle and terrain classes the program uses. Png writes a small mask into the test's
 * temporary folder, Build runs the command line on it, and Out names the file to read back.
 * Console output, TerrainSource.folder and the MapTerrain instance are shared by the whole
 * process, so the constructor redirects the first and Dispose puts them back. Error checks read
 * the text captured in _err, which grows over all runs within one test.
 */
using System.Numerics;
using Orv.TestSupport;
using Orv.Tools;
using ORV.Scene;
using StbImageWriteSharp;

namespace Orv.Tools.Tests.MapBuild;

public class MapBuildTests : IDisposable
{
    /// <summary>
    /// Colours are 0xRRGGBB. T uses bits above the lowest 24, so it equals no plain colour and Png
    /// can recognise it by value; its pixel is written as 34, 56, 00 (hex) with alpha 0.
    /// </summary>
    const uint W = 0xFFFFFF, B = 0x000000, T = 0x12345600, Door = 0xFF0000, Gate = 0x00FF00;

    readonly string _dir = TempDir.Create("orv-map");
    readonly StringWriter _err = new();
    readonly TextWriter _keepErr = Console.Error, _keepOut = Console.Out;

    public MapBuildTests()
    {
        Console.SetError(_err);
        Console.SetOut(new StringWriter());
    }

    public void Dispose()
    {
        Console.SetError(_keepErr);
        Console.SetOut(_keepOut);
        // Reset before the folder is deleted, so that the next user of the terrain does not start
        // with a path into a folder that is gone.
        TerrainSource.folder = null;
        MapTerrain.GetInstance().InitTerrain("");
        TempDir.Delete(_dir);
    }

    /// <summary>Writes a picture given top row first; T marks a fully transparent pixel.</summary>
    string Png(uint[][] rows, string file = "mask.png")
    {
        int h = rows.Length, w = rows[0].Length;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                uint c = rows[y][x];
                // Four bytes per pixel, rows from the top: in a picture three wide, pixel (1, 1)
                // starts at byte (1 * 3 + 1) * 4 = 16.
                int at = (y * w + x) * 4;
                rgba[at] = (byte)(c >> 16); rgba[at + 1] = (byte)(c >> 8); rgba[at + 2] = (byte)c;
                rgba[at + 3] = c == T ? (byte)0 : (byte)255;
            }
        var path = Path.Combine(_dir, file);
        using var f = File.Create(path);
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, f);
        return path;
    }

    /// <summary>Runs the command; options in <paramref name="extra"/> come first and so win.</summary>
    int Build(string mask, params string[] extra) =>
        ToolsCli.Run(new[] { "map", "build" }.Concat(extra)
            .Concat(new[] { "--mask", mask, "--origin", "10,-2.5", "--out", Path.Combine(_dir, "Terrains"), "--name", "m1" }).ToArray());

    string Out(string name) => Path.Combine(_dir, "Terrains", name + ".bytes");

    [Fact]
    public void Pixels_become_cells_with_world_x_to_the_right_and_z_up()
    {
        var mask = Png(new[]
        {
            new[] { W, W, Door },   // top: highest z
            new[] { B, T, Gate },
            new[] { W, Door, W },   // bottom-left pixel is cell (0, 0) at the origin
        });
        // The two colours are spelt differently on purpose: with and without "#", in upper and
        // lower case. Both forms must match the picture's pixels.
        Assert.Equal(0, Build(mask, "--obstacle", "FF0000=7", "--obstacle", "#00ff00=2"));

        var grid = new Grid(File.ReadAllBytes(Out("m1")));
        Assert.Equal((3, 3), (grid.gridWidth, grid.gridHeight));
        // The origin "10,-2.5" is given as world x, then z, and the grid holds the two swapped.
        Assert.Equal((-2.5f, 10f), (grid.OffsetX, grid.OffsetY));   // grid x is world z
        // Draws one grid row as text, "." where a node exists and "#" where getAbleNode gives
        // null. Obstacle cells show as "." because they keep their node and are switched
        // separately.
        string Cells(int row) => string.Concat(Enumerable.Range(0, 3).Select(col => grid.getAbleNode(row, col) != null ? '.' : '#'));
        Assert.Equal("...", Cells(0));   // bottom picture row, x to the right
        Assert.Equal("##.", Cells(1));   // blocked, transparent, obstacle
        Assert.Equal("...", Cells(2));

        var obstacles = new MapObstacle().Init(grid, File.ReadAllBytes(Out("m1_obstacle")));
        Assert.Equal(new[] { 2, 7 }, obstacles.infos.Keys.Order());
        // Positions are (row, col) with rows counted from the bottom: the gate in the middle
        // picture row, third column, is (1, 2).
        Assert.Equal(new[] { (1, 2) }, obstacles.infos[2].obstacles.Select(n => (n!.row, n.col)));
        // The order matters in this comparison. Cells are listed from the top of the picture down,
        // so the door at (2, 2) comes before the one at (0, 1).
        Assert.Equal(new[] { (2, 2), (0, 1) }, obstacles.infos[7].obstacles.Select(n => (n!.row, n.col)));
    }

    [Fact]
    public void A_built_map_loads_through_the_terrain_and_its_door_switches()
    {
        // Two rooms, 6 pixels apart, joined by a red door two pixels wide.
        var rows = new List<uint[]>();
        for (int y = 0; y < 16; y++)
        {
            var row = new uint[12];
            for (int x = 0; x < 12; x++)
            {
                bool edge = x == 0 || x == 11 || y == 0 || y == 15;
                // Row 8 is solid except for columns 5 and 6, which makes the door the sole link
                // between the two rooms.
                bool wall = y == 8 && x is not (5 or 6);
                row[x] = edge || wall ? B : y == 8 ? Door : W;
            }
            rows.Add(row);
        }
        Assert.Equal(0, Build(Png(rows.ToArray()), "--obstacle", "FF0000=1"));

        // The folder is the parent of Terrains, where Build put its output. It has to be set
        // before InitTerrain, and the obstacles are loaded after the grid whose cells they refer
        // to.
        TerrainSource.folder = _dir;
        var map = MapTerrain.GetInstance();
        map.InitTerrain("m1");
        map.InitObstacle();
        // World x = 10 + 0.5 px, world z = -2.5 + 0.5 (15 − py).
        var a = new Vector3(11.5f, 0, -2.5f + 0.5f * 12);
        // With 12 = 15 − 3, the start a lies at pixel (3, 3), z = 3.5, above the wall. The goal b
        // lies at pixel (4, 12), z = -1, below it, so a path between them has to go through the
        // door.
        var b = new Vector3(12.0f, 0, -2.5f + 0.5f * 3);
        var path = map.FindPath(a, b);
        // Path points are written in hundredths: b at x = 12.0, z = -1.0 becomes "1200,0,-100".
        Assert.EndsWith("1200,0,-100", path);
        map.ChangeObstacleState(1, false);
        // A closed door leaves no route, which FindPath reports as an empty string. Opening it
        // again must give the very same path as before.
        Assert.Equal("", map.FindPath(a, b));
        map.ChangeObstacleState(1, true);
        Assert.Equal(path, map.FindPath(a, b));
    }

    [Fact]
    public void Without_obstacle_pixels_a_stale_obstacle_file_is_removed()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Terrains"));
        // Stands for the result of an earlier build that had obstacles. Left in place, it would be
        // paired with a grid it does not belong to.
        File.WriteAllBytes(Out("m1_obstacle"), new byte[8]);
        Assert.Equal(0, Build(Png(new[] { new[] { W, B } })));
        Assert.True(File.Exists(Out("m1")));
        Assert.False(File.Exists(Out("m1_obstacle")));
    }

    /// <summary>
    /// Each row holds a label shown when the assertion fails, the options to add, and a part of the
    /// message that must appear.
    /// </summary>
    public static TheoryData<string, string[], string> BadRuns => new()
    {
        { "unknown colour", new[] { "--obstacle", "00FF00=1" }, "Pixel (1, 0) has colour FF0000" },
        { "bad origin", new[] { "--origin", "1;2" }, "--origin" },
        { "bad colour", new[] { "--walkable", "white" }, "six hexadecimal digits" },
        { "obstacle as walkable", new[] { "--obstacle", "FFFFFF=3" }, "already the walkable" },
        { "bad obstacle", new[] { "--obstacle", "FF0000" }, "RRGGBB=ID" },
        { "bad name", new[] { "--name", "../up" }, "plain file name" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void Bad_input_is_refused_with_a_message_and_writes_nothing(string why, string[] extra, string message)
    {
        // The second pixel is red and no row maps FF0000 to an obstacle, so the picture is faulty
        // in each case. Rows with a bad option still expect the message about that option, not the
        // one about the pixel.
        var mask = Png(new[] { new[] { W, Door } });
        Assert.True(Build(mask, extra) == 1, why);
        Assert.Contains(message, _err.ToString());
        // The output folder may exist as long as it is empty. The existence test comes first
        // because listing a missing folder throws.
        Assert.False(Directory.Exists(Path.Combine(_dir, "Terrains")) && Directory.EnumerateFiles(Path.Combine(_dir, "Terrains")).Any());
    }

    [Fact]
    public void Missing_or_unreadable_pictures_are_refused()
    {
        Assert.Equal(1, Build(Path.Combine(_dir, "none.png")));
        Assert.Contains("Cannot read", _err.ToString());
        var junk = Path.Combine(_dir, "junk.png");
        File.WriteAllText(junk, "not a picture");
        Assert.Equal(1, Build(junk));
        Assert.Contains("junk.png: not a PNG or JPEG picture", _err.ToString());
        Assert.Equal(1, ToolsCli.Run(new[] { "map", "build", "--origin", "0,0" }));
        Assert.Contains("--mask is required", _err.ToString());
    }

    [Theory]
    [InlineData(20)]
    [InlineData(45)]
    [InlineData(-12)]
    public void Map_build_on_a_truncated_png_prints_a_clean_reason(int keep)
    {
        var mask = Png(Enumerable.Repeat(new[] { W, W, B, W }, 4).ToArray());
        var bytes = File.ReadAllBytes(mask);
        // A positive keep is the number of bytes left at the start, a negative one the number cut
        // from the end. 20 ends inside the PNG header chunk, which runs to byte 33; 45 ends beyond
        // it; -12 removes just the closing IEND chunk, which is 12 bytes long.
        File.WriteAllBytes(mask, bytes[..(keep > 0 ? keep : bytes.Length + keep)]);
        Assert.Equal(1, Build(mask));
        var error = _err.ToString();
        Assert.Contains("cut short", error);
        Assert.DoesNotContain('\0', error);
        Assert.False(File.Exists(Out("m1")));
    }

    static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until Orv.sln is found. Parent is null above
        // the file system's root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orv.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Orv.sln not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_sample_town_is_built_from_its_picture_and_its_bridge_switches()
    {
        var terrains = Path.Combine(RepoRoot(), "content", "Terrains");
        Assert.Equal(0, ToolsCli.Run(new[] { "map", "build", "--mask", Path.Combine(terrains, ".masks", "town.png"), "--origin", "0,0",
            "--out", Path.Combine(_dir, "Terrains"), "--name", "town", "--obstacle", "FF0000=1", "--obstacle", "00FF00=2" }));
        // The colours and IDs passed above must be those the committed files were built with,
        // since both files are compared byte for byte.
        foreach (var name in new[] { "town", "town_obstacle" })
            Assert.True(File.ReadAllBytes(Path.Combine(terrains, name + ".bytes")).SequenceEqual(File.ReadAllBytes(Out(name))), name + " is out of date");

        TerrainSource.folder = Path.GetDirectoryName(terrains);
        var map = MapTerrain.GetInstance();
        map.InitTerrain("town");
        map.InitObstacle();
        // The two points lie on either side of the crossing with obstacle ID 1. Closing that ID
        // alone must cut the route, so ID 2 is left untouched and offers no way round.
        Vector3 west = new(10, 0, 16), east = new(40, 0, 16);
        Assert.NotEqual("", map.FindPath(west, east));
        map.ChangeObstacleState(1, false);
        Assert.Equal("", map.FindPath(west, east));
    }
}
