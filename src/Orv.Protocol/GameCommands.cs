namespace Orv.Protocol;

/// <summary>
/// Command ids the game server knows. The sample game's commands (0x02xx, 0x03xx) are listed with
/// their bodies in the DevServer README; the game's scripts use the same numbers.
/// </summary>
public static class GameCommands
{
    public const int HEARTBEAT = 266;
    public const int SWITCH_ACCOUNT = 263;
    public const int MAP_CHANGE = 0x0301;
    public const int MAP_CHANGED = 0x0302;

    /// <summary>{"uid", "token"} of the web login → {"uid", "account", "character"?}.</summary>
    public const int LOGIN = 0x0201;

    /// <summary>{"name", "role", "body", "head", "weapon"} → {"character"}.</summary>
    public const int CREATE_CHARACTER = 0x0202;

    /// <summary>Server → the one who entered a map: {"list": [player, ...]} of the others there.</summary>
    public const int MAP_PLAYERS = 0x0303;

    /// <summary>Server → the others on a map: {"player"} came in.</summary>
    public const int PLAYER_JOIN = 0x0304;

    /// <summary>Server → the others on a map: {"uid"} went away.</summary>
    public const int PLAYER_LEAVE = 0x0305;

    /// <summary>{"x", "z", "path"} → the others on the map get it with "uid".</summary>
    public const int MOVE = 0x0306;

    /// <summary>{"text"} → everyone on the map, the sender too, gets {"uid", "name", "text"}.</summary>
    public const int CHAT = 0x0307;

    /// <summary>{"body", "head", "weapon"} → saved; everyone on the map, the sender too, gets it with "uid".</summary>
    public const int LOOK = 0x0308;

    /// <summary>Answers with the same body (text bodies come back as MessagePack of their JSON).</summary>
    public const int ECHO = 0x7F01;

    /// <summary>Body {"fault": name} sets the fault mode of this connection; {"fault": "None"} ends it.</summary>
    public const int FAULT = 0x7F02;

    /// <summary>Body {"n", "rate", "size", "cmd"}: pushes n frames of command cmd at rate frames a second, each {"i": index, "pad": text} of about size bytes.</summary>
    public const int STREAM = 0x7F03;
}

/// <summary>The "code" of a refused sample command (its answer also carries "errMsg").</summary>
public static class GameRefusal
{
    public const int BadInput = 1, NameTaken = 2, NotLoggedIn = 3, NotOnMap = 4, NoSuchMap = 5, HasCharacter = 6, NoCharacter = 7;
}
