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

    /// <summary>Answers the test-only commands (echo, fault modes, streams); off outside tests, and where there are logins only after one.</summary>
    public bool testCommands;

    /// <summary>Keeps every frame received for <see cref="GameServer.received"/>; off outside tests, so nothing piles up.</summary>
    public bool recordFrames;

    /// <summary>Largest body a client may send, checked against the header before anything is kept of it.</summary>
    public int maxFrameBytes = 256 * 1024;

    /// <summary>Bytes that may wait for one peer; a peer further behind is dropped.</summary>
    public int maxQueuedBytes = 4 * 1024 * 1024;

    /// <summary>A connection that sends nothing for this long is closed (clients beat every 10 s).</summary>
    public int idleTimeoutMs = 60_000;

    /// <summary>A write that the peer has not taken for this long ends its connection.</summary>
    public int sendTimeoutMs = 20_000;

    /// <summary>Open connections at most; one more is closed at once.</summary>
    public int maxConnections = 4096;

    /// <summary>Bounds of a test stream: frames, frames a second, bytes a frame.</summary>
    public int maxStreamFrames = 1_000_000, maxStreamRate = 200_000, maxStreamFrameBytes = 64 * 1024;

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
