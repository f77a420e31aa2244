/*
 * Checks that MapTerrain finds its walk and obstacle files in asset bundles, and what happens when
 * one or both are absent. Each test adds bundles to the fixture, then calls InitTerrain and after
 * it InitObstacle, which works on the map loaded before. MapTerrain is a shared instance, so the
 * state is reset around each test.
 */
using System.Numerics;
using Orv.Framework.Tests.Assets;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using ORV.Scene;

namespace Orv.Framework.Tests.world;

/// <summary>Map files read through the resource facade from the package's bundles.</summary>
public sealed class MapTerrainResourceTests : IDisposable
{
    readonly PackageFixture _p = new();
    readonly MapTerrain _map = MapTerrain.GetInstance();

    /// <summary>
    /// Drops files that other tests registered in memory, so the reads have to go to the bundles.
    /// </summary>
    public MapTerrainResourceTests() => TerrainSource.Clear();

    public void Dispose()
    {
        // The shared instance outlives the test, so its map is replaced before the fixture goes
        // away.
        _map.InitTerrain("");
        _p.Dispose();
    }

    [Fact]
    public void Walk_and_obstacle_files_come_from_the_terrains_bundles()
    {
        _p.AddBundle("Terrains/room", ("room", AssetKind.Text, WalkFile.FromPicture(
            "#######",
            "#.....#",
            "#.....#",
            "#.....#",
            "###.###",
            "#.....#",
            "#######")));
        _p.AddBundle("Terrains/room" + MapTerrain.OBSTACLE_FLG, ("room" + MapTerrain.OBSTACLE_FLG, AssetKind.Text,
            new byte[] { 4, 0, 0, 0, 1, 0, 0, 0, 3, 0, 0, 0, 4, 0, 0, 0 }));   // obstacle 4: the door cell (3, 4)

        _map.InitTerrain("room");
        Assert.NotNull(_map.grid);
        _map.InitObstacle();
        // World x 2.0 is column 4 and world z 1.5 is row 3, the gap in the picture's fifth line.
        var door = new Vector3(2.0f, 0, 1.5f);
        Assert.True(_map.IsWalkable(door));
        _map.ChangeObstacleState(4, false);
        Assert.False(_map.IsWalkable(door));
    }

    [Fact]
    public void A_map_without_an_obstacle_file_has_none_and_logs_no_error()
    {
        _p.AddBundle("Terrains/field", ("field", AssetKind.Text, WalkFile.FromPicture(
            "#####",
            "#...#",
            "#####")));
        _map.InitTerrain("field");
        Assert.NotNull(_map.grid);
        _map.InitObstacle();
        Assert.Null(_map.obstacle);
        // A missing obstacle file is a normal case, unlike a missing walk file, which is logged.
        Assert.Empty(_p.log.Lines(LogKind.Error));
    }

    [Fact]
    public void A_map_without_bundles_has_no_grid_and_no_obstacles()
    {
        _map.InitTerrain("nowhere");
        Assert.Null(_map.grid);
        Assert.Contains(_p.log.Lines(LogKind.Error), l => l.Contains("nowhere"));
        _map.InitObstacle();
        Assert.Null(_map.obstacle);
    }
}
