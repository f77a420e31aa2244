using System.Text;
using System.Text.Json.Nodes;
using Core;
using Core.Config;
using Core.Utilities;
using Orv.Client;
using Orv.DevServer.Game;
using Orv.DevServer.Tests.Game;
using Orv.DevServer.Web;
using Orv.Lua;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;
using Orv.Platform.Ui;
using Orv.Protocol;
using Orv.TestSupport;
using ORV.Net;
using Xunit.Abstractions;

namespace Orv.Client.Dev.Tests;

/// <summary>
/// The game's world in a real window against the dev servers: the hero enters the town through the
/// map-change handshake, a second player (a bare connection) arrives and walks, the hero walks a
/// clicked path that the second player receives as the same path text, and the picture shows the
/// town with both, their name plates and the faint path.
/// </summary>
public sealed class WorldWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly string _work = TempDir.Create("orv-world");
    string? _fontconfig = Environment.GetEnvironmentVariable("FONTCONFIG_FILE");

    public void Dispose()
    {
        LuaLoadFileORV.getLua = Resourcer.GetLua;
        WindowedClient.Reset(_fontconfig);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        TempDir.DeleteUnlessKept(_work, output.WriteLine);
    }

    // The game's start as the world needs it: web login (registering), game sign-in, a character, the world.
    const string Main = """
        require "Game/GameNet"
        require "Game/GameWorld"
        OT = Core.Manager.OTManager
        function Main()
          Bus:Init()
          Looper.update:Add(function() Bus:Update() AssetsBehaviour.instance:Step() end)
          OT.instance:LoadOT("CONFIG", "OT_VIETNAM")
          local sm = ORV.Asset.SoundManager.instance
          sm.isAudioOpen, sm.isMusicOpen = true, true
          local ip, port = string.match(GamePrefs.GetString("devGameServer", ""), "^([^:]+):(%d+)$")
          state = "login"
          GameNet.WebLogin("lan", "lotus-77", true, function(err)
            if err then state = "login failed: " .. err return end
            GameNet.Connect(ip, tonumber(port), function(err, c)
              if err then state = "sign-in failed: " .. err return end
              ORV.Scene.SceneManager.GetIns():InitGameScene()
              local function enter(c) GameWorld.Enter(c, function(err) state = err or "arrived" end) end
              if c then enter(c) else
                GameNet.CreateCharacter("Lan", "tgz_00", 1, 1, 1, function(err, c) if err then state = err else enter(c) end end)
              end
            end)
          end)
          EventManager.AddListener(Bus, "world.refused", "test", function(msg) refused = msg end)
        end
        function DisposeGame()
          GameWorld.Leave()
          GameNet.Close()
        end
        """;

    static string Lua(string expression) => LuaClient.GetMainState()?[expression]?.ToString() ?? "";

    static void Run(string code) => Assert.True(LuaClient.GetMainState()!.DoString(code), code);

    static string Eval(string expression)
    {
        Run("evaluated = tostring(" + expression + ")");
        return Lua("evaluated");
    }

    /// <summary>The sample installed, the dev servers up, the test's Main in place of the game's; the servers' data folder.</summary>
    (EmbeddedServers servers, string data) Install()
    {
        var sample = SampleContent.Prepare(RepoPaths.Content(), Path.Combine(_work, "sample"), output.WriteLine);
        WindowedClient.Install(sample, _work);
        var serverData = Path.Combine(_work, "devserver");
        var servers = EmbeddedServers.Start(sample.servedDir, serverData, output.WriteLine);
        PreferenceStore.SetString(GamePrefs.prefix + DevHost.DevGameServerKey, DeploymentSettings.Get(EmbeddedServers.GameServerKey));
        PlatformDataAll.Rebuild();
        LuaLoadFileORV.getLua = (folder, name) => Path.GetFileNameWithoutExtension(name) == "Main" ? Encoding.UTF8.GetBytes(Main) : Resourcer.GetLua(folder, name);
        return (servers, serverData);
    }

    /// <summary>Runs the client until <paramref name="step"/> (called each frame end) says it is done; the step it stopped at.</summary>
    static void RunSteps(Runtime rt, int maxFrames, Func<int, bool> step)
    {
        FirstScene.Build(new ClientOptions());
        bool done = false;
        using var hook = rt.OnPhase(FramePhase.EndOfFrame, () =>
        {
            if (done) return;
            done = step(rt.Time.frameCount);
            if (done) Application.Quit();
        });
        rt.Run(maxFrames);
    }

    [WindowFact]
    public void Two_players_in_the_town_see_each_other_walk_the_clicked_path_is_sent_and_drawn()
    {
        var (servers, serverData) = Install();
        using var _ = servers;
        var png = Path.Combine(_work, "town_two_players.png");
        var rt = WindowedClient.Open("world");
        RawGameClient? other = null;
        string step = "enter", lastState = "", sentPath = "";
        JsonObject? seenMove = null;
        bool saved = false, gateChecked = false;
        try
        {
            int stepFrame = 0;
            RunSteps(rt, 2400, f =>
            {
                lastState = Lua("state");
                switch (step)
                {
                    case "enter" when Lua("state") == "arrived":
                        Assert.Equal("town", Lua("GameWorld.map"));
                        other = OtherPlayer(servers.game!.port, serverData);
                        step = "other";
                        break;
                    case "other" when Eval("Players.Count()") == "1":
                        // The other player walks a path of the walk grid's text towards the hero.
                        other!.Send(GameCommands.MOVE, GameBody.Map(("x", 16.5), ("z", 21.5), ("path", "1800,0,2450,1650,0,2150")));
                        other.Send(GameCommands.CHAT, GameBody.Map(("text", "Chào Lan! Ra cánh đồng không?")));
                        // A click on the ground below-left of the hero (the camera follows it): a walk there.
                        Assert.Equal("true", Eval("ORV.Scene.WorldPointer.instance:Click(250, 450)"));
                        Assert.NotEqual("", Eval("WalkPath.lastPath"));
                        Json(other.NextOf(GameCommands.MOVE).body);
                        (step, stepFrame) = ("chat", f);
                        break;
                    // The chat line comes back from the server and rises over the speaker.
                    case "chat" when Eval("Scene.instance.uiHurtNumParent.childCount") == "1":
                        // Then a walk across the river, over the bridge.
                        Assert.Equal("true", Eval("GameWorld.WalkTo(34, 12.5)"));
                        seenMove = Json(other!.NextOf(GameCommands.MOVE).body);
                        sentPath = Lua("WalkPath.lastPath");
                        (step, stepFrame) = ("walking", f);
                        break;
                    case "walking" when f - stepFrame == 6:
                        saved = rt.Backend.SaveScreenshot(png);
                        GateSwitchesTheWalkGrid();
                        gateChecked = true;
                        return true;
                }
                return false;
            });
        }
        finally
        {
            rt.Dispose();
            other?.Dispose();
        }
        Assert.True(saved, "stopped at step " + step + ", state " + lastState);
        Assert.True(gateChecked);
        // What the other player received is the hero's own path text, as the walk grid wrote it.
        Assert.NotNull(seenMove);
        Assert.Equal(sentPath, seenMove!["path"]!.ToString());
        Assert.Matches(@"^-?\d+,0,-?\d+(,-?\d+,0,-?\d+)*$", seenMove["path"]!.ToString());
        Display.AssertNotBlank(png, 5000);
        output.WriteLine(png);
    }

    /// <summary>
    /// With no window, as bots run it: a chat line shows over the speaker, the villager is reached,
    /// a map the server refuses leaves the hero where it is, the portals lead to the field and back,
    /// and leaving takes the map away.
    /// </summary>
    [Fact]
    public void Headless_the_world_talks_travels_both_portals_hears_a_refusal_and_leaves()
    {
        var (servers, serverData) = Install();
        using var _ = servers;
        var headless = new Orv.Platform.Backend.HeadlessBackend(pace: true);
        var rt = Runtime.Create(new RuntimeOptions { backend = headless, clock = new FixedStepClock(1.0 / 30) });
        RawGameClient? other = null;
        string step = "enter";
        int leftAt = 0;
        try
        {
            RunSteps(rt, 3000, f =>
            {
                switch (step)
                {
                    case "enter" when Lua("state") == "arrived":
                        Run("""
                            heard = {}
                            local function L(s) heard[#heard + 1] = s heardText = table.concat(heard, ";") end
                            for _, e in ipairs({ "world.arrived", "world.npc", "world.refused", "world.left" }) do
                              EventManager.AddListener(Bus, e, "heard", function(a) L(e .. "=" .. tostring(a)) end)
                            end
                            """);
                        other = OtherPlayer(servers.game!.port, serverData);
                        step = "other";
                        break;
                    case "other" when Eval("Players.Count()") == "1":
                        other!.Send(GameCommands.CHAT, GameBody.Map(("text", "xin chào")));
                        step = "chat";
                        break;
                    case "chat" when Eval("Scene.instance.uiHurtNumParent.childCount") == "1":
                        Assert.Equal("xin chào", Eval("WorldTexts.bubbles[next(WorldTexts.bubbles)].label.text"));
                        // The bubble goes before its time (as with its speaker); the next line still shows.
                        Run("Orv.SceneObject.Destroy(WorldTexts.bubbles[next(WorldTexts.bubbles)].label.sceneObject)");
                        step = "bubble gone";
                        break;
                    case "bubble gone" when Eval("Scene.instance.uiHurtNumParent.childCount") == "0":
                        other!.Send(GameCommands.CHAT, GameBody.Map(("text", "lại chào")));
                        step = "chat again";
                        break;
                    case "chat again" when Eval("Scene.instance.uiHurtNumParent.childCount") == "1":
                        Assert.Equal("lại chào", Eval("WorldTexts.bubbles[next(WorldTexts.bubbles)].label.text"));
                        Run("GameWorld.Picked('npc:villager', 0, 0)");
                        step = "npc";
                        break;
                    case "npc" when Lua("heardText") == "world.npc=villager":
                        // The villager is beside the hero now, and the hero stands idle.
                        Assert.Equal("true", Eval("(function() local h, v = GameWorld.hero.transform.position, Npc.list.villager.go.transform.position return (h - v):Magnitude() < 2.3 end)()"));
                        Assert.Equal("wait", HeroClip());
                        Run("WorldMaps.nowhere = { id = '9999', name = 'nowhere', music = 'town' } GameWorld.Go('nowhere')");
                        step = "refused";
                        break;
                    case "refused" when (Lua("heardText")).Contains("world.refused"):
                        Assert.Equal("world.npc=villager;world.refused=no such map: 9999", Lua("heardText"));
                        Assert.Equal("town", Lua("GameWorld.map"));
                        Assert.Equal("true", Eval("GameWorld.ready and GameWorld.hero ~= nil"));
                        Assert.Equal("true", Eval("GameWorld.Travel('field')"));
                        step = "field";
                        break;
                    case "field" when Lua("heardText").EndsWith("world.arrived=field", StringComparison.Ordinal):
                        Assert.Equal("field", ORV.Scene.SceneManager.GetIns().curMapSceneId);
                        // The field's own music; the walk to the portal was heard step by step.
                        Assert.Contains(headless.audio.voices, v => v.clip.name == "field" && v.loop && v.isPlaying);
                        Assert.Contains(headless.audio.played, p => p.clip == "footstep1");
                        Assert.Contains(headless.audio.played, p => p.clip == "footstep2");
                        Assert.Equal("true", Eval("GameWorld.Travel('town')"));
                        step = "town";
                        break;
                    case "town" when Lua("heardText").EndsWith("world.arrived=town", StringComparison.Ordinal):
                        // The town is whole again on the second visit: its pieces, the villager, the other player.
                        Assert.Equal("true", Eval("Orv.SceneObject.Find('Portal') ~= nil and Npc.list.villager ~= nil and Gate.lever ~= nil"));
                        Assert.Equal("1", Eval("Players.Count()"));
                        // Leaving while a map change has begun: the change goes no further.
                        Run("GameWorld.Go('field') GameWorld.Leave()");
                        (step, leftAt) = ("left", f);
                        break;
                    case "left" when f - leftAt == 60:
                        Assert.EndsWith("world.arrived=town;world.left=nil", Lua("heardText"), StringComparison.Ordinal);
                        Assert.Null(ORV.Scene.SceneManager.GetIns().curMapSceneId);
                        Assert.Null(Orv.Platform.Objects.SceneObject.Find("Hero"));
                        Assert.Null(Orv.Platform.Objects.SceneObject.Find("Npc_villager"));
                        step = "done";
                        return true;
                }
                return false;
            });
        }
        finally
        {
            rt.Dispose();
            other?.Dispose();
        }
        Assert.True(step == "done", "stopped at step " + step + ": " + Lua("heardText"));
    }

    /// <summary>
    /// The cache folder deleted while the game runs: the next map change says the map's resources are
    /// gone and takes the hero back (with the way back gone too, out of the world), never into an empty map.
    /// </summary>
    [Fact]
    public void Headless_a_map_whose_cached_resources_were_deleted_while_the_game_ran_says_so_and_goes_back()
    {
        var (servers, _) = Install();
        using var _ = servers;
        var rt = Runtime.Create(new RuntimeOptions { backend = new Orv.Platform.Backend.HeadlessBackend(pace: true), clock = new FixedStepClock(1.0 / 30) });
        string step = "enter";
        try
        {
            RunSteps(rt, 3000, f =>
            {
                switch (step)
                {
                    case "enter" when Lua("state") == "arrived":
                        Run("""
                            heard = {}
                            for _, e in ipairs({ "world.arrived", "world.loadfailed", "world.left", "world.unplayable" }) do
                              EventManager.AddListener(Bus, e, "heard", function(a) heard[#heard + 1] = e .. "=" .. tostring(a) heardText = table.concat(heard, ";") end)
                            end
                            """);
                        Directory.Delete(AssetConst.localCacheURI, true);
                        Assert.Equal("true", Eval("GameWorld.Go('field')"));
                        step = "failed";
                        break;
                    case "failed" when Lua("heardText").Contains("world.unplayable", StringComparison.Ordinal) || Lua("heardText").Contains("world.arrived", StringComparison.Ordinal):
                        // The field is gone, and so is the town the way back leads to: the world is left, no empty map stays.
                        var heard = Lua("heardText").Split(';');
                        Assert.Equal("world.loadfailed=field", heard[0]);
                        Assert.Contains("world.loadfailed=town", heard);
                        Assert.Contains("world.unplayable=town", heard);
                        Assert.DoesNotContain(heard, h => h.StartsWith("world.arrived", StringComparison.Ordinal));
                        Assert.Contains("town", Eval("ORV.Scene.SceneManager.GetIns().loadError"));
                        Assert.Equal("nil", Eval("GameWorld.map"));
                        Assert.Equal("nil", Eval("GameWorld.going"));
                        Assert.Null(Orv.Platform.Objects.SceneObject.Find("Hero"));
                        step = "done";
                        return true;
                }
                return false;
            });
        }
        finally { rt.Dispose(); }
        Assert.True(step == "done", "stopped at step " + step + ": " + Lua("heardText"));

        // The next start finds the cache gone, asks before it downloads it again, and enters the town once more.
        const string register = "\"lotus-77\", true";
        Assert.Contains(register, Main);
        LuaLoadFileORV.getLua = (folder, name) => Path.GetFileNameWithoutExtension(name) == "Main"
            ? Encoding.UTF8.GetBytes(Main.Replace(register, "\"lotus-77\", false")) : Resourcer.GetLua(folder, name);
        rt = Runtime.Create(new RuntimeOptions { backend = new Orv.Platform.Backend.HeadlessBackend(pace: true), clock = new FixedStepClock(1.0 / 30) });
        step = "enter again";
        bool asked = false;
        try
        {
            RunSteps(rt, 3000, f =>
            {
                if (AssetsBehaviour.confirmGo is { } dialog)
                {
                    UIEventListener.Get(dialog.transform.Find("trsContent/btn_ok")!.sceneObject).onClick!(null);
                    asked = true;
                }
                switch (step)
                {
                    case "enter again" when Lua("state") == "arrived":
                        // The town the first run could no longer load is whole again.
                        Assert.Equal("town", Lua("GameWorld.map"));
                        Assert.Equal("true", Eval("Orv.SceneObject.Find('Portal') ~= nil and Npc.list.villager ~= nil"));
                        step = "repaired";
                        return true;
                }
                return false;
            });
        }
        finally { rt.Dispose(); }
        Assert.True(step == "repaired", "stopped at step " + step + ": " + Lua("state"));
        Assert.True(asked, "the next start did not see the cache gone");
    }

    /// <summary>The state the hero's animator plays.</summary>
    static string HeroClip() =>
        Orv.Platform.Objects.SceneObject.Find("Hero")!.GetComponentInChildren<Avtar>(true)!.animator!.GetCurrentAnimatorStateInfo(0).name;

    /// <summary>The garden's gate starts closed; the lever opens its cells in the walk grid and closes them again.</summary>
    static void GateSwitchesTheWalkGrid()
    {
        var terrain = ORV.Scene.MapTerrain.GetInstance();
        var inGate = new System.Numerics.Vector3(37.5f, 0, 16.5f);
        var outside = new System.Numerics.Vector3(36f, 0, 14f);
        var garden = new System.Numerics.Vector3(38f, 0, 21f);
        Assert.False(terrain.IsWalkable(inGate));
        Assert.Equal("", terrain.FindPath(outside, garden));
        Run("levers = {} EventManager.AddListener(Bus, 'world.lever', 'test', function(open) levers[#levers + 1] = tostring(open) end)");
        Assert.Equal("true", Eval("Gate.Toggle()"));
        Assert.True(terrain.IsWalkable(inGate));
        Assert.NotEqual("", terrain.FindPath(outside, garden));
        Assert.Equal("false", Eval("Gate.Toggle()"));
        Assert.False(terrain.IsWalkable(inGate));
        Assert.Equal("", terrain.FindPath(outside, garden));
        Assert.Equal("true,false", Eval("table.concat(levers, ',')"));
    }

    static JsonObject Json(byte[]? body) => (JsonObject)JsonNode.Parse(body == null ? "{}" : MsgPackJson.ToJson(body))!;

    /// <summary>A second player in the town: an account of the same store, a character, the map.</summary>
    static RawGameClient OtherPlayer(int port, string serverData)
    {
        var accounts = new AccountStore(serverData) { iterations = 1000 };
        Assert.Equal(AccountRefusal.None, accounts.Register("minh", "pw-minh", out _));
        Assert.Equal(AccountRefusal.None, accounts.Login("minh", "pw-minh", out var s));
        var c = new RawGameClient(port);
        Ask(c, GameCommands.LOGIN, GameCommands.LOGIN, ("uid", s!.uid.ToString()), ("token", s.token));
        Ask(c, GameCommands.CREATE_CHARACTER, GameCommands.CREATE_CHARACTER, ("name", "Minh"), ("role", "tgz_00"), ("body", 2), ("head", 0), ("weapon", 2));
        Ask(c, GameCommands.MAP_CHANGE, GameCommands.MAP_CHANGED, ("tsi", "1001"), ("tf", 0));
        return c;
    }

    static void Ask(RawGameClient c, int cmd, int answer, params (string, object?)[] body)
    {
        c.Send(cmd, GameBody.Map(body));
        Assert.Null(Json(c.NextOf(answer).body)["errMsg"]);
    }
}
