/*
 * Checks the path engine AStar against fixed expectations and against PathOracle, a second path
 * finder whose answers serve as the reference. Build feeds the same walk file to both sides, so a
 * test can ask the two the same question and compare the lists point for point. The engine
 * searches through the Grid it is given, while the oracle is built from the bytes, so cells
 * changed after loading must be changed on both. Cells lie 0.5 apart, rows run along x and columns
 * along y, and bool maps are indexed [column, row].
 */
using System.Numerics;
using ORV.Scene;

namespace Orv.Framework.Tests.world;

public class AStarTests
{
    /// <summary>
    /// Returns the grid as well, because some tests query or switch the very cells that the engine
    /// reads.
    /// </summary>
    static (AStar engine, PathOracle oracle, Grid grid) Build(byte[] file)
    {
        var grid = new Grid(file);
        return (new AStar(grid), new PathOracle(file), grid);
    }

    [Fact]
    public void Same_cell_gives_no_path_even_for_different_points()
    {
        // Points round to the nearest cell: 1.1 and 1.05 both become index 2, the same as 1.0, so
        // start and end share cell (2, 2).
        var (a, _, _) = Build(WalkFile.FromPicture(WalkFile.TwoHalls));
        Assert.Null(a.FindPath(1.0f, 1.0f, 1.1f, 1.05f));
    }

    [Fact]
    public void A_clear_line_gives_the_destination_itself_unsnapped()
    {
        var (a, _, _) = Build(WalkFile.FromPicture(WalkFile.TwoHalls));
        var path = a.FindPath(1.0f, 1.0f, 7.3f, 1.1f)!;
        // Snapping to the cell would have given (7.5, 1.0), so equality with (7.3, 1.1) proves
        // that the raw point is returned.
        Assert.Equal(new[] { new Vector2(7.3f, 1.1f) }, path);
    }

    [Fact]
    public void A_destination_in_a_wall_moves_to_the_first_walkable_cell_on_the_rays()
    {
        var (a, o, grid) = Build(WalkFile.FromPicture(WalkFile.TwoHalls));
        // (6.0, 4.0) is row 12, col 8: a wall. (row, col−1) = (12, 7) is the first walkable ray cell.
        Assert.False(grid.IsWalkable(6.0f, 4.0f));
        var path = a.FindPath(1.0f, 3.0f, 6.0f, 4.0f)!;
        Assert.Equal(new Vector2(6.0f, 3.5f), path[^1]);
        Assert.Equal(o.FindPath(1.0f, 3.0f, 6.0f, 4.0f), path);
    }

    [Fact]
    public void The_search_passes_a_one_cell_corridor_that_lines_never_cross()
    {
        // The picture is a shared static array; the clone keeps the edit away from the other
        // tests.
        var pic = (string[])WalkFile.TwoHalls.Clone();
        pic[4] = "#########.##########";
        var (a, o, grid) = Build(WalkFile.FromPicture(pic));
        // A line needs free neighbours around its samples, and the door at row 9, col 4 has walls
        // on both sides. This confirms that the route has to come from the search.
        Assert.True(grid.isBalkPath(4.5f, 1.5f, 4.5f, 3.0f));
        var path = a.FindPath(1.0f, 1.0f, 8.0f, 3.5f)!;
        Assert.NotNull(path);
        Assert.Contains(path, p => p == new Vector2(4.5f, 2.0f));  // the corridor cell itself is a waypoint
        Assert.Equal(o.FindPath(1.0f, 1.0f, 8.0f, 3.5f), path);
        Assert.Equal(new Vector2(8.0f, 3.5f), path[^1]);
    }

    [Fact]
    public void Unreachable_or_walled_in_ends_give_no_path()
    {
        var pic = (string[])WalkFile.TwoHalls.Clone();
        pic[4] = "####################";
        var (a, _, _) = Build(WalkFile.FromPicture(pic));
        Assert.Null(a.FindPath(1.0f, 1.0f, 8.0f, 3.5f));
        // With no walkable cell anywhere, neither end can be moved to a usable one.
        var none = new bool[6, 6];
        var (b, _, _) = Build(WalkFile.Make(none));
        Assert.Null(b.FindPath(0.5f, 0.5f, 2.0f, 2.0f));
        Assert.Null(new AStar(null).FindPath(0, 0, 1, 1));
    }

    [Fact]
    public void The_search_stops_after_fifty_thousand_records()
    {
        // A 400 x 400 open field with a short wall between the ends: a near-uniform-cost search
        // must flood about pi r^2 cells before it reaches the far end.
        var w = new bool[400, 400];
        for (int c = 1; c < 399; c++) for (int r = 1; r < 399; r++) w[c, r] = true;
        // Without this wall the line between the ends would be clear and the answer would come
        // back without a search.
        for (int r = 190; r < 210; r++) w[200, r] = false;   // across grid x 95..105 at grid y 100
        var file = WalkFile.Make(w);
        var (a, o, _) = Build(file);

        Assert.True(a.FindPath(100, 95, 100, 105)!.Count > 1);       // around the wall: a small flood
        Assert.True(a.lastTaken < AStar.COST_MAXVALUE);
        // The ends are 160 units or 320 cells apart, so the flood would cover far more than the
        // limit, whereas the 20 cells of the first query stay well below it.
        Assert.Null(a.FindPath(100, 20, 100, 180));
        Assert.Equal(AStar.COST_MAXVALUE, a.lastTaken);
        Assert.Null(o.FindPath(100, 20, 100, 180));
    }

    public static TheoryData<int, int, int> SeededMaps => new()
    {
        { 40, 30, 1 },
        { 64, 64, 7 },
        { 96, 48, 42 },
        { 120, 120, 2024 },
    };

    [Theory]
    [MemberData(nameof(SeededMaps))]
    public void Paths_match_the_rules_point_for_point_on_seeded_maps(int width, int height, int seed)
    {
        var w = WalkFile.Rooms(width, height, seed);
        // Offsets are in hundredths, here -3.75 and 12.5, so mistakes in converting between points
        // and cells show up as differing paths.
        var file = WalkFile.Make(w, offsetX100: -375, offsetY100: 1250);
        var (a, o, grid) = Build(file);
        var rng = new Random(seed * 31 + 1);
        int found = 0, compared = 0;
        for (int i = 0; i < 150; i++)
        {
            float sx = grid.OffsetX + (float)rng.NextDouble() * width * 0.5f, sy = grid.OffsetY + (float)rng.NextDouble() * height * 0.5f;
            float ex = grid.OffsetX + (float)rng.NextDouble() * width * 0.5f, ey = grid.OffsetY + (float)rng.NextDouble() * height * 0.5f;
            var want = o.FindPath(sx, sy, ex, ey);
            var got = a.FindPath(sx, sy, ex, ey);
            // Evaluated left to right, this asks whether both sides agree on having a path at all.
            Assert.True(want == null == (got == null), $"pair {i}: ({sx},{sy}) -> ({ex},{ey})");
            if (want == null) continue;
            Assert.Equal(want, got);
            compared++;
            // A single point can be a plain clear line; longer lists are counted as real searches.
            if (want.Count > 1) found++;
        }
        // Guards against maps on which nearly every pair is unreachable or in direct view, where
        // the comparison would prove little.
        Assert.True(found >= 20, $"only {found} searched paths among {compared}");
    }

    [Fact]
    public void Equal_cost_ties_follow_the_neighbour_order_and_the_insertion_rule()
    {
        // An open room with pillars in a lattice: many equal-cost routes around each pillar.
        var w = new bool[41, 41];
        // A cell is blocked only where row and column are both multiples of 4, such as (4, 8); the
        // border stays blocked by default.
        for (int c = 1; c < 40; c++) for (int r = 1; r < 40; r++) w[c, r] = (r % 4 != 0 || c % 4 != 0);
        var file = WalkFile.Make(w);
        var (a, o, _) = Build(file);
        int searched = 0;
        // Six starts times eight ends give 48 queries, of which more than ten must need a search.
        for (int sx = 2; sx < 40; sx += 7)
            for (int ey = 3; ey < 40; ey += 5)
            {
                var want = o.FindPath(sx * 0.5f, 1.0f, 19.0f - sx * 0.25f, ey * 0.5f);
                var got = a.FindPath(sx * 0.5f, 1.0f, 19.0f - sx * 0.25f, ey * 0.5f);
                Assert.Equal(want, got);
                if (want is { Count: > 1 }) searched++;
            }
        Assert.True(searched > 10);
    }

    [Fact]
    public void Switched_cells_are_seen_by_later_searches_the_same_way()
    {
        var w = WalkFile.Rooms(80, 60, 5);
        var file = WalkFile.Make(w);
        var (a, o, grid) = Build(file);
        var rng = new Random(9);
        for (int round = 0; round < 5; round++)
        {
            for (int k = 0; k < 40; k++)
            {
                int r = rng.Next(80), c = rng.Next(60);
                // Next(3) yields 0, 1 or 2, so about two switches in three open the cell.
                bool v = rng.Next(3) > 0;
                var node = grid.getNodeBy(r, c);
                // The same change goes to both sides; skipping one would make the later
                // comparisons meaningless. Switches pile up over the five rounds, and engine and
                // oracle are never rebuilt.
                if (node != null) node.walkable = v;
                o.SetWalkable(r, c, v);
            }
            for (int i = 0; i < 30; i++)
            {
                float sx = (float)rng.NextDouble() * 40, sy = (float)rng.NextDouble() * 30;
                float ex = (float)rng.NextDouble() * 40, ey = (float)rng.NextDouble() * 30;
                Assert.Equal(o.FindPath(sx, sy, ex, ey), a.FindPath(sx, sy, ex, ey));
            }
        }
    }
}
