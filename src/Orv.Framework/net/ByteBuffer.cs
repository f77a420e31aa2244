using System.Buffers.Binary;
using System.Text;

namespace Core.Net;

/// <summary>
/// A message of the length-prefixed socket, written or read field by field. Integers are
/// little-endian, floating-point numbers big-endian; texts and byte runs carry their byte count.
/// A buffer is either a writer (<c>new ByteBuffer()</c>) or a reader over given bytes. A writer
/// holds at most <see cref="maxBytes"/>, and one a script made counts against the script's
/// memory cap until it is closed or collected.
/// </summary>
public sealed class ByteBuffer : Orv.Lua.IScriptCharged
{
    /// <summary>Most bytes a writer holds: a longer message could not be sent (the socket's largest).</summary>
    public static int maxBytes = 16 * 1024 * 1024;

    readonly MemoryStream _stream;
    readonly BinaryWriter? _writer;
    readonly BinaryReader? _reader;
    readonly Orv.Lua.MemoryCharge? _charge;

    public ByteBuffer()
    {
        _stream = new MemoryStream();
        _writer = new BinaryWriter(_stream);
        _charge = Orv.Lua.ScriptCall.Charge(0);
        if (_charge == null) GC.SuppressFinalize(this);
    }

    ~ByteBuffer() => _charge?.Release();

    void Orv.Lua.IScriptCharged.ReleasedByScripts() => _charge?.Release();

    // Grows the writer's room for n more bytes itself, so the growth is bounded and charged before it is taken.
    BinaryWriter Room(int n)
    {
        var w = writer;
        w.Flush();
        long need = _stream.Position + (long)n;
        if (need <= _stream.Capacity) return w;
        if (need > maxBytes) throw new InvalidOperationException("ByteBuffer: " + need + " bytes are more than a message may hold (" + maxBytes + ")");
        int grown = (int)Math.Min(maxBytes, Math.Max(need, Math.Max(256L, _stream.Capacity * 2L)));
        _charge?.Grow(grown - _stream.Capacity);
        _stream.Capacity = grown;
        return w;
    }

    public ByteBuffer(byte[] data)
    {
        _stream = new MemoryStream(data, writable: false);
        _reader = new BinaryReader(_stream);
        GC.SuppressFinalize(this);
    }

    BinaryWriter writer => _writer ?? throw new InvalidOperationException("ByteBuffer: this buffer is a reader");

    BinaryReader reader => _reader ?? throw new InvalidOperationException("ByteBuffer: this buffer is a writer");

    public void WriteByte(byte v) => Room(1).Write(v);

    public void WriteShort(ushort v) => Room(2).Write(v);

    public void WriteInt(int v) => Room(4).Write(v);

    public void WriteLong(long v) => Room(8).Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Room(4).Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Room(8).Write(b);
    }

    /// <summary>A 16-bit byte count and the UTF-8 bytes; a text of more than 65,535 bytes cannot be written.</summary>
    public void WriteString(string? v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException("ByteBuffer.WriteString: " + bytes.Length + " bytes do not fit a 16-bit count");
        var w = Room(2 + bytes.Length);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>A 32-bit byte count and the bytes.</summary>
    public void WriteBytes(byte[]? v)
    {
        v ??= [];
        var w = Room(4 + v.Length);
        w.Write(v.Length);
        w.Write(v);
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
        _charge?.Release();
    }
}
