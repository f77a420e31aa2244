using System.Net;
using System.Net.Sockets;
using Orv.DevServer.Game;
using ORV.Events;
using ORV.Net;
using Orv.Platform.Loop;

namespace Orv.Framework.Tests.net;

/// <summary>
/// A fresh connection singleton on a stepped clock, a dev game server on loopback, and what the
/// two script callbacks and the log received.
/// </summary>
sealed class ClientFixture : IDisposable
{
    public readonly GameServer server;
    public readonly TcpGameClient client;
    public long now = 1_000_000;
    public readonly List<string> statuses = new();
    public readonly List<(int cmd, string json)> data = new();
    public readonly List<string> log = new();

    public ClientFixture(GameServerOptions? options = null)
    {
        server = new GameServer(options ?? new GameServerOptions { testCommands = true, recordFrames = true }).Start();
        TcpGameClient.Reset();
        client = TcpGameClient.GetIns();
        client.clock = () => Interlocked.Read(ref now);
        client.connectTimeout = 2000;
        client.heartbeatDelay = 600_000;
        client.receiveInterval = 2;
        client.dataInCallBack = (cmd, json) => data.Add((cmd, json));
        client.netStatuCallBack = (s, err) => statuses.Add(s);
        PlatformLog.MessageReceived += OnLog;
    }

    void OnLog(string text, string trace, LogKind kind)
    {
        lock (log) log.Add(text);
    }

    public bool Logged(string part)
    {
        lock (log) return log.Any(l => l.Contains(part));
    }

    public void Advance(long ms) => Interlocked.Add(ref now, ms);

    public void Connect() => client.Connect("127.0.0.1", server.port);

    /// <summary>Steps frames until <paramref name="done"/> holds or the real-time limit passes.</summary>
    public bool Pump(Func<bool> done, int timeoutMs = 3000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            client.HandleMsg(0.033f);
            if (done()) return true;
            if (Environment.TickCount64 > until) return false;
            using var pause = new ManualResetEventSlim();
            pause.Wait(3);
        }
    }

    /// <summary>Steps frames for a while, for checks that nothing more arrives.</summary>
    public void PumpFor(int ms) => Pump(() => false, ms);

    public (int cmd, string json) Await(int cmd)
    {
        Assert.True(Pump(() => data.Any(d => d.cmd == cmd)), "no frame " + TcpFrame.CmdText(cmd));
        return data.First(d => d.cmd == cmd);
    }

    /// <summary>A loopback port where nothing listens.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        PlatformLog.MessageReceived -= OnLog;
        TcpGameClient.Reset();
        server.Stop();
    }
}
