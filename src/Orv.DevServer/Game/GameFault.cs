namespace Orv.DevServer.Game;

/// <summary>How the game server misbehaves when it next answers a frame, for connection tests.</summary>
public enum GameFault
{
    None,
    /// <summary>Reads everything, answers nothing.</summary>
    Silence,
    /// <summary>Sends the header and half the body of the answer, then closes.</summary>
    CloseMidFrame,
    /// <summary>Sends a header whose pack size is below 9: a frame without a body.</summary>
    BadPackSize,
    /// <summary>Sends a body flagged compressed that is not a zlib stream.</summary>
    BadZlib,
    /// <summary>Sends a well-framed body that is not MessagePack.</summary>
    BadMsgPack,
    /// <summary>Announces a body far above any client's limit and starts sending it.</summary>
    HugeFrame,
    /// <summary>Answers after <see cref="GameServerOptions.delayMs"/>.</summary>
    Delay,
}
