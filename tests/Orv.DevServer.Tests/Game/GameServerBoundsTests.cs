/*
 * Sends the game server oversized, unknown or no requests over raw connections and checks that the
 * harm stays bounded. Start creates a server with the options a case needs and remembers it, so
 * that Dispose can stop it even after a failed assertion. After a bad request, a heartbeat
 * answered through Beats shows that a connection is still served.
 */
using System.Diagnostics;
using System.Text;
using Orv.DevServer.Game;
using ORV.Net;
using Orv.Protocol;

namespace Orv.DevServer.Tests.Game;

/// <summary>What a hostile or careless peer can do to the game server: each case is bounded and hurts nobody else.</summary>
public sealed class GameServerBoundsTests : IDisposable
{
    readonly List<GameServer> _servers = new();

    GameServer Start(GameServerOptions? options = null)
    {
        var s = new GameServer(options ?? new GameServerOptions()).Start();
        _servers.Add(s);
        return s;
    }

    public void Dispose()
    {
        foreach (var s in _servers) s.Stop();
    }

    static string Json(byte[]? body) => body == null ? "{}" : MsgPackJson.ToJson(body);

    /// <summary>
    /// 0x80 is an empty map in MessagePack, the smallest body a heartbeat can carry as a map.
    /// </summary>
    static void Beats(RawGameClient c)
    {
        c.Send(GameCommands.HEARTBEAT, [0x80]);
        Assert.Equal(GameCommands.HEARTBEAT, c.NextOf(GameCommands.HEARTBEAT).cmd);
    }

    [Fact]
    public void Test_commands_are_unknown_to_a_server_not_started_for_tests_which_keeps_no_frames()
    {
        var server = Start();
        using var c = new RawGameClient(server.port);
        // One body carries the fields for all three commands, so each would have something to act
        // on if the server knew it.
        var body = Encoding.UTF8.GetBytes("""{"n":1,"size":2147483647,"fault":"HugeFrame"}""");
        foreach (var cmd in new[] { GameCommands.STREAM, GameCommands.ECHO, GameCommands.FAULT })
        {
            c.Send(cmd, body);
            Assert.Equal("""{"errMsg":"unknown command"}""", Json(c.NextOf(cmd).body));
        }
        Beats(c);
        // Four frames have arrived by now, three refused commands and a heartbeat, and none was
        // recorded.
        Assert.Empty(server.received);
    }

    [Fact]
    public void A_stream_of_2147483647_byte_frames_is_cut_to_the_bound()
    {
        var server = Start(new GameServerOptions { testCommands = true });
        using var c = new RawGameClient(server.port);
        c.Send(GameCommands.STREAM, Encoding.UTF8.GetBytes("""{"n":1,"size":2147483647}"""));
        var f = c.NextOf(GameCommands.STREAM, 10_000);
        // The lower bound of 1 shows that a frame with content did come; the upper one lets the
        // body exceed the configured size by at most 64 bytes.
        Assert.InRange(f.body!.Length, 1, server.options.maxStreamFrameBytes + 64);
        Beats(c);
    }

    [Fact]
    public void A_frame_announced_above_the_limit_ends_only_its_own_connection_at_the_header()
    {
        var server = Start(new GameServerOptions { maxFrameBytes = 64 * 1024 });
        using var other = new RawGameClient(server.port);
        using var c = new RawGameClient(server.port);
        var head = new byte[TcpFrame.HEAD_SIZE];
        // Announces 65,537 bytes, one above the limit, and sends no body, so the server can only
        // decide from the header.
        TcpFrame.WriteHeader(head, 64 * 1024 + 1, GameCommands.MAP_CHANGE, 1, false);
        c.socket.Send(head);
        Assert.Throws<TcpFrameException>(() => c.Next(5000));
        Beats(other);
    }

    [Fact]
    public void Connections_take_no_thread_each_and_idle_ones_are_closed()
    {
        var server = Start(new GameServerOptions { idleTimeoutMs = 1000 });
        // Counted after the server has started, so its own threads are already in the baseline.
        int before = Process.GetCurrentProcess().Threads.Count;
        var clients = Enumerable.Range(0, 200).Select(_ => new RawGameClient(server.port)).ToList();
        try
        {
            // An answered heartbeat proves that each connection is being served before the threads
            // are counted; one thread per connection would add about 200, well over the 100
            // allowed.
            foreach (var c in clients) Beats(c);
            int during = Process.GetCurrentProcess().Threads.Count;
            Assert.True(during - before < 100, "threads went from " + before + " to " + during + " for 200 connections");
            // Nobody speaks again: the server closes each one after the idle time-out.
            foreach (var c in clients) Assert.Throws<TcpFrameException>(() => c.Next(10_000));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
