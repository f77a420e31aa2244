namespace Orv.DevServer.Game;

/// <summary>A map of the sample game: its scene id and where one arrives.</summary>
public sealed record GameMap(string id, double spawnX, double spawnZ);

public sealed class GameServerOptions
{
    /// <summary>Only loopback: the dev server must not be reachable from outside.</summary>
    public string host = "127.0.0.1";

    /// <summary>0 lets the system choose.</summary>
    public int port;

    /// <summary>Bodies longer than this are sent compressed.</summary>
    public int compressThreshold = 1024;

    /// <summary>Pause before each answer in <see cref="GameFault.Delay"/>.</summary>
    public int delayMs = 2000;

    /// <summary>Body size announced by <see cref="GameFault.HugeFrame"/>.</summary>
    public int hugeFrameBytes = 64 * 1024 * 1024;

    /// <summary>The web server's data folder: logins are checked against its sessions, characters kept beside them. Empty: no logins.</summary>
    public string dataDir = "";

    /// <summary>The maps one may change to (the sample's town and field).</summary>
    public GameMap[] maps = [new("1001", 19, 26), new("1002", 14, 23.5)];

    /// <summary>Role types a character may have.</summary>
    public string[] roleTypes = ["tgz_00"];

    /// <summary>Parts per slot (body, head, weapon): numbered from 0.</summary>
    public int partsPerSlot = 3;

    /// <summary>Longest chat line, in characters.</summary>
    public int chatLength = 200;

    /// <summary>Longest path text a move may carry.</summary>
    public int pathLength = 4096;
}
