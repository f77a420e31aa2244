using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using ORV.Net;
using Orv.Protocol;

namespace Orv.DevServer.Game;

/// <summary>
/// One client connection of the game server: reads its frames on a thread of its own, answers
/// them, and stamps every frame it sends per command.
/// </summary>
public sealed class GameSession : IFrameSink
{
    readonly GameServer _server;
    readonly Socket _socket;
    readonly TcpBuffer _reader;
    readonly Dictionary<int, int> _stamps = new();
    readonly object _sendLock = new();
    readonly Thread _thread;
    readonly CancellationTokenSource _stop = new();
    volatile bool _closed;

    /// <summary>Fault mode of this connection; starts as the server's.</summary>
    public volatile GameFault fault;

    internal GameSession(GameServer server, Socket socket)
    {
        _server = server;
        _socket = socket;
        _socket.NoDelay = true;
        _reader = new TcpBuffer(this);
        fault = server.fault;
        _thread = new Thread(ReadLoop) { IsBackground = true, Name = "game-session" };
    }

    public bool isClosed => _closed;

    internal void Start() => _thread.Start();

    void ReadLoop()
    {
        var buf = new byte[TcpBuffer.MAX_RECEIVE];
        try
        {
            while (!_closed)
            {
                int n = _socket.Receive(buf);
                if (n <= 0) break;
                _reader.Feed(buf.AsSpan(0, n));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            // The client went away or sent something unreadable: the session ends either way.
        }
        catch (Exception e)
        {
            // A fault in one session (a handler, a store gone away) ends that session, never the server.
            Console.Error.WriteLine("game session ended by a fault: " + e.Message);
        }
        Close();
    }

    /// <summary>A frame from the client.</summary>
    public void EnqueueEvent(int cmd, int stamp, byte[]? body)
    {
        _server.OnFrame(this, cmd, stamp, body);
        if (fault == GameFault.Silence) return;
        if (fault == GameFault.Delay && _stop.Token.WaitHandle.WaitOne(_server.options.delayMs)) return;
        switch (cmd)
        {
            case GameCommands.HEARTBEAT:
                Answer(cmd, [0x80]);
                break;
            case GameCommands.ECHO:
                Answer(cmd, GameBody.ToMsgPack(body));
                break;
            case GameCommands.FAULT:
                var name = GameBody.Read(body)?["fault"]?.ToString();
                fault = Enum.TryParse<GameFault>(name, true, out var f) ? f : GameFault.None;
                Send(cmd, GameBody.Map(("fault", fault.ToString())));
                break;
            case GameCommands.STREAM:
                StartStream(GameBody.Read(body) ?? new JsonObject());
                break;
            default:
                if (!_server.game.Handle(this, cmd, GameBody.Read(body)))
                    Answer(cmd, GameBody.Map(("errMsg", "unknown command " + TcpFrame.CmdText(cmd))));
                break;
        }
    }

    /// <summary>Answers through the fault mode: the faulty modes replace the answer by their own bytes.</summary>
    void Answer(int cmd, byte[] body)
    {
        switch (fault)
        {
            case GameFault.CloseMidFrame:
                var frame = Frame(cmd, body);
                WriteRaw(frame.AsSpan(0, TcpFrame.HEAD_SIZE + (frame.Length - TcpFrame.HEAD_SIZE) / 2));
                Close();
                break;
            case GameFault.BadPackSize:
                var head = new byte[TcpFrame.HEAD_SIZE];
                TcpFrame.WriteHeader(head, -4, cmd, NextStamp(cmd), false);
                WriteRaw(head);
                break;
            case GameFault.BadZlib:
                var junk = Encoding.ASCII.GetBytes("this is not a zlib stream");
                WriteRaw(TcpFrame.Build(cmd, NextStamp(cmd), junk, compressed: true));
                break;
            case GameFault.BadMsgPack:
                WriteRaw(TcpFrame.Build(cmd, NextStamp(cmd), [0xC1, 0xC1, 0xC1]));
                break;
            case GameFault.HugeFrame:
                var huge = new byte[TcpFrame.HEAD_SIZE + 65536];
                TcpFrame.WriteHeader(huge, _server.options.hugeFrameBytes, cmd, NextStamp(cmd), false);
                WriteRaw(huge);
                break;
            default:
                Send(cmd, body);
                break;
        }
    }

    /// <summary>Sends one frame, compressed when the body is above the server's threshold.</summary>
    public void Send(int cmd, byte[] body) => WriteRaw(Frame(cmd, body));

    /// <summary>Sends several frames in one write.</summary>
    public void SendMany(IReadOnlyList<(int cmd, byte[] body)> frames)
    {
        var parts = new List<byte[]>(frames.Count);
        int total = 0;
        foreach (var (cmd, body) in frames)
        {
            var f = Frame(cmd, body);
            parts.Add(f);
            total += f.Length;
        }
        var all = new byte[total];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(all, at);
            at += p.Length;
        }
        WriteRaw(all);
    }

    byte[] Frame(int cmd, byte[] body)
    {
        int stamp = NextStamp(cmd);
        if (body.Length > _server.options.compressThreshold)
            return TcpFrame.Build(cmd, stamp, TcpFrame.Deflate(body), compressed: true);
        return TcpFrame.Build(cmd, stamp, (byte[])body.Clone());
    }

    int NextStamp(int cmd)
    {
        lock (_stamps)
        {
            _stamps.TryGetValue(cmd, out int s);
            _stamps[cmd] = ++s;
            return s;
        }
    }

    void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        if (_closed) return;
        try
        {
            lock (_sendLock) _socket.Send(bytes);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
        }
    }

    void StartStream(JsonObject args)
    {
        int n = (int?)args["n"] ?? 1000;
        int rate = Math.Max(1, (int?)args["rate"] ?? 1000);
        int size = (int?)args["size"] ?? 200;
        int cmd = (int?)args["cmd"] ?? GameCommands.STREAM;
        var t = new Thread(() => Stream(n, rate, size, cmd)) { IsBackground = true, Name = "game-stream" };
        t.Start();
    }

    /// <summary>Pushes frames at a steady rate, a millisecond's worth per write.</summary>
    void Stream(int n, int rate, int size, int cmd)
    {
        var pad = new string('x', Math.Max(0, size - 16));
        var clock = Stopwatch.StartNew();
        var batch = new List<(int, byte[])>();
        int sent = 0;
        while (sent < n && !_closed)
        {
            int due = (int)Math.Min(n, (long)(clock.Elapsed.TotalSeconds * rate) + 1);
            batch.Clear();
            for (; sent < due; sent++) batch.Add((cmd, GameBody.Map(("i", sent), ("pad", pad))));
            if (batch.Count > 0) SendMany(batch);
            if (_stop.Token.WaitHandle.WaitOne(1)) return;
        }
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _stop.Cancel();
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _socket.Close();
        try { _server.OnClosed(this); }
        catch (Exception e) { Console.Error.WriteLine("game session closed with a fault: " + e.Message); }
    }
}
