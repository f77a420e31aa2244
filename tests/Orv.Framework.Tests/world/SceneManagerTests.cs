/*
 * Runs SceneManager's map change end to end: a real TcpGameClient sends the request to a
 * GameServer in the same process, and the answer loads first the walk grid and then the scene.
 * xUnit builds a new instance for each test, so the constructor and Dispose surround every test
 * and reset the static state that SceneManager, TcpGameClient and TerrainSource keep. Go starts a
 * change and writes its callbacks to _calls, which the tests compare as an ordered list. Pump
 * advances frames and message delivery until a condition holds. Unanswered and Confirm replace the
 * server's answer with confirmations that the test queues itself.
 */
using System.Text.Json.Nodes;
using Core;
using Orv.DevServer.Game;
using Orv.Framework.Tests.Assets;
using ORV.Net;
using Orv.Platform.Objects;
using ORV.Scene;
using Orv.Protocol;
using Orv.TestSupport;

namespace Orv.Framework.Tests.World;

/// <summary>The map change against the dev game server over TCP: request, confirmation, grid, scene, callbacks.</summary>
public sealed class SceneManagerTests : IDisposable
{
    readonly PackageFixture _p = new();
    readonly GameServer _server = new GameServer(new GameServerOptions { testCommands = true, recordFrames = true }).Start();
    readonly TcpGameClient _client;
    readonly List<string> _calls = new();
    /// <summary>
    /// Holds the grid seen while the before callback runs, so a test can tell whether the new grid
    /// came in before or after that moment.
    /// </summary>
    Grid? _gridAtBefore;

    public SceneManagerTests()
    {
        AssetMgr.uselocalAsset = true;
        SceneManager.Reset();
        TcpGameClient.Reset();
        TerrainSource.Clear();
        TerrainSource.Put("town", File.ReadAllBytes(RepoPaths.Content("Terrains", "town.bytes")));
        TerrainSource.Put("field", File.ReadAllBytes(RepoPaths.Content("Terrains", "town.bytes")));
        // The builder's root object is called "Scene", while the tests expect the active scene to
        // be named "town", the name it is registered under.
        _p.rt.runtime.Scenes.RegisterBuilder("town", _ => new SceneObject("Scene"));
        new SceneObject("SceneLoader").AddComponent<SceneLoader>();
        _client = TcpGameClient.GetIns();
        _client.Connect("127.0.0.1", _server.port);
        // Connecting finishes on other threads, so no request may go out until Pump has seen
        // isConnected.
        Assert.True(Pump(() => _client.isConnected), "no connection to the dev game server");
    }

    public void Dispose()
    {
        TcpGameClient.Reset();
        _server.Dispose();
        SceneManager.Reset();
        TerrainSource.Clear();
        _p.Dispose();
    }

    /// <summary>Frames (with the connection's delivery) until <paramref name="done"/>, bounded by wall time: the connection has threads.</summary>
    bool Pump(Func<bool> done, int timeoutMs = 5000)
    {
        // The condition is checked before the time limit, so a condition that already holds
        // returns true without running a frame.
        var until = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (Environment.TickCount64 > until) return false;
            _p.Frame();
            _client.HandleMsg(0.033f);
            // The short wait lets the connection's threads work between frames instead of spinning
            // through the time limit.
            using var pause = new ManualResetEventSlim();
            pause.Wait(2);
        }
        return true;
    }

    /// <summary>
    /// Only progress values of 1 or more are recorded; intermediate steps would make the list
    /// depend on how many frames the load takes. The last argument, 2, is the value the request
    /// body is later compared with.
    /// </summary>
    void Go(string map, int ln = 0)
    {
        var m = SceneManager.GetIns();
        m.GotoScene("1001", ln, map,
            () => { _calls.Add("before"); _gridAtBefore = MapTerrain.GetInstance().grid; },
            () => _calls.Add("after scene=" + _p.rt.runtime.Scenes.activeScene.name),
            v => { if (v >= 1f) _calls.Add("progress 1"); }, 2);
    }

    [Fact]
    public void The_request_goes_out_the_confirmation_loads_grid_and_scene_and_the_callbacks_come_in_order()
    {
        var m = SceneManager.GetIns();
        m.InitGameScene();
        // The second call must leave no trace: the exact three-entry list below would not match if
        // a callback ran twice.
        m.InitGameScene();
        Go("town");
        Assert.True(Pump(() => _calls.Any(c => c.StartsWith("after", StringComparison.Ordinal))), "no map change: " + string.Join(", ", _calls));

        // Single also fails if the request was sent more than once.
        var request = _server.received.Single(f => f.cmd == SceneManager.CMD_GOTO_SCENE).body!;
        Assert.Equal(SceneManager.RequestBody("1001", 0, 2), request);
        Assert.Equal(new[] { "before", "progress 1", "after scene=town" }, _calls);
        // The walk grid is loaded after the first callback, before the scene.
        Assert.NotSame(_gridAtBefore, MapTerrain.GetInstance().grid);
        Assert.Equal("town", m.curMapSceneId);
        Assert.Equal("1001", m.curMapId);
        Assert.NotNull(MapTerrain.GetInstance().grid);
        Assert.Null(m.afterSceneChangeCallback);
    }

    /// <summary>
    /// With ln 0 the key is left out of the body altogether; with 4 it stands between tsi and tf.
    /// The comparison is on text, so the order of the keys counts too.
    /// </summary>
    [Theory]
    [InlineData(0, "{\"tsi\":\"9\",\"tf\":3}")]
    [InlineData(4, "{\"tsi\":\"9\",\"ln\":4,\"tf\":3}")]
    public void The_request_body_holds_ln_only_when_it_is_not_zero(int ln, string json)
    {
        Assert.Equal(json, MsgPackJson.ToJson(SceneManager.RequestBody("9", ln, 3)));
    }

    [Fact]
    public void A_change_the_server_never_confirms_leaves_the_current_map_in_place()
    {
        SceneManager.GetIns().InitGameScene();
        var before = _p.rt.runtime.Scenes.activeScene;
        var grid = MapTerrain.GetInstance().grid;
        _client.SendJson(GameCommands.FAULT, new { fault = "Silence" });
        Go("town");
        Assert.True(Pump(() => _server.received.Any(f => f.cmd == SceneManager.CMD_GOTO_SCENE)));
        // Pump returned as soon as the server had the request, so these frames give an unwanted
        // map change the chance to show itself.
        _p.Frame(30);
        Assert.Empty(_calls);
        Assert.Same(before, _p.rt.runtime.Scenes.activeScene);
        Assert.Same(grid, MapTerrain.GetInstance().grid);
        Assert.Null(SceneManager.GetIns().curMapId);
    }

    /// <summary>A request the server is told not to answer, so that the test delivers the confirmations itself.</summary>
    SceneManager Unanswered()
    {
        var m = SceneManager.GetIns();
        m.InitGameScene();
        _client.SendJson(GameCommands.FAULT, new { fault = "Silence" });
        Go("town");
        Assert.True(Pump(() => _server.received.Any(f => f.cmd == SceneManager.CMD_GOTO_SCENE)));
        return m;
    }

    /// <summary>
    /// Queues the event as if it had come from the network and handles it at once on the test's
    /// thread. The key decides the kind of answer: "tsi" confirms the map, "errMsg" reports a
    /// failure.
    /// </summary>
    void Confirm(int stamp, string key = "tsi", string value = "1001")
    {
        _client.EnqueueEvent(new ORV.Events.NetDataEvent().Init(SceneManager.CMD_SCENE_CHANGED, stamp, MessagePack.MessagePackSerializer.Serialize(new Dictionary<string, object> { [key] = value })));
        _client.HandleMsg(0.033f);
    }

    [Fact]
    public void An_error_confirmation_is_ignored_and_keeps_the_callbacks_for_the_real_one()
    {
        var m = Unanswered();
        Confirm(1, "errMsg", "no such map");
        Assert.Empty(_calls);
        // The pending callback must survive the error, because the second confirmation still has
        // to complete the same change.
        Assert.NotNull(m.afterSceneChangeCallback);
        Confirm(2);
        Assert.True(Pump(() => _calls.Count == 3), string.Join(", ", _calls));
        Assert.Equal("after scene=town", _calls[^1]);
    }

    [Fact]
    public void A_repeated_confirmation_while_the_map_loads_still_ends_in_the_map_with_one_after_callback()
    {
        Unanswered();
        Confirm(1);
        _p.Frame(20);
        Confirm(2);
        // A fixed number of frames is used instead of Pump, which would stop at the first after
        // callback and miss a second one.
        _p.Frame(300);
        Assert.Equal(new[] { "before", "progress 1", "after scene=town" }, _calls);
        Assert.Equal("town", _p.rt.runtime.Scenes.activeScene.name);
        Assert.False(_p.rt.runtime.Scenes.isLoading);
    }
}
