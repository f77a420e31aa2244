using System.Buffers.Binary;
using System.Net.Sockets;

namespace ORV.Net;

/// <summary>
/// Incremental reader of game connection frames. It keeps the bytes received so far in a buffer of
/// its own, so a frame completes whatever its size up to <see cref="maxFrameBytes"/>; it drops
/// frames older than the last one of their command, unscrambles and inflates the rest and hands
/// them to its sink. One thread at a time.
/// </summary>
public sealed partial class TcpBuffer
{
    /// <summary>Receive buffer size given to the socket, and the size of one read.</summary>
    public static int MAX_RECEIVE = 65536;

    public const int DEFAULT_MAX_FRAME = 16 * 1024 * 1024;

    /// <summary>Most bytes one call takes from the socket, so a flooding peer cannot hold the reader.</summary>
    const int MaxReadPerCall = 1 << 20;

    /// <summary>Largest body accepted, on the wire and after inflating; a larger one ends the connection.</summary>
    public int maxFrameBytes = DEFAULT_MAX_FRAME;

    /// <summary>A buffer grown by a large frame is given back once it is empty; one this size is kept.</summary>
    int KeepBytes => 4 * _initialBytes;

    public readonly IFrameSink tcp;
    public readonly byte[] headData = new byte[TcpFrame.HEAD_SIZE];
    public int packSize = -1;
    public int cmd;
    public int stamp;
    public bool Compressed;
    public int body_size;

    readonly Dictionary<int, int> _msgList = new();
    byte[] _buf;
    int _start, _end;
    readonly int _initialBytes;

    /// <param name="initialBytes">The buffer's first size (a server with many quiet peers starts small); it grows only with bytes that arrive.</param>
    public TcpBuffer(IFrameSink tcp, int initialBytes = 0)
    {
        this.tcp = tcp;
        _initialBytes = initialBytes > 0 ? initialBytes : MAX_RECEIVE;
        _buf = new byte[_initialBytes];
    }

    /// <summary>Bytes received and not yet part of a delivered frame.</summary>
    public int pendingBytes => _end - _start;

    /// <summary>Size of the buffer held now.</summary>
    public int bufferBytes => _buf.Length;

    /// <summary>
    /// Reads what the socket has without blocking and delivers every frame that completes. A peer
    /// that closed its end, and any unreadable frame, raise a <see cref="TcpFrameException"/>.
    /// </summary>
    public void TryGetSocketData(Socket socket)
    {
        int total = 0;
        while (total < MaxReadPerCall)
        {
            int avail = socket.Available;
            if (avail == 0)
            {
                // Readable with nothing to read: the peer has closed the connection.
                if (total == 0 && socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0)
                    throw new TcpFrameException("connection closed by the server");
                return;
            }
            int want = Math.Min(avail, MAX_RECEIVE);
            Reserve(want);
            int n = socket.Receive(_buf, _end, want, SocketFlags.None);
            if (n <= 0) throw new TcpFrameException("connection closed by the server");
            _end += n;
            total += n;
            Parse();
        }
    }

    /// <summary>Takes bytes that arrived by other means (the server's blocking reads, tests).</summary>
    public void Feed(ReadOnlySpan<byte> data)
    {
        Reserve(data.Length);
        data.CopyTo(_buf.AsSpan(_end));
        _end += data.Length;
        Parse();
    }

    /// <summary>Forgets a pending header and partial bytes, and the stamp history of every command.</summary>
    public void Clear()
    {
        packSize = -1;
        _batchCount = 0;
        Array.Clear(_batch);
        _start = _end = 0;
        _msgList.Clear();
        if (_buf.Length > KeepBytes) _buf = new byte[_initialBytes];
    }

    void Parse()
    {
        while (true)
        {
            if (packSize == -1)
            {
                if (_end - _start < TcpFrame.HEAD_SIZE) break;
                try { ReadHeader(); }
                catch (TcpFrameException)
                {
                    // The frames before a bad header arrived whole: they go on, as they would had they come in a read of their own.
                    Deliver();
                    throw;
                }
            }
            // The buffer grows with the bytes that arrive, never to the size a header announces.
            if (_end - _start < body_size) break;
            if (Accept(cmd, stamp))
            {
                if (_batchCount == _batch.Length) Deliver();
                _batch[_batchCount++] = new Pending(cmd, stamp, body_size > 0 ? _buf.AsSpan(_start, body_size).ToArray() : null, Compressed);
            }
            _start += body_size;
            packSize = -1;
        }
        Deliver();
        if (_start == _end)
        {
            _start = _end = 0;
            if (_buf.Length > KeepBytes) _buf = new byte[_initialBytes];
        }
    }

    /// <summary>An accepted frame whose body is still scrambled.</summary>
    readonly record struct Pending(int cmd, int stamp, byte[]? body, bool compressed);

    // Frames complete in one read are unscrambled together: their keystreams are independent.
    readonly Pending[] _batch = new Pending[KeyLanes];
    readonly Lane[] _lanes = new Lane[KeyLanes];
    int _batchCount;

    /// <summary>Unscrambles the batch, inflates what is flagged and hands the frames on in their order.</summary>
    void Deliver()
    {
        if (_batchCount == 0) return;
        int n = _batchCount;
        _batchCount = 0;
        var lanes = _lanes;
        int live = 0;
        for (int i = 0; i < n; i++)
            if (_batch[i].body is { } b) lanes[live++] = new Lane(_batch[i].cmd, _batch[i].stamp, b);
        EncryptLanes(lanes.AsSpan(0, live));
        for (int i = 0; i < n; i++)
        {
            var f = _batch[i];
            _batch[i] = default;
            var body = f.body;
            if (body != null && f.compressed) body = TcpFrame.Inflate(body, maxFrameBytes);
            tcp.EnqueueEvent(f.cmd, f.stamp, body);
        }
        Array.Clear(lanes);
    }

    void ReadHeader()
    {
        var h = _buf.AsSpan(_start, TcpFrame.HEAD_SIZE);
        h.CopyTo(headData);
        _start += TcpFrame.HEAD_SIZE;
        packSize = BinaryPrimitives.ReadInt32BigEndian(h);
        cmd = BinaryPrimitives.ReadInt32BigEndian(h[4..]);
        stamp = BinaryPrimitives.ReadInt32BigEndian(h[8..]);
        Compressed = h[12] != 0;
        // A pack size below 9 leaves a negative body size: no body bytes follow, and the frame goes on with a null body.
        body_size = Math.Max(0, packSize - TcpFrame.HEAD_COUNTED);
        if (body_size > maxFrameBytes)
            throw new TcpFrameException("frame body of " + body_size + " bytes above the limit of " + maxFrameBytes + ", cmd=" + TcpFrame.CmdText(cmd));
    }

    /// <summary>Stamp 0 is never sequenced; otherwise a stamp older than the command's last one is dropped.</summary>
    bool Accept(int cmd, int stamp)
    {
        if (stamp == 0) return true;
        if (_msgList.TryGetValue(cmd, out int last) && stamp < last) return false;
        _msgList[cmd] = stamp;
        return true;
    }

    /// <summary>Room for <paramref name="count"/> more bytes behind the received ones.</summary>
    void Reserve(int count)
    {
        if (_buf.Length - _end >= count) return;
        int live = _end - _start;
        if (_buf.Length - live >= count && _start > 0)
        {
            Buffer.BlockCopy(_buf, _start, _buf, 0, live);
        }
        else
        {
            var grown = new byte[Math.Max(live + count, _buf.Length * 2)];
            Buffer.BlockCopy(_buf, _start, grown, 0, live);
            _buf = grown;
        }
        _start = 0;
        _end = live;
    }
}
