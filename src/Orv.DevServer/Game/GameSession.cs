using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using ORV.Net;
using Orv.Protocol;

namespace Orv.DevServer.Game;

/// <summary>
/// One client connection of the game server. Reads and writes are asynchronous (no thread of its
/// own); what it sends waits in a bounded queue that one writer drains, so a peer that stops
/// reading is dropped instead of holding up whoever relays to it. Every frame it sends is stamped
/// per command in queue order.
/// </summary>
public sealed class GameSession : IFrameSink
{
    /// <summary>Bytes read from the socket at a time; the frame reader grows only with what arrives.</summary>
    const int ReadBytes = 8 * 1024;

    /// <summary>Most bytes the writer puts in one socket write.</summary>
    const int WriteBatchBytes = 64 * 1024;

    readonly GameServer _server;
    readonly Socket _socket;
    readonly TcpBuffer _reader;
    readonly Dictionary<int, int> _stamps = new();
    readonly List<(int cmd, int stamp, byte[]? body)> _arrived = new();
    readonly CancellationTokenSource _stop = new();

    // The send queue: frames (or a null that closes the connection once what is before it is out).
    readonly object _sendLock = new();
    readonly Queue<byte[]?> _outbox = new();
    int _queuedBytes;
    bool _writing;
    long _writeSince;

    long _lastHeard;
    volatile bool _closed;
    int _streaming;

    /// <summary>Fault mode of this connection; starts as the server's.</summary>
    public volatile GameFault fault;

    internal GameSession(GameServer server, Socket socket)
    {
        _server = server;
        _socket = socket;
        _socket.NoDelay = true;
        _reader = new TcpBuffer(this, ReadBytes) { maxFrameBytes = server.options.maxFrameBytes };
        fault = server.fault;
        _lastHeard = Environment.TickCount64;
    }

    public bool isClosed => _closed;

    /// <summary>Bytes waiting to be written to this peer.</summary>
    public int queuedBytes
    {
        get { lock (_sendLock) return _queuedBytes; }
    }

    internal void Start() => _ = ReadLoop();

    async Task ReadLoop()
    {
        var buf = new byte[ReadBytes];
        string? why = null;
        try
        {
            await _server.ready.ConfigureAwait(false);
            while (!_closed)
            {
                int n = await _socket.ReceiveAsync(buf.AsMemory(), SocketFlags.None, _stop.Token).ConfigureAwait(false);
                if (n <= 0) break;
                _lastHeard = Environment.TickCount64;
                _reader.Feed(buf.AsSpan(0, n));
                var frames = _arrived.ToArray();
                _arrived.Clear();
                foreach (var (cmd, stamp, body) in frames)
                {
                    if (_closed) break;
                    if (fault == GameFault.Delay) await Task.Delay(_server.options.delayMs, _stop.Token).ConfigureAwait(false);
                    Handle(cmd, stamp, body);
                }
            }
        }
        catch (TcpFrameException e)
        {
            why = e.Message;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or OperationCanceledException)
        {
            // The client went away or the server stopped: the session ends either way.
        }
        catch (Exception e)
        {
            // A fault in one session (a handler, a store gone away) ends that session, never the server.
            why = "a fault: " + e.Message;
        }
        if (why != null && !_closed) _server.Say("game session dropped: " + why);
        Close();
    }

    /// <summary>A frame from the client; handled once the read that completed it is taken apart.</summary>
    public void EnqueueEvent(int cmd, int stamp, byte[]? body) => _arrived.Add((cmd, stamp, body));

    void Handle(int cmd, int stamp, byte[]? body)
    {
        _server.OnFrame(this, cmd, stamp, body);
        if (fault == GameFault.Silence) return;
        if (cmd == GameCommands.HEARTBEAT)
        {
            Answer(cmd, [0x80]);
            return;
        }
        if (cmd is GameCommands.ECHO or GameCommands.FAULT or GameCommands.STREAM && TestCommandRefusal() is { } refusal)
        {
            Send(cmd, GameBody.Map(("errMsg", refusal)));
            return;
        }
        switch (cmd)
        {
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

    /// <summary>Why a test-only command is not answered here, or null: they are off unless the server was started for tests, and need a login where there are logins.</summary>
    string? TestCommandRefusal()
    {
        if (!_server.options.testCommands) return "unknown command";
        if (_server.game.takesLogins && !_server.game.IsLoggedIn(this)) return "log in first";
        return null;
    }

    /// <summary>Answers through the fault mode: the faulty modes replace the answer by their own bytes.</summary>
    void Answer(int cmd, byte[] body)
    {
        switch (fault)
        {
            case GameFault.CloseMidFrame:
                lock (_sendLock)
                {
                    var frame = Frame(cmd, body);
                    Queue(frame.AsSpan(0, TcpFrame.HEAD_SIZE + (frame.Length - TcpFrame.HEAD_SIZE) / 2).ToArray());
                    Queue(null);
                }
                break;
            case GameFault.BadPackSize:
                lock (_sendLock)
                {
                    var head = new byte[TcpFrame.HEAD_SIZE];
                    TcpFrame.WriteHeader(head, -4, cmd, NextStamp(cmd), false);
                    Queue(head);
                }
                break;
            case GameFault.BadZlib:
                lock (_sendLock) Queue(TcpFrame.Build(cmd, NextStamp(cmd), Encoding.ASCII.GetBytes("this is not a zlib stream"), compressed: true));
                break;
            case GameFault.BadMsgPack:
                lock (_sendLock) Queue(TcpFrame.Build(cmd, NextStamp(cmd), [0xC1, 0xC1, 0xC1]));
                break;
            case GameFault.HugeFrame:
                lock (_sendLock)
                {
                    var huge = new byte[TcpFrame.HEAD_SIZE + 65536];
                    TcpFrame.WriteHeader(huge, _server.options.hugeFrameBytes, cmd, NextStamp(cmd), false);
                    Queue(huge);
                }
                break;
            default:
                Send(cmd, body);
                break;
        }
    }

    /// <summary>Queues one frame, compressed when the body is above the server's threshold; never waits for the peer.</summary>
    public void Send(int cmd, byte[] body)
    {
        lock (_sendLock) Queue(Frame(cmd, body));
    }

    // Under _sendLock: stamps are taken in queue order, so the peer never sees one go backwards.
    byte[] Frame(int cmd, byte[] body)
    {
        int stamp = NextStamp(cmd);
        // Strictly above: with the default 1024, a body of 1024 bytes goes plain and one of 1025
        // is deflated.
        if (body.Length > _server.options.compressThreshold)
            return TcpFrame.Build(cmd, stamp, TcpFrame.Deflate(body), compressed: true);
        // Relays pass one array to several sessions, so each frame is built from its own copy.
        return TcpFrame.Build(cmd, stamp, (byte[])body.Clone());
    }

    int NextStamp(int cmd)
    {
        _stamps.TryGetValue(cmd, out int s);
        _stamps[cmd] = ++s;
        return s;
    }

    // Under _sendLock.
    void Queue(byte[]? bytes)
    {
        if (_closed) return;
        int length = bytes?.Length ?? 0;
        if (_queuedBytes + length > _server.options.maxQueuedBytes)
        {
            // The peer reads slower than it is written to: it goes, so nobody waits for it.
            _server.Say("game session dropped: its peer fell " + _queuedBytes + " bytes behind");
            ThreadPool.QueueUserWorkItem(_ => Close());
            _closed = true;
            return;
        }
        _outbox.Enqueue(bytes);
        _queuedBytes += length;
        if (_writing) return;
        _writing = true;
        ThreadPool.UnsafeQueueUserWorkItem(_ => _ = WriteLoop(), null);
    }

    async Task WriteLoop()
    {
        var batch = new byte[WriteBatchBytes];
        try
        {
            while (true)
            {
                ReadOnlyMemory<byte> chunk;
                bool closeAfter = false;
                lock (_sendLock)
                {
                    if (_outbox.Count == 0 || _closed)
                    {
                        _writing = false;
                        _writeSince = 0;
                        return;
                    }
                    // Small frames share a write; a large one goes alone.
                    var first = _outbox.Dequeue();
                    if (first == null) closeAfter = true;
                    int length = 0;
                    if (first != null && first.Length >= WriteBatchBytes) chunk = first;
                    else
                    {
                        if (first != null) { first.CopyTo(batch, 0); length = first.Length; }
                        while (!closeAfter && _outbox.TryPeek(out var next) && (next == null || length + next.Length <= WriteBatchBytes))
                        {
                            _outbox.Dequeue();
                            if (next == null) { closeAfter = true; break; }
                            next.CopyTo(batch, length);
                            length += next.Length;
                        }
                        chunk = batch.AsMemory(0, length);
                    }
                    _writeSince = Environment.TickCount64;
                }
                while (chunk.Length > 0)
                {
                    int n = await _socket.SendAsync(chunk, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                    chunk = chunk[n..];
                    lock (_sendLock) _queuedBytes -= n;
                }
                if (closeAfter)
                {
                    Close();
                    return;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close();
        }
    }

    /// <summary>Ends the session when its peer has been silent past the idle time-out or a write has waited past the send time-out; true when it did.</summary>
    internal bool Expire(long now)
    {
        if (_closed) return false;
        string? why = null;
        if (now - Interlocked.Read(ref _lastHeard) > _server.options.idleTimeoutMs) why = "idle for " + _server.options.idleTimeoutMs + " ms";
        else
        {
            long since;
            lock (_sendLock) since = _writeSince;
            if (since != 0 && now - since > _server.options.sendTimeoutMs) why = "a write waited " + (now - since) + " ms";
        }
        if (why == null) return false;
        _server.Say("game session dropped: " + why);
        Close();
        return true;
    }

    void StartStream(JsonObject args)
    {
        var o = _server.options;
        int n = Math.Clamp((int?)args["n"] ?? 1000, 0, o.maxStreamFrames);
        int rate = Math.Clamp((int?)args["rate"] ?? 1000, 1, o.maxStreamRate);
        int size = Math.Clamp((int?)args["size"] ?? 200, 0, o.maxStreamFrameBytes);
        int cmd = (int?)args["cmd"] ?? GameCommands.STREAM;
        // One stream at a time per connection.
        if (Interlocked.CompareExchange(ref _streaming, 1, 0) != 0)
        {
            Send(GameCommands.STREAM, GameBody.Map(("errMsg", "a stream is already running")));
            return;
        }
        _ = Stream(n, rate, size, cmd);
    }

    /// <summary>Pushes frames at a steady rate, a millisecond's worth at a time, pausing while the peer is behind.</summary>
    async Task Stream(int n, int rate, int size, int cmd)
    {
        try
        {
            var pad = new string('x', Math.Max(0, size - 16));
            var clock = Stopwatch.StartNew();
            int sent = 0;
            while (sent < n && !_closed)
            {
                int due = (int)Math.Min(n, (long)(clock.Elapsed.TotalSeconds * rate) + 1);
                for (; sent < due && queuedBytes < _server.options.maxQueuedBytes / 2; sent++)
                    Send(cmd, GameBody.Map(("i", sent), ("pad", pad)));
                await Task.Delay(1, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
        finally { Volatile.Write(ref _streaming, 0); }
    }

    public void Close()
    {
        lock (_sendLock)
        {
            if (_stop.IsCancellationRequested) return;
            _closed = true;
            _stop.Cancel();
            _outbox.Clear();
            _queuedBytes = 0;
        }
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _socket.Close();
        try { _server.OnClosed(this); }
        catch (Exception e) { _server.Say("game session closed with a fault: " + e.Message); }
    }
}
