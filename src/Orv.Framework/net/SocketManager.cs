using System.Buffers.Binary;
using System.Net.Sockets;
using Core.Net;

namespace Core.Manager;

/// <summary>
/// The scripts' simple TCP client: messages framed by a 32-bit little-endian length, built and
/// read with <see cref="ByteBuffer"/>. Connect and read completions run on platform threads and
/// only hand events to the event bus's queue, with the manager as context, so scripts see them
/// on the main thread.
/// </summary>
public sealed class SocketManager
{
    public const string SOCKET_CONNECT = "SOCKET_CONNECT";
    public const string SOCKET_DATA = "SOCKET_DATA";
    public const string SOCKET_CLOSE = "SOCKET_CLOSE";
    public const string SOCKET_ERROR = "SOCKET_ERROR";
    public const int MAX_READ = 8192;

    /// <summary>Queues an event for the main thread: (context, event name, data); the event bus's queue unless replaced.</summary>
    public static Func<object, string, object?[]?, bool> dispatch = EventManager.Dispatch;

    /// <summary>Send and receive time-outs of the connection, milliseconds.</summary>
    public int ioTimeout = 1000;

    /// <summary>Largest message accepted; a larger announced length ends the connection.</summary>
    public int maxMessageBytes = 16 * 1024 * 1024;

    static SocketManager? _instance;
    static readonly object _instanceLock = new();

    readonly byte[] _byteBuffer = new byte[MAX_READ];
    readonly object _stateLock = new();
    readonly Queue<byte[]> _sendQueue = new();
    TcpClient? _client;
    NetworkStream? _outStream;
    bool _writing;
    byte[] _received = [];
    int _receivedLength;
    string _ip = "";
    int _port;

    /// <summary>Free flag for scripts; cleared on close.</summary>
    public bool isLogin;

    public SocketManager()
    {
        lock (_instanceLock)
        {
            if (_instance != null) Logger.LogError("Please use instance to get SocketManager");
            else _instance = this;
        }
    }

    public static SocketManager instance
    {
        get
        {
            lock (_instanceLock)
                if (_instance != null) return _instance;
            return new SocketManager();
        }
    }

    public TcpClient? client => _client;

    /// <summary>Empties the receive stream; call once before connecting.</summary>
    public void Init()
    {
        lock (_stateLock)
        {
            _received = new byte[MAX_READ];
            _receivedLength = 0;
        }
    }

    /// <summary>Connects; a script reaches only the hosts its sockets may reach.</summary>
    public void Connect(string ip, int port)
    {
        Orv.Lua.ScriptCall.CheckHost(ip);
        _ip = ip;
        _port = port;
        ConnectServer();
    }

    public void Reconnect()
    {
        Close();
        ConnectServer();
    }

    void ConnectServer()
    {
        TcpClient c;
        try
        {
            c = new TcpClient { SendTimeout = ioTimeout, ReceiveTimeout = ioTimeout, NoDelay = true };
            lock (_stateLock) _client = c;
            _ = ConnectAsync(c, _ip, _port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException)
        {
            Close();
            Logger.LogError(e.Message);
        }
    }

    async Task ConnectAsync(TcpClient c, string ip, int port)
    {
        NetworkStream stream;
        try
        {
            await c.ConnectAsync(ip, port).ConfigureAwait(false);
            stream = c.GetStream();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or ArgumentException)
        {
            // A failed connect is reported like a lost connection, unless the client was replaced meanwhile.
            Fail(c, e.Message);
            return;
        }
        lock (_stateLock)
        {
            if (!ReferenceEquals(_client, c)) return;
            _outStream = stream;
            _receivedLength = 0;
        }
        dispatch(this, SOCKET_CONNECT, null);
        await ReadLoop(c, stream).ConfigureAwait(false);
    }

    async Task ReadLoop(TcpClient c, NetworkStream stream)
    {
        while (true)
        {
            int n;
            try
            {
                n = await stream.ReadAsync(_byteBuffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                Fail(c, e.Message);
                return;
            }
            if (n < 1)
            {
                Fail(c, "bytesRead < 1");
                return;
            }
            string? bad = Frame(c, n);
            if (bad != null)
            {
                Fail(c, bad);
                return;
            }
        }
    }

    /// <summary>Appends the bytes read and dispatches every complete message; the reason text when the stream cannot be framed.</summary>
    string? Frame(TcpClient c, int n)
    {
        var messages = new List<byte[]>();
        lock (_stateLock)
        {
            if (!ReferenceEquals(_client, c)) return null;
            if (_received.Length - _receivedLength < n) Array.Resize(ref _received, Math.Max(_received.Length * 2, _receivedLength + n));
            Buffer.BlockCopy(_byteBuffer, 0, _received, _receivedLength, n);
            _receivedLength += n;
            var bad = TakeMessages(_received, ref _receivedLength, maxMessageBytes, messages);
            if (bad != null) return bad;
        }
        foreach (var m in messages) dispatch(this, SOCKET_DATA, [new ByteBuffer(m)]);
        return null;
    }

    /// <summary>
    /// Moves every complete message (a 32-bit little-endian length, then that many bytes) from the front of
    /// <paramref name="received"/> into <paramref name="messages"/> and keeps the rest at the front; the
    /// reason text when a length is out of range.
    /// </summary>
    internal static string? TakeMessages(byte[] received, ref int length, int maxMessageBytes, List<byte[]> messages)
    {
        int at = 0;
        // At least one byte past the length, so an empty message waits for the next read.
        while (length - at >= 5)
        {
            int len = BinaryPrimitives.ReadInt32LittleEndian(received.AsSpan(at));
            if (len < 0 || len > maxMessageBytes) return "message length " + len + " out of range";
            if (length - at - 4 < len) break;
            messages.Add(received.AsSpan(at + 4, len).ToArray());
            at += 4 + len;
        }
        Buffer.BlockCopy(received, at, received, 0, length - at);
        length -= at;
        return null;
    }

    /// <summary>Ends the connection of <paramref name="c"/> and reports why; nothing when it is no longer the current one.</summary>
    void Fail(TcpClient c, string reason)
    {
        lock (_stateLock)
            if (!ReferenceEquals(_client, c)) return;
        Close();
        dispatch(this, SOCKET_ERROR, [reason]);
        Logger.LogError("Error: Connection was closed by the server -> " + reason);
    }

    public void Close()
    {
        TcpClient? c;
        lock (_stateLock)
        {
            c = _client;
            _client = null;
            _outStream = null;
            _sendQueue.Clear();
            _receivedLength = 0;
        }
        if (c != null)
        {
            if (c.Connected) c.Close();
            c.Dispose();
            dispatch(this, SOCKET_CLOSE, null);
        }
        isLogin = false;
    }

    public void Despose()
    {
        Close();
        lock (_stateLock) _received = [];
    }

    /// <summary>Frames the buffer's bytes and writes them in order without blocking the caller, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        var body = buffer.ToBytes();
        buffer.Close();
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        NetworkStream? stream;
        lock (_stateLock)
        {
            stream = _client is { Connected: true } ? _outStream : null;
            if (stream == null)
            {
                Logger.LogError("client.connected----->>false");
                return;
            }
            _sendQueue.Enqueue(frame);
            if (_writing) return;
            _writing = true;
        }
        _ = WriteLoop(stream);
    }

    /// <summary>One writer at a time keeps the frames of several sends in order.</summary>
    async Task WriteLoop(NetworkStream stream)
    {
        while (true)
        {
            byte[] frame;
            lock (_stateLock)
            {
                // After a reconnect the queue belongs to the new stream.
                if (_outStream != null) stream = _outStream;
                if (_sendQueue.Count == 0 || _outStream == null)
                {
                    _writing = false;
                    return;
                }
                frame = _sendQueue.Dequeue();
            }
            try
            {
                await stream.WriteAsync(frame).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                Logger.LogError("Error: SocketManager._OnWrite -> " + e.Message);
                lock (_stateLock) _writing = false;
                return;
            }
        }
    }

    /// <summary>Drops the instance so the next use makes a fresh one (tests).</summary>
    internal static void Reset()
    {
        SocketManager? old;
        lock (_instanceLock)
        {
            old = _instance;
            _instance = null;
        }
        old?.Despose();
    }
}
