/*
 * Pins the wire layout of ByteBuffer and the errors it raises. The theory writes one field and
 * compares raw bytes; the other test writes a message, reads it back in the same order, then tries
 * reads and writes that must be refused. Fields carry no tags, so a reader has to repeat the
 * writer's order.
 */
using Core.Net;

namespace Orv.Framework.Tests.net;

public class ByteBufferTests
{
    /// <summary>
    /// Byte order differs by type: float and double are big-endian, while int, short and long are
    /// little-endian (0x1234 is 34 12). A string has a two-byte length counting UTF-8 bytes, so one
    /// '€' gives 0300; a byte array has a four-byte count.
    /// </summary>
    [Theory]
    [InlineData("float", "3F800000")]
    [InlineData("int", "01000000")]
    [InlineData("short", "3412")]
    [InlineData("long", "0100000000000000")]
    [InlineData("double", "3FF0000000000000")]
    [InlineData("empty string", "0000")]
    [InlineData("string", "0300E282AC")]
    [InlineData("bytes", "020000000A0B")]
    public void Fields_are_encoded_with_their_byte_order(string field, string hex)
    {
        var b = new ByteBuffer();
        switch (field)
        {
            case "float": b.WriteFloat(1.0f); break;
            case "int": b.WriteInt(1); break;
            case "short": b.WriteShort(0x1234); break;
            case "long": b.WriteLong(1); break;
            case "double": b.WriteDouble(1.0); break;
            case "empty string": b.WriteString(""); break;
            case "string": b.WriteString("€"); break;
            case "bytes": b.WriteBytes([0x0A, 0x0B]); break;
        }
        Assert.Equal(hex, Convert.ToHexString(b.ToBytes()));
    }

    [Fact]
    public void A_message_reads_back_field_by_field_and_a_short_one_is_an_error()
    {
        var w = new ByteBuffer();
        w.WriteByte(7);
        w.WriteShort(65535);
        w.WriteInt(-2);
        w.WriteLong(long.MinValue);
        w.WriteFloat(-0.5f);
        w.WriteDouble(Math.PI);
        w.WriteString("héllo");
        w.WriteBuffer([1, 2, 3]);
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(7, r.ReadByte());
        // Comes back as 65535, not -1: ReadShort is unsigned.
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(-2, r.ReadInt());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(-0.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("héllo", r.ReadString());
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadBuffer());
        Assert.Throws<EndOfStreamException>(() => r.ReadInt());

        // A count that runs past the message must not yield a silently short value.
        var lying = new ByteBuffer([0xFF, 0x00, 0x41]);
        Assert.Throws<EndOfStreamException>(() => lying.ReadString());
        // A buffer made from bytes is for reading, so writing to it is refused.
        Assert.Throws<InvalidOperationException>(() => lying.WriteInt(1));
        // 70,000 bytes exceed what the two-byte length can hold, 65,535.
        Assert.Throws<ArgumentException>(() => new ByteBuffer().WriteString(new string('a', 70_000)));
    }
}
