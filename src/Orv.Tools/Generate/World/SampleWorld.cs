/*
 * Builds the town and field scenes from their walk masks and writes them as GLB files. Run draws
 * the field mask, loads both masks into MapLayout objects and hands each to a WorldBuilder. Its
 * Build method sets up materials and the scene root, lays ground, water and border, turns the
 * blocked pieces into houses, trees, rocks and walls, and then adds the features, the land
 * outside, props and settings. The steps share one GlbWriter and one seeded random source, so
 * changing their order changes the result.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Orv.Platform.Content;
using Orv.Platform.Render;
using Orv.Tools.MapBuild;

namespace Orv.Tools.Generate.World;

/// <summary>
/// The sample maps as low-poly 3D scenes built from their walk-grid masks, so what stands in the
/// world is what blocks the walk grid: the town (wall ring, houses, a river with a bridge, a
/// walled garden with a gate, an orchard) and a field (hedge ring, pond, trees, rocks, a hut). The
/// field's mask is drawn here too. Writes "Scenes/NAME.scene.glb" and the masks below the content folder.
/// </summary>
public static class SampleWorld
{
    public const string Usage = "world [--out content]   (writes Scenes/town.scene.glb, Scenes/field.scene.glb and Terrains/.masks/field.png)";

    public static int Run(string[] args)
    {
        // The mask and scene folders must already exist below this one, and town.png must be
        // there, since it is read and not drawn here.
        var content = ToolsCli.Option(args, "--out", "content");
        var townMask = Path.Combine(content, "Terrains", ".masks", "town.png");
        var fieldMask = Path.Combine(content, "Terrains", ".masks", "field.png");
        var (fieldPng, pond) = FieldMask.Draw();
        // The field mask is written before the town mask is read, so a missing town.png stops the
        // run with a new field.png but no scenes.
        File.WriteAllBytes(fieldMask, fieldPng);
        var obstacles = new Dictionary<uint, int> { [0xFF0000] = 1, [0x00FF00] = 2 };
        // The origin must stay at 0, 0: the border, the surroundings, the props and the fixed
        // spots in WorldBuilder count from there and do not add originX or originZ.
        var town = new MapLayout(MapMask.FromPng(File.ReadAllBytes(townMask), 0xFFFFFF, 0x000000, obstacles), 0, 0);
        var field = new MapLayout(MapMask.FromPng(fieldPng, 0xFFFFFF, 0x000000, obstacles), 0, 0);
        // The town passes no water, so the builder looks for a river in the mask. The last
        // argument seeds the random source.
        new WorldBuilder(town, Theme.Town, null, 11).Build().Write(Path.Combine(content, "Scenes", "town.scene.glb"));
        // The pond is handed over as cells because in the mask it is blocked just like a tree or a
        // rock.
        new WorldBuilder(field, Theme.Field, pond, 23).Build().Write(Path.Combine(content, "Scenes", "field.scene.glb"));
        Console.WriteLine("town and field written below " + Path.GetFullPath(content) + "; rebuild field.bytes from " + fieldMask + " with map build");
        return 0;
    }
}

/// <summary>
/// The builder only tests for Town, so a further value would get the field's sizes, colours, spots
/// and camera walk.
/// </summary>
public enum Theme { Town, Field }

/// <summary>Turns one map layout into a scene: ground tiles, water, the blocked pieces as buildings, walls, trees and rocks, props, light and sky.</summary>
internal sealed class WorldBuilder
{
    /// <summary>
    /// Colours are stored in the vertices and the materials are white, so one material can serve
    /// many differently coloured pieces.
    /// </summary>
    static readonly Color Grass = new(0.36f, 0.6f, 0.27f), GrassDark = new(0.27f, 0.48f, 0.22f), Path_ = new(0.72f, 0.64f, 0.48f),
        Stone = new(0.62f, 0.6f, 0.56f), StoneDark = new(0.48f, 0.47f, 0.45f), Wood = new(0.52f, 0.34f, 0.18f), WoodDark = new(0.38f, 0.24f, 0.13f),
        Leaf = new(0.22f, 0.5f, 0.2f), Water = new(0.2f, 0.45f, 0.75f), Bed = new(0.25f, 0.3f, 0.28f), Dirt = new(0.5f, 0.4f, 0.28f);
    /// <summary>
    /// House picks from both arrays by its index modulo their length, so entries can be added
    /// freely but neither array may be empty.
    /// </summary>
    static readonly Color[] Walls = { new(0.93f, 0.88f, 0.76f), new(0.86f, 0.74f, 0.58f), new(0.8f, 0.82f, 0.84f), new(0.9f, 0.8f, 0.66f) };
    static readonly Color[] Roofs = { new(0.7f, 0.25f, 0.18f), new(0.35f, 0.4f, 0.55f), new(0.55f, 0.33f, 0.2f), new(0.62f, 0.2f, 0.22f) };

    const string MapCameraFocus = "CameraFocus";
    readonly MapLayout _map;
    readonly Theme _theme;
    /// <summary>
    /// Water cells as (row, col). They get no ground tile, are kept out of the pieces and carry no
    /// flowers.
    /// </summary>
    readonly HashSet<(int, int)> _water = new();
    /// <summary>
    /// Every draw moves the sequence on, so one extra or missing call changes the colours, sizes
    /// and places of what is built after it.
    /// </summary>
    readonly Random _rnd;
    readonly Generate.GlbWriter _glb = new();
    /// <summary>
    /// Material ids from the writer, set at the start of Build and needed by each step after it.
    /// </summary>
    int _props, _ground, _water_;
    int _scene;

    public WorldBuilder(MapLayout map, Theme theme, HashSet<(int, int)>? water, int seed)
    {
        _map = map;
        _theme = theme;
        _rnd = new Random(seed);
        if (water != null) _water.UnionWith(water);
        else
        {
            // A river: inner columns that are blocked nearly top to bottom.
            for (int c = 1; c < map.columns - 1; c++)
            {
                int blocked = 0;
                // Obstacle cells count as blocked whether walkable or not, so a bridge does not
                // break up the river's columns.
                for (int r = 1; r < map.rows - 1; r++) if (!map.Walkable(r, c) || map.obstacleOf.ContainsKey((r, c))) blocked++;
                // With 64 rows there are 62 inner ones and the limit is 55.8, so 56 blocked cells
                // make a column water. All its inner rows are then added, the cells under the
                // bridge too. A wall running this far from south to north would also be taken for
                // a river.
                if (blocked >= (map.rows - 2) * 0.9f)
                    for (int r = 1; r < map.rows - 1; r++) _water.Add((r, c));
            }
        }
    }

    /// <summary>
    /// The outermost ring of cells, which BorderWall covers and the piece search leaves out.
    /// </summary>
    bool Border(int r, int c) => r == 0 || c == 0 || r == _map.rows - 1 || c == _map.columns - 1;

    /// <summary>
    /// Call this once for each builder: a second call would add all materials and nodes to the same
    /// writer again.
    /// </summary>
    public Generate.GlbWriter Build()
    {
        // The props are not wound one way throughout: both sides are drawn.
        _props = _glb.AddMaterial("props", Color.white, doubleSided: true);
        _ground = _glb.AddMaterial("ground", Color.white, doubleSided: true);
        _water_ = _glb.AddMaterial("water", new Color(1, 1, 1, 0.75f), blend: true, doubleSided: true);
        // The scene root must exist before the first Add, which hangs nodes without a parent below
        // it.
        _scene = _glb.AddNode("Scene");
        Ground();
        WaterAndBridge();
        BorderWall();
        // Without this filter the border ring and the river would join the pieces that touch them.
        // Props reads the same list later, so this search must come first.
        _map.FindPieces((r, c) => !Border(r, c) && !_water.Contains((r, c)));
        int houses = 0;
        foreach (var p in _map.pieces)
        {
            // The order of the tests matters. The field's hut has 10 x 7 = 70 cells and fill 1, so
            // it is a house; a 2 x 2 block is a tree and a 7-cell block a rock. What is left has
            // over 16 cells and is either loosely filled or under 20, such as a wall with corners.
            // A straight wall of 20 cells also has fill 1 and counts as a house.
            if (p.fill >= 0.9f && p.cells.Count >= 20) House(p, houses++);
            else if (p.cells.Count <= 4) Tree(Centre(p), 0.6f + (float)_rnd.NextDouble() * 0.25f, "Tree");
            else if (p.cells.Count <= 16) Rock(p);
            else Hedge(p);
        }
        Gates();
        Features();
        Surroundings();
        Props();
        Lights();
        return _glb;
    }

    /// <summary>
    /// The + 1 takes the far edge of the last cell, so a piece of one cell gets the middle of that
    /// cell. The height is ground level.
    /// </summary>
    Vector3 Centre(MapLayout.Piece p) =>
        new((_map.X(p.minCol) + _map.X(p.maxCol + 1)) * 0.5f, 0, (_map.Z(p.minRow) + _map.Z(p.maxRow + 1)) * 0.5f);

    void Add(string name, LowPolyBuilder b, int material, int parent = -1, JsonObject? extras = null)
    {
        // A block of ground that is all water, for instance, has no faces and gets no node.
        if (b.vertexCount == 0) return;
        // A negative parent stands for the scene root. Features calls the writer directly instead,
        // so that its nodes stay outside this root.
        _glb.AddNode(name, parent < 0 ? _scene : parent, mesh: _glb.AddMesh(b.ToMesh(name), material), extras: extras);
    }

    /// <summary>
    /// One draw scales all channels alike: an amount of 0.06 gives a factor from 0.94 up to 1.06,
    /// so the hue stays and only the brightness varies.
    /// </summary>
    Color Jitter(Color c, float amount) => LowPolyBuilder.Shade(c, 1f + ((float)_rnd.NextDouble() * 2 - 1) * amount);

    // Ground tiles of 1 unit, in blocks of 8 x 8 units so that far blocks are culled.
    void Ground()
    {
        // Counted in cells. A tile covers 2 x 2 cells and is 1 unit wide, which fits only while
        // MapLayout.Cell is 0.5; another cell size needs new steps here.
        const int block = 16;
        for (int br = 0; br < _map.rows; br += block)
            for (int bc = 0; bc < _map.columns; bc += block)
            {
                var b = new LowPolyBuilder();
                for (int r = br; r < Math.Min(br + block, _map.rows); r += 2)
                    for (int c = bc; c < Math.Min(bc + block, _map.columns); c += 2)
                    {
                        // The tile's cell at low x and low z decides for all four cells it covers.
                        if (_water.Contains((r, c))) continue;
                        float x0 = _map.X(c), z0 = _map.Z(r), x1 = x0 + 1, z1 = z0 + 1;
                        var col = GroundColour(r, c);
                        b.Quad(new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1), col, Vector3.UnitY);
                    }
                Add("Ground " + br + "_" + bc, b, _ground);
            }
        // The ground that rays find (physics layer), flat like the tiles.
        _glb.AddNode("Ground Collider", position: new Vector3(_map.sizeX / 2, -0.5f, _map.sizeZ / 2), extras: new JsonObject
        {
            ["layer"] = 8,
            ["components"] = new JsonArray(new JsonObject { ["type"] = "BoxCollider", ["fields"] = new JsonObject { ["size"] = new JsonArray(_map.sizeX, 1, _map.sizeZ) } }),
        });
    }

    Color GroundColour(int r, int c)
    {
        // Ground asks only for even rows and columns, so the remainders below are even too and
        // each lane is two tiles wide, at r % 14 of 0 and 2 and at c % 18 of 0 and 2.
        if (_theme == Theme.Town)
        {
            // Cobbled lanes around the houses of the west quarter, grass elsewhere.
            bool lane = c < _map.columns * 0.45f && (r % 14 < 4 || c % 18 < 3);
            if (lane) return Jitter(Path_, 0.06f);
            // Halving the cell numbers gives tile numbers, so the two greens alternate like a
            // chessboard.
            return Jitter((r / 2 + c / 2) % 2 == 0 ? Grass : LowPolyBuilder.Shade(Grass, 0.93f), 0.05f);
        }
        // A sine curve round the middle row, 6 cells to each side and about 52 columns long.
        // FieldMask keeps trees and rocks away from the same curve, so the two formulas must
        // change together.
        bool path = Math.Abs(r - _map.rows / 2 - (int)(6 * MathF.Sin(c * 0.12f))) < 2;
        if (path) return Jitter(Dirt, 0.08f);
        return Jitter(_rnd.NextDouble() < 0.5 ? Grass : GrassDark, 0.06f);
    }

    void WaterAndBridge()
    {
        // Without water there is no bridge either, even if the mask has cells of obstacle 1.
        if (_water.Count == 0) return;
        var bed = new LowPolyBuilder();
        var surface = new LowPolyBuilder();
        var banks = new LowPolyBuilder();
        foreach (var (r, c) in _water)
        {
            float x0 = _map.X(c), z0 = _map.Z(r), x1 = x0 + MapLayout.Cell, z1 = z0 + MapLayout.Cell;
            // The bed lies 0.9 below the ground and the surface 0.25 below it, so the banks show
            // between ground and water.
            bed.Quad(new(x0, -0.9f, z0), new(x1, -0.9f, z0), new(x1, -0.9f, z1), new(x0, -0.9f, z1), Jitter(Bed, 0.1f), Vector3.UnitY);
            surface.Quad(new(x0, -0.25f, z0), new(x1, -0.25f, z0), new(x1, -0.25f, z1), new(x0, -0.25f, z1), Jitter(Water, 0.05f), Vector3.UnitY);
            foreach (var (dr, dc) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                // Edges between two water cells get no bank, so only the outline of the water is
                // walled.
                if (_water.Contains((r + dr, c + dc))) continue;
                // A bank where the water meets the ground.
                float ex0 = dc == 1 ? x1 : x0, ex1 = dc == -1 ? x0 : x1, ez0 = dr == 1 ? z1 : z0, ez1 = dr == -1 ? z0 : z1;
                // For a neighbour at dc = 1 both x ends are x1 and z runs from z0 to z1; for dr =
                // 1 both z ends are z1 and x runs from x0 to x1.
                if (dc != 0) { ez0 = z0; ez1 = z1; } else { ex0 = x0; ex1 = x1; }
                // The wall drops from the ground to the bed, and its normal points back over the
                // water, where it is seen from.
                banks.Quad(new(ex0, 0, ez0), new(ex1, 0, ez1), new(ex1, -0.9f, ez1), new(ex0, -0.9f, ez0), Jitter(Dirt, 0.08f), new Vector3(-dc, 0, -dr));
            }
        }
        Add("Riverbed", bed, _props);
        Add("Banks", banks, _props);
        // The surface has a mesh of its own because it uses the blended material, unlike the bed
        // and banks.
        Add("Water", surface, _water_);
        // The bridge: planks over the cells of obstacle 1, with rails on its sides.
        var cells = _map.obstacleOf.Where(kv => kv.Value == 1).Select(kv => kv.Key).ToList();
        if (cells.Count == 0) return;
        // All cells of obstacle 1 are taken as one rectangle, so a mask can hold only one bridge.
        // The maxima are raised by 1 to reach the far edges.
        int r0 = cells.Min(k => k.Item1), r1 = cells.Max(k => k.Item1) + 1, c0 = cells.Min(k => k.Item2), c1 = cells.Max(k => k.Item2) + 1;
        // The deck runs along x, across the river, and rests 0.4 on the ground at each end.
        float bx0 = _map.X(c0) - 0.4f, bx1 = _map.X(c1) + 0.4f, bz0 = _map.Z(r0), bz1 = _map.Z(r1);
        var bridge = new LowPolyBuilder();
        // Planks of 0.46 every 0.5 leave gaps of 0.04. The 0.01 keeps rounding in x from adding a
        // sliver at the end, and the last plank is cut at bx1.
        for (float x = bx0; x < bx1 - 0.01f; x += 0.5f)
            bridge.Box(new(x, -0.05f, bz0), new(MathF.Min(x + 0.46f, bx1), 0.08f, bz1), Jitter(Wood, 0.1f));
        // One rail lies along each long side, inside the deck's width, with a post every unit.
        foreach (var z in new[] { bz0, bz1 - 0.15f })
        {
            bridge.Box(new(bx0, 0.6f, z), new(bx1, 0.72f, z + 0.15f), WoodDark);
            for (float x = bx0; x <= bx1; x += 1f) bridge.Box(new(x, 0, z), new(x + 0.15f, 0.72f, z + 0.15f), WoodDark);
        }
        Add("Bridge", bridge, _props);
    }

    // The ring of cells round the map: a town wall with towers, or a hedge round the field.
    void BorderWall()
    {
        // North and south walls run the full width, while west and east start and end one cell in,
        // so the corners are not built twice.
        float w = _map.sizeX, d = _map.sizeZ, t = MapLayout.Cell;
        bool town = _theme == Theme.Town;
        float h = town ? 2.2f : 1.3f;
        var colour = town ? Stone : new Color(0.2f, 0.42f, 0.18f);
        (string, Vector3, Vector3)[] sides =
        {
            ("Wall South", new(0, 0, 0), new(w, h, t)), ("Wall North", new(0, 0, d - t), new(w, h, d)),
            ("Wall West", new(0, 0, t), new(t, h, d - t)), ("Wall East", new(w - t, 0, t), new(w, h, d - t)),
        };
        foreach (var (name, min, max) in sides)
        {
            var b = new LowPolyBuilder();
            var len = max - min;
            bool alongX = len.X > len.Z;
            float step = town ? 2f : 1f;
            float total = alongX ? len.X : len.Z;
            // The wall is built in lengths of 2 in town and 1 in the field, each with its own
            // height between 0.92 and 1 of h. The last one is cut at the end of the side.
            for (float s = 0; s < total - 0.01f; s += step)
            {
                var a = alongX ? new Vector3(min.X + s, 0, min.Z) : new Vector3(min.X, 0, min.Z + s);
                var e = alongX ? new Vector3(MathF.Min(min.X + s + step, max.X), h * (0.92f + 0.08f * (float)_rnd.NextDouble()), max.Z)
                               : new Vector3(max.X, h * (0.92f + 0.08f * (float)_rnd.NextDouble()), MathF.Min(min.Z + s + step, max.Z));
                b.Box(a, e, Jitter(colour, 0.06f));
                // Every second length carries a battlement 0.35 high and half a length wide, so
                // the town wall has 1 unit of battlement in every 4. It starts at e.Y because the
                // heights vary.
                if (town && ((int)(s / step)) % 2 == 0)
                    b.Box(a + new Vector3(0, e.Y, 0), (alongX ? new Vector3(a.X + step * 0.5f, 0, max.Z) : new Vector3(max.X, 0, a.Z + step * 0.5f)) + new Vector3(0, e.Y + 0.35f, 0), StoneDark);
            }
            Add(name, b, _props);
        }
        if (!town) return;
        // The towers are centred on the map's outer corners, so they stand partly outside it and
        // cover the wall ends.
        foreach (var (x, z) in new[] { (0f, 0f), (w, 0f), (0f, d), (w, d) })
        {
            var b = new LowPolyBuilder();
            b.Cone(new Vector3(x, 0, z), 1.3f, 3.6f, 8, Stone, topRadius: 1.2f, twist: 0.3f);
            // The roof starts where the tower shaft ends, at 3.6, and its radius of 1.5 overhangs
            // the shaft's top of 1.2.
            b.Cone(new Vector3(x, 3.6f, z), 1.5f, 1.8f, 8, Roofs[0], twist: 0.3f);
            Add("Tower", b, _props);
        }
    }

    void House(MapLayout.Piece p, int index)
    {
        var b = new LowPolyBuilder();
        // Drawn 0.05 inside the blocked cells on all sides, so the base does not share a plane
        // with whatever fills the next cell.
        float x0 = _map.X(p.minCol) + 0.05f, x1 = _map.X(p.maxCol + 1) - 0.05f, z0 = _map.Z(p.minRow) + 0.05f, z1 = _map.Z(p.maxRow + 1) - 0.05f;
        // Town houses are 2.6, 3.1 or 3.6 high in turn. With four wall and four roof colours, the
        // same house comes back after 12.
        float h = _theme == Theme.Town ? 2.6f + (index % 3) * 0.5f : 2.0f;
        var wall = _theme == Theme.Town ? Walls[index % Walls.Length] : new Color(0.6f, 0.45f, 0.3f);
        var roof = _theme == Theme.Town ? Roofs[index % Roofs.Length] : new Color(0.75f, 0.65f, 0.35f);
        b.Box(new(x0, 0, z0), new(x1, 0.3f, z1), StoneDark);
        b.Box(new(x0 + 0.05f, 0.3f, z0 + 0.05f), new(x1 - 0.05f, h, z1 - 0.05f), wall);
        // The ridge follows the longer side; a square house gets it along x.
        bool alongX = x1 - x0 >= z1 - z0;
        b.GableRoof(new(x0 + 0.05f, h, z0 + 0.05f), new(x1 - 0.05f, h, z1 - 0.05f), 1.4f + 0.2f * (index % 2), alongX, roof, 0.35f);
        // Door and windows on the south face, a chimney on the roof.
        float mid = (x0 + x1) * 0.5f;
        // The door stands out 0.02 beyond the base, so it is not hidden in the same plane.
        b.Box(new(mid - 0.4f, 0.3f, z0 - 0.02f), new(mid + 0.4f, 1.9f, z0 + 0.02f), WoodDark);
        // Both windows are 0.6 wide, 0.7 from their corner, and must keep 0.1 clear of the door.
        // At a width of 4.9 the left one ends at 1.3, before the limit of 1.95. At 3.6 or less
        // neither fits and the house has none.
        foreach (var wx in new[] { x0 + 0.7f, x1 - 1.3f })
            if (wx + 0.6f < mid - 0.5f || wx > mid + 0.5f)
            {
                b.Box(new(wx, 1.1f, z0 - 0.03f), new(wx + 0.6f, 1.8f, z0 + 0.02f), new Color(0.25f, 0.35f, 0.5f));
                b.Box(new(wx, 1.1f, z1 - 0.02f), new(wx + 0.6f, 1.8f, z1 + 0.03f), new Color(0.25f, 0.35f, 0.5f));
            }
        // The chimney stands beside the centre line and ends at h + 1.9, above the highest ridge
        // at h + 1.6.
        if (_theme == Theme.Town) b.Box(new(x1 - 1.2f, h + 0.4f, (z0 + z1) * 0.5f + 0.3f), new(x1 - 0.7f, h + 1.9f, (z0 + z1) * 0.5f + 0.8f), StoneDark);
        Add("House " + index, b, _props);
    }

    void Tree(Vector3 at, float size, string name, int parent = -1)
    {
        var b = new LowPolyBuilder();
        b.Cone(at, 0.18f * size, 0.9f * size, 6, Wood, topRadius: 0.12f * size);
        // Two trees in five are round. These make two random draws here and the pointed ones four,
        // so the chance here also shifts everything built later.
        bool round = _rnd.NextDouble() < 0.4;
        var leaf = Jitter(Leaf, 0.15f);
        if (round) b.Blob(at + new Vector3(0, 1.5f * size, 0), new Vector3(0.9f * size, 0.85f * size, 0.9f * size), leaf);
        else
        {
            // The lower crown starts at 0.7, below the trunk's top at 0.9, and the upper one at
            // 1.4, inside the lower one that ends at 2.0. No gap shows, and the whole tree is 2.5
            // times size high.
            b.Cone(at + new Vector3(0, 0.7f * size, 0), 0.95f * size, 1.3f * size, 7, leaf, twist: (float)_rnd.NextDouble());
            b.Cone(at + new Vector3(0, 1.4f * size, 0), 0.7f * size, 1.1f * size, 7, LowPolyBuilder.Shade(leaf, 1.1f), twist: (float)_rnd.NextDouble());
        }
        Add(name, b, _props, parent);
    }

    void Rock(MapLayout.Piece p)
    {
        var b = new LowPolyBuilder();
        var c = Centre(p);
        // Takes the root because the cell count is an area: 7 cells give a size of about 0.85.
        float s = MathF.Sqrt(p.cells.Count) * 0.32f;
        // The lower tip comes to 0.5 s - 0.54 s, so the stone sinks slightly into the ground. The
        // smaller one beside it just touches the ground.
        b.Blob(c + new Vector3(0, s * 0.5f, 0), new Vector3(s, s * 0.9f, s * 0.85f), Jitter(Stone, 0.1f));
        b.Blob(c + new Vector3(s * 0.4f, s * 0.3f, -s * 0.3f), new Vector3(s * 0.6f, s * 0.5f, s * 0.5f), Jitter(StoneDark, 0.1f));
        Add("Rock", b, _props);
    }

    // Thin walls inside the map: the garden wall, cell by cell in runs.
    void Hedge(MapLayout.Piece p)
    {
        var b = new LowPolyBuilder();
        var set = p.cells.ToHashSet();
        // Sorting by row and column ties the random shades to the cells' places and not to the
        // order in which the flood fill found them.
        foreach (var (r, c) in p.cells.OrderBy(k => k))
        {
            float x0 = _map.X(c), z0 = _map.Z(r);
            b.Box(new(x0, 0, z0), new(x0 + MapLayout.Cell, 1.1f, z0 + MapLayout.Cell), Jitter(_theme == Theme.Town ? Stone : Leaf, 0.05f));
        }
        Add("Garden Wall", b, _props);
        _ = set;
    }

    // Obstacle 2 (a gap in a wall): a gate frame over it.
    void Gates()
    {
        // As with the bridge, all cells of obstacle 2 form one rectangle, so one gate frame is
        // built for the whole map.
        var cells = _map.obstacleOf.Where(kv => kv.Value == 2).Select(kv => kv.Key).ToList();
        if (cells.Count == 0) return;
        int r0 = cells.Min(k => k.Item1), r1 = cells.Max(k => k.Item1) + 1, c0 = cells.Min(k => k.Item2), c1 = cells.Max(k => k.Item2) + 1;
        float x0 = _map.X(c0), x1 = _map.X(c1), z0 = _map.Z(r0), z1 = _map.Z(r1);
        var b = new LowPolyBuilder();
        // The posts stand outside the gap and leave its full width open. The frame spans x, so the
        // gap must lie in a wall that runs along x.
        b.Box(new(x0 - 0.2f, 0, z0), new(x0, 2.0f, z1), WoodDark);
        b.Box(new(x1, 0, z0), new(x1 + 0.2f, 2.0f, z1), WoodDark);
        b.Box(new(x0 - 0.3f, 2.0f, z0 - 0.05f), new(x1 + 0.3f, 2.25f, z1 + 0.05f), Wood);
        Add("Gate", b, _props);
    }

    // Where the game's scripts put things, per map: the arrival point, the villager, the portal, the lever.
    (Vector3 spawn, Vector3 npc, Vector3 portal, Vector3? lever) Spots => _theme == Theme.Town
        ? (new(19f, 0, 26f), new(16.5f, 0, 23.5f), new(19f, 0, 29.5f), new(35.8f, 0, 15.6f))
        : (new(14f, 0, 23.5f), new(17f, 0, 21f), new(14f, 0, 26.5f), null);

    /// <summary>
    /// The pieces the game moves, as top nodes of the scene so the static batch leaves them alone:
    /// the gate's door over obstacle 2 (hinged at its west post), a lever beside it (its handle a
    /// child to turn), the portal (a glowing disc in a ring of stones, a ring and a crystal above it),
    /// and empty markers for the arrival point and the villager.
    /// </summary>
    void Features()
    {
        // The spots are fixed world positions and do not follow the mask, so a changed mask needs
        // them checked by hand.
        var (spawn, npc, portal, lever) = Spots;
        _glb.AddNode("Spawn", position: spawn);
        _glb.AddNode("NpcSpot", position: npc, rotation: Orv.Platform.Objects.EulerMath.FromEuler(new Vector3(0, 160, 0)));
        var gateCells = _map.obstacleOf.Where(kv => kv.Value == 2).Select(kv => kv.Key).ToList();
        if (gateCells.Count > 0)
        {
            int r0 = gateCells.Min(k => k.Item1), r1 = gateCells.Max(k => k.Item1) + 1, c0 = gateCells.Min(k => k.Item2), c1 = gateCells.Max(k => k.Item2) + 1;
            float x0 = _map.X(c0), x1 = _map.X(c1), zm = (_map.Z(r0) + _map.Z(r1)) * 0.5f, w = x1 - x0;
            // Built with x = 0 at the hinge, so turning the GateDoor node swings the door round
            // its west edge.
            var door = new LowPolyBuilder();
            // Planks of 0.22 every 0.25, the last cut 0.02 short of the far post. x * 4 counts
            // them, so their tops alternate between 1.75 and 1.67.
            for (float x = 0.02f; x < w - 0.05f; x += 0.25f)
                door.Box(new(x, 0.08f, -0.06f), new(MathF.Min(x + 0.22f, w - 0.02f), 1.75f - 0.08f * ((int)(x * 4) % 2), 0.06f), Jitter(Wood, 0.08f));
            foreach (var y in new[] { 0.35f, 1.3f }) door.Box(new(0.02f, y, -0.1f), new(w - 0.02f, y + 0.14f, -0.06f), WoodDark);
            door.Box(new(0.1f, 0.4f, -0.11f), new(w - 0.1f, 0.52f, -0.07f), WoodDark);
            // The hinge node has no mesh; the door hangs below it as a child and follows its turn.
            int hinge = _glb.AddNode("GateDoor", position: new Vector3(x0, 0, zm));
            _glb.AddNode("Leaf", hinge, mesh: _glb.AddMesh(door.ToMesh("GateDoor"), _props));
        }
        // Only the town has a lever, and it is built whether or not the mask has gate cells.
        if (lever is { } at)
        {
            var foot = new LowPolyBuilder();
            foot.Box(new(-0.3f, 0, -0.22f), new(0.3f, 0.3f, 0.22f), StoneDark);
            foot.Box(new(-0.22f, 0.3f, -0.06f), new(0.22f, 0.42f, 0.06f), WoodDark);
            int root = _glb.AddNode("Lever", position: at, mesh: _glb.AddMesh(foot.ToMesh("LeverFoot"), _props));
            var handle = new LowPolyBuilder();
            handle.Box(new(-0.04f, 0, -0.04f), new(0.04f, 0.85f, 0.04f), new Color(0.35f, 0.35f, 0.38f));
            handle.Blob(new Vector3(0, 0.9f, 0), new Vector3(0.11f, 0.11f, 0.11f), new Color(0.85f, 0.2f, 0.15f));
            // The handle's mesh starts at its own zero, so this node is the pivot. At 0.38 it lies
            // inside the wooden block, which reaches from 0.3 to 0.42 and hides the joint.
            _glb.AddNode("Handle", root, new Vector3(0, 0.38f, 0), Orv.Platform.Objects.EulerMath.FromEuler(new Vector3(0, 0, 35)),
                mesh: _glb.AddMesh(handle.ToMesh("LeverHandle"), _props));
        }
        var glow = _glb.AddMaterial("portal glow", new Color(1, 1, 1, 0.7f), blend: true, doubleSided: true);
        var stones = new LowPolyBuilder();
        for (int i = 0; i < 10; i++)
        {
            // Ten stones, evenly spaced, just outside the glowing disc of radius 1. Their heights
            // repeat in threes.
            float a = i * MathF.Tau / 10;
            var p = new Vector3(MathF.Cos(a) * 1.15f, 0, MathF.Sin(a) * 1.15f);
            stones.Blob(p + new Vector3(0, 0.14f, 0), new Vector3(0.2f, 0.18f + 0.06f * (i % 3), 0.2f), Jitter(Stone, 0.1f));
        }
        // Stones, glow, ring and crystal are modelled round zero; this node puts them in place,
        // and the last three follow it as children.
        int portalNode = _glb.AddNode("Portal", position: portal, mesh: _glb.AddMesh(stones.ToMesh("PortalStones"), _props));
        var disc = new LowPolyBuilder();
        const int sides = 24;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var inner = new Color(0.75f, 0.95f, 1f, 0.85f);
            var outer = new Color(0.25f, 0.55f, 1f, 0.35f);
            // The disc lies 0.05 above the ground so that the two surfaces do not flicker through
            // each other.
            disc.Triangle(new Vector3(0, 0.05f, 0), new Vector3(MathF.Cos(a1), 0.05f, MathF.Sin(a1)), new Vector3(MathF.Cos(a0), 0.05f, MathF.Sin(a0)), inner, Vector3.UnitY);
            // A low wall of light rises from the rim to 0.9 and widens slightly. Its panels
            // alternate between alpha 0.35 and 0.2.
            disc.Quad(new Vector3(MathF.Cos(a0), 0.05f, MathF.Sin(a0)), new Vector3(MathF.Cos(a1), 0.05f, MathF.Sin(a1)),
                new Vector3(MathF.Cos(a1) * 1.02f, 0.9f, MathF.Sin(a1) * 1.02f), new Vector3(MathF.Cos(a0) * 1.02f, 0.9f, MathF.Sin(a0) * 1.02f),
                i % 2 == 0 ? outer : outer.WithAlpha(0.2f), new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)));
        }
        _glb.AddNode("Glow", portalNode, mesh: _glb.AddMesh(disc.ToMesh("PortalGlow"), glow));
        var ring = new LowPolyBuilder();
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            // The boxes are centred on height 0, so the ring node can turn about its own middle.
            // The even count keeps the two colours alternating where the ring closes.
            ring.Box(new Vector3(MathF.Cos(a) * 0.85f - 0.06f, -0.04f, MathF.Sin(a) * 0.85f - 0.06f), new Vector3(MathF.Cos(a) * 0.85f + 0.06f, 0.04f, MathF.Sin(a) * 0.85f + 0.06f),
                i % 2 == 0 ? new Color(0.6f, 0.9f, 1f) : new Color(1f, 0.95f, 0.6f));
        }
        _glb.AddNode("Ring", portalNode, new Vector3(0, 1.1f, 0), mesh: _glb.AddMesh(ring.ToMesh("PortalRing"), _props));
        var crystal = new LowPolyBuilder();
        // Two cones share one base ring, and the second has a negative height, so the crystal
        // points up and down and is 0.6 high.
        crystal.Cone(new Vector3(0, 0, 0), 0.16f, 0.3f, 5, new Color(0.55f, 0.85f, 1f));
        crystal.Cone(new Vector3(0, 0, 0), 0.16f, -0.3f, 5, new Color(0.4f, 0.7f, 1f));
        _glb.AddNode("Crystal", portalNode, new Vector3(0, 1.6f, 0), mesh: _glb.AddMesh(crystal.ToMesh("PortalCrystal"), _props), extras: new JsonObject
        {
            ["components"] = new JsonArray(new JsonObject { ["type"] = "AniTranPosY", ["fields"] = new JsonObject { ["distance"] = 0.12, ["randValue"] = 0.02, ["freq"] = 0.25 } }),
        });
    }

    // Beyond the wall: meadow to the horizon, hills and a forest.
    void Surroundings()
    {
        float w = _map.sizeX, d = _map.sizeZ;
        var b = new LowPolyBuilder();
        const float m = 90;
        // South and north strips take in the corners, and west and east fill only the map's depth,
        // so no two strips overlap. Tiles of 10 are cut at the strip's end.
        foreach (var (x0, z0, x1, z1) in new[] { (-m, -m, w + m, 0f), (-m, d, w + m, d + m), (-m, 0f, 0f, d), (w, 0f, w + m, d) })
            for (float x = x0; x < x1; x += 10)
                for (float z = z0; z < z1; z += 10)
                    b.Quad(new(x, -0.02f, z), new(MathF.Min(x + 10, x1), -0.02f, z), new(MathF.Min(x + 10, x1), -0.02f, MathF.Min(z + 10, z1)), new(x, -0.02f, MathF.Min(z + 10, z1)), Jitter(GrassDark, 0.08f), Vector3.UnitY);
        Add("Meadow", b, _ground);
        var hills = new LowPolyBuilder();
        for (int i = 0; i < 14; i++)
        {
            // The steps are about 0.45 apart and the random part stays below 0.3, so the hills
            // keep their order round the map and none falls on another's angle.
            float a = i * MathF.Tau / 14 + (float)_rnd.NextDouble() * 0.3f;
            var c = new Vector3(w / 2 + MathF.Cos(a) * (w * 0.5f + 70), -0.1f, d / 2 + MathF.Sin(a) * (d * 0.5f + 70));
            // The base lies at -0.1, under the meadow at -0.02, which hides its open underside.
            hills.Cone(c, 22 + (float)_rnd.NextDouble() * 12, 9 + (float)_rnd.NextDouble() * 8, 9, Jitter(new Color(0.3f, 0.5f, 0.3f), 0.1f), twist: a);
        }
        Add("Hills", hills, _ground);
        int trees = 0;
        // At most 140 tries for 70 trees; points on the map are dropped, so fewer trees are
        // possible.
        for (int i = 0; i < 140 && trees < 70; i++)
        {
            var at = new Vector3(-18 + (float)_rnd.NextDouble() * (w + 36), 0, -18 + (float)_rnd.NextDouble() * (d + 36));
            // A tree is smaller than size 2.3, so its crown reaches less than 2.19 and stays clear
            // of the map's edge at this margin of 2.5.
            bool inside = at.X > -2.5f && at.X < w + 2.5f && at.Z > -2.5f && at.Z < d + 2.5f;
            if (inside) continue;
            Tree(at, 1.3f + (float)_rnd.NextDouble(), "Forest Tree");
            trees++;
        }
    }

    // Barrels, crates, lamp posts and flowers next to what blocks, never on open cells in the way.
    void Props()
    {
        int n = 0;
        // The same test as for houses in Build, on the same list in the same order, so Props 0
        // stands at House 0. Change both together.
        foreach (var p in _map.pieces.Where(p => p.fill >= 0.9f && p.cells.Count >= 20))
        {
            var b = new LowPolyBuilder();
            // The south-east corner of the house; barrel and crate straddle its south face.
            float x = _map.X(p.maxCol + 1), z = _map.Z(p.minRow);
            b.Cone(new Vector3(x - 0.35f, 0, z - 0.05f), 0.28f, 0.7f, 8, Wood, topRadius: 0.28f);
            b.Box(new(x - 1.0f, 0, z - 0.35f), new(x - 0.55f, 0.45f, z + 0.1f), Jitter(Wood, 0.15f));
            Add("Props " + n++, b, _props);
        }
        // Thirty tries, not thirty patches: one that hits a blocked or water cell is dropped and
        // not repeated.
        for (int i = 0; i < 30; i++)
        {
            var at = new Vector3((float)_rnd.NextDouble() * _map.sizeX, 0, (float)_rnd.NextDouble() * _map.sizeZ);
            // Dividing by the cell size gives the cell because the map starts at 0. If rounding
            // puts a point right on the far edge, the cell lies outside the grid and Walkable
            // rejects it.
            int r = (int)(at.Z / MapLayout.Cell), c = (int)(at.X / MapLayout.Cell);
            if (!_map.Walkable(r, c) || _water.Contains((r, c))) continue;
            var b = new LowPolyBuilder();
            var petal = new[] { new Color(0.95f, 0.85f, 0.3f), new Color(0.9f, 0.4f, 0.5f), new Color(0.95f, 0.95f, 0.95f) }[i % 3];
            // Four small boxes 0.13 apart in x, set in a zigzag by moving every second one 0.15 in
            // z.
            for (int k = 0; k < 4; k++)
                b.Box(at + new Vector3(k * 0.13f - 0.2f, 0, (k % 2) * 0.15f), at + new Vector3(k * 0.13f - 0.12f, 0.12f, (k % 2) * 0.15f + 0.08f), petal);
            Add("Flowers", b, _props);
        }
    }

    void Lights()
    {
        _glb.AddNode("Sun", rotation: Orv.Platform.Objects.EulerMath.FromEuler(new Vector3(48, -35, 0)), extras: new JsonObject
        {
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Light", ["fields"] = new JsonObject { ["color"] = "#FFF2D8", ["intensity"] = 1.05 } }),
        });
        var town = _theme == Theme.Town;
        // Fog must start before it ends; the field's is nearer, from 22 to 90 instead of 28 to
        // 110.
        _glb.AddNode("Settings", extras: new JsonObject
        {
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "SceneRenderSettings",
                ["fields"] = new JsonObject
                {
                    ["fogStartDistance"] = town ? 28 : 22, ["fogEndDistance"] = town ? 110 : 90,
                    ["fogColor"] = town ? "#BCCCDB" : "#C8D8C0", ["horizonColor"] = town ? "#C6D6E6" : "#D0E0C8",
                },
            }),
        });
        // The point the map camera follows: a slow walk round the open ground.
        var walk = _theme == Theme.Town
            ? new[] { (8f, 16f), (14f, 22f), (18f, 16f), (26f, 16.5f), (34f, 14f), (40f, 8f), (36f, 22f), (26f, 26f), (14f, 9f) }
            : new[] { (8f, 16f), (14f, 24f), (22f, 26f), (30f, 12f), (20f, 6f), (10f, 8f) };
        // Each point is written as x, 0, z in world units. Like the spots, the walk is set by hand
        // and does not follow the mask.
        var points = new JsonArray(walk.Select(p => (JsonNode)new JsonArray(p.Item1, 0f, p.Item2)).ToArray());
        // The node starts on the first point, where the path begins. One round takes 60 in town
        // and 40 in the field.
        _glb.AddNode(MapCameraFocus, position: new Vector3(walk[0].Item1, 0, walk[0].Item2), extras: new JsonObject
        {
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "CameraPathAnimator",
                ["fields"] = new JsonObject { ["points"] = points, ["duration"] = _theme == Theme.Town ? 60 : 40, ["loop"] = true, ["playOnStart"] = true },
            }),
        });
        // Two mount markers for the scene info export.
        int langs = _glb.AddNode("MounLans");
        // The markers stand 8 units in from two opposite corners, so the second follows the map's
        // size. Both component fields are written as text, not as numbers.
        foreach (var (x, z, id) in new[] { (8f, 8f, 1), (_map.sizeX - 8, _map.sizeZ - 8, 2) })
            _glb.AddNode("Mount " + id, langs, new Vector3(x, 0, z), extras: new JsonObject
            {
                ["components"] = new JsonArray(new JsonObject { ["type"] = "MonutLangInfo", ["fields"] = new JsonObject { ["trigger_radius"] = "3", ["mount_id"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture) } }),
            });
    }
}
