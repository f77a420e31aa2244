/*
 * Drives SocketManager against a real loopback listener and checks the events it reports. The
 * constructor replaces the static dispatch hook so that events land in _events; ConnectPeer opens
 * a connection and returns the server's end, Await waits for a named event, and Framed builds the
 * length-prefixed bytes a server would send. The hook and the singleton are static, so Dispose
 * restores one and resets the other.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Core.Manager;
using Core.Net;

namespace Orv.Framework.Tests.net;

public sealed class SocketManagerTests : IDisposable
{
    /// <summary>
    /// Concurrent, because events arrive on another thread while Await only sleeps and looks.
    /// </summary>
    readonly ConcurrentQueue<(string name, object? arg)> _events = new();
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly SocketManager _sm;
    Socket? _peer;

    public SocketManagerTests()
    {
        SocketManager.Reset();
        // The lambda reads _sm when an event arrives, so it can be installed before that field is
        // assigned.
        SocketManager.dispatch = (context, name, data) =>
        {
            Assert.Same(_sm, context);
            _events.Enqueue((name, data is { Length: > 0 } ? data[0] : null));
            return true;
        };
        _listener.Start();
        _sm = SocketManager.instance;
        _sm.Init();
    }

    public void Dispose()
    {
        // Restored before Reset, so an event raised by the reset or later no longer reaches this
        // test's queue.
        SocketManager.dispatch = EventManager.Dispatch;
        SocketManager.Reset();
        _peer?.Dispose();
        _listener.Stop();
    }

    /// <summary>
    /// Read anew each time: the listener asks for port 0, so the system may choose another port
    /// after a restart.
    /// </summary>
    int port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    Socket ConnectPeer()
    {
        _sm.Connect("127.0.0.1", port);
        var accept = _listener.AcceptSocketAsync();
        Assert.True(accept.Wait(3000));
        _peer = accept.Result;
        // Callers may rely on the connect event being queued before anything they send causes
        // another.
        Await(SocketManager.SOCKET_CONNECT);
        return _peer;
    }

    (string name, object? arg)[] Await(string name, int count = 1)
    {
        // Matches are counted from the start of the queue, so callers index past earlier ones, as
        // with [2] for the third data event.
        var until = Environment.TickCount64 + 3000;
        while (_events.Count(e => e.name == name) < count)
        {
            Assert.True(Environment.TickCount64 < until, "no " + name + "; got " + string.Join(",", _events.Select(e => e.name)));
            using var pause = new ManualResetEventSlim();
            pause.Wait(2);
        }
        return _events.Where(e => e.name == name).ToArray();
    }

    static byte[] Framed(params int[] values)
    {
        var b = new ByteBuffer();
        foreach (var v in values) b.WriteInt(v);
        var body = b.ToBytes();
        var frame = new byte[4 + body.Length];
        // The length is little-endian and excludes its own four bytes: Framed(1) is 04000000
        // 01000000.
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    [Fact]
    public void Frames_are_cut_from_the_stream_whatever_the_reads_and_sends_are_framed()
    {
        var peer = ConnectPeer();
        peer.Send([.. Framed(1), .. Framed(2, 3)]);
        var two = Await(SocketManager.SOCKET_DATA, 2);
        Assert.Equal(1, ((ByteBuffer)two[0].arg!).ReadInt());
        var second = (ByteBuffer)two[1].arg!;
        Assert.Equal((2, 3), (second.ReadInt(), second.ReadInt()));

        var split = Framed(42);
        // The length alone, then one body byte, then the other three. TCP may still join them, so
        // the result must not depend on the split.
        peer.Send(split.AsSpan(0, 4));
        peer.Send(split.AsSpan(4, 1));
        peer.Send(split.AsSpan(5));
        Assert.Equal(42, ((ByteBuffer)Await(SocketManager.SOCKET_DATA, 3)[2].arg!).ReadInt());

        var msg = new ByteBuffer();
        msg.WriteString("hi");
        _sm.SendMessage(msg);
        var got = new byte[8];
        int n = 0;
        peer.ReceiveTimeout = 3000;
        while (n < got.Length) n += peer.Receive(got, n, got.Length - n, SocketFlags.None);
        Assert.Equal("04000000" + "0200" + "6869", Convert.ToHexString(got));
    }

    [Fact]
    public void Server_close_reports_close_then_error_and_clears_login()
    {
        var peer = ConnectPeer();
        _sm.isLogin = true;
        peer.Shutdown(SocketShutdown.Both);
        peer.Close();
        // The error is the last event, so once it is here the close has been queued as well.
        Assert.Equal("bytesRead < 1", Await(SocketManager.SOCKET_ERROR)[0].arg);
        Assert.Equal(new[] { SocketManager.SOCKET_CONNECT, SocketManager.SOCKET_CLOSE, SocketManager.SOCKET_ERROR }, _events.Select(e => e.name));
        Assert.False(_sm.isLogin);
        Assert.Null(_sm.client);
    }

    [Fact]
    public void A_refused_connect_and_an_impossible_length_report_an_error_with_its_text()
    {
        // Taken before Stop, since a stopped listener no longer reports the port it was bound to.
        int closed = port;
        _listener.Stop();
        _sm.Connect("127.0.0.1", closed);
        var error = (string)Await(SocketManager.SOCKET_ERROR)[0].arg!;
        Assert.False(string.IsNullOrEmpty(error));
        Assert.DoesNotContain(_events, e => e.name == SocketManager.SOCKET_CONNECT);

        _listener.Start();
        // Drops the first error; otherwise the later Await would return it at once.
        _events.Clear();
        var peer = ConnectPeer();
        // Four 0xFF bytes are -1 as a signed length.
        peer.Send([0xFF, 0xFF, 0xFF, 0xFF, 0x00]);
        Assert.Contains("out of range", (string)Await(SocketManager.SOCKET_ERROR)[0].arg!);
        Assert.DoesNotContain(_events, e => e.name == SocketManager.SOCKET_DATA);
    }

    [Fact]
    public void Sending_without_a_connection_drops_the_message()
    {
        _sm.SendMessage(new ByteBuffer());
        Assert.Empty(_events);
        Assert.Null(_sm.client);
    }
}
