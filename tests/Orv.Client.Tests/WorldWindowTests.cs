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
using Orv.TestSupport;
using ORV.Net;
using Xunit.Abstractions;

namespace Orv.Client.Tests;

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
        """;

    static string Lua(string expression) => LuaClient.GetMainState()?[expression]?.ToString() ?? "";

    static void Run(string code) => Assert.True(LuaClient.GetMainState()!.DoString(code), code);

    static string Eval(string expression)
    {
        Run("evaluated = tostring(" + expression + ")");
        return Lua("evaluated");
    }

    [WindowFact]
    public void Two_players_in_the_town_see_each_other_walk_the_clicked_path_is_sent_and_drawn()
    {
        var sample = SampleContent.Prepare(RepoPaths.Content(), Path.Combine(_work, "sample"), output.WriteLine);
        WindowedClient.Install(sample, _work);
        var serverData = Path.Combine(_work, "devserver");
        using var servers = EmbeddedServers.Start(sample.servedDir, serverData, output.WriteLine);
        PreferenceStore.SetString(GamePrefs.prefix + ClientApp.DevGameServerKey, DeploymentSettings.Get(EmbeddedServers.GameServerKey));
        PlatformDataAll.Rebuild();
        LuaLoadFileORV.getLua = (folder, name) => Path.GetFileNameWithoutExtension(name) == "Main" ? Encoding.UTF8.GetBytes(Main) : Resourcer.GetLua(folder, name);

        var png = Path.Combine(_work, "town_two_players.png");
        var rt = WindowedClient.Open("world");
        RawGameClient? other = null;
        try
        {
            FirstScene.Build(new ClientOptions());
            string step = "enter";
            int stepFrame = 0;
            JsonObject? seenMove = null;
            bool saved = false, gateChecked = false;
            using var hook = rt.OnPhase(FramePhase.EndOfFrame, () =>
            {
                int f = rt.Time.frameCount;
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
                        // A click on the ground below-left of the hero (the camera follows it): a walk there.
                        Assert.Equal("true", Eval("ORV.Scene.WorldPointer.instance:Click(250, 450)"));
                        Assert.NotEqual("", Eval("WalkPath.lastPath"));
                        Json(other!.NextOf(GameCommands.MOVE).body);
                        // Then a walk across the river, over the bridge.
                        Assert.Equal("true", Eval("GameWorld.WalkTo(34, 12.5)"));
                        seenMove = Json(other.NextOf(GameCommands.MOVE).body);
                        (step, stepFrame) = ("walking", f);
                        break;
                    case "walking" when f - stepFrame == 6:
                        saved = rt.Backend.SaveScreenshot(png);
                        GateSwitchesTheWalkGrid();
                        gateChecked = true;
                        Application.Quit();
                        break;
                }
            });
            rt.Run(maxFrames: 2400);
            Assert.True(saved, "stopped at step " + step + ", state " + Lua("state"));
            Assert.True(gateChecked);
            // What the other player received is the hero's own path text, as the walk grid wrote it.
            Assert.NotNull(seenMove);
            Assert.Equal(Lua("WalkPath.lastPath"), seenMove!["path"]!.ToString());
            Assert.Matches(@"^-?\d+,0,-?\d+(,-?\d+,0,-?\d+)*$", seenMove["path"]!.ToString());
        }
        finally
        {
            rt.Dispose();
            other?.Dispose();
        }
        Display.AssertNotBlank(png, 5000);
        output.WriteLine(png);
    }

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
