using System.Globalization;
using System.Numerics;
using System.Text;
using Orv.Platform.Objects;
using Orv.Platform.Physics;

namespace ORV.Scene;

/// <summary>
/// The scripts' entry to the current map's ground: its walk grid and obstacles, walkability and
/// line questions in world coordinates (handed to the grid as (z, x)), path search answered as
/// text, and placing objects on the ground with a down ray. Main thread only.
/// </summary>
public sealed class MapTerrain
{
    public const string OBSTACLE_FLG = "_obstacle";
    const string TERRAINS = "Terrains";

    static MapTerrain? _instance;
    static Vector3 hitOrigin;
    static readonly Vector3 direction = new(0, -1, 0);

    Grid? _grid;
    MapObstacle? _obstacle;
    AStar? _astar;
    string? _mapName;
    readonly StringBuilder _strBuilder = new();

    public static MapTerrain GetInstance() => _instance ??= new MapTerrain();

    public Grid? grid => _grid;

    internal MapObstacle? obstacle => _obstacle;

    /// <summary>
    /// Loads a map's walk grid; the previous grid, search engine and obstacles are dropped. A
    /// missing or refused file leaves the map without a grid.
    /// </summary>
    public void InitTerrain(string terrainFile)
    {
        var bytes = TerrainSource.GetBytes(TERRAINS, terrainFile);
        _grid?.Destroy();
        _grid = null;
        _astar?.Destroy();
        _astar = null;
        _obstacle?.Clear();
        _obstacle = null;
        _mapName = terrainFile;

        if (bytes == null)
        {
            Logger.LogError("Walk grid \"{0}\" not found", terrainFile);
            return;
        }
        var g = new Grid(bytes);
        if (!g.loaded)
        {
            Logger.LogError("Walk grid \"{0}\" could not be loaded", terrainFile);
            return;
        }
        _grid = g;
        _astar = new AStar(g);
    }

    /// <summary>
    /// Loads the obstacle file of the current map (the scene manager's map name; before any map
    /// change, the walk grid loaded last), if it has one.
    /// </summary>
    public void InitObstacle()
    {
        _obstacle?.Clear();
        _obstacle = null;
        var map = SceneManager.GetIns().curMapSceneId;
        if (string.IsNullOrEmpty(map)) map = _mapName;
        if (_grid == null || map == null) return;
        // A map without switchable obstacles has no file: that is no error.
        if (!TerrainSource.Exists(TERRAINS, map + OBSTACLE_FLG)) return;
        var bytes = TerrainSource.GetBytes(TERRAINS, map + OBSTACLE_FLG);
        if (bytes != null) _obstacle = new MapObstacle().Init(_grid, bytes);
    }

    public void ChangeObstacleState(int id, bool open) => _obstacle?.ChangeObstacleState(id, open);

    /// <summary>
    /// The path as text: per waypoint, world x and z in whole centimetres with 0 between them
    /// ("150,0,225,300,0,400"); the empty text when there is no path.
    /// </summary>
    public string FindPath(Vector3 sPt, Vector3 tPt) => PathText(_astar?.FindPath(sPt.Z, sPt.X, tPt.Z, tPt.X));

    /// <summary>Grid-plane waypoints as path text, in the reused buffer; halves round to even.</summary>
    internal string PathText(List<Vector2>? points)
    {
        _strBuilder.Clear();
        if (points != null)
            for (int i = 0; i < points.Count; i++)
            {
                if (i > 0) _strBuilder.Append(',');
                long x = (long)MathF.Round(points[i].Y * 100f, MidpointRounding.ToEven);
                long z = (long)MathF.Round(points[i].X * 100f, MidpointRounding.ToEven);
                _strBuilder.Append(CultureInfo.InvariantCulture, $"{x},0,{z}");
            }
        return _strBuilder.ToString();
    }

    public bool IsWalkable(Vector3 pt) => _grid != null && _grid.IsWalkable(pt.Z, pt.X);

    public bool IsWalkRound(Vector3 pt) => _grid != null && _grid.IsClear(pt.Z, pt.X, out _);

    /// <summary>True when the straight line between the points is BLOCKED.</summary>
    public bool IsWalkPath(Vector3 spt, Vector3 tpt) => _grid != null && _grid.isBalkPath(spt.Z, spt.X, tpt.Z, tpt.X);

    public bool CheckInTerrain(Vector3 pt) =>
        _grid?.CheckInTerrain(pt.X, pt.Z) ?? PhysicsWorld.Raycast(new Vector3(pt.X, 100, pt.Z), direction, 200f, AssetConst.PHY_LAYER);

    public Vector3 GetOffsetEnable(Vector3 pt, float angle, float speed) => _grid?.GetOffsetEnable(pt, angle, speed) ?? pt;

    public float GetCanMoveAngel(Vector3 pt, float angle, float speed) => _grid?.GetCanMoveAngel(pt.Z, pt.X, angle, speed) ?? angle;

    /// <summary>The ground under pt: a 200-unit ray down from 100 units above it, or pt when it meets nothing.</summary>
    public static Vector3 SampleTerrainPosition(Vector3 pt)
    {
        hitOrigin = new Vector3(pt.X, pt.Y + 100f, pt.Z);
        return PhysicsWorld.Raycast(hitOrigin, direction, out var hit, 200f, AssetConst.PHY_LAYER) ? hit.point : pt;
    }

    public static void SampleTerrainPositionAndSetPos(Component? co, Vector3 pt)
    {
        if (co) co!.transform.position = SampleTerrainPosition(pt);
    }

    public static void SampleTerrainPositionAndSetPos(SceneObject? go, Vector3 pt)
    {
        if (go) go!.transform.position = SampleTerrainPosition(pt);
    }

    public static void SampleTerrainPositionAndSetPos(Component? co)
    {
        if (co) co!.transform.position = SampleTerrainPosition(co!.transform.position);
    }

    public static void SampleTerrainPositionAndSetPos(SceneObject? go)
    {
        if (go) go!.transform.position = SampleTerrainPosition(go!.transform.position);
    }
}
