using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ORV.Net;

/// <summary>
/// Incremental reader of game connection frames. It keeps the bytes received so far in a buffer of
/// its own, so a frame completes whatever its size up to <see cref="maxFrameBytes"/>; it drops
/// frames older than the last one of their command, unscrambles and inflates the rest and hands
/// them to its sink. One thread at a time.
/// </summary>
public sealed class TcpBuffer
{
    /// <summary>Receive buffer size given to the socket, and the size of one read.</summary>
    public static int MAX_RECEIVE = 65536;

    public const int DEFAULT_MAX_FRAME = 16 * 1024 * 1024;

    /// <summary>Most bytes one call takes from the socket, so a flooding peer cannot hold the reader.</summary>
    const int MaxReadPerCall = 1 << 20;

    /// <summary>Largest body accepted, on the wire and after inflating; a larger one ends the connection.</summary>
    public int maxFrameBytes = DEFAULT_MAX_FRAME;

    /// <summary>A buffer grown by a large frame is given back once it is empty; one this size is kept.</summary>
    static int KeepBytes => 4 * MAX_RECEIVE;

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

    public TcpBuffer(IFrameSink tcp)
    {
        this.tcp = tcp;
        _buf = new byte[MAX_RECEIVE];
    }

    /// <summary>Bytes received and not yet part of a delivered frame.</summary>
    public int pendingBytes => _end - _start;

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
        _start = _end = 0;
        _msgList.Clear();
        if (_buf.Length > KeepBytes) _buf = new byte[MAX_RECEIVE];
    }

    void Parse()
    {
        while (true)
        {
            if (packSize == -1)
            {
                if (_end - _start < TcpFrame.HEAD_SIZE) break;
                ReadHeader();
            }
            if (_end - _start < body_size)
            {
                Reserve(body_size - (_end - _start));
                break;
            }
            bool accept = Accept(cmd, stamp);
            byte[]? body = null;
            if (accept && body_size > 0)
            {
                body = _buf.AsSpan(_start, body_size).ToArray();
                Encrypt(cmd, stamp, body_size, body);
                if (Compressed) body = TcpFrame.Inflate(body, maxFrameBytes);
            }
            _start += body_size;
            packSize = -1;
            if (accept) tcp.EnqueueEvent(cmd, stamp, body);
        }
        if (_start == _end)
        {
            _start = _end = 0;
            if (_buf.Length > KeepBytes) _buf = new byte[MAX_RECEIVE];
        }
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

    // Keystream ------------------------------------------------------------------

    /// <summary>XORs the first <paramref name="needKeylen"/> bytes of <paramref name="data"/> with the keystream; scrambles and unscrambles.</summary>
    public static void Encrypt(int cmd, int stamp, int needKeylen, byte[] data) => Encrypt(cmd, stamp, data.AsSpan(0, needKeylen));

    // The keystream's recurrence, on wrapping 32-bit integers with remainders that keep the dividend's sign:
    //   a = ((c ^ s) + (c & L)) % 255; per byte: c -= ((a * L) ^ s) % 255; b = c % 255; key = b; s -= a; a = b.
    // Each byte waits on the one before, so the loop keeps that chain short: c is held as 255 * K + r
    // (0 <= r < 255), which turns the two remainders into one unsigned multiply-shift whose result is
    // both the next residue and, through K, the sign of c; a * L is carried along instead of multiplied.

    /// <summary>A multiple of 255 of at least 2^31 + 254, so r + Bias - x is never negative.</summary>
    const long KeyBias = 255L * KeyBiasQuotient;
    const int KeyBiasQuotient = 8421506;

    /// <summary>While |K| stays below this, c cannot wrap in one step.</summary>
    const int KeyWrapLimit = 8421504;

    /// <summary>floor(u / 255) == (u * KeyMagic) >> 39 for every u below 4.3 * 10^9, which covers r + Bias - x.</summary>
    const ulong KeyMagic = 0x80808081UL;

    /// <summary>XORs <paramref name="data"/> with the keystream of (cmd, stamp, its length).</summary>
    public static void Encrypt(int cmd, int stamp, Span<byte> data)
    {
        unchecked
        {
            int len = data.Length;
            int c = cmd, s = stamp;
            int a = ((c ^ s) + (c & len)) % 255;
            int k = c / 255, r = c % 255;
            if (r < 0)
            {
                r += 255;
                k--;
            }
            int len255 = 255 * len;
            int aTimesLen = a * len;
            ref byte at = ref MemoryMarshal.GetReference(data);
            for (int i = 0; i < len; i++)
            {
                int x = aTimesLen ^ s;
                // c - x % 255 == 255 * (k + x / 255 + floor((r - x) / 255)) + (r - x) mod 255
                long u = r + KeyBias - (long)x;
                uint q = (uint)(((ulong)u * KeyMagic) >> 39);
                int rn = (int)u - (int)q * 255;
                int sx = x >> 31;
                int xq = (int)(((ulong)(uint)((x ^ sx) - sx) * KeyMagic) >> 39);
                k += ((xq ^ sx) - sx) + (int)q - KeyBiasQuotient;
                int b;
                if ((uint)(k + KeyWrapLimit) < 2u * KeyWrapLimit)
                {
                    // A negative c has a remainder in (-255, 0]: the residue less 255 unless it is 0.
                    int neg = (k >> 31) & (-rn >> 31);
                    b = rn + (neg & -255);
                    aTimesLen = (int)u * len - (int)q * len255 + (neg & -len255);
                }
                else
                {
                    // Near the ends of the range c may wrap: take it exactly.
                    int cw = (int)(255L * k + rn);
                    b = cw % 255;
                    k = cw / 255;
                    rn = b;
                    if (rn < 0)
                    {
                        rn += 255;
                        k--;
                    }
                    aTimesLen = b * len;
                }
                r = rn;
                Unsafe.Add(ref at, i) ^= (byte)b;
                s -= a;
                a = b;
            }
        }
    }

    /// <summary>The keystream itself, <paramref name="needKeylen"/> bytes.</summary>
    public static byte[] GetKey(int cmd, int stamp, int needKeylen)
    {
        var key = new byte[needKeylen];
        Encrypt(cmd, stamp, key);
        return key;
    }
}
