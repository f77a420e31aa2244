using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orv.DevServer.Game;
using ORV.Net;
using Orv.Protocol;

namespace Orv.Bench.DevServer;

/// <summary>
/// The dev game server, as the client hosts it, under the floods a hostile peer can send: many
/// connections announcing 16 MB frames, a stream of 10,000 frames a second, and 2,000 idle
/// connections. Prints the process's working set and threads before and after each.
/// Run by hand: dotnet run -c Release --project bench/Orv.Bench -- game-flood
/// </summary>
public static class GameFloodBench
{
    public static int Run(string[] args)
    {
        using var server = new GameServer().Start();
        Report("started");

        var announcing = Connect(server.port, 300);
        var head = new byte[TcpFrame.HEAD_SIZE + 64 * 1024];
        TcpFrame.WriteHeader(head, 16 * 1024 * 1024, GameCommands.MAP_CHANGE, 1, false);
        foreach (var s in announcing) Try(() => s.Send(head));
        Thread.Sleep(1000);
        Report("300 connections announcing 16 MB each");
        Close(announcing);
        Thread.Sleep(500);
        Report("  and closed");

        using (var flood = Connect(server.port, 1)[0])
        {
            var beat = TcpFrame.Build(GameCommands.HEARTBEAT, 0, [0x80]);
            var batch = Enumerable.Repeat(beat, 100).SelectMany(b => b).ToArray();
            var drain = new byte[1 << 16];
            var clock = Stopwatch.StartNew();
            long frames = 0;
            while (clock.Elapsed.TotalSeconds < 10)
            {
                // 100 frames a 10 ms: 10,000 a second; the answers are read so the flooder is not dropped.
                flood.Send(batch);
                frames += 100;
                while (flood.Available > 0) flood.Receive(drain);
                Thread.Sleep(10);
            }
            Report(frames + " frames in 10 s on one connection");
        }
        GC.Collect();
        Thread.Sleep(500);
        Report("  and closed");

        var idle = Connect(server.port, 2000);
        Thread.Sleep(1000);
        Report("2,000 idle connections");
        Close(idle);
        return 0;
    }

    static List<Socket> Connect(int port, int count) => Enumerable.Range(0, count).Select(_ =>
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        return s;
    }).ToList();

    static void Close(List<Socket> sockets)
    {
        foreach (var s in sockets) s.Dispose();
    }

    static void Try(Action send)
    {
        try { send(); }
        catch (SocketException) { }
    }

    static void Report(string what)
    {
        var p = Process.GetCurrentProcess();
        p.Refresh();
        Console.WriteLine(FormattableString.Invariant($"{what,-45} working set {p.WorkingSet64 / (1024 * 1024),6} MB  managed {GC.GetTotalMemory(false) / (1024 * 1024),5} MB  threads {p.Threads.Count,5}"));
    }
}
