/*
 * Plays the sample game as real clients would: signing in, creating characters, entering maps,
 * walking, chatting and losing connections. The tests' account store and the game server share one
 * temporary directory, so a session made through the store is one the server accepts at login.
 * InTown takes a client through the required order of login, character and map, and Ask pairs a
 * request with its answer while dropping other frames. Some tests stop the server and start
 * another on the same directory, either to change its options or to see what was kept.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Orv.DevServer.Game;
using Orv.DevServer.Web;
using Orv.Protocol;
using Orv.TestSupport;
using ORV.Net;

namespace Orv.DevServer.Tests.Game;

public sealed class SampleGameTests : IDisposable
{
    readonly string _data = TempDir.Create("orv-game");
    readonly AccountStore _accounts;
    GameServer _server;

    public SampleGameTests()
    {
        _accounts = new AccountStore(_data) { iterations = 1000 };
        _server = Start();
    }

    GameServer Start() => new GameServer(new GameServerOptions { dataDir = _data }).Start();

    /// <summary>
    /// The order matters: the server stops using the database first, then the pooled SQLite
    /// connections let go of their files, and only then can the directory be deleted on a system
    /// that locks open files. The field holds whichever server was started last, so a test that
    /// replaces it must stop the earlier one itself.
    /// </summary>
    public void Dispose()
    {
        _server.Stop();
        SqliteConnection.ClearAllPools();
        TempDir.Delete(_data);
    }

    /// <summary>
    /// A missing body becomes an empty object, so looking up errMsg gives null instead of throwing.
    /// </summary>
    static JsonObject Json(byte[]? body) => (JsonObject)JsonNode.Parse(body == null ? "{}" : MsgPackJson.ToJson(body))!;

    /// <summary>
    /// Registers and then signs in, with "pw-" plus the name as password. Both steps must succeed,
    /// so a name can be used once per test.
    /// </summary>
    AccountSession Account(string name)
    {
        Assert.Equal(AccountRefusal.None, _accounts.Register(name, "pw-" + name, out _));
        Assert.Equal(AccountRefusal.None, _accounts.Login(name, "pw-" + name, out var s));
        return s!;
    }

    /// <summary>
    /// Sends one request and waits for its answer, which has the same command except that
    /// MAP_CHANGE is answered by MAP_CHANGED. Frames of other commands that arrive earlier are
    /// thrown away, so a notice a test wants to check must not be due before the answer. A relay of
    /// the same command from another player would be taken for the answer.
    /// </summary>
    static JsonObject Ask(RawGameClient c, int cmd, params (string, object?)[] body)
    {
        c.Send(cmd, GameBody.Map(body));
        return Json(c.NextOf(cmd == GameCommands.MAP_CHANGE ? GameCommands.MAP_CHANGED : cmd).body);
    }

    /// <summary>A connection logged in as a fresh account with a character named <paramref name="name"/>, standing in the town.</summary>
    (RawGameClient c, long uid) InTown(string name, string account)
    {
        var s = Account(account);
        var c = new RawGameClient(_server.port);
        // A null errMsg means that the request was accepted; each step here depends on the one
        // before.
        Assert.Null(Ask(c, GameCommands.LOGIN, ("uid", s.uid.ToString()), ("token", s.token))["errMsg"]);
        Assert.Null(Ask(c, GameCommands.CREATE_CHARACTER, ("name", name), ("role", "tgz_00"), ("body", 1), ("head", 2), ("weapon", 0))["errMsg"]);
        // Tests read MAP_PLAYERS after this method returns, which works only because the server
        // sends it after MAP_CHANGED. Sent earlier, it would be dropped by the wait inside Ask.
        Assert.Equal("1001", Ask(c, GameCommands.MAP_CHANGE, ("tsi", "1001"), ("tf", 0))["tsi"]?.ToString());
        return (c, s.uid);
    }

    [Fact]
    public void Two_players_on_one_map_see_each_other_arrive_walk_chat_change_looks_and_leave()
    {
        var (a, uidA) = InTown("Lan", "lan");
        // The first player finds nobody, and the newcomer is not listed to itself.
        Assert.Empty(Json(a.NextOf(GameCommands.MAP_PLAYERS).body)["list"]!.AsArray());
        using var _a = a;
        var (b, uidB) = InTown("Minh", "minh");
        using var _b = b;

        // The second arrival gets those already there, with the looks InTown gave them (body 1,
        // head 2), while the first is told of the newcomer by PLAYER_JOIN.
        var seen = Json(b.NextOf(GameCommands.MAP_PLAYERS).body)["list"]!.AsArray().Single()!;
        Assert.Equal(("Lan", uidA, 1, 2), (seen["name"]!.ToString(), (long)seen["uid"]!, (int)seen["body"]!, (int)seen["head"]!));
        Assert.Equal("Minh", Json(a.NextOf(GameCommands.PLAYER_JOIN).body)["player"]!["name"]!.ToString());

        // The path is relayed as the text that was sent, next to the end point and the uid of the
        // walker.
        b.Send(GameCommands.MOVE, GameBody.Map(("x", 4.5), ("z", -2.0), ("path", "1.5,0;3,-1;4.5,-2")));
        var move = Json(a.NextOf(GameCommands.MOVE).body);
        Assert.Equal((uidB, 4.5, "1.5,0;3,-1;4.5,-2"), ((long)move["uid"]!, (double)move["x"]!, move["path"]!.ToString()));

        a.Send(GameCommands.CHAT, GameBody.Map(("text", "  xin chào  ")));
        // The sender gets its own line back too, with the outer spaces trimmed. The var pattern
        // always matches; it only names the parsed body so that two fields can be read from it.
        foreach (var c in new[] { a, b })
            Assert.Equal("Lan: xin chào", Json(c.NextOf(GameCommands.CHAT).body) is var j ? j["name"] + ": " + j["text"] : "");

        // A change of looks goes to the others and back to the player who made it.
        b.Send(GameCommands.LOOK, GameBody.Map(("body", 2), ("head", 0), ("weapon", 1)));
        Assert.Equal(2, (int)Json(a.NextOf(GameCommands.LOOK).body)["body"]!);
        Assert.Equal(1, (int)Json(b.NextOf(GameCommands.LOOK).body)["weapon"]!);

        Assert.Equal("1002", Ask(b, GameCommands.MAP_CHANGE, ("tsi", "1002"), ("tf", 0))["tsi"]?.ToString());
        Assert.Equal(uidB, (long)Json(a.NextOf(GameCommands.PLAYER_LEAVE).body)["uid"]!);
        Assert.Equal(["Lan"], _server.game.On("1001").Select(p => p.character!.name));

        // Back in the town, then gone: the town sees it come and go again.
        Assert.Equal("1001", Ask(b, GameCommands.MAP_CHANGE, ("tsi", "1001"), ("tf", 0))["tsi"]?.ToString());
        Assert.Equal(uidB, (long)Json(a.NextOf(GameCommands.PLAYER_JOIN).body)["player"]!["uid"]!);
        // Closing the socket without any farewell must still tell the others on the map.
        b.socket.Close();
        Assert.Equal(uidB, (long)Json(a.NextOf(GameCommands.PLAYER_LEAVE).body)["uid"]!);
    }

    [Fact]
    public void Players_arriving_together_are_given_places_apart_around_the_entry()
    {
        // The server under test runs on the default maps as well, so the first of them gives the
        // entry point to measure from.
        var town = new GameServerOptions().maps[0];
        var clients = new List<RawGameClient>();
        var places = new List<(double x, double z)>();
        foreach (var name in new[] { "Anh", "Binh", "Chau", "Dung" })
        {
            var s = Account(name.ToLowerInvariant());
            var c = new RawGameClient(_server.port);
            // The clients stay connected until the end of the checks, because a player who left
            // would free its place for the next one.
            clients.Add(c);
            Ask(c, GameCommands.LOGIN, ("uid", s.uid.ToString()), ("token", s.token));
            Ask(c, GameCommands.CREATE_CHARACTER, ("name", name), ("role", "tgz_00"), ("body", 0), ("head", 0), ("weapon", 0));
            var arrived = Ask(c, GameCommands.MAP_CHANGE, ("tsi", "1001"), ("tf", 0));
            places.Add(((double)arrived["x"]!, (double)arrived["z"]!));
        }
        try
        {
            // The first to arrive finds the entry free and gets exactly that point.
            Assert.Equal((town.spawnX, town.spawnZ), places[0]);
            for (int i = 0; i < places.Count; i++)
            {
                var (x, z) = places[i];
                Assert.True(Math.Sqrt((x - town.spawnX) * (x - town.spawnX) + (z - town.spawnZ) * (z - town.spawnZ)) <= SampleGame.ArrivalSpacing + 0.01, $"place {i} is far from the entry");
                // Each place is compared with those before it, so four places give 0 + 1 + 2 + 3 =
                // 6 pairs. The factor 0.89 lets neighbours stand a little closer than the full
                // spacing.
                for (int j = 0; j < i; j++)
                    Assert.True(Math.Sqrt((x - places[j].x) * (x - places[j].x) + (z - places[j].z) * (z - places[j].z)) >= SampleGame.ArrivalSpacing * 0.89, $"places {j} and {i} overlap: {places[j]} {places[i]}");
            }
            // The server keeps the place it gave until the client says where it walked.
            Assert.Equal(places.OrderBy(p => p).ToArray(), _server.game.On("1001").Select(p => (p.x, p.z)).OrderBy(p => p).ToArray());
        }
        finally { foreach (var c in clients) c.Dispose(); }

        // Every place around the entry taken: the entry again, never a place farther out.
        var crowd = Enumerable.Range(0, 1600).Select(i => new GamePlayer(null!, i, "p" + i, "") { x = town.spawnX + (i % 40 - 20) * 0.5, z = town.spawnZ + (i / 40 - 20) * 0.5 }).ToArray();
        // The crowd is a grid of 40 by 40 players, 0.5 apart, reaching from 10 below the entry to
        // 9.5 above it on both axes. Player 820 stands on the entry itself: 820 % 40 and 820 / 40
        // are both 20, so both offsets are 0.
        Assert.Equal((town.spawnX, town.spawnZ), SampleGame.ArrivalPoint(town.spawnX, town.spawnZ, crowd));
    }

    [Fact]
    public void Logins_are_the_web_servers_sessions_not_names_the_client_sends()
    {
        var s = Account("hoa");
        using var c = new RawGameClient(_server.port);
        // In turn: a wrong token, a good token under another uid, a name with no token, and a uid
        // that is not a number. Each must end in the same refusal, not in an error that closes the
        // connection.
        var cases = new (string, object?)[][]
        {
            [("uid", s.uid.ToString()), ("token", "not-the-token")],
            [("uid", (s.uid + 1).ToString()), ("token", s.token)],
            [("account", "hoa")],
            [("uid", "1 OR 1=1"), ("token", s.token)],
        };
        foreach (var body in cases)
            Assert.Equal(GameRefusal.NotLoggedIn, (int)Ask(c, GameCommands.LOGIN, body)["code"]!);
        // After the failed logins the connection holds no identity: it can't create a character,
        // and chat is refused because it is on no map.
        Assert.Equal(GameRefusal.NotLoggedIn, (int)Ask(c, GameCommands.CREATE_CHARACTER, ("name", "Hoa"), ("role", "tgz_00"), ("body", 0), ("head", 0), ("weapon", 0))["code"]!);
        Assert.Equal(GameRefusal.NotOnMap, (int)Ask(c, GameCommands.CHAT, ("text", "hi"))["code"]!);

        // The refusals don't spoil the connection, which can still log in. The character is null
        // because this account has not made one.
        var ok = Ask(c, GameCommands.LOGIN, ("uid", s.uid.ToString()), ("token", s.token));
        Assert.Equal(("hoa", null), (ok["account"]!.ToString(), ok["character"]));
    }

    /// <summary>
    /// Each row has a name, a role, a body, a head and the start of the expected message. The names
    /// are 1 character or more than 16 long, and the parts 3 and -1 lie just outside the range 0 to
    /// 2.
    /// </summary>
    public static TheoryData<string, string, int, int, string> BadCharacters() => new()
    {
        { "A", "tgz_00", 0, 0, "a name is 2 to 16" },
        { "Robert'); DROP TABLE characters;--", "tgz_00", 0, 0, "a name is 2 to 16" },
        { "Tên dài quá mức cho phép", "tgz_00", 0, 0, "a name is 2 to 16" },
        { "Hùng", "dragon", 0, 0, "no such role type: dragon" },
        { "Hùng", "tgz_00", 3, 0, "body, head and weapon are parts 0 to 2" },
        { "Hùng", "tgz_00", 0, -1, "body, head and weapon are parts 0 to 2" },
    };

    [Theory]
    [MemberData(nameof(BadCharacters))]
    public void Bad_characters_are_refused_with_a_reason_and_nothing_is_stored(string name, string role, int body, int head, string msg)
    {
        var s = Account("tuan");
        using var c = new RawGameClient(_server.port);
        Ask(c, GameCommands.LOGIN, ("uid", s.uid.ToString()), ("token", s.token));
        var no = Ask(c, GameCommands.CREATE_CHARACTER, ("name", name), ("role", role), ("body", body), ("head", head), ("weapon", 0));
        // Only the start of the message is compared, so the server may add more detail after it.
        Assert.Equal((GameRefusal.BadInput, true), ((int)no["code"]!, no["errMsg"]!.ToString().StartsWith(msg, StringComparison.Ordinal)));
        Assert.Null(_server.game.characters!.Find(s.uid));
    }

    [Fact]
    public void A_taken_name_in_any_case_or_form_and_a_second_character_are_refused_and_characters_outlive_the_server()
    {
        var (a, uidA) = InTown("Thủy", "thuy");
        // The owner goes offline first, so the refusals below must come from the stored characters
        // and not from who is connected.
        a.Dispose();
        var s = Account("other");
        using var c = new RawGameClient(_server.port);
        Ask(c, GameCommands.LOGIN, ("uid", s.uid.ToString()), ("token", s.token));
        // The same name with its mark typed as a separate character.
        foreach (var taken in new[] { "THỦY", "Thu\u0309y" })
            Assert.Equal(GameRefusal.NameTaken, (int)Ask(c, GameCommands.CREATE_CHARACTER, ("name", taken), ("role", "tgz_00"), ("body", 0), ("head", 0), ("weapon", 0))["code"]!);
        Assert.Null(Ask(c, GameCommands.CREATE_CHARACTER, ("name", "Nga"), ("role", "tgz_00"), ("body", 0), ("head", 0), ("weapon", 0))["errMsg"]);
        // The name is free this time, so what is refused is a second character for the same
        // account.
        Assert.Equal(GameRefusal.HasCharacter, (int)Ask(c, GameCommands.CREATE_CHARACTER, ("name", "Nga2"), ("role", "tgz_00"), ("body", 0), ("head", 0), ("weapon", 0))["code"]!);
        c.Send(GameCommands.MAP_CHANGE, GameBody.Map(("tsi", "1001"), ("tf", 0)));
        c.NextOf(GameCommands.MAP_CHANGED);
        c.Send(GameCommands.MOVE, GameBody.Map(("x", 7.0), ("z", 3.0), ("path", "")));
        // A good move gets no answer to its sender, so the MOVE frame that comes back is the
        // refusal of NaN. Waiting for it also gives the server time to deal with the good move
        // before it is stopped, and the place checked at the end must still be 7 and 3.
        Assert.Equal(GameRefusal.BadInput, (int)Ask(c, GameCommands.MOVE, ("x", double.NaN), ("z", 0.0))["code"]!);

        _server.Stop();
        _server = Start();
        using var again = new RawGameClient(_server.port);
        // The token from before the restart still works, because sessions are kept in the shared
        // directory and not in the server's memory.
        var who = Ask(again, GameCommands.LOGIN, ("uid", s.uid.ToString()), ("token", s.token));
        Assert.Equal("Nga", who["character"]!["name"]!.ToString());
        Assert.Equal("1001", Ask(again, GameCommands.MAP_CHANGE, ("tsi", "1001"), ("tf", 0))["tsi"]?.ToString());
        // Resumes where it stood when the server went away.
        var me = _server.game.On("1001").Single();
        Assert.Equal((7.0, 3.0), (me.x, me.z));
    }

    [Fact]
    public void Unknown_maps_are_refused_with_a_reason_and_an_account_switch_logs_the_connection_out()
    {
        var (a, _) = InTown("Bao", "bao");
        using var _a = a;
        var (b, uidB) = InTown("Cuc", "cuc");
        using var _b = b;
        var no = Ask(b, GameCommands.MAP_CHANGE, ("tsi", "9999"), ("tf", 0));
        Assert.Equal(("no such map: 9999", GameRefusal.NoSuchMap), (no["errMsg"]!.ToString(), (int)no["code"]!));
        // A refused map change leaves the player where it was, so both are still in the town.
        Assert.Equal(2, _server.game.On("1001").Length);

        // The body is the MessagePack map {"t":0}. The server answers it, takes the player off the
        // map and keeps the connection open, which is why the chat below still gets a refusal.
        b.Send(GameCommands.SWITCH_ACCOUNT, [0x81, 0xA1, 0x74, 0x00]);
        Assert.Equal(0, (int)Json(b.NextOf(GameCommands.SWITCH_ACCOUNT).body)["t"]!);
        Assert.Equal(uidB, (long)Json(a.NextOf(GameCommands.PLAYER_LEAVE).body)["uid"]!);
        Assert.Equal(GameRefusal.NotOnMap, (int)Ask(b, GameCommands.CHAT, ("text", "still here?"))["code"]!);
    }

    [Fact]
    public void A_store_gone_mid_session_ends_that_session_and_the_server_keeps_serving()
    {
        var (a, _) = InTown("Hoa", "hoa");
        using var _a = a;
        // Idle pooled connections would keep the database file open; with them closed the file can
        // be deleted, and the next save has to open the database again.
        SqliteConnection.ClearAllPools();
        File.Delete(Path.Combine(_data, CharacterStore.FileName));

        // Saving the new looks fails inside the session's thread; so does saving its place as it closes.
        a.Send(GameCommands.LOOK, GameBody.Map(("body", 2), ("head", 0), ("weapon", 1)));
        // Frames sent before the failure may still be waiting, so up to 20 are read until the
        // closed connection makes Next throw. A server that only fell silent would return null
        // each time and fail the test.
        Action readOn = () => { for (int i = 0; i < 20; i++) a.Next(3000); };
        Assert.Throws<TcpFrameException>(readOn);

        // A new connection gets its heartbeat answered without a login, which shows that the
        // failure stayed inside one session.
        using var other = new RawGameClient(_server.port);
        other.Send(GameCommands.HEARTBEAT, [0x80]);
        Assert.Equal(GameCommands.HEARTBEAT, other.NextOf(GameCommands.HEARTBEAT).cmd);
    }

    [Fact]
    public void A_replayed_session_token_is_refused_and_the_real_player_plays_on()
    {
        var s = Account("dup");
        using var real = new RawGameClient(_server.port);
        using var replay = new RawGameClient(_server.port);
        Assert.Null(Ask(real, GameCommands.LOGIN, ("uid", s.uid.ToString()), ("token", s.token))["errMsg"]);
        // A token already in use by a live connection is refused to a second one, and the first is
        // not pushed out.
        Assert.Equal(GameRefusal.NotLoggedIn, (int)Ask(replay, GameCommands.LOGIN, ("uid", s.uid.ToString()), ("token", s.token))["code"]!);
        // A token renewed from the same sign-in is the same login.
        var renewed = _accounts.Renew(s);
        Assert.Equal(GameRefusal.NotLoggedIn, (int)Ask(replay, GameCommands.LOGIN, ("uid", s.uid.ToString()), ("token", renewed.token))["code"]!);
        // The two messages tell the connections apart: the real player is logged in and only lacks
        // a map, while the other never got past the login.
        Assert.Equal("enter a map first", Ask(real, GameCommands.CHAT, ("text", "still here"))["errMsg"]!.ToString());
        Assert.Equal("log in first", Ask(replay, GameCommands.CHAT, ("text", "me too"))["errMsg"]!.ToString());

        // A newer sign-in of the account takes over, and the older sign-in's tokens are no good any more.
        Assert.Equal(AccountRefusal.None, _accounts.Login("dup", "pw-dup", out var fresh));
        using var newer = new RawGameClient(_server.port);
        Assert.Null(Ask(newer, GameCommands.LOGIN, ("uid", s.uid.ToString()), ("token", fresh!.token))["errMsg"]);
        // The server closes the older connection. Next returns null on mere silence, so the
        // exception is what proves the close.
        Assert.Throws<TcpFrameException>(() => real.Next(3000));
        using var late = new RawGameClient(_server.port);
        Assert.Equal(GameRefusal.NotLoggedIn, (int)Ask(late, GameCommands.LOGIN, ("uid", s.uid.ToString()), ("token", s.token))["code"]!);
    }

    [Fact]
    public void A_lone_surrogate_in_a_chat_line_is_refused_and_the_sender_plays_on()
    {
        var (a, _) = InTown("Lan", "lan");
        using var _a = a;
        // The raw literal sends the escape as plain ASCII, so it is the server that turns it into
        // half of a surrogate pair. Put into a C# string and encoded as UTF-8, the lone half would
        // be replaced before it was sent.
        a.Send(GameCommands.CHAT, System.Text.Encoding.UTF8.GetBytes("""{"text":"hi \ud800"}"""));
        Assert.Equal(GameRefusal.BadInput, (int)Json(a.NextOf(GameCommands.CHAT).body)["code"]!);
        // A complete pair is valid text and passes unchanged, on the same connection that was just
        // refused.
        a.Send(GameCommands.CHAT, GameBody.Map(("text", "hi \ud83d\ude00")));
        Assert.Equal("hi \ud83d\ude00", Json(a.NextOf(GameCommands.CHAT).body)["text"]!.ToString());
    }

    /// <summary>
    /// Unwanted characters are removed and not replaced by spaces, so "line\r\nbreak\ttab" becomes
    /// "linebreaktab". Ordinary spaces, accented letters and surrogate pairs stay as they were.
    /// </summary>
    [Theory]
    [InlineData("ab\u202Ecd", "abcd")]
    [InlineData("\u2067right\u2069 \u200Eleft\u200F", "right left")]
    [InlineData("zero\u200Bwidth\u200D\u2060joins\uFEFF", "zerowidthjoins")]
    [InlineData("line\r\nbreak\ttab", "linebreaktab")]
    [InlineData("xin ch\u00E0o \ud83d\ude00", "xin ch\u00E0o \ud83d\ude00")]
    public void Direction_zero_width_and_control_characters_are_not_relayed(string sent, string relayed)
    {
        var (a, _) = InTown("Lan", "lan");
        using var _a = a;
        a.Send(GameCommands.CHAT, GameBody.Map(("text", sent)));
        Assert.Equal(relayed, Json(a.NextOf(GameCommands.CHAT).body)["text"]!.ToString());
    }

    [Fact]
    public void A_line_of_nothing_but_invisible_characters_is_refused()
    {
        var (a, _) = InTown("Lan", "lan");
        using var _a = a;
        // Nothing is left once these characters are removed, so the check for an empty line has to
        // come after the removal.
        a.Send(GameCommands.CHAT, GameBody.Map(("text", "\u202E\u200B\r")));
        Assert.Equal(GameRefusal.BadInput, (int)Json(a.NextOf(GameCommands.CHAT).body)["code"]!);
    }

    [Fact]
    public void Test_commands_are_answered_only_after_a_login()
    {
        // The server from the constructor does not have testCommands set, so another one takes its
        // place on the same directory, where the accounts are still found.
        _server.Stop();
        _server = new GameServer(new GameServerOptions { dataDir = _data, testCommands = true }).Start();
        var s = Account("tester");
        using var c = new RawGameClient(_server.port);
        Assert.Equal("log in first", Ask(c, GameCommands.ECHO, ("say", "hi"))["errMsg"]!.ToString());
        Assert.Null(Ask(c, GameCommands.LOGIN, ("uid", s.uid.ToString()), ("token", s.token))["errMsg"]);
        Assert.Equal("hi", Ask(c, GameCommands.ECHO, ("say", "hi"))["say"]!.ToString());
    }

    [Fact]
    public void A_player_that_stops_reading_is_dropped_and_the_others_play_on()
    {
        _server.Stop();
        // At about 2 KB a relay, 512 KB of queue holds roughly 250 moves, on top of what the
        // socket buffers take. The limit is reached well before the cap of 20,000 moves.
        _server = new GameServer(new GameServerOptions { dataDir = _data, maxQueuedBytes = 512 * 1024 }).Start();
        var (a, _) = InTown("Lan", "lan");
        var (b, _) = InTown("Minh", "minh");
        var (stuck, _) = InTown("Hoa", "hoa");
        using var _a = a;
        using var _b = b;
        using var _stuck = stuck;
        // Digits at random: the relays stay about 2 KB even compressed.
        var random = new Random(27);
        var path = new string(Enumerable.Range(0, 4000).Select(_ => (char)('0' + random.Next(10))).ToArray());
        // The test thread alone writes sent, while the reader thread raises moves, hence the
        // interlocked increment and the volatile read.
        int sent = 0, moves = 0;
        using var stop = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            // Only this thread may read from b while it runs, since the client's frame queue has
            // no lock.
            while (!stop.IsCancellationRequested)
                if (b.Next(100) is { cmd: GameCommands.MOVE }) Interlocked.Increment(ref moves);
        }) { IsBackground = true };
        reader.Start();
        // Waits until the reader is at most the given number of moves behind, and gives up after
        // ten seconds or when the reader has died. With 50 sent and 100 allowed the target is -50,
        // so it returns at once; with 150 sent, 50 must have arrived.
        bool KeptUp(int behind)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Volatile.Read(ref moves) < sent - behind)
            {
                if (clock.ElapsedMilliseconds > 10_000 || !reader.IsAlive) return false;
                Thread.Yield();
            }
            return true;
        }
        // Moves until the one that reads nothing is dropped, which takes its queue and what the sockets hold;
        // the one who reads gets each batch before the next, so it never falls behind.
        try
        {
            // Ends when a player has gone from the map; the cap keeps the loop finite if nobody is
            // ever dropped, and the check after it then fails.
            while (sent < 20_000 && _server.game.On("1001").Length == 3)
            {
                for (int i = 0; i < 50; i++, sent++) a.Send(GameCommands.MOVE, GameBody.Map(("x", 1.0), ("z", 2.0), ("path", path)));
                Assert.True(KeptUp(100), "the reader got " + moves + " of " + sent + " moves");
            }
            Assert.Equal(2, _server.game.On("1001").Length);
            // With no lag allowed, each move sent must have reached the player who reads, so
            // dropping the stuck one cost the other nothing.
            Assert.True(KeptUp(0), "the reader got " + moves + " of " + sent + " moves");
        }
        finally
        {
            // Runs on a failed check too, so the thread ends before b is disposed. The join must
            // also come before the heartbeat below, which reads from b on this thread.
            stop.Cancel();
            reader.Join(TimeSpan.FromSeconds(5));
        }
        b.Send(GameCommands.HEARTBEAT, [0x80]);
        Assert.Equal(GameCommands.HEARTBEAT, b.NextOf(GameCommands.HEARTBEAT).cmd);
    }
}
