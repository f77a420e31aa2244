/*
 * Drives the chat and the reconnect dialog of the sample's interface over real loopback
 * connections to the dev servers. The constructor installs HudStage's Main.lua and a HudFlow.lua
 * whose stubs for the world and the login flow record what was asked of them in Lua globals. Enter
 * signs a character in and waits until the HUD reports being in the world; the tests begin with
 * it. After that they act through keys, clicks or Lua calls and poll with FramesUntil, since
 * answers from the servers arrive some frames later. The reconnect tests stop the fixture's game
 * server and put another in its place on the same port.
 */
using Orv.Platform.Backend;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Script;

/// <summary>
/// The sample's in-world interface (content/Lua/Game/Hud*.lua and its dialogs) against the dev web
/// and game servers: a character is signed in and put on the town map, as the world would.
/// </summary>
public sealed class HudScriptTests : SampleServersFixture
{
    public HudScriptTests()
    {
        // The net module, the settings' language switch and the interface; no world and no login screens.
        Script("Main.lua", HudStage.Main);
        // The steps of Enter are nested callbacks: an error ends the chain and leaves its step and
        // text in the global failed. The handler for 0x0302 is set before 0x0301 is sent, so the
        // answer finds it in place. Resume and Logout leave their traces in resumed and loggedOut,
        // which the reconnect tests read.
        Script("HudFlow.lua", """
            GameWorld = { Resume = function(c) resumed = c.name end }
            GameFlow = { Logout = function() loggedOut = true GameNet.Close() end }
            -- Registers, signs in, creates a character and enters the town; the arrival goes on the bus as the world sends it.
            function Enter(port, account, name)
              GameNet.WebLogin(account, "lotus-77", true, function(err)
                if err then failed = "web: " .. err return end
                GameNet.Connect("127.0.0.1", port, function(err)
                  if err then failed = "game: " .. err return end
                  GameNet.CreateCharacter(name, "tgz_00", 1, 2, 0, function(err)
                    if err then failed = "create: " .. err return end
                    SocketClientLua.handlers[0x0302] = function(d)
                      if d.errMsg then failed = "map: " .. d.errMsg return end
                      EventManager.Trigger(Bus, "world.arrived", { "town" })
                    end
                    GameNet.Send(0x0301, { tsi = "1001" })
                  end)
                end)
              end)
            end
            function Lines() return table.concat(Chat.lines, "\n") end
            """);
        HudStage.Start(engine);
        // HudStage's Main.lua does not load HudFlow, so it is required by hand once the machine
        // runs.
        Machine.DoString("require 'HudFlow'");
    }

    void Enter(string account = "mai", string name = "Lan")
    {
        Machine.DoString($"Enter({game.port}, '{account}', '{name}')");
        // The wait ends on a failure as well as on arrival, so that a refused step shows its
        // reason at once instead of running into the timeout. That is why failed has to be checked
        // again afterwards.
        Assert.True(FramesUntil(() => Machine["failed"] != null || Machine["Hud.inWorld"] is true), "never arrived: " + Machine["failed"]);
        Assert.Null(Machine["failed"]);
    }

    /// <summary>
    /// The Lua function joins the chat lines with line breaks and they are split again here, so a
    /// chat line with a break inside would count as two.
    /// </summary>
    string[] Lines() => Machine.DoString("linesText = Lines()") ? ((string)Machine["linesText"]!).Split('\n') : throw new InvalidOperationException("no lines");

    /// <summary>
    /// True when no own line is still waiting for its copy from the server. It also holds before
    /// anything was sent, so it means something only after a send. Lua integers arrive as long,
    /// hence 0L.
    /// </summary>
    bool Echoed() => Machine.DoString("n = #Chat.pending") && Machine["n"] is 0L;

    static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException("no " + name + " on screen");

    [Fact]
    public void Enter_opens_the_chat_line_and_sends_what_is_typed_which_shows_once_as_the_own_line_while_blank_lines_are_ignored()
    {
        Enter();
        var input = Find("InputChat").GetComponent<UIInput>()!;
        // Enter while nobody types opens the chat line; the text field has the keyboard then.
        rt.Press(KeyCode.Return);
        Assert.Same(Find("InputChat"), UICamera.selectedObject);
        rt.Type("Chào cả nhà [ff0000]!");
        rt.Press(KeyCode.Return);
        Assert.Equal("", input.value);
        // The server relays the line back to its sender too; that copy is not listed again.
        Assert.True(FramesUntil(Echoed), "the own line never came back from the server");
        rt.Frames(3);
        Assert.Equal(new[] { "Chào mừng đến Thị trấn!", "Lan: Chào cả nhà [ff0000]!" }, Lines());

        // Blank lines go nowhere, by Enter or by the send button.
        rt.Type("   ");
        rt.Press(KeyCode.Return);
        rt.Click(Find("BtnChatSend"));
        // Raised straight on the bus, without the server, as a line from another player with id
        // 99. It has to follow Lan's line directly, which shows that the blank lines left nothing
        // in between.
        Machine.DoString("EventManager.Trigger(Bus, 'net.chat', { 99, 'Minh', 'đi săn không?' })");
        Assert.Equal(new[] { "Chào mừng đến Thị trấn!", "Lan: Chào cả nhà [ff0000]!", "Minh: đi săn không?" }, Lines());

        // A player's brackets stay text: no run of the list takes the colour they spell.
        var list = Find("ChatList").GetComponent<UILabel>()!;
        // Zero-width spaces are taken out before comparing, so the list may use them to break up a
        // player's brackets. The next check looks for the pure red (255, 0, 0) that [ff0000] would
        // give if it were read as markup.
        Assert.True(ColorMarkup.Strip(list.text).Replace("\u200B", "").Contains("Lan: Chào cả nhà [ff0000]!"), list.text);
        Assert.DoesNotContain(ColorMarkup.Parse(list.text, Orv.Platform.Render.Color.white), r => r.color.R8 == 255 && r.color.G8 == 0 && r.color.B8 == 0);
    }

    /// <summary>
    /// The limit counts UTF-16 units, not bytes or visible signs: "ệ" is one unit, so 200 pass and
    /// 201 do not, while "😀" is two, so 100 make 200 and pass and 101 make 202 and are refused.
    /// </summary>
    [Theory]
    [InlineData("ệ", 200, true)]   // 600 bytes, 200 characters
    [InlineData("ệ", 201, false)]
    [InlineData("😀", 100, true)]  // counted as the server counts: two units each
    [InlineData("😀", 101, false)]
    public void A_line_is_sent_up_to_two_hundred_characters_and_a_longer_one_is_refused_in_the_chat(string unit, int count, bool sent)
    {
        Enter();
        var text = string.Concat(Enumerable.Repeat(unit, count));
        Machine.DoString("sent = Chat.Send('" + text + "')");
        Assert.Equal(sent, Machine["sent"]);
        if (sent)
        {
            Assert.True(FramesUntil(Echoed), "the server did not relay the line");
            Assert.Equal(new[] { "Chào mừng đến Thị trấn!", "Lan: " + text }, Lines());
        }
        else
        {
            // A refused line puts nothing into the waiting list, so there is no echo to poll for;
            // a fixed number of frames passes instead.
            rt.Frames(10);
            Assert.Equal(new[] { "Chào mừng đến Thị trấn!", "Tin nhắn quá dài, tối đa 200 ký tự" }, Lines());
        }
    }

    [Fact]
    public void A_lost_connection_retries_a_bounded_number_of_times_then_a_retry_after_the_server_is_back_resumes_the_world()
    {
        Enter();
        // Shortened so that the automatic tries run out quickly; the expected "1 / 3" and the
        // final count of 3 come from maxTries.
        Machine.DoString("Reconnect.interval = 1 Reconnect.maxTries = 3");
        // Kept because the client tries the same address again, so the replacement server has to
        // listen on this port.
        int port = game.port;
        game.Stop();
        Assert.True(FramesUntil(() => Machine["Reconnect.panel"] != null), "no reconnect dialog");
        var text = Find("ReconnectText").GetComponent<UILabel>()!;
        Assert.Contains("Lần thử 1 / 3", text.text);
        Assert.Null(SceneObject.Find("BtnReconnectRetry"));

        Assert.True(FramesUntil(() => Machine["Reconnect.state"] is "failed"), "the retries never stopped");
        Assert.Equal(3L, Machine["Reconnect.tries"]);
        Assert.Contains("Chưa kết nối được", text.text);
        // Sixty more frames show that the count stands still once the state is failed.
        rt.Frames(60);
        Assert.Equal(3L, Machine["Reconnect.tries"]);

        // Assigned to the fixture's field so that its Dispose stops the new server. It uses the
        // same data folder, and so still knows the character's sign-in.
        game = StartGame(port);
        rt.Click(Find("BtnReconnectRetry"));
        Assert.True(FramesUntil(() => Machine["resumed"] != null), "the world was not resumed");
        Assert.Equal("Lan", Machine["resumed"]);
        Assert.Equal("Đã kết nối lại với máy chủ", Lines()[^1]);
        Assert.True(FramesUntil(() => SceneObject.Find("UI_MessageReconnect") == null), "the dialog stayed");
        Assert.Null(Machine["loggedOut"]);
    }

    [Fact]
    public void A_refused_sign_in_after_the_server_came_back_shows_why_and_goes_back_to_the_login()
    {
        Enter();
        // On the way into the map, before the world said it arrived, the dialog takes over too.
        Machine.DoString("Reconnect.interval = 0.5 Hud.inWorld = false GameFlow.state = 'entering'");
        int port = game.port;
        game.Stop();
        Assert.True(FramesUntil(() => Machine["Reconnect.panel"] != null), "no reconnect dialog");
        // A game server that never heard of this web login.
        var elsewhere = TempDir.Create("orv-other-game");
        try
        {
            // The web server keeps its own data folder while this game server reads an empty one,
            // so the connection succeeds but the sign-in is refused.
            game = StartGame(port, elsewhere);
            Assert.True(FramesUntil(() => Machine["loggedOut"] is true), "never logged out");
            Assert.Null(Machine["resumed"]);
            Assert.True(FramesUntil(() => SceneObject.Find("MessageText") != null));
            Assert.StartsWith("Đăng nhập lại bị từ chối: ", Find("MessageText").GetComponent<UILabel>()!.text);
            Assert.True(FramesUntil(() => SceneObject.Find("UI_MessageReconnect") == null), "the dialog stayed");
            rt.Click(Find("BtnMessageOk"));
            Assert.True(FramesUntil(() => SceneObject.Find("UI_MessageBox") == null), "the message stayed");
        }
        finally
        {
            // The server is stopped before its folder is deleted. The fixture's Dispose stops the
            // same object again, so Stop has to bear a second call.
            game.Stop();
            TempDir.Delete(elsewhere);
        }
    }

    /// <summary>
    /// The base closes the net module through the script machine and unhooks the event manager, so
    /// just the sound and asset managers are left to do here.
    /// </summary>
    public override void Dispose()
    {
        ORV.Asset.SoundManager.instance.ShutDown();
        base.Dispose();
        global::Core.AssetMgr.Reset();
    }
}
