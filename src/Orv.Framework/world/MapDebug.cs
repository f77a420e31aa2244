/*
 * Turns the current MapTerrain state into coloured cube meshes held by child objects, and draws a
 * small panel for switching one obstacle. Rebuild does the bulk of the work: it drops the old
 * objects, reads the grid and obstacles, and hands lists of cube matrices to Add, which bakes them
 * into meshes. It runs on enable, after a toggle, and when Update sees another grid. Input is read
 * in Update while the panel is painted in Draw, the two sharing the rectangles, the typed id and
 * the editing flag. A path from ShowPath sits among the same objects, so a rebuild removes it too.
 */
using System.Globalization;
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using ORV.Scene;
using Color = Orv.Platform.Render.Color;

/// <summary>
/// A development overlay of the current map: walkable cells as flat cubes, each obstacle's cells
/// in a colour of its own, a path in red; on screen a label "id=", a field for an obstacle id and
/// a button that opens ("开障碍") or closes ("关障碍") that obstacle.
/// </summary>
public sealed class MapDebug : Component, IDrawable
{
    public const string OBJECT_NAME = "MapDebug";
    const string OpenText = "开障碍", CloseText = "关障碍";
    static readonly Rect FieldRect = new(46, 12, 60, 26), ButtonRect = new(114, 12, 84, 26);

    public string obstacleId = "1";
    readonly List<SceneObject> _shown = new();
    /// <summary>
    /// The grid the current cubes were built from, compared by reference to notice a map change.
    /// </summary>
    Grid? _drawnGrid;
    bool _editing;
    IFontSource? _font;
    bool _fontLooked;
    Material? _material;

    /// <summary>The overlay object "MapDebug", found or made, kept across scene loads.</summary>
    public static MapDebug Show()
    {
        // Reusing the object and its component by name keeps repeated calls from stacking
        // overlays.
        var go = SceneObject.Find(OBJECT_NAME) ?? new SceneObject(OBJECT_NAME);
        SceneObject.DontDestroyOnLoad(go);
        var d = go.GetComponent<MapDebug>() ?? go.AddComponent<MapDebug>();
        d.enabled = true;
        return d;
    }

    protected override void OnEnable()
    {
        Runtime.Require().Drawing.Add(this);
        Rebuild();
    }

    protected override void OnDisable()
    {
        // Disabling may happen when there is no current runtime; then there is no drawing list to
        // leave.
        Runtime.Current?.Drawing.Remove(this);
        Drop();
    }

    protected override void Update()
    {
        if (MapTerrain.GetInstance().grid != _drawnGrid) Rebuild();
        var input = Runtime.Require().Input;
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            var p = input.mousePosition;
            // Releasing the button anywhere outside the field ends editing, but the typed id
            // stays.
            _editing = FieldRect.Contains(p);
            if (ButtonRect.Contains(p)) Toggle();
        }
        if (!_editing) return;
        // A minus sign is taken only as the first character, so "-5" can be typed and "5-" cannot.
        foreach (char c in input.typedText)
            if (char.IsAsciiDigit(c) || (c == '-' && obstacleId.Length == 0)) obstacleId += c;
        if (input.GetKeyDown(KeyCode.Backspace) && obstacleId.Length > 0) obstacleId = obstacleId[..^1];
    }

    /// <summary>
    /// Null for text that is no int (empty, "-", or too large), for a map without obstacles, and
    /// for an unknown id.
    /// </summary>
    ObstacleInfo? Current =>
        int.TryParse(obstacleId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && MapTerrain.GetInstance().obstacle?.infos.GetValueOrDefault(id) is { } o ? o : null;

    /// <summary>Opens the chosen obstacle when it is closed, closes it when it is open.</summary>
    public void Toggle()
    {
        if (Current is not { } o) return;
        MapTerrain.GetInstance().ChangeObstacleState(o.id, !o.isOpen);
        Rebuild();
    }

    /// <summary>Shows a path given as path text ("x,0,z,..." in centimetres) as a red line of cubes.</summary>
    public void ShowPath(string? pathText)
    {
        // ToArray takes a snapshot, because the loop removes entries from the list it is selecting
        // from.
        foreach (var o in _shown.Where(o => o.name == "Path").ToArray()) { _shown.Remove(o); SceneObject.Destroy(o); }
        if (string.IsNullOrEmpty(pathText)) return;
        // An unreadable number becomes 0 instead of being skipped, which keeps the later values in
        // their triples.
        var n = pathText.Split(',').Select(s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v / 100f : 0f).ToArray();
        var cubes = new List<Matrix4x4>();
        // "150,0,225,300,0,400" gives points at x 1.5, z 2.25 and x 3, z 4; an incomplete last
        // triple is ignored.
        for (int i = 0; i + 2 < n.Length; i += 3)
        {
            var at = MapTerrain.SampleTerrainPosition(new Vector3(n[i], 0, n[i + 2]));
            cubes.Add(Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.3f, 0)));
        }
        Add("Path", cubes, Color.red);
    }

    void Rebuild()
    {
        Drop();
        var terrain = MapTerrain.GetInstance();
        var grid = terrain.grid;
        // Stored before the null return, so a map without a grid does not cause a rebuild in each
        // Update.
        _drawnGrid = grid;
        if (grid == null) return;
        var obstacleCells = new HashSet<(int, int)>();
        // The fixed seed gives the obstacles the same colours on each rebuild, as long as they are
        // listed in the same order.
        var random = new Random(7);
        foreach (var info in terrain.obstacle?.infos.Values ?? Enumerable.Empty<ObstacleInfo>())
        {
            var cells = info.obstacles.Where(c => c != null).Select(c => Cell(grid, c!.row, c.col, 0.25f)).ToList();
            // Obstacle cells are kept out of the walkable layer even while open, so the two layers
            // do not cover the same cell.
            foreach (var c in info.obstacles) if (c != null) obstacleCells.Add((c.row, c.col));
            Add("Obstacle " + info.id, cells, new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1));
        }
        var walk = new List<Matrix4x4>();
        for (int r = 0; r < grid.gridWidth; r++)
            for (int c = 0; c < grid.gridHeight; c++)
                if (grid.IsCellWalkable(r, c) && !obstacleCells.Contains((r, c))) walk.Add(Cell(grid, r, c, 0.08f));
        Add("Walkable", walk, new Color(0.2f, 0.9f, 0.4f, 1));
    }

    static Matrix4x4 Cell(Grid grid, int row, int col, float height)
    {
        // Grid x is world z and grid y is world x; a cell's node sits at its corner.
        var world = new Vector3(grid.OffsetY + Grid.SIDE_LENGTH * (col + 0.5f), 0, grid.OffsetX + Grid.SIDE_LENGTH * (row + 0.5f));
        var ground = MapTerrain.SampleTerrainPosition(world);
        // Scaling comes first, so the offset is not scaled. A height of 0.08 puts the centre 0.06
        // above the ground, and the 0.9 factor leaves gaps between neighbouring cells.
        return Matrix4x4.CreateScale(Grid.SIDE_LENGTH * 0.9f, height, Grid.SIDE_LENGTH * 0.9f) * Matrix4x4.CreateTranslation(ground + new Vector3(0, height * 0.5f + 0.02f, 0));
    }

    /// <summary>One object per few thousand cubes, each cube's corners in one mesh of one colour.</summary>
    void Add(string name, List<Matrix4x4> cubes, Color color)
    {
        if (cubes.Count == 0) return;
        _material ??= new Material(Shader.Find(Shader.NameOf(BuiltinShader.VertexColor))!) { name = "MapDebug" };
        var cube = MeshShapes.Cube();
        // A full mesh holds 48000 vertices; 4500 cubes become objects of 2000, 2000 and 500.
        const int perMesh = 2000;
        for (int start = 0; start < cubes.Count; start += perMesh)
        {
            int n = Math.Min(perMesh, cubes.Count - start);
            var v = new Vector3[n * 24]; var nn = new Vector3[n * 24]; var cc = new Color[n * 24]; var t = new int[n * 36];
            for (int k = 0; k < n; k++)
            {
                var m = cubes[start + k];
                for (int i = 0; i < 24; i++)
                {
                    v[k * 24 + i] = Vector3.Transform(cube.vertices[i], m);
                    // Normals are copied unchanged because the matrices only scale along the axes
                    // and move, never rotate.
                    nn[k * 24 + i] = cube.normals[i];
                    cc[k * 24 + i] = color;
                }
                // Indices shift by 24 per cube, so index 0 of the second cube becomes 24.
                for (int i = 0; i < 36; i++) t[k * 36 + i] = cube.triangles[i] + k * 24;
            }
            var go = new SceneObject(name);
            // The vertices are already world positions, so the overlay's own transform must stay
            // at identity for the cubes to line up with the map.
            go.transform.SetParent(transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = new Mesh(name) { vertices = v, normals = nn, colors = cc, triangles = t };
            go.AddComponent<MeshRenderer>().sharedMaterial = _material;
            _shown.Add(go);
        }
    }

    void Drop()
    {
        foreach (var o in _shown) SceneObject.Destroy(o);
        _shown.Clear();
    }

    // The on-screen switch ------------------------------------------------------------------

    DrawPass IDrawable.drawPass => DrawPass.Ui;
    float IDrawable.drawDepth => 900f;
    bool IDrawable.drawEnabled => isActiveAndEnabled;

    void IDrawable.Draw(IDrawContext ctx)
    {
        // The flag makes this a single lookup even when no font is found; Text then uses the
        // context's default font.
        if (!_fontLooked) { _fontLooked = true; _font = SystemFonts.Find(OpenText + CloseText); }
        ctx.DrawRectangle(6, 6, 200, 38, new Color(0, 0, 0, 0.6f));
        Text(ctx, "id=", new Vector2(12, 16));
        ctx.DrawRectangle(FieldRect.x, FieldRect.y, FieldRect.width, FieldRect.height, _editing ? new Color(1, 1, 0.8f) : Color.white);
        ctx.DrawText(obstacleId, new Vector2(FieldRect.x + 4, FieldRect.y + 4), 18, Color.black);
        ctx.DrawRectangle(ButtonRect.x, ButtonRect.y, ButtonRect.width, ButtonRect.height, new Color(0.2f, 0.4f, 0.8f));
        Text(ctx, buttonText, new Vector2(ButtonRect.x + 8, ButtonRect.y + 3));
    }

    /// <summary>"开障碍" while the chosen obstacle is closed (or unknown), "关障碍" while it is open.</summary>
    public string buttonText => Current is { isOpen: true } ? CloseText : OpenText;

    void Text(IDrawContext ctx, string s, Vector2 at)
    {
        if (_font != null) ctx.DrawText(_font, s, at, 20, Color.white);
        else ctx.DrawText(s, at, 18, Color.white);
    }
}
