using System.Net;
using System.Net.Sockets;

namespace Orv.DevServer.Game;

/// <summary>
/// The reference game server for development and tests: speaks the game connection's frame
/// format from the server side on 127.0.0.1, answers the heartbeat, runs the sample game
/// (<see cref="SampleGame"/>: logins, characters, map changes, relays, account switch) and, when
/// started for tests, echoes, streams and misbehaves on request (<see cref="GameFault"/>).
/// Connections are served by asynchronous reads and writes, not a thread each; a sweep closes
/// the idle ones and those whose writes stall.
/// </summary>
public sealed class GameServer : IDisposable
{
    readonly HashSet<GameSession> _sessions = new();
    readonly List<(int cmd, int stamp, byte[]? body)> _received = new();
    Socket? _listener;
    Timer? _sweep;

    public GameServer(GameServerOptions? options = null)
    {
        this.options = options ?? new GameServerOptions();
        var o = this.options;
        _game = new Lazy<SampleGame>(() => new SampleGame(o));
    }

    public GameServerOptions options { get; }

    // Its stores open with the start, off the caller's thread when it starts in the background.
    readonly Lazy<SampleGame> _game;

    /// <summary>The sample game the server runs: logins, characters, maps and what is relayed on them.</summary>
    public SampleGame game => _game.Value;

    /// <summary>Completes when the sample game's stores are open; faults with the reason they could not be.</summary>
    public Task ready { get; private set; } = Task.CompletedTask;

    /// <summary>Fault mode given to each new connection.</summary>
    public volatile GameFault fault;

    /// <summary>The bound port (the chosen one when started with port 0).</summary>
    public int port { get; private set; }

    /// <summary>Every frame any client has sent, in arrival order, when <see cref="GameServerOptions.recordFrames"/> is on.</summary>
    public (int cmd, int stamp, byte[]? body)[] received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    public GameSession[] sessions
    {
        get { lock (_sessions) return _sessions.ToArray(); }
    }

    public GameServer Start()
    {
        _ = game;
        return Listen();
    }

    /// <summary>Binds the port now (see <see cref="port"/>) and opens the game's stores on a worker thread; a connection made meanwhile waits for them.</summary>
    public GameServer StartInBackground()
    {
        Listen();
        ready = Task.Run(() => _ = game);
        return this;
    }

    GameServer Listen()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Parse(options.host), options.port));
        listener.Listen(512);
        port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        _listener = listener;
        int every = Math.Clamp(Math.Min(options.idleTimeoutMs, options.sendTimeoutMs) / 4, 10, 1000);
        _sweep = new Timer(_ => Sweep(), null, every, every);
        _ = AcceptLoop(listener);
        return this;
    }

    async Task AcceptLoop(Socket listener)
    {
        while (true)
        {
            Socket s;
            try { s = await listener.AcceptAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            var session = new GameSession(this, s);
            bool full;
            lock (_sessions)
            {
                full = _sessions.Count >= options.maxConnections;
                if (!full) _sessions.Add(session);
            }
            if (full)
            {
                s.Dispose();
                continue;
            }
            session.Start();
        }
    }

    // Lines about dropped sessions: a peer that reconnects to be dropped again and again cannot flood the log.
    const int LinesPerWindow = 20;
    const long WindowMs = 10_000;
    readonly object _sayLock = new();
    long _window;
    int _said, _unsaid;

    internal void Say(string line)
    {
        long now = Environment.TickCount64;
        string? skipped = null;
        lock (_sayLock)
        {
            if (now - _window >= WindowMs)
            {
                if (_unsaid > 0) skipped = "game server: " + _unsaid + " more such lines left out";
                _window = now;
                _said = _unsaid = 0;
            }
            if (_said >= LinesPerWindow)
            {
                _unsaid++;
                line = "";
            }
            else _said++;
        }
        if (skipped != null) Console.Error.WriteLine(skipped);
        if (line.Length > 0) Console.Error.WriteLine(line);
    }

    void Sweep()
    {
        long now = Environment.TickCount64;
        foreach (var s in sessions) s.Expire(now);
    }

    /// <summary>Sends a frame to every open connection.</summary>
    public void Push(int cmd, byte[] body)
    {
        foreach (var s in sessions) s.Send(cmd, body);
    }

    internal void OnFrame(GameSession session, int cmd, int stamp, byte[]? body)
    {
        if (!options.recordFrames) return;
        lock (_received) _received.Add((cmd, stamp, body));
    }

    internal void OnClosed(GameSession session)
    {
        lock (_sessions) _sessions.Remove(session);
        game.Closed(session);
    }

    public void Stop()
    {
        _sweep?.Dispose();
        _sweep = null;
        _listener?.Close();
        _listener = null;
        foreach (var s in sessions) s.Close();
    }

    public void Dispose() => Stop();

    /// <summary>Standalone: `game --port N [--compress N] [--data DIR]`, runs until interrupted; DIR is the web server's data folder.</summary>
    public static int RunCli(string[] args)
    {
        using var quit = DevServerCli.ListenForQuit();
        var options = new GameServerOptions
        {
            port = DevServerCli.Port(args, 7100),
            compressThreshold = DevServerCli.Int(args, "--compress", 1024, 0, int.MaxValue),
            dataDir = DevServerCli.Option(args, "--data", Path.Combine(Environment.CurrentDirectory, "devserver-data")),
        };
        using var server = new GameServer(options).Start();
        Console.WriteLine("game server on " + options.host + ":" + server.port + " (Ctrl+C or SIGTERM stops it)");
        quit.Wait();
        return 0;
    }
}
