namespace Orv.DevServer.Game;

public sealed class GameServerOptions
{
    /// <summary>Only loopback: the dev server has no login and must not be reachable from outside.</summary>
    public string host = "127.0.0.1";

    /// <summary>0 lets the system choose.</summary>
    public int port;

    /// <summary>Bodies longer than this are sent compressed.</summary>
    public int compressThreshold = 1024;

    /// <summary>Pause before each answer in <see cref="GameFault.Delay"/>.</summary>
    public int delayMs = 2000;

    /// <summary>Body size announced by <see cref="GameFault.HugeFrame"/>.</summary>
    public int hugeFrameBytes = 64 * 1024 * 1024;
}
