using System.Buffers.Binary;
using System.Numerics;
using Orv.Framework.Tests.Update;
using Orv.Platform.Loop;
using Orv.TestSupport;
using ORV.Scene;

namespace Orv.Framework.Tests.world;

public class GridTests
{
    [Fact]
    public void Loads_header_offsets_and_cells_row_along_x_first()
    {
        var file = WalkFile.Make(WalkFile.Picture(
            "..#",
            "#.."), offsetX100: 150, offsetY100: -250);
        var grid = new Grid(file);

        Assert.True(grid.loaded);
        Assert.Equal((3, 2, 1.5f, -2.5f), (grid.gridWidth, grid.gridHeight, grid.OffsetX, grid.OffsetY));
        var n = grid.getNodeBy(2, 0)!;
        Assert.False(n.walkable);
        Assert.Equal(new Vector2(2.5f, -2.5f), n.point);
        Assert.Equal("GridNode[col=0,row=2,able=False]", n.ToString());
        Assert.True(grid.getNodeBy(1, 1)!.walkable);
        Assert.Null(grid.getNodeBy(3, 0));
        Assert.Null(grid.getNodeBy(0, -1));
        Assert.Equal(grid.getNodeBy(1, 1), grid.getNode(2.0f, -2.0f));
    }

    [Theory]
    [InlineData(-0.74f, 0)]    // truncation towards zero: the first cell reaches 0.75 below the offset
    [InlineData(-0.76f, -1)]
    [InlineData(0.24f, 0)]
    [InlineData(0.25f, 1)]
    [InlineData(0.74f, 1)]
    [InlineData(0.75f, 2)]
    public void Point_to_cell_rounds_to_the_nearest_cell_truncating_towards_zero(float d, int expectedRow)
    {
        var grid = new Grid(WalkFile.FromPicture("...."));
        var node = grid.getNode(d, 0);
        Assert.Equal(expectedRow, node?.row ?? -1);
    }

    [Fact]
    public void A_file_shorter_than_its_header_claims_leaves_the_rest_blocked()
    {
        // 4 x 4 claimed, one byte of bits: cells 0..7 (cols 0 and 1) exist, cols 2 and 3 are absent.
        var all = new bool[4, 4];
        for (int c = 0; c < 4; c++) for (int r = 0; r < 4; r++) all[c, r] = true;
        var grid = new Grid(WalkFile.Make(all, keepBytes: 17));

        Assert.True(grid.loaded);
        Assert.True(grid.getNodeBy(3, 1)!.walkable);
        Assert.Null(grid.getNodeBy(0, 2));
        Assert.False(grid.IsWalkable(0, 1.0f));
        Assert.True(grid.balkRound(1, 1, 1));                     // a neighbour in col 2 is absent
        Assert.Equal(1, grid.getAbleNodeBy(0, 1.5f, out bool amended)!.col);
        Assert.True(amended);
    }

    [Fact]
    public void A_large_header_on_a_short_file_costs_only_what_the_file_holds()
    {
        var file = new byte[16 + 512];   // 4096 bits: the first row of a 4096 x 4096 claim
        BinaryPrimitives.WriteInt32LittleEndian(file, 4096);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 4096);
        Array.Fill(file, (byte)0xFF, 16, 512);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var grid = new Grid(file);
        var engine = new AStar(grid);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((4096, 4096), (grid.gridWidth, grid.gridHeight));
        Assert.True(spent < 64 * 1024, $"{spent} bytes for a {file.Length}-byte file");
        Assert.True(grid.getNodeBy(4095, 0)!.walkable);
        Assert.Null(grid.getNodeBy(0, 1));
        Assert.Null(grid.getNodeBy(4095, 4095));
        Assert.True(grid.isBalkPath(1, 0, 100, 0));      // the only row has no free neighbours
        Assert.NotNull(engine.FindPath(1, 0, 100, 0));   // but the search walks it
        Assert.Equal(new Vector2(100, 0), engine.FindPath(1, 0, 100, 3)![^1]);   // an absent end is amended onto the row
    }

    public static TheoryData<string, int, int> RefusedHeaders => new()
    {
        { "negative width", -1, 4 },
        { "negative height", 4, -7 },
        { "beyond the cell limit", 65536, 65536 },
        { "both huge", int.MaxValue, int.MaxValue },
        { "empty: no height", int.MaxValue, 0 },
        { "empty: no width", 0, 5 },
    };

    [Theory]
    [MemberData(nameof(RefusedHeaders))]
    public void Refuses_negative_or_huge_headers_with_a_logged_error(string why, int width, int height)
    {
        var file = new byte[20];
        BinaryPrimitives.WriteInt32LittleEndian(file, width);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), height);
        using var log = new LogCapture();
        var grid = new Grid(file);

        Assert.False(grid.loaded, why);
        Assert.Equal(0, grid.gridWidth);
        Assert.Null(grid.getNodeBy(0, 0));
        Assert.Contains(log.Lines(LogKind.Error), e => e.Contains("Walk grid refused"));
        Assert.False(new Grid(new byte[10]).loaded);
    }

    [Fact]
    public void Walk_file_with_a_side_of_zero_and_the_other_huge_is_refused_so_queries_stay_bounded()
    {
        var file = Convert.FromHexString("ffffff7f000000000000000000000000");
        var grid = new Grid(file);
        Assert.False(grid.loaded);
        var engine = new AStar(grid);
        Assert.Null(HangGuard.Finishes(() => grid.AmendNode(0, 0), "AmendNode on an empty grid"));
        Assert.Null(HangGuard.Finishes(() => engine.FindPath(0, 0, 5, 5), "a path query on an empty grid"));
    }

    [Fact]
    public void Line_walk_from_a_far_offset_grid_ends_at_the_grid_instead_of_spinning_on_float_steps()
    {
        // 8 x 8, offset 2e7 in both axes, all walkable: at that magnitude a 0.25 step no longer moves a float.
        var file = Convert.FromHexString("08000000080000000094357700943577ffffffffffffffff");
        var grid = new Grid(file);
        Assert.True(grid.loaded);
        float o = grid.OffsetX;
        Assert.True(HangGuard.Finishes(() => grid.isBalkPath(o + 2, o + 2, o + 2 + 1e7f, o + 2), "a line far past the grid"));
        Assert.True(HangGuard.Finishes(() => grid.isBalkPath(o + 2, o + 2, float.MaxValue, o + 2), "a line to the largest float"));
        Assert.Null(HangGuard.Finishes(() => new AStar(grid).FindPath(o + 2, o + 2, o + 2 + 1e7f, o + 2), "a path query far past the grid"));
    }

    [Theory]
    [InlineData(2, 50_000, 2, 1)]        // straight down to the last stored row
    [InlineData(-40_000, 0, 0, 0)]       // straight along from far before the first cell
    [InlineData(40_003, 40_000, 4, 1)]   // the diagonal that reaches the stored rows
    [InlineData(2, -7, 2, 0)]            // from below the grid
    public void Amend_from_far_away_finds_the_cell_the_first_ray_meets(int row, int col, int expectRow, int expectCol)
    {
        // 5 cells across, 100000 rows claimed, two stored: the rays reach the stored part only after many steps.
        var file = new byte[16 + 2];
        BinaryPrimitives.WriteInt32LittleEndian(file, 5);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 100_000);
        file[16] = 0xFF;
        file[17] = 0x03;
        var grid = new Grid(file);
        var n = grid.AmendNode(row, col);
        Assert.NotNull(n);
        Assert.Equal((expectRow, expectCol), (n!.row, n.col));
    }

    [Fact]
    public void Cell_limit_is_a_setting()
    {
        long saved = Grid.maxCells;
        try
        {
            Grid.maxCells = 8;
            Assert.False(new Grid(WalkFile.FromPicture("...", "...", "...")).loaded);
            Grid.maxCells = 9;
            Assert.True(new Grid(WalkFile.FromPicture("...", "...", "...")).loaded);
        }
        finally { Grid.maxCells = saved; }
    }

    [Theory]
    [InlineData(0, -1, 3, 2)]     // (row, col−i) comes first
    [InlineData(1, 1, 3, 4)]      // then (row, col+i)
    [InlineData(2, 0, 2, 3)]      // (row−i, col)
    [InlineData(3, 2, 4, 3)]      // (row+i, col)
    [InlineData(4, -1, 2, 2)]     // (row−i, col−i)
    [InlineData(5, 1, 2, 4)]      // (row−i, col+i)
    [InlineData(6, -1, 4, 2)]     // (row+i, col−i)
    [InlineData(7, 1, 4, 4)]      // (row+i, col+i)
    public void Amend_tries_the_eight_rays_in_their_order(int openFrom, int _, int expectRow, int expectCol)
    {
        // A walled 7 x 7 field around (3, 3); the rays' cells at distance 1 are opened from the
        // given one onward, so the first open one in ray order must win.
        var rays = new (int r, int c)[] { (3, 2), (3, 4), (2, 3), (4, 3), (2, 2), (2, 4), (4, 2), (4, 4) };
        var w = new bool[7, 7];
        for (int i = openFrom; i < rays.Length; i++) w[rays[i].c, rays[i].r] = true;
        var grid = new Grid(WalkFile.Make(w));

        var n = grid.AmendNode(3, 3)!;
        Assert.Equal((expectRow, expectCol), (n.row, n.col));
    }

    [Fact]
    public void Amend_searches_rays_only_not_rings()
    {
        // The only walkable cell is a knight's move away: no ray reaches it.
        var w = new bool[5, 5];
        w[3, 4] = true;
        var grid = new Grid(WalkFile.Make(w));
        Assert.Null(grid.AmendNode(2, 2));
        Assert.NotNull(grid.AmendNode(4, 1));
    }

    [Fact]
    public void Straight_line_needs_clearance_so_a_one_cell_corridor_is_never_free()
    {
        var grid = new Grid(WalkFile.FromPicture(
            "##########",
            "#........#",
            "#........#",
            "#........#",
            "##########",
            "..........",
            "##########"));
        Assert.False(grid.isBalkPath(1.0f, 1.0f, 3.5f, 1.0f));    // inside the room, one cell from the walls
        Assert.True(grid.isBalkPath(0.5f, 0.5f, 3.5f, 0.5f));     // along the room's edge row: every sample touches the wall
        Assert.True(grid.isBalkPath(0.5f, 2.5f, 4.0f, 2.5f));     // the corridor row: every sample touches a wall
        Assert.True(grid.isBalkPath(grid.getNodeBy(2, 5)!, grid.getNodeBy(3, 5)!));
        Assert.False(grid.isBalkPath(2, 1, 2, 1));                // zero length is free
    }

    [Fact]
    public void A_short_line_samples_once_one_step_past_its_start_even_beyond_the_target()
    {
        // Clear 7 x 7 room in a 9 x 9 field; a blocked cell sits at row 5.
        var pic = new[]
        {
            "#########",
            "#.......#",
            "#.......#",
            "#.......#",
            "#.......#",
            "#.......#",
            "#.......#",
            "#.......#",
            "#########",
        };
        var w = WalkFile.Picture(pic);
        w[4, 6] = false;                                           // col 4, row 6 blocked
        var grid = new Grid(WalkFile.Make(w));
        // 0.1 apart: n = 0.4, one sample at start + 0.25 along the line (x 2.25), beyond the target 2.1.
        // Cell of x 2.25 is row 5 (R = 5), which neighbours the blocked row 6.
        Assert.True(grid.isBalkPath(2.0f, 2.0f, 2.1f, 2.0f));
        // The same short line pointing away samples x 1.75 (row 4): clear.
        Assert.False(grid.isBalkPath(2.0f, 2.0f, 1.9f, 2.0f));
    }

    [Fact]
    public void Switching_a_cell_updates_the_neighbours_clearance()
    {
        var grid = new Grid(WalkFile.FromPicture(".....", ".....", ".....", ".....", "....."));
        Assert.False(grid.balkRound(2, 2, 1));
        grid.getNodeBy(3, 3)!.walkable = false;
        Assert.True(grid.balkRound(2, 2, 1));
        Assert.False(grid.balkRound(2, 2, 2));                    // distance 2 skips the blocked diagonal
        Assert.True(grid.balkRound(0, 0, 1));                     // outside the grid counts as blocked
        Assert.False(grid.IsWalkable(1.5f, 1.5f));
        grid.getNodeBy(3, 3)!.walkable = true;
        Assert.False(grid.balkRound(2, 2, 1));
    }

    [Fact]
    public void Heading_search_tries_minus_then_plus_in_steps_of_five_and_never_the_heading_itself()
    {
        // Open 21 x 21 field; the angle is measured from grid x towards grid y here.
        var lines = Enumerable.Repeat(new string('.', 21), 21).ToArray();
        var grid = new Grid(WalkFile.FromPicture(lines));
        Assert.Equal(25f, grid.GetCanMoveAngel(5, 5, 30, 1));      // first try: angle − 5

        // A wall along col 16 (grid y 8). From y 6.364, one unit ahead reaches col 15 (next to the
        // wall) for headings within 25 degrees of 90, and col 14 (clear) from 30 degrees off.
        var w = WalkFile.Picture(lines);
        for (int r = 0; r < 21; r++) w[16, r] = false;
        grid = new Grid(WalkFile.Make(w));
        Assert.Equal(60f, grid.GetCanMoveAngel(5, 6.364f, 90, 1));   // 85, 95, 80, 100, ... 65, 115 fail
        grid.angleEnable = 25;
        Assert.Equal(90f, grid.GetCanMoveAngel(5, 6.364f, 90, 1));   // nothing free: the heading comes back
        grid.angleEnable = 4;
        Assert.Equal(30f, grid.GetCanMoveAngel(5, 5, 30, 1));
    }
}
