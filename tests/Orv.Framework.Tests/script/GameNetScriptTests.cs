/*
 * Drives the sample's GameNet script from web login to game server and checks the text its
 * callbacks log. The Flow.lua chunk starts each request inside the callback of the one before, so
 * the log has a fixed order and ends in "done". Each added line also joins the log into the global
 * logText, which Log() reads in C# while FramesUntil keeps frames, and with them the bus, running.
 * The last test needs no connection and compares the script's command numbers with the server's.
 */
using Orv.DevServer.Game;
using Orv.Protocol;

namespace Orv.Framework.Tests.Script;

/// <summary>The sample's GameNet script against the dev web and game servers sharing one data folder.</summary>
public sealed class GameNetScriptTests : SampleServersFixture
{
    /// <summary>
    /// The base constructor has already added content/Lua, and scripts are keyed by bare lower-case
    /// file name, so this "Main.lua" takes the sample's place under the key "main".
    /// </summary>
    public GameNetScriptTests()
    {
        // The game's bootstrap and its net module, without the sample's screens and world.
        Script("Main.lua", "require 'Game/GameNet' function Main() Bus:Init() Looper.update:Add(function() Bus:Update() end) end");
        // The first login must fail because the account does not exist yet; the second passes true
        // and registers it. The net.refused listener is added before Chat is sent, so the answer
        // cannot come unheard.
        Script("Flow.lua", """
            log = {}
            local function L(s) log[#log + 1] = s logText = table.concat(log, "\n") end
            function Run(port)
              GameNet.WebLogin("mai", "lotus-77", false, function(err) L("login: " .. tostring(err))
                GameNet.WebLogin("mai", "lotus-77", true, function(err, login) L("register: " .. tostring(err) .. " " .. login.account)
                  GameNet.Notices(function(err, notices) L("notices: " .. #notices)
                    GameNet.Connect("127.0.0.1", port, function(err, character) L("game: " .. tostring(err) .. " " .. tostring(character))
                      GameNet.CreateCharacter("A", "tgz_00", 0, 0, 0, function(err) L("bad name: " .. tostring(err))
                        GameNet.CreateCharacter("Lan", "tgz_00", 1, 2, 0, function(err, c) L("created: " .. tostring(err) .. " " .. c.name .. " " .. c.head)
                          EventManager.AddListener(Bus, "net.refused", "t", function(cmd, msg) L("chat refused: " .. msg) L("done") end)
                          GameNet.Chat("xin chào")
                        end)
                      end)
                    end)
                  end)
                end)
              end)
            end
            """);
    }

    [Fact]
    public void Logs_in_over_the_web_paths_signs_in_to_the_game_server_and_creates_a_character_and_hears_each_refusal()
    {
        engine.StartUp();
        // The fixture starts the server with port 0 and the system picks a free one, so the script
        // has to be told the number.
        Machine.DoString("require 'Flow' Run(" + game.port + ")");
        Assert.True(FramesUntil(() => Log()[^1] == "done"), string.Join(" | ", Log()));
        Assert.Equal(new[]
        {
            "login: wrong account or password",
            "register: nil mai",
            "notices: 1",
            "game: nil nil",
            "bad name: a name is 2 to 16 letters, digits or _",
            "created: nil Lan 2",
            "chat refused: enter a map first",
            "done",
        }, Log());
        // The connection reports its status changes at error level, as it always does.
        Assert.DoesNotContain(Errors, e => e != "TcpGameClient" && !e.StartsWith("----------->>>>netStatuCallBack:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_gone_mid_game_is_heard_and_a_reconnect_signs_in_again_with_the_same_web_login()
    {
        engine.StartUp();
        Machine.DoString("require 'Flow' Run(" + game.port + ")");
        Assert.True(FramesUntil(() => Log()[^1] == "done"), string.Join(" | ", Log()));
        Machine.DoString("""
            EventManager.AddListener(Bus, "net.lost", "t2", function(err) log[#log + 1] = "lost" logText = table.concat(log, "\n") end)
            EventManager.AddListener(Bus, "net.back", "t2", function(err, c) log[#log + 1] = "back: " .. tostring(err) .. " " .. c.name logText = table.concat(log, "\n") end)
            """);
        // Read before Stop, because Reconnect takes no address and the new server must listen
        // where the script last connected.
        int port = game.port;
        game.Stop();
        Assert.True(FramesUntil(() => Log()[^1] == "lost"), string.Join(" | ", Log()));
        // The same data folder still holds Lan from the first run. The field is reassigned so that
        // Dispose stops the new server.
        game = StartGame(port);
        Machine.DoString("GameNet.Reconnect()");
        Assert.True(FramesUntil(() => Log()[^1].StartsWith("back", StringComparison.Ordinal)), string.Join(" | ", Log()));
        Assert.Equal("back: nil Lan", Log()[^1]);
    }

    [Fact]
    public void The_scripts_command_numbers_are_the_servers()
    {
        engine.StartUp();
        var names = new Dictionary<string, string>
        {
            ["LOGIN"] = nameof(GameCommands.LOGIN), ["CREATE"] = nameof(GameCommands.CREATE_CHARACTER), ["MAP_PLAYERS"] = nameof(GameCommands.MAP_PLAYERS),
            ["JOIN"] = nameof(GameCommands.PLAYER_JOIN), ["LEAVE"] = nameof(GameCommands.PLAYER_LEAVE), ["MOVE"] = nameof(GameCommands.MOVE),
            ["CHAT"] = nameof(GameCommands.CHAT), ["LOOK"] = nameof(GameCommands.LOOK), ["SWITCH_ACCOUNT"] = nameof(GameCommands.SWITCH_ACCOUNT),
            ["MAP_CHANGED"] = nameof(GameCommands.MAP_CHANGED),
        };
        // Counted with pairs because # does not count string keys. The count catches a script
        // command absent from the table above; the loop catches a wrong number.
        Machine.DoString("n = 0 for _ in pairs(GameNet.cmd) do n = n + 1 end");
        Assert.Equal((long)names.Count, Machine["n"]);
        foreach (var (lua, server) in names)
            Assert.Equal((long)(int)typeof(GameCommands).GetField(server)!.GetValue(null)!, Machine["GameNet.cmd." + lua]);
    }

    /// <summary>
    /// Before the first logged line logText is nil, and splitting "" gives one empty string, so
    /// Log()[^1] is valid from the first frame.
    /// </summary>
    string[] Log() => (Machine["logText"] as string ?? "").Split('\n');
}
