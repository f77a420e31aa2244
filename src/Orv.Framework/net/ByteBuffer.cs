using System.Buffers.Binary;
using System.Text;

namespace Core.Net;

/// <summary>
/// A message of the length-prefixed socket, written or read field by field. Integers are
/// little-endian, floating-point numbers big-endian; texts and byte runs carry their byte count.
/// A buffer is either a writer (<c>new ByteBuffer()</c>) or a reader over given bytes.
/// </summary>
public sealed class ByteBuffer
{
    readonly MemoryStream _stream;
    readonly BinaryWriter? _writer;
    readonly BinaryReader? _reader;

    public ByteBuffer()
    {
        _stream = new MemoryStream();
        _writer = new BinaryWriter(_stream);
    }

    public ByteBuffer(byte[] data)
    {
        _stream = new MemoryStream(data, writable: false);
        _reader = new BinaryReader(_stream);
    }

    BinaryWriter writer => _writer ?? throw new InvalidOperationException("ByteBuffer: this buffer is a reader");

    BinaryReader reader => _reader ?? throw new InvalidOperationException("ByteBuffer: this buffer is a writer");

    public void WriteByte(byte v) => writer.Write(v);

    public void WriteShort(ushort v) => writer.Write(v);

    public void WriteInt(int v) => writer.Write(v);

    public void WriteLong(long v) => writer.Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        writer.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        writer.Write(b);
    }

    /// <summary>A 16-bit byte count and the UTF-8 bytes; a text of more than 65,535 bytes cannot be written.</summary>
    public void WriteString(string? v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException("ByteBuffer.WriteString: " + bytes.Length + " bytes do not fit a 16-bit count");
        writer.Write((ushort)bytes.Length);
        writer.Write(bytes);
    }

    /// <summary>A 32-bit byte count and the bytes.</summary>
    public void WriteBytes(byte[]? v)
    {
        v ??= [];
        writer.Write(v.Length);
        writer.Write(v);
    }

    /// <summary>Bytes handed over by a script, framed as <see cref="WriteBytes"/>.</summary>
    public void WriteBuffer(byte[]? v) => WriteBytes(v);

    public byte ReadByte() => reader.ReadByte();

    public ushort ReadShort() => reader.ReadUInt16();

    public int ReadInt() => reader.ReadInt32();

    public long ReadLong() => reader.ReadInt64();

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    public string ReadString() => Encoding.UTF8.GetString(Take(reader.ReadUInt16()));

    public byte[] ReadBytes() => Take(reader.ReadInt32());

    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>Exactly <paramref name="count"/> more bytes; a count beyond the message is an error, not a short read.</summary>
    byte[] Take(int count)
    {
        var r = reader;
        if (count < 0 || count > _stream.Length - _stream.Position)
            throw new EndOfStreamException("ByteBuffer: " + count + " bytes asked, " + (_stream.Length - _stream.Position) + " left");
        return r.ReadBytes(count);
    }

    /// <summary>Everything written so far.</summary>
    public byte[] ToBytes()
    {
        _writer?.Flush();
        return _stream.ToArray();
    }

    public void Flush() => _writer?.Flush();

    public void Close()
    {
        _writer?.Close();
        _reader?.Close();
    }
}
