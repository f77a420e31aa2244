using System.Collections;
using System.Globalization;
using System.Numerics;
using Orv.Client.Dev;
using Orv.DevServer.Game;
using Orv.DevServer.Tests.Game;
using Orv.Platform.Objects;
using Orv.Protocol;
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
        // The notice board too: the dev web server keeps one per language.
        foreach (var (button, file, picture, notice) in new[]
        {
            ("BtnLangZh", "OT", "login_chinese", "欢迎来到晨雾小镇"), ("BtnLangKo", "OT_KOREAN", "login_korean", "새벽안개 마을에 오신 것을 환영합니다"),
            ("BtnLangVi", "OT_VIETNAM", "login", "Chào mừng đến Thị Trấn Sương Mai"),
        })
        {
            yield return d.Click(button);
            yield return d.Until(() => SessionDriver.Label("UI_Login/form/BtnLogin/Label") == ClientSession.Text(file, "login_btn_login")
                && SessionDriver.Label("UI_Login/notice/noticeText") is { } board && board.Contains(notice, StringComparison.Ordinal), 300, "the login screen and its notices in " + file);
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
        yield return d.Until(() => Flow("entering") || Flow("world"), 600, "the character made and the world entered");
        var made = Characters().Find(_uid);
        Assert.NotNull(made);
        Assert.Equal((_name, 1, 0, 0), (made.name, made.body, made.head, made.weapon));

        // The town, with the hero and the in-world interface.
        yield return d.Until(() => Flow("world") && ClientSession.Lua("GameWorld.map") as string == "town" && SessionDriver.Settled(), 1800, "the town entered and faded in");
        yield return d.Frames(30);
        d.Shot("town");
        Assert.Equal(_name, SessionDriver.Label("UI_Hud/player/HudName"));
        Assert.Equal(Vi("hud_map_town"), SessionDriver.Label("UI_Hud/player/mapRow/HudMap"));

        // The chat is folded to its field and last lines until the field takes the keyboard.
        Assert.True(ClientSession.Lua("Chat.folded") is true, "the chat panel is open before anyone typed");
        d.Shot("chat_folded");

        // A second player arrives: beside the hero, not inside it, and the name plates do not cover each other.
        using (var second = Arrive("Lan" + Random.Shared.Next(1000, 10000)))
        {
            yield return d.Until(() => ClientSession.Eval("next(Players.others) ~= nil") is true && SceneObject.Find("Player_" + second.uid) != null, 600, "the second player in the town");
            yield return d.Frames(30);
            var other = World("Player_" + second.uid).transform.position;
            Assert.True(Flat(other - Hero()) >= 1.0f, $"the second player stands at {other}, inside the hero at {Hero()}");
            var plates = Plates();
            Assert.True(plates.Count >= 2, "fewer than two name plates show");
            for (int i = 0; i < plates.Count; i++)
                for (int j = 0; j < i; j++)
                    Assert.False(plates[i].x0 < plates[j].x1 && plates[j].x0 < plates[i].x1 && plates[i].y0 < plates[j].y1 && plates[j].y0 < plates[i].y1,
                        $"name plates cover each other: {plates[j]} and {plates[i]}");
            d.Shot("two_players");
        }

        // A chat line typed and sent with Enter: shown in the chat, sent to the game server.
        yield return d.Type("InputChat", ChatLine);
        yield return d.PressKey(XTestInput.Return);
        yield return d.Until(() => Field("InputChat") == "" && ChatShows(ChatLine), 120, "the chat line sent and shown");
        // The server relays the line back to its sender, which takes it off the lines awaiting their echo.
        yield return d.Until(() => ClientSession.Eval("#Chat.pending") is 0L, 300, "the chat line relayed by the game server");
        yield return d.Frames(20);
        d.Shot("chat");

        // The settings screen from the HUD: another language reaches the HUD and the map's own labels
        // (the portal's, the villager's plate) at once, and back.
        foreach (var (button, file) in new[] { ("lang1", "OT"), ("lang2", "OT_KOREAN"), ("lang3", "OT_VIETNAM") })
        {
            yield return d.Click("BtnSettings");
            yield return d.Until(() => SessionDriver.Shown("UI_Settings"), 120, "the settings screen over the town");
            yield return d.Click("UI_Settings/content/" + button);
            yield return d.Until(() => SessionDriver.Label("UI_Hud/player/mapRow/HudMap") == ClientSession.Text(file, "hud_map_town")
                && SessionDriver.Label("UI_Settings/content/titleRow/title") == ClientSession.Text(file, "settings_title"), 60, "the town's name in " + file);
            Assert.Equal(ClientSession.Text(file, "world_portal_field"), ClientSession.Eval("Portal.plate.text"));
            Assert.Equal(ClientSession.Text(file, "world_npc_villager"), ClientSession.Eval("Npc.list.villager.plate.text"));
            yield return d.Frames(20);
            d.Shot("settings_" + file);
            yield return d.Click("UI_Settings/content/close");
            yield return d.Until(() => !SessionDriver.Shown("UI_Settings"), 120, "the settings screen closed");
            yield return d.Frames(10);
            d.Shot("world_" + file);
        }

        // A click on the ground a few steps away: the hero walks there, and the game server hears where.
        var ground = WalkableNear(Hero());
        yield return d.ClickWorld(ground, "a ground point");
        yield return d.Until(() => Flat(Hero() - ground) < 0.5f, 900, $"the hero at the clicked point {ground}");
        yield return d.Until(() => Player() is { } p && Math.Abs(p.x - ground.X) < 0.5 && Math.Abs(p.z - ground.Z) < 0.5, 300, "the game server told where the hero stands");
        yield return d.Frames(30);
        d.Shot("walked");

        // The villager: clicked, the hero walks beside him and the dialog opens; an answer turns its page.
        var npc = World("Npc_villager");
        yield return d.ClickWorld(npc.transform.position + new Vector3(0, 1.0f, 0), "the villager");
        yield return d.Until(() => SessionDriver.Targets("BtnNpcClose").Count == 1 && Says("UI_NpcTalk/content/NpcText", "hud_npc_elder_greet"), 900, "the dialog of the villager");
        Assert.True(Flat(Hero() - npc.transform.position) < 2.0f, "the hero talks from beside the villager");
        yield return d.Frames(30);
        d.Shot("npc_dialog");
        yield return d.Click("NpcAnswer2");
        yield return d.Until(() => Says("UI_NpcTalk/content/NpcText", "hud_npc_elder_portal"), 120, "the page about the portal");
        yield return d.Frames(10);
        d.Shot("npc_answer");
        // Back, then the gift: its symbols sit by their counts.
        yield return d.Click("NpcAnswer1");
        yield return d.Until(() => Says("UI_NpcTalk/content/NpcText", "hud_npc_elder_greet"), 120, "the first page again");
        yield return d.Click("NpcAnswer3");
        yield return d.Until(() => Says("UI_NpcTalk/content/NpcText", "hud_npc_elder_gift"), 120, "the page about the gift");
        yield return d.Frames(10);
        d.Shot("npc_gift");
        yield return d.Click("BtnNpcClose");
        yield return d.Until(() => !SessionDriver.Shown("UI_NpcTalk"), 120, "the dialog closed");

        // Through the portal to the field, and back.
        foreach (var (from, to) in new[] { ("town", "field"), ("field", "town") })
        {
            yield return d.ClickWorld(World("Portal").transform.position + new Vector3(0, 0.3f, 0), "the portal of the " + from);
            // The loading screen from the first frame of the change, with the map's name and the loader's progress.
            yield return d.Until(() => SessionDriver.Shown("UI_MapLoading"), 900, "the loading screen of the " + to);
            Assert.Equal(Vi("world_map_" + to), SessionDriver.Label("UI_MapLoading/mapName"));
            yield return d.Until(() => ClientSession.Lua("MapLoading.progress") is double p && p >= 0.3, 900, "the loading screen's progress under way");
            d.Shot("loading_" + to);
            yield return d.Until(() => ClientSession.Lua("GameWorld.map") as string == to && SessionDriver.Settled(), 1800, "the " + to + " after the portal");
            yield return d.Until(() => Player() is { map: { } m } && WorldMapName(m) == to, 300, "the game server told of the " + to);
            Assert.Equal(Vi("hud_map_" + to), SessionDriver.Label("UI_Hud/player/mapRow/HudMap"));
            yield return d.Frames(30);
            d.Shot(to);
        }

        // Log out: back to the login screen, the world gone, the game server's session closed and the
        // character's place kept for the next entry.
        var last = Hero();
        yield return d.Click("BtnLogout");
        yield return d.Until(() => Flow("login") && SessionDriver.Shown("UI_Login") && !SessionDriver.Shown("UI_Hud") && SessionDriver.Settled(), 600, "the login screen after logging out");
        Assert.Null(ClientSession.Lua("GameWorld.map"));
        yield return d.Until(() => Player() == null, 300, "the game server's session of the hero closed");
        var kept = Characters().Find(_uid)!;
        Assert.Equal("1001", kept.map);
        Assert.True(Math.Abs(kept.x - last.X) < 0.6 && Math.Abs(kept.z - last.Z) < 0.6, $"the place kept is ({kept.x}, {kept.z}), the hero stood at {last}");
        Assert.Equal(_account, Field("InputAccount"));
        yield return d.Frames(20);
        d.Shot("logged_out");
    }

    long _uid;

    /// <summary>Another player on a bare connection: logged in through the web store, made and put in the town.</summary>
    sealed class Second : IDisposable
    {
        readonly RawGameClient _c;
        public readonly long uid;

        public Second(EmbeddedServers servers, string name)
        {
            var account = "e2e" + Guid.NewGuid().ToString("N")[..8];
            servers.web!.store.Register(account, Password, out _);
            servers.web.store.Login(account, Password, out var s);
            uid = s!.uid;
            _c = new RawGameClient(servers.game!.port);
            Ask(GameCommands.LOGIN, GameCommands.LOGIN, ("uid", s.uid.ToString()), ("token", s.token));
            Ask(GameCommands.CREATE_CHARACTER, GameCommands.CREATE_CHARACTER, ("name", name), ("role", "tgz_00"), ("body", 2), ("head", 1), ("weapon", 1));
            Ask(GameCommands.MAP_CHANGE, GameCommands.MAP_CHANGED, ("tsi", "1001"), ("tf", 0));
        }

        void Ask(int cmd, int answer, params (string, object?)[] body)
        {
            _c.Send(cmd, GameBody.Map(body));
            _c.NextOf(answer);
        }

        public void Dispose() => _c.Dispose();
    }

    Second Arrive(string name) => new(_client.servers!, name);

    /// <summary>The name plates showing, as rectangles of the name layer.</summary>
    static List<(float x0, float y0, float x1, float y1)> Plates() =>
        Orv.Platform.Loop.Runtime.Require().Scenes.AllObjects()
            .Where(o => o.activeInHierarchy && o.name == "NamePlate")
            .Select(o => o.GetComponent<WorldLabel>()!)
            .Where(w => w.label != null && w.label.alpha > 0)
            .Select(w => (w.transform.localPosition, w.label!.printedSize))
            .Select(t => (t.localPosition.X - t.printedSize.X / 2, t.localPosition.Y, t.localPosition.X + t.printedSize.X / 2, t.localPosition.Y + t.printedSize.Y))
            .ToList();

    const string ChatLine = "xin chao moi nguoi";

    static bool ChatShows(string text) =>
        SessionDriver.Targets("ChatList").Single().sceneObject.GetComponent<Orv.Platform.Ui.UITextList>()!.paragraphs.Any(p => p.Contains(text, StringComparison.Ordinal));

    static Vector3 Hero() => (ClientSession.Lua("GameWorld.hero") as SceneObject ?? throw new StepFailed("no hero")).transform.position;

    static SceneObject World(string name) => SceneObject.Find(name) ?? throw new StepFailed("no " + name + " in the map");

    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>The hero's player on the game server, or null once the session has gone.</summary>
    Orv.DevServer.Game.GamePlayer? Player() =>
        _client.servers!.game!.game.On("1001").Concat(_client.servers.game.game.On("1002")).FirstOrDefault(p => p.uid == _uid);

    static string WorldMapName(string map) => map switch { "1001" => "town", "1002" => "field", _ => map };

    /// <summary>
    /// A walkable point a few steps from <paramref name="from"/>, drawn clear of the interface and
    /// well away from the portal (which would take the hero to the other map).
    /// </summary>
    static Vector3 WalkableNear(Vector3 from)
    {
        var portal = World("Portal").transform.position;
        foreach (var (dx, dz) in new[] { (2.5f, 2.5f), (-2.5f, 2.5f), (2.5f, -2.5f), (-2.5f, -2.5f), (3.5f, 0f), (0f, 3.5f) })
        {
            var p = new Vector3(from.X + dx, from.Y, from.Z + dz);
            var walkable = ClientSession.Eval($"ORV.Scene.MapTerrain.GetInstance():IsWalkable(Vector3.New({p.X.ToString(CultureInfo.InvariantCulture)}, 0, {p.Z.ToString(CultureInfo.InvariantCulture)}))");
            if (walkable is true && Flat(p - portal) > 3 && SessionDriver.OnScreen(p) is { } at && !Orv.Platform.Ui.UICamera.IsOverUI(at)) return p;
        }
        throw new StepFailed("no walkable point near the hero at " + from);
    }
    readonly string _name = "Minh" + Random.Shared.Next(1000, 10000);

    Orv.DevServer.Game.CharacterStore Characters() => _client.servers!.game!.game.characters!;

    /// <summary>The login form, without the notice board beside it and the painted backdrop behind it.</summary>
    internal static readonly (int, int, int, int) LoginForm = (860, 210, 380, 400);

    static string Field(string name) => SessionDriver.Targets(name).Single().sceneObject.GetComponent<Orv.Platform.Ui.UIInput>()!.value;
}
