/*
 * Tests MapTerrain, which answers path, walkability, obstacle and ground queries in world
 * coordinates on top of the grid. The constructor registers a two-hall map and its obstacle file
 * in TerrainSource and loads the map; obstacles stay unloaded until a test calls InitObstacle.
 * World x is grid y and world z is grid x, so coordinates swap on the way in and out. Ground tests
 * add colliders to the test runtime, while the path tests need only the registered files.
 * MapTerrain is a shared instance, so Dispose clears the files and replaces the map.
 */
using System.Buffers.Binary;
using System.Numerics;
using Orv.Framework.Tests.Update;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Physics;
using ORV.Scene;
using Orv.TestSupport;

namespace Orv.Framework.Tests.world;

public class MapTerrainTests : IDisposable
{
    // World x is grid y, world z is grid x.
    static readonly Vector3 Top = new(1.0f, 0, 1.0f), Bottom = new(3.0f, 0, 8.0f);

    readonly TestRuntime _t = new();
    readonly MapTerrain _map = MapTerrain.GetInstance();

    public MapTerrainTests()
    {
        TerrainSource.Clear();
        TerrainSource.Put("halls", WalkFile.FromPicture(WalkFile.TwoHalls));
        // Obstacle 1 covers the two door cells between the halls; obstacle 2 has no cells and
        // serves to show that switching it is harmless.
        TerrainSource.Put("halls" + MapTerrain.OBSTACLE_FLG, Obstacles((1, new[] { (9, 4), (10, 4) }), (2, Array.Empty<(int, int)>())));
        _map.InitTerrain("halls");
    }

    public void Dispose()
    {
        TerrainSource.Clear();
        _map.InitTerrain("");
        _t.Dispose();
    }

    /// <summary>
    /// Builds an obstacle file from little-endian 32-bit integers: id, cell count, then a row and
    /// column per cell. A record with two cells takes 4 + 4 + 2 * 8 = 24 bytes.
    /// </summary>
    static byte[] Obstacles(params (int id, (int row, int col)[] cells)[] records)
    {
        var bytes = new List<byte>();
        void Int(int v)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            bytes.AddRange(b);
        }
        foreach (var (id, cells) in records)
        {
            Int(id);
            Int(cells.Length);
            foreach (var (row, col) in cells) { Int(row); Int(col); }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Grid point (2.25, 1.5) is written as 150,0,225 because grid y becomes world x and comes
    /// first. In the second case 12.5 rounds to 12 and 37.5 to 38.
    /// </summary>
    [Theory]
    [InlineData(2.25f, 1.5f, 4f, 3f, "150,0,225,300,0,400")]
    [InlineData(0.125f, 0.375f, -0.125f, -0.375f, "38,0,12,-38,0,-12")]   // halves go to the even neighbour
    public void Path_text_writes_world_x_0_world_z_in_whole_centimetres(float x1, float y1, float x2, float y2, string expected)
    {
        Assert.Equal(expected, _map.PathText(new List<Vector2> { new(x1, y1), new(x2, y2) }));
        Assert.Equal("", _map.PathText(null));
    }

    [Fact]
    public void A_straight_line_gives_the_destination_as_one_point()
    {
        // The destination's height of 5 is ignored; the text has 0 in the middle.
        Assert.Equal("100,0,750", _map.FindPath(new Vector3(1.0f, 0, 1.0f), new Vector3(1.0f, 5, 7.5f)));
        // IsWalkPath returns true when the line is blocked, so the clear line gives false and the
        // one through the wall between the halls gives true.
        Assert.False(_map.IsWalkPath(new Vector3(1.0f, 0, 1.0f), new Vector3(1.0f, 0, 7.5f)));
        Assert.True(_map.IsWalkPath(Top, Bottom));
    }

    [Fact]
    public void Paths_between_halls_are_the_search_results_in_world_order()
    {
        // The oracle works in grid coordinates, so z is passed before x.
        var expected = new PathOracle(WalkFile.FromPicture(WalkFile.TwoHalls)).FindPath(Top.Z, Top.X, Bottom.Z, Bottom.X)!;
        Assert.Equal(_map.PathText(expected), _map.FindPath(Top, Bottom));
        Assert.EndsWith("300,0,800", _map.FindPath(Top, Bottom));
    }

    [Fact]
    public void Closing_the_door_obstacle_cuts_the_path_and_opening_restores_it()
    {
        var before = _map.FindPath(Top, Bottom);
        _map.InitObstacle();
        Assert.Equal(before, _map.FindPath(Top, Bottom));   // loading switches nothing

        _map.ChangeObstacleState(1, false);
        Assert.Equal("", _map.FindPath(Top, Bottom));
        // World (2.0, 4.5) is row 9, column 4, one of the two cells of obstacle 1.
        Assert.False(_map.IsWalkable(new Vector3(2.0f, 0, 4.5f)));
        Assert.Equal("[ObstacleInfo:id=1,num=2,isOpen=False],[ObstacleInfo:id=2,num=0,isOpen=True],", _map.obstacle!.ToString());

        // Neither call may throw or reopen the door, so the path has to stay empty.
        _map.ChangeObstacleState(2, false);   // no cells
        _map.ChangeObstacleState(99, true);   // unknown
        Assert.Equal("", _map.FindPath(Top, Bottom));

        _map.ChangeObstacleState(1, true);
        Assert.Equal(before, _map.FindPath(Top, Bottom));
        Assert.True(_map.IsWalkable(new Vector3(2.0f, 0, 4.5f)));
    }

    [Fact]
    public void Reloading_the_map_drops_obstacles_and_their_switches()
    {
        _map.InitObstacle();
        _map.ChangeObstacleState(1, false);
        // Loading builds the grid afresh from the file, so the closed door cells are walkable
        // again and the obstacle list is gone until InitObstacle runs.
        _map.InitTerrain("halls");
        Assert.Null(_map.obstacle);
        Assert.NotEqual("", _map.FindPath(Top, Bottom));
    }

    [Fact]
    public void An_obstacle_record_running_past_the_end_is_refused_with_an_error()
    {
        var data = Obstacles((1, new[] { (9, 4), (10, 4) }));
        // Bytes 4 to 7 hold the cell count of the first record. It now claims int.MaxValue cells
        // while only two follow.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), int.MaxValue);
        TerrainSource.Put("halls" + MapTerrain.OBSTACLE_FLG, data);
        using var log = new LogCapture();
        _map.InitObstacle();
        Assert.Empty(_map.obstacle!.infos);
        Assert.Contains(log.Lines(LogKind.Error), e => e.Contains("Obstacle file refused"));
        // The refused file left no obstacle 1 to switch, so the door stays open and the path
        // remains.
        _map.ChangeObstacleState(1, false);
        Assert.NotEqual("", _map.FindPath(Top, Bottom));
    }

    [Fact]
    public void Obstacle_cells_outside_the_grid_are_skipped()
    {
        // Each door cell follows a cell outside the grid, so stopping at the first bad one would
        // leave the door open.
        TerrainSource.Put("halls" + MapTerrain.OBSTACLE_FLG, Obstacles((5, new[] { (-1, 0), (9, 4), (500, 500), (10, 4) })));
        _map.InitObstacle();
        _map.ChangeObstacleState(5, false);
        Assert.Equal("", _map.FindPath(Top, Bottom));
    }

    [Fact]
    public void Without_a_grid_queries_answer_no_and_headings_come_back_unchanged()
    {
        using var log = new LogCapture();
        _map.InitTerrain("missing");
        Assert.Contains(log.Lines(LogKind.Error), e => e.Contains("missing"));
        Assert.Null(_map.grid);
        Assert.Equal("", _map.FindPath(Top, Bottom));
        Assert.False(_map.IsWalkable(Top));
        Assert.False(_map.IsWalkRound(Top));
        // False is also the answer for a clear line, so a caller can't tell a missing grid from a
        // free way by this call alone.
        Assert.False(_map.IsWalkPath(Top, Bottom));
        Assert.Equal(Top, _map.GetOffsetEnable(Top, 30, 2));
        Assert.Equal(30f, _map.GetCanMoveAngel(Top, 30, 2));
        // Obstacles need a loaded grid; without one the list stays null.
        _map.InitObstacle();
        Assert.Null(_map.obstacle);
    }

    [Fact]
    public void Walk_round_needs_the_eight_neighbours_free()
    {
        // This point is cell (1, 1), walkable but touching the outer wall. The point (1.0, 1.0) is
        // cell (2, 2), with all eight neighbours free.
        Assert.True(_map.IsWalkable(new Vector3(0.5f, 0, 0.5f)));
        Assert.False(_map.IsWalkRound(new Vector3(0.5f, 0, 0.5f)));
        Assert.True(_map.IsWalkRound(new Vector3(1.0f, 0, 1.0f)));
    }

    /// <summary>
    /// Adds a box whose top lies at centre.Y + size.Y / 2. The default layer is the one that ground
    /// sampling looks at.
    /// </summary>
    static BoxCollider Ground(Vector3 centre, Vector3 size, string layer = "Phy")
    {
        var o = new SceneObject("ground") { layer = Layers.NameToLayer(layer) };
        o.transform.position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    [Theory]
    [InlineData(50f, true)]
    [InlineData(99.5f, true)]
    [InlineData(-99.5f, true)]
    [InlineData(150f, false)]    // the ray ends 50 above the ground
    [InlineData(-100.5f, false)] // the ray starts below the ground
    public void Ground_is_found_within_a_hundred_units_above_or_below(float y, bool found)
    {
        // The top is at height 0. The ray runs from y + 100 down to y - 100, so from 99.5 it just
        // reaches the ground, and from -99.5 it starts just above it.
        Ground(new Vector3(0, -1, 0), new Vector3(40, 2, 40));
        var pt = new Vector3(3, y, 4);
        var ground = MapTerrain.SampleTerrainPosition(pt);
        // On a miss the point comes back with its own height.
        Assert.Equal(found ? 0f : y, ground.Y, 4);
        Assert.Equal((3f, 4f), (ground.X, ground.Z));
    }

    [Fact]
    public void Only_the_ground_layer_counts_and_objects_are_placed_on_it()
    {
        // This box's top is at 5, between the hero and the real ground, so a height of 5 instead
        // of 0 would mean that the layer was ignored.
        Ground(new Vector3(0, 4, 0), new Vector3(40, 2, 40), "Default");
        Ground(new Vector3(0, -1, 0), new Vector3(40, 2, 40));
        var hero = new SceneObject("hero");
        hero.transform.position = new Vector3(2, 30, 2);

        MapTerrain.SampleTerrainPositionAndSetPos(hero);
        Assert.Equal(0f, hero.transform.position.Y, 4);
        MapTerrain.SampleTerrainPositionAndSetPos(hero.transform, new Vector3(5, 7, 5));
        Assert.Equal(0f, hero.transform.position.Y, 4);
        Assert.Equal((5f, 5f), (hero.transform.position.X, hero.transform.position.Z));
        // The casts pick the overload; a null target must be accepted without an exception.
        MapTerrain.SampleTerrainPositionAndSetPos((SceneObject?)null);
        MapTerrain.SampleTerrainPositionAndSetPos((Component?)null, Vector3.One);

        Assert.True(_map.CheckInTerrain(new Vector3(10, 0, 10)));
        // The ground reaches 20 units from the origin in x and z, so (30, 30) has nothing beneath
        // it.
        Assert.False(_map.CheckInTerrain(new Vector3(30, 0, 30)));
    }

    [Fact]
    public void Heading_search_moves_along_the_first_free_heading_onto_the_ground()
    {
        // The top is at 0.5 + 1 = 1.5, the height expected after the move.
        Ground(new Vector3(5, 0.5f, 5), new Vector3(20, 2, 20));
        // From grid (3, 1) the hall is too low for any heading but 10 (70 − 60): steeper probes
        // land next to the wall.
        var from = new Vector3(1.0f, 2, 3.0f);
        Assert.Equal(10f, _map.GetCanMoveAngel(from, 70, 0.5f));
        var next = _map.GetOffsetEnable(from, 70, 0.5f);
        float rad = 10 * 0.017453292f;
        // Heading 0 points along world z and turns towards x, hence sine for x and cosine for z.
        Assert.Equal(from.X + MathF.Sin(rad) * 0.5f, next.X, 5);
        Assert.Equal(from.Z + MathF.Cos(rad) * 0.5f, next.Z, 5);
        Assert.Equal(1.5f, next.Y, 4);

        Assert.Equal(90f, _map.GetCanMoveAngel(from, 90, 0.5f));   // nothing free within 60 degrees
        // With no free heading the position comes back whole, still at height 2 and not lowered to
        // the ground at 1.5.
        Assert.Equal(from, _map.GetOffsetEnable(from, 90, 0.5f));
    }
}
