using System.Collections;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.EndToEnd.Tests;

/// <summary>
/// A player's session with the sample game, played through real pointer and key events on the
/// client's own window, against the dev servers the client starts; a picture at every step.
/// ORV_KEEP_PICTURES=1 keeps them (the folder is named in the output).
/// </summary>
public sealed class SessionTests(ITestOutputHelper output) : IDisposable
{
    readonly ClientSession _client = new(output.WriteLine);

    public void Dispose() => _client.Dispose();

    [OwnDisplayFact]
    public void A_player_session_through_real_input()
    {
        int exit = _client.Run(Session, maxFrames: 30000);
        var d = _client.driver!;
        Assert.True(d.failure == null, "the session stopped: " + d.failure?.Message);
        Assert.True(d.finished, "the client quit before the session ended");
        Assert.Equal(0, exit);
    }

    // A new account each run (the data folder is fresh, but the name must not depend on it).
    readonly string _account = "e2e" + Guid.NewGuid().ToString("N")[..8];
    const string Password = "walk4ever";

    static string Vi(string key) => ClientSession.Text("OT_VIETNAM", key);

    /// <summary>
    /// Whether a label shows the Vietnamese text of <paramref name="key"/>: its words, whatever the
    /// inline symbols, colour marks and line breaks became.
    /// </summary>
    static bool Says(string label, string key) =>
        SessionDriver.Label(label) is { } shown && Words(shown) == Words(Vi(key).Replace("\\n", "\n"));

    static string Words(string text) =>
        string.Concat(System.Text.RegularExpressions.Regex.Replace(text, @"#\d\d#|\[[0-9a-fA-F]{6}([0-9a-fA-F]{2})?\]|\[-\]", "").Where(char.IsLetterOrDigit));

    static bool Flow(string state) => ClientSession.Lua("GameFlow.state") as string == state;

    IEnumerable Session(SessionDriver d)
    {
        // The login screen comes straight after the update screen, in Vietnamese.
        yield return d.Until(() => Flow("login") && SessionDriver.Shown("UI_Login") && SessionDriver.Settled(), 3000, "the login screen");
        Assert.Contains("UI_Login", _client.ScreensAfter("UI_LoadPanel"));
        yield return d.Until(() => SessionDriver.Label("UI_Login/form/title") == Vi("login_btn_login"), 60, "the login screen in Vietnamese");
        yield return d.Frames(10);
        PictureCheck.Matches(Display.LoadPng(d.Shot("login")), "Orv.EndToEnd.Tests", "login", region: LoginForm);

        // The language buttons switch the screen's texts, and back.
        foreach (var (button, file, picture) in new[] { ("BtnLangZh", "OT", "login_chinese"), ("BtnLangKo", "OT_KOREAN", "login_korean"), ("BtnLangVi", "OT_VIETNAM", "login") })
        {
            yield return d.Click(button);
            yield return d.Until(() => SessionDriver.Label("UI_Login/form/BtnLogin/Label") == ClientSession.Text(file, "login_btn_login"), 60, "the login screen in " + file);
            yield return d.Frames(10);
            PictureCheck.Matches(Display.LoadPng(d.Shot(picture)), "Orv.EndToEnd.Tests", picture, region: LoginForm);
        }

        // Register: the web server keeps the account with its password, and the server list follows.
        yield return d.Type("InputAccount", _account);
        yield return d.Type("InputPassword", Password);
        yield return d.Click("BtnRegister");
        yield return d.Until(() => Flow("servers") && SessionDriver.Targets("BtnEnter").Count == 1, 600, "the server list after registering");
        Assert.Equal(Orv.DevServer.Web.AccountRefusal.None, _client.servers!.web!.store.Login(_account, Password, out var session));
        _uid = session!.uid;
        yield return d.Until(() => SessionDriver.Targets("Server1").Count == 1, 300, "the dev game server in the list");
        yield return d.Frames(10);
        // The list and its buttons; the account's name above them differs each run.
        PictureCheck.Matches(Display.LoadPng(d.Shot("servers")), "Orv.EndToEnd.Tests", "servers", region: (362, 300, 556, 338));

        // Back to the login screen; a wrong password is refused on the screen.
        yield return d.Click("BtnBack");
        yield return d.Until(() => Flow("login") && SessionDriver.Shown("UI_Login"), 300, "the login screen again");
        Assert.Equal(_account, Field("InputAccount"));
        yield return d.Type("InputPassword", Password + "x");
        yield return d.Click("BtnLogin");
        yield return d.Until(() => SessionDriver.Label("UI_Login/form/errorLine") == Vi("login_err_wrong"), 600, "the wrong password refused on the screen");
        Assert.True(Flow("login"));
        d.Shot("wrong_password");

        // Log in, enter the server: a new account creates its character first.
        yield return d.Type("InputPassword", Password);
        yield return d.Click("BtnLogin");
        yield return d.Until(() => Flow("servers") && SessionDriver.Targets("Server1").Count == 1, 600, "the server list after logging in");
        yield return d.Click("Server1");
        yield return d.Click("BtnEnter");
        yield return d.Until(() => Flow("create") && SessionDriver.Targets("BtnCreate").Count == 1, 900, "the character creation");
        yield return d.Frames(30);
        // The choices on the left; the avatar in the middle moves.
        PictureCheck.Matches(Display.LoadPng(d.Shot("create")), "Orv.EndToEnd.Tests", "create", region: (40, 100, 360, 560));

        // A second body, a name typed in; the game server keeps the character as made.
        yield return d.Click("BtnBodyNext");
        yield return d.Until(() => SessionDriver.Label("UI_CreateRole/left/Body/value") == Vi("role_part").Replace("#1", "2"), 60, "the second body chosen");
        yield return d.Type("InputName", _name);
        yield return d.Frames(20);
        d.Shot("create_named");
        yield return d.Click("BtnCreate");
        yield return d.Until(() => Flow("entering"), 600, "the character made");
        var made = Characters().Find(_uid);
        Assert.NotNull(made);
        Assert.Equal((_name, 1, 0, 0), (made.name, made.body, made.head, made.weapon));

    }

    long _uid;

    readonly string _name = "Minh" + Random.Shared.Next(1000, 10000);

    Orv.DevServer.Game.CharacterStore Characters() => _client.servers!.game!.game.characters!;

    /// <summary>The login form, without the notice board beside it and the painted backdrop behind it.</summary>
    static readonly (int, int, int, int) LoginForm = (860, 210, 380, 400);

    static string Field(string name) => SessionDriver.Targets(name).Single().sceneObject.GetComponent<Orv.Platform.Ui.UIInput>()!.value;
}
