using Orv.Client;
using Orv.DevServer.Game;
using Orv.Lua;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.TestSupport;
using Xunit.Abstractions;
using OT = Core.Manager.OTManager;

namespace Orv.Client.Dev.Tests;

/// <summary>
/// The sample game's way in, booted from the sample content against the dev servers: the login
/// screen, the server list and the character creation, driven through the toolkit's events on the
/// named objects; their pictures in a 1280 × 720 window, their error lines and the flow headless
/// (so those run without a display too).
/// </summary>
public sealed class LoginWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly string _work = TempDir.Create("orv-login");
    string? _fontconfig = Environment.GetEnvironmentVariable("FONTCONFIG_FILE");
    readonly List<string> _errors = new();

    public void Dispose()
    {
        WindowedClient.Reset(_fontconfig);
        TempDir.DeleteUnlessKept(_work, output.WriteLine);
    }

    /// <summary>A step of a session: it acts once <see cref="ready"/> holds; the session fails when a step waits too long.</summary>
    sealed record Step(string name, Func<bool> ready, Action<Runtime, EmbeddedServers> act);

    void RunSession(params Step[] steps) => RunSessionWith(new ClientOptions(), false, steps);

    /// <param name="headless">Without a window: for the sessions that check texts rather than pictures.</param>
    void RunSessionWith(ClientOptions options, bool headless, params Step[] steps)
    {
        int at = 0, waited = 0;
        Exception? failed = null;
        void Heard(string text, string _, LogKind kind)
        {
            if (kind is LogKind.Error or LogKind.Exception && text.StartsWith("[Lua]", StringComparison.Ordinal)) lock (_errors) _errors.Add(text);
        }
        PlatformLog.MessageReceived += Heard;
        try
        {
            WindowedClient.RunGame(_work, output.WriteLine, options, lua => lua["LoginScreen.panel"] != null, (frame, rt, servers) =>
            {
                if (frame < 0) return true;
                var step = steps[at];
                try
                {
                    if (!step.ready())
                    {
                        // Web answers and connections take real time; 600 frames is about ten seconds.
                        Assert.True(++waited < 600, "waited too long for: " + step.name + " (state " + Machine["GameFlow.state"] + ", error line: " + Line() + ")");
                        return true;
                    }
                    step.act(rt, servers);
                }
                catch (Exception e)
                {
                    // The first fault ends the session; it is the test's failure.
                    failed = e;
                    return false;
                }
                waited = 0;
                return ++at < steps.Length;
            }, maxFrames: 6000, width: 1280, height: 720, headless: headless);
        }
        finally
        {
            PlatformLog.MessageReceived -= Heard;
        }
        if (failed != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
        Assert.Empty(_errors);
    }

    static LuaState Machine => LuaClient.GetMainState()!;

    static void Lua(string chunk) => WindowedClient.Lua(chunk);

    static SceneObject Named(string name) => SceneObject.Find(name) ?? throw new Xunit.Sdk.XunitException("no object named " + name);

    /// <summary>What a click on the object does: the toolkit's click event on it.</summary>
    static void Click(string name) => UIEventRouter.Send(Named(name), UIEvent.OnClick);

    static void Type(string name, string text) => Named(name).GetComponent<UIInput>()!.value = text;

    /// <summary>The error line of the screen that is open.</summary>
    static string Line()
    {
        foreach (var screen in new[] { "UI_Login/form", "UI_ServerList/content", "UI_CreateRole/right" })
            if (SceneObject.Find(screen + "/errorLine") is { } line) return line.GetComponent<UILabel>()!.text;
        return "";
    }

    static bool State(string state) => Machine["GameFlow.state"] as string == state;

    static Step Wait(string name, Func<bool> ready) => new(name, ready, (_, _) => { });

    /// <summary>Waits a few frames (layout, the first pose), then saves a picture of the window.</summary>
    Step Picture(string name, List<(string name, string png)> shots)
    {
        int frames = 0;
        return new(name + " picture", () => ++frames > 20, (rt, _) =>
        {
            var png = Path.Combine(_work, name + ".png");
            Assert.True(rt.Backend.SaveScreenshot(png));
            shots.Add((name, png));
        });
    }

    [Fact]
    public void The_login_screen_in_two_languages_the_server_list_and_the_character_creation_match_their_pictures()
    {
        if (!Display.available)
        {
            output.WriteLine("no display: run under xvfb-run to check the login screens");
            return;
        }
        _fontconfig = WindowedClient.HideInstalledFonts(_work);
        var shots = new List<(string name, string png)>();
        RunSession(
            Wait("the notices", () => Machine["LoginScreen.notices"] != null),
            Picture("login_screen", shots),
            new("Korean", () => true, (_, _) => Click("BtnLangKo")),
            Picture("login_screen_ko", shots),
            new("back to Vietnamese", () => true, (_, _) =>
            {
                // The choice is kept for the next start.
                Assert.Equal(2, GamePrefs.GetInt("language"));
                Assert.Equal("로그인", OT.Get("login_btn_login"));
                Click("BtnLangVi");
            }),
            new("register", () => Machine["Settings.language"] is 3L, (_, _) =>
            {
                Type("InputAccount", "lan_03");
                Type("InputPassword", "lotus-77");
                Click("BtnRegister");
            }),
            Wait("the server list", () => State("servers") && SceneObject.Find("Server1") != null),
            Picture("server_list", shots),
            new("enter", () => true, (_, _) => Click("BtnEnter")),
            Wait("the character on the stage", () => State("create") && Machine["CreateRole.hero"] != null),
            new("dress", () => true, (_, _) =>
            {
                Click("BtnBodyNext");
                Click("BtnHeadPrev");
                Type("InputName", "Lan");
            }),
            Picture("create_role", shots));
        Assert.Equal(new[] { "login_screen", "login_screen_ko", "server_list", "create_role" }, shots.Select(s => s.name));
        // The game speaks Vietnamese until the player picks another language.
        Assert.Equal("Đăng nhập", OT.Get("login_btn_login"));
        foreach (var (name, png) in shots) PictureCheck.Matches(Display.LoadPng(png), "Orv.Client.Dev.Tests", name, maxDifferingFraction: 0.02);
    }

    [Fact]
    public void A_wrong_password_a_taken_account_a_taken_name_and_a_lost_web_server_show_their_messages_and_the_game_goes_on_through_a_switch_and_a_logout()
    {
        RunSessionWith(new ClientOptions(), true,
            new("an account and a taken name", () => true, (rt, servers) =>
            {
                servers.web!.store.Register("mai_01", "lotus-77", out _);
                // Another account's character holds the name "Taken".
                var store = new CharacterStore(Path.Combine(_work, "web"));
                Assert.Equal(CharacterRefusal.None, store.Create(new Character(999_999, "Taken", "tgz_00", 0, 0, 0, "1001", 0, 0)));
                Type("InputAccount", "mai_01");
                Type("InputPassword", "wrong-pw");
                Click("BtnLogin");
            }),
            new("the wrong password", () => Line() == OT.Get("login_err_wrong"), (_, _) => Click("BtnRegister")),
            new("the taken account", () => Line() == OT.Get("login_err_taken"), (_, _) =>
            {
                Type("InputPassword", "");
                Click("BtnLogin");
            }),
            new("the empty password", () => Line() == OT.Get("login_err_empty"), (_, _) =>
            {
                Type("InputPassword", "lotus-77");
                Click("BtnLogin");
            }),
            new("the server list", () => State("servers") && SceneObject.Find("Server1") != null, (_, servers) =>
            {
                Assert.Equal("mai_01", GamePrefs.GetString("login_account"));
                // The list's one entry is the dev game server the client started.
                Lua("entryAddress = LoginServers.list[1].ip .. ':' .. math.tointeger(LoginServers.list[1].port)");
                Assert.Equal("127.0.0.1:" + servers.game!.port, Machine["entryAddress"]);
                // A server that takes the connection and never answers the sign-in.
                servers.game.fault = GameFault.Silence;
                Click("BtnEnter");
            }),
            new("the silent game server", () => State("servers") && Line() == OT.Get("login_err_game_down"), (_, servers) =>
            {
                // The web login is kept: the same entry works once the server answers again.
                servers.game!.fault = GameFault.None;
                Click("BtnEnter");
            }),
            new("the character creation", () => State("create"), (_, _) =>
            {
                Type("InputName", "Taken");
                Click("BtnCreate");
            }),
            new("the taken name", () => Line() == OT.Get("role_err_taken"), (_, _) => Type("InputName", "A")),
            // An error about the name goes once the name is edited.
            new("the error gone with the edit", () => Line() == "", (_, _) => Click("BtnCreate")),
            new("the bad name", () => Line() == OT.Get("role_err_bad"), (_, _) =>
            {
                Type("InputName", "Mai");
                Click("BtnCreate");
            }),
            new("the new character in the world", () => State("world"), (_, _) =>
            {
                Assert.Equal("Mai", Machine["GameNet.character.name"]);
                Lua("GameFlow.SwitchAccount()");
            }),
            new("the account switched", () => State("login") && SceneObject.Find("InputAccount") != null, (_, servers) =>
            {
                // The server logged the connection out (263), the game went back with empty fields.
                Assert.DoesNotContain(servers.game!.sessions, servers.game.game.IsLoggedIn);
                Assert.Equal("", Named("InputAccount").GetComponent<UIInput>()!.value);
                Assert.False(GamePrefs.HasKey("login_account"));
                Type("InputAccount", "mai_01");
                Type("InputPassword", "lotus-77");
                Click("BtnLogin");
            }),
            new("the server list again", () => State("servers") && SceneObject.Find("Server1") != null, (_, _) => Click("BtnEnter")),
            // The login screens go once the world is there.
            new("the world, without a new character", () => State("world") && SceneObject.Find("UI_LoginBackdrop") == null, (_, _) =>
            {
                Assert.Null(SceneObject.Find("UI_CreateRole"));
                Assert.Equal("town", Machine["GameWorld.map"]);
                Lua("GameFlow.Logout()");
            }),
            new("back at the login", () => State("login") && SceneObject.Find("InputAccount") != null, (_, servers) =>
            {
                // The account is remembered, the password is not.
                Assert.Equal("mai_01", Named("InputAccount").GetComponent<UIInput>()!.value);
                Assert.Equal("", Named("InputPassword").GetComponent<UIInput>()!.value);
                servers.web!.Dispose();
                Type("InputPassword", "lotus-77");
                Click("BtnLogin");
            }),
            Wait("the lost web server", () => Line() == OT.Get("login_err_unreachable")));
    }

    [Fact]
    public void On_the_publisher_profile_the_sdks_login_leads_to_the_server_list_which_says_when_the_game_server_is_gone()
    {
        RunSessionWith(new ClientOptions { platformTag = PlatformDataEnum.kma_vn_sdk_and }, true,
            new("the SDK's login screen over the game's", () => SceneObject.Find("LoginButton") != null && SceneObject.Find("BtnSdkLogin") != null, (rt, servers) =>
            {
                // The game's own fields give way to the SDK.
                Assert.Null(SceneObject.Find("InputAccount"));
                servers.web!.store.Register("thu_02", "pw-lotus", out _);
                Type("Account", "thu_02");
                Type("Password", "pw-lotus");
                Click("LoginButton");
            }),
            new("the server list", () => State("servers") && SceneObject.Find("Server1") != null, (_, servers) =>
            {
                Assert.Equal("thu_02", Machine["GameNet.login.account"]);
                Assert.NotNull(Machine["GameFlow.sdk.token"]);
                // A game server that has gone away is a message on the list, which stays.
                servers.game!.Stop();
                Click("BtnEnter");
            }),
            Wait("the game server gone", () => State("servers") && Line() == OT.Get("login_err_game_down")));
    }
}
