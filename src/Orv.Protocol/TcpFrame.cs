using System.Buffers.Binary;
using System.IO.Compression;

namespace ORV.Net;

/// <summary>
/// Writing of game connection frames, for both ends: a 13-byte big-endian header (pack size,
/// command, stamp, compressed flag) and the scrambled body.
/// </summary>
public static class TcpFrame
{
    public const int HEAD_SIZE = 13;

    /// <summary>Pack size counts the command, stamp and flag fields besides the body.</summary>
    public const int HEAD_COUNTED = 9;

    /// <summary>The MessagePack empty map, the body of an absent message.</summary>
    public static ReadOnlySpan<byte> EmptyMap => [0x80];

    /// <summary>
    /// A frame with <paramref name="body"/> scrambled in place (the caller's array is altered) and
    /// copied behind the header.
    /// </summary>
    public static byte[] Build(int cmd, int stamp, byte[] body, bool compressed = false)
    {
        TcpBuffer.Encrypt(cmd, stamp, body.Length, body);
        var frame = new byte[HEAD_SIZE + body.Length];
        WriteHeader(frame, body.Length, cmd, stamp, compressed);
        body.CopyTo(frame, HEAD_SIZE);
        return frame;
    }

    public static void WriteHeader(Span<byte> dst, int bodyLength, int cmd, int stamp, bool compressed)
    {
        BinaryPrimitives.WriteInt32BigEndian(dst, bodyLength + HEAD_COUNTED);
        BinaryPrimitives.WriteInt32BigEndian(dst[4..], cmd);
        BinaryPrimitives.WriteInt32BigEndian(dst[8..], stamp);
        dst[12] = compressed ? (byte)1 : (byte)0;
    }

    /// <summary>A zlib stream (RFC 1950) of <paramref name="data"/>; the server compresses large bodies.</summary>
    public static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Inflates a zlib stream through a 2,048-byte buffer. Output beyond <paramref name="limit"/>
    /// bytes, data that is not zlib, and a stream cut short before its end and checksum, end in a
    /// <see cref="TcpFrameException"/>.
    /// </summary>
    public static byte[] Inflate(byte[] data, int limit)
    {
        byte[] result;
        try
        {
            using var input = new MemoryStream(data, writable: false);
            using var z = new ZLibStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buf = new byte[2048];
            int n;
            while ((n = z.Read(buf, 0, buf.Length)) > 0)
            {
                if (output.Length + n > limit) throw new TcpFrameException("inflated body larger than " + limit + " bytes");
                output.Write(buf, 0, n);
            }
            result = output.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new TcpFrameException("compressed body is not a zlib stream: " + e.Message, e);
        }
        // The inflater stops quietly where its input stops; only a stream that reached its
        // checksum is whole, and the checksum closes the body.
        if (data.Length < 6 || BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(data.Length - 4)) != Adler32(result))
            throw new TcpFrameException("compressed body is not a zlib stream: it ends before its checksum");
        return result;
    }

    static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // 5552 bytes is the most that can be summed before the sums could overflow 32 bits.
            int run = Math.Min(data.Length, 5552);
            foreach (byte x in data[..run])
            {
                a += x;
                b += a;
            }
            a %= Mod;
            b %= Mod;
            data = data[run..];
        }
        return (b << 16) | a;
    }

    /// <summary>A command id as text: at least four upper-case hexadecimal digits (769 gives "0301").</summary>
    public static string CmdText(int cmd) => cmd.ToString("X4");
}
