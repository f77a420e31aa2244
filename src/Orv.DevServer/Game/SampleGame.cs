using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using MessagePack;
using Orv.DevServer.Web;
using Orv.Protocol;

namespace Orv.DevServer.Game;

/// <summary>A logged-in connection: its account, its character and where it stands.</summary>
public sealed class GamePlayer(GameSession session, long uid, string account, string signIn)
{
    public GameSession session { get; } = session;
    public long uid { get; } = uid;
    public string account { get; } = account;

    /// <summary>The web sign-in its token comes from: one live connection per sign-in.</summary>
    internal string signIn { get; } = signIn;
    public Character? character;
    public string? map;
    public double x, z;

    /// <summary>Has entered a map since its login (the first entry may resume a saved place).</summary>
    public bool placed;
}

/// <summary>
/// The sample game on the server side, kept plain: logins checked against the web server's
/// sessions, one character per account, map membership and positions, and movement, chat and
/// looks relayed to the others on the same map. One lock guards the membership; frames to the
/// others are sent outside it, so one slow reader holds up nobody's bookkeeping.
/// </summary>
public sealed class SampleGame
{
    readonly GameServerOptions _options;
    /// <summary>
    /// Null together with _characters when the data folder is empty. Login then refuses everyone,
    /// so no player exists and the uses of _characters! further on are not reached.
    /// </summary>
    readonly AccountStore? _accounts;
    readonly CharacterStore? _characters;
    /// <summary>
    /// Guards _players and every change to a bound player's map, position and character.
    /// </summary>
    readonly object _lock = new();
    readonly Dictionary<GameSession, GamePlayer> _players = new();

    public SampleGame(GameServerOptions options)
    {
        _options = options;
        if (options.dataDir.Length == 0) return;
        _accounts = new AccountStore(options.dataDir);
        _characters = new CharacterStore(options.dataDir);
    }

    public CharacterStore? characters => _characters;

    /// <summary>Whether connections sign in against an account store.</summary>
    public bool takesLogins => _accounts != null;

    public bool IsLoggedIn(GameSession s)
    {
        lock (_lock) return _players.ContainsKey(s);
    }

    /// <summary>The players on a map, for tests and the bots' summary.</summary>
    public GamePlayer[] On(string map)
    {
        // ToArray runs inside the lock, because the Where query reads _players only when it is
        // enumerated.
        lock (_lock) return _players.Values.Where(p => p.map == map).ToArray();
    }

    /// <summary>Handles a command of the sample; false when it is not one.</summary>
    public bool Handle(GameSession s, int cmd, JsonObject? body)
    {
        // True means the command was recognised, not that it succeeded: refusals go to the client
        // as frames.
        switch (cmd)
        {
            case GameCommands.LOGIN: Login(s, body); return true;
            case GameCommands.CREATE_CHARACTER: Create(s, body); return true;
            case GameCommands.MAP_CHANGE: ChangeMap(s, body); return true;
            case GameCommands.MOVE: Move(s, body); return true;
            case GameCommands.CHAT: Chat(s, body); return true;
            case GameCommands.LOOK: Look(s, body); return true;
            case GameCommands.SWITCH_ACCOUNT:
                // The connection stays open but has no player any more, so a new login must
                // follow.
                Leave(s, unbind: true);
                s.Send(cmd, GameBody.Map(("t", 0)));
                return true;
            default: return false;
        }
    }

    /// <summary>The connection ended: the others on its map see it go.</summary>
    public void Closed(GameSession s) => Leave(s, unbind: true);

    void Login(GameSession s, JsonObject? body)
    {
        if (_accounts == null) { Refuse(s, GameCommands.LOGIN, GameRefusal.NotLoggedIn, "this server takes no logins (no account store)"); return; }
        var token = Text(body, "token") ?? "";
        var session = _accounts.FindSession(body?["uid"]?.ToString() ?? "", token);
        if (session == null) { Refuse(s, GameCommands.LOGIN, GameRefusal.NotLoggedIn, "the login is not valid; log in again"); return; }
        var player = new GamePlayer(s, session.uid, session.account, session.signIn) { character = _characters!.Find(session.uid) };
        Leave(s, unbind: true);
        GameSession? older = null;
        bool replay;
        lock (_lock)
        {
            var other = _players.Values.FirstOrDefault(p => p.uid == session.uid && p.session != s && !p.session.isClosed);
            // A token of the sign-in a live connection plays with is a replay: the one playing keeps playing.
            replay = other != null && other.signIn == session.signIn;
            if (!replay)
            {
                older = other?.session;
                _players[s] = player;
            }
        }
        if (replay) { Refuse(s, GameCommands.LOGIN, GameRefusal.NotLoggedIn, "this login is in use on another connection"); return; }
        // A newer sign-in of the account (a fresh web login) takes over: the older connection ends, so nobody walks twice.
        older?.Close();
        s.Send(GameCommands.LOGIN, ToMsgPack(new JsonObject
        {
            ["uid"] = session.uid,
            ["account"] = session.account,
            ["character"] = player.character == null ? null : CharacterJson(player.character),
        }));
    }

    void Create(GameSession s, JsonObject? body)
    {
        var player = Player(s);
        if (player == null) { Refuse(s, GameCommands.CREATE_CHARACTER, GameRefusal.NotLoggedIn, "log in first"); return; }
        var name = CharacterStore.CleanName(Text(body, "name") ?? "");
        var role = Text(body, "role");
        int? b = Part(body, "body"), h = Part(body, "head"), w = Part(body, "weapon");
        if (name == null) { Refuse(s, GameCommands.CREATE_CHARACTER, GameRefusal.BadInput, "a name is 2 to 16 letters, digits or _"); return; }
        if (role == null || Array.IndexOf(_options.roleTypes, role) < 0) { Refuse(s, GameCommands.CREATE_CHARACTER, GameRefusal.BadInput, "no such role type: " + role); return; }
        if (b == null || h == null || w == null) { Refuse(s, GameCommands.CREATE_CHARACTER, GameRefusal.BadInput, "body, head and weapon are parts 0 to " + (_options.partsPerSlot - 1)); return; }
        // The arrival point of the first map becomes the saved place, so the options must list at
        // least one map.
        var first = _options.maps[0];
        var c = new Character(player.uid, name, role, b.Value, h.Value, w.Value, first.id, first.spawnX, first.spawnZ);
        // The store decides whether the name is free and the account has no character yet; the
        // player in memory changes only once it has accepted.
        switch (_characters!.Create(c))
        {
            case CharacterRefusal.NameTaken: Refuse(s, GameCommands.CREATE_CHARACTER, GameRefusal.NameTaken, "that name is taken"); return;
            case CharacterRefusal.HasCharacter: Refuse(s, GameCommands.CREATE_CHARACTER, GameRefusal.HasCharacter, "this account has a character already"); return;
        }
        lock (_lock) player.character = c;
        s.Send(GameCommands.CREATE_CHARACTER, ToMsgPack(new JsonObject { ["character"] = CharacterJson(c) }));
    }

    void ChangeMap(GameSession s, JsonObject? body)
    {
        var tsi = body?["tsi"]?.ToString();
        if (tsi == null) { s.Send(GameCommands.MAP_CHANGED, GameBody.Map(("errMsg", "map change without tsi"))); return; }
        var map = Array.Find(_options.maps, m => m.id == tsi);
        if (map == null)
        {
            s.Send(GameCommands.MAP_CHANGED, GameBody.Map(("errMsg", "no such map: " + tsi), ("code", GameRefusal.NoSuchMap)));
            return;
        }
        var player = Player(s);
        if (player?.character == null)
        {
            // A connection without a character only travels (connection tests, the world's first scene).
            s.Send(GameCommands.MAP_CHANGED, GameBody.Map(("tsi", tsi)));
            return;
        }
        Leave(s, unbind: false);
        GamePlayer[] others;
        lock (_lock)
        {
            var c = player.character;
            others = _players.Values.Where(p => p.map == tsi).ToArray();
            // Back on the map it was last saved on (after a reconnect, or a new character's first entry): where
            // it stood; else by the entry. Either way beside anyone standing there, not inside them.
            var (x, z) = !player.placed && c.map == tsi ? (c.x, c.z) : (map.spawnX, map.spawnZ);
            (player.x, player.z) = ArrivalPoint(x, z, others);
            player.placed = true;
            player.map = tsi;
        }
        s.Send(GameCommands.MAP_CHANGED, GameBody.Map(("tsi", tsi), ("x", player.x), ("z", player.z)));
        var list = new JsonArray();
        foreach (var o in others) list.Add(PlayerJson(o));
        s.Send(GameCommands.MAP_PLAYERS, ToMsgPack(new JsonObject { ["list"] = list }));
        var join = ToMsgPack(new JsonObject { ["player"] = PlayerJson(player) });
        foreach (var o in others) o.session.Send(GameCommands.PLAYER_JOIN, join);
    }

    /// <summary>World units between arrival places: room for two bodies and their name plates side by side.</summary>
    public const double ArrivalSpacing = 1.2;

    /// <summary>
    /// (<paramref name="x"/>, <paramref name="z"/>) when nobody stands near it, else the first place
    /// on rings around it (six more per ring, <see cref="ArrivalSpacing"/> apart) that nobody stands
    /// near; the point itself again when all are taken. The client moves a place that falls off the
    /// walk grid to the nearest cell on it.
    /// </summary>
    public static (double x, double z) ArrivalPoint(double x, double z, IReadOnlyCollection<GamePlayer> others)
    {
        const int Rings = 3;
        bool Free(double px, double pz) => others.All(o => (o.x - px) * (o.x - px) + (o.z - pz) * (o.z - pz) >= ArrivalSpacing * ArrivalSpacing * 0.8);
        if (Free(x, z)) return (x, z);
        for (int ring = 1; ring <= Rings; ring++)
        {
            int count = 6 * ring;
            for (int i = 0; i < count; i++)
            {
                double a = 2 * Math.PI * i / count, r = ring * ArrivalSpacing;
                double px = Math.Round(x + r * Math.Cos(a), 2), pz = Math.Round(z + r * Math.Sin(a), 2);
                if (Free(px, pz)) return (px, pz);
            }
        }
        return (x, z);
    }

    void Move(GameSession s, JsonObject? body)
    {
        var player = OnMap(s, GameCommands.MOVE);
        if (player == null) return;
        double? x = Number(body, "x"), z = Number(body, "z");
        // A missing path counts as empty and is accepted; the length limit is in characters.
        var path = Text(body, "path") ?? "";
        if (x == null || z == null || path.Length > _options.pathLength) { Refuse(s, GameCommands.MOVE, GameRefusal.BadInput, "a move is finite x and z and a path text"); return; }
        GamePlayer[] others;
        lock (_lock)
        {
            (player.x, player.z) = (x.Value, z.Value);
            others = Others(player);
        }
        var frame = GameBody.Map(("uid", player.uid), ("x", x.Value), ("z", z.Value), ("path", path));
        // The mover gets no answer to a good move, only a refusal to a bad one.
        foreach (var o in others) o.session.Send(GameCommands.MOVE, frame);
    }

    void Chat(GameSession s, JsonObject? body)
    {
        var player = OnMap(s, GameCommands.CHAT);
        if (player == null) return;
        var text = CleanChat(Text(body, "text") ?? "")?.Trim();
        if (text == null) { Refuse(s, GameCommands.CHAT, GameRefusal.BadInput, "a chat line is text (it holds half a surrogate pair)"); return; }
        if (text.Length == 0 || text.Length > _options.chatLength) { Refuse(s, GameCommands.CHAT, GameRefusal.BadInput, "a chat line is 1 to " + _options.chatLength + " characters"); return; }
        GamePlayer[] all;
        lock (_lock) all = [player, .. Others(player)];
        var frame = GameBody.Map(("uid", player.uid), ("name", player.character!.name), ("text", text));
        foreach (var o in all) o.session.Send(GameCommands.CHAT, frame);
    }

    void Look(GameSession s, JsonObject? body)
    {
        var player = OnMap(s, GameCommands.LOOK);
        if (player == null) return;
        int? b = Part(body, "body"), h = Part(body, "head"), w = Part(body, "weapon");
        if (b == null || h == null || w == null) { Refuse(s, GameCommands.LOOK, GameRefusal.BadInput, "body, head and weapon are parts 0 to " + (_options.partsPerSlot - 1)); return; }
        // Stored first: if this throws, neither the player in memory nor the others have seen the
        // new look.
        _characters!.SaveLook(player.uid, b.Value, h.Value, w.Value);
        GamePlayer[] all;
        lock (_lock)
        {
            player.character = player.character! with { body = b.Value, head = h.Value, weapon = w.Value };
            all = [player, .. Others(player)];
        }
        var frame = GameBody.Map(("uid", player.uid), ("body", b.Value), ("head", h.Value), ("weapon", w.Value));
        foreach (var o in all) o.session.Send(GameCommands.LOOK, frame);
    }

    /// <summary>Takes the player off its map (the others see it go); with <paramref name="unbind"/> the connection is logged out too.</summary>
    void Leave(GameSession s, bool unbind)
    {
        GamePlayer? player;
        GamePlayer[] others = [];
        string? map;
        lock (_lock)
        {
            // Without a player there is nothing to undo, so a second Leave for the same connection
            // does nothing.
            if (!_players.TryGetValue(s, out player)) return;
            map = player.map;
            // Must come before the map is cleared, because Others compares with player.map and
            // would otherwise pick the players who are on no map.
            if (map != null) others = Others(player);
            player.map = null;
            if (unbind) _players.Remove(s);
        }
        if (map == null) return;
        // The store write, like the sends after it, is kept outside the lock so that other
        // players' commands need not wait for it.
        if (player.character != null) _characters!.SavePlace(player.uid, map, player.x, player.z);
        var frame = GameBody.Map(("uid", player.uid));
        foreach (var o in others) o.session.Send(GameCommands.PLAYER_LEAVE, frame);
    }

    /// <summary>
    /// A chat line as it is relayed: control characters (CR, LF, tab …) and invisible format characters
    /// (direction overrides and isolates, zero-width spaces and joiners, the byte order mark) are taken
    /// out, so no line can reorder or hide text in another player's window; null when the line holds
    /// half a surrogate pair, which is no text at all.
    /// </summary>
    public static string? CleanChat(string text)
    {
        var sb = new StringBuilder(text.Length);
        var rest = text.AsSpan();
        while (rest.Length > 0)
        {
            if (Rune.DecodeFromUtf16(rest, out var r, out int used) != System.Buffers.OperationStatus.Done) return null;
            rest = rest[used..];
            if (Rune.GetUnicodeCategory(r) is UnicodeCategory.Control or UnicodeCategory.Format) continue;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    GamePlayer? Player(GameSession s)
    {
        lock (_lock) return _players.GetValueOrDefault(s);
    }

    /// <summary>
    /// When this returns null the refusal has already been sent, so callers just return.
    /// </summary>
    GamePlayer? OnMap(GameSession s, int cmd)
    {
        var p = Player(s);
        if (p?.map != null) return p;
        Refuse(s, cmd, GameRefusal.NotOnMap, p == null ? "log in first" : "enter a map first");
        return null;
    }

    // Under _lock.
    GamePlayer[] Others(GamePlayer player) => _players.Values.Where(p => p != player && p.map == player.map).ToArray();

    static void Refuse(GameSession s, int cmd, int code, string msg) => s.Send(cmd, GameBody.Map(("errMsg", msg), ("code", code)));

    /// <summary>
    /// With the default of 3 parts per slot, 0, 1 and 2 pass; 3, -1, 1.5, a text or a missing key
    /// give null.
    /// </summary>
    int? Part(JsonObject? body, string key) =>
        body?[key] is JsonValue v && v.TryGetValue<int>(out int i) && i >= 0 && i < _options.partsPerSlot ? i : null;

    /// <summary>
    /// Rules out infinities and NaN, and anything from 1,000,000 up in either direction.
    /// </summary>
    static double? Number(JsonObject? body, string key) =>
        body?[key] is JsonValue v && v.TryGetValue<double>(out double d) && double.IsFinite(d) && Math.Abs(d) < 1e6 ? d : null;

    /// <summary>
    /// Only a JSON text counts; a number under this key gives null rather than its digits.
    /// </summary>
    static string? Text(JsonObject? body, string key) => body?[key] is JsonValue v && v.TryGetValue<string>(out var t) ? t : null;

    static JsonObject CharacterJson(Character c) => new()
    {
        ["name"] = c.name, ["role"] = c.role, ["body"] = c.body, ["head"] = c.head, ["weapon"] = c.weapon,
        ["map"] = c.map, ["x"] = c.x, ["z"] = c.z,
    };

    static JsonObject PlayerJson(GamePlayer p)
    {
        // Starts from the stored character, then puts the live position over the saved one. The
        // object is new on each call, which the player list needs, as a JSON node can have only
        // one parent.
        var j = CharacterJson(p.character!);
        j["uid"] = p.uid;
        j["x"] = p.x;
        j["z"] = p.z;
        return j;
    }

    static byte[] ToMsgPack(JsonObject o) => MessagePackSerializer.ConvertFromJson(o.ToJsonString());
}
