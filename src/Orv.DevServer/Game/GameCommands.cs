namespace Orv.DevServer.Game;

/// <summary>Command ids the game server knows.</summary>
public static class GameCommands
{
    public const int HEARTBEAT = 266;
    public const int SWITCH_ACCOUNT = 263;
    public const int MAP_CHANGE = 0x0301;
    public const int MAP_CHANGED = 0x0302;

    /// <summary>Answers with the same body (text bodies come back as MessagePack of their JSON).</summary>
    public const int ECHO = 0x7F01;

    /// <summary>Body {"fault": name} sets the fault mode of this connection; {"fault": "None"} ends it.</summary>
    public const int FAULT = 0x7F02;

    /// <summary>Body {"n", "rate", "size", "cmd"}: pushes n frames of command cmd at rate frames a second, each {"i": index, "pad": text} of about size bytes.</summary>
    public const int STREAM = 0x7F03;
}
