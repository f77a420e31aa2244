/*
 * Encodes and decodes the low-level protocol-buffer format. The writer appends to one growing
 * array, and its content is read through a span. The reader walks a span it does not own, checks
 * the remaining length before it takes bytes, and throws a LuaModuleException with the offset when
 * they run out. FindFault drives the reader over the top-level fields of a message and turns the
 * first such exception into text.
 */
using System.Buffers.Binary;

namespace Orv.Lua.Modules;

/// <summary>The protocol-buffer wire format: varints, fixed-width numbers, length-delimited parts.</summary>
internal sealed class PbWriter
{
    byte[] _buf = new byte[256];
    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy: use it before the next write or Clear, because growth
    /// moves the data to a new array and later writes reuse the old bytes.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, Length);

    void Ensure(int more)
    {
        // Doubles the array, or goes straight to the needed size if that is larger: an empty
        // 256-byte buffer asked for 600 bytes becomes 600, not 512.
        if (Length + more > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, Length + more));
    }

    public void Varint(ulong v)
    {
        // 64 bits in groups of seven need at most 10 bytes, so one check covers the loop.
        Ensure(10);
        // Low groups go first, with the top bit set while more follow: 300 is written as 0xAC,
        // then 0x02.
        while (v >= 0x80)
        {
            _buf[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[Length++] = (byte)v;
    }

    /// <summary>
    /// Field 1 with wire type 2 gives 0x0A. The cast through uint stops a large field number, whose
    /// shifted value is negative as an int, from being sign-extended into a 10-byte varint.
    /// </summary>
    public void Tag(int number, int wireType) => Varint((ulong)(uint)((number << 3) | wireType));

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(Length), v);
        Length += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(Length), v);
        Length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> b)
    {
        Varint((ulong)b.Length);
        Raw(b);
    }

    /// <summary>
    /// Appends without a length prefix; Bytes is the variant that writes the length first.
    /// </summary>
    public void Raw(ReadOnlySpan<byte> b)
    {
        Ensure(b.Length);
        b.CopyTo(_buf.AsSpan(Length));
        Length += b.Length;
    }

    /// <summary>
    /// Keeps the array, so a reused writer does not allocate again.
    /// </summary>
    public void Clear() => Length = 0;
}

/// <summary>Reads the wire format; a fault names the offset where it is.</summary>
internal ref struct PbReader(ReadOnlySpan<byte> data, int origin)
{
    readonly ReadOnlySpan<byte> _data = data;
    int _pos;

    public readonly bool AtEnd => _pos >= _data.Length;
    /// <summary>
    /// origin is where this span begins in the whole input. A reader over a nested part that starts
    /// at 12 reports 15 after three bytes, so faults point into the outer data.
    /// </summary>
    public readonly int Offset => origin + _pos;

    public ulong Varint()
    {
        ulong v = 0;
        // Shifts run from 0 to 63, which makes ten bytes; of the tenth only the lowest bit fits
        // into the result.
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (_pos >= _data.Length) throw Fault("the varint runs past the end");
            byte b = _data[_pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw Fault("the varint is longer than 10 bytes");
    }

    public uint Fixed32()
    {
        if (_data.Length - _pos < 4) throw Fault("a 32-bit value runs past the end");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (_data.Length - _pos < 8) throw Fault("a 64-bit value runs past the end");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data[_pos..]);
        _pos += 8;
        return v;
    }

    /// <summary>A length-delimited part and the offset where its bytes start.</summary>
    public ReadOnlySpan<byte> Delimited(out int start)
    {
        ulong n = Varint();
        // Compared as ulong before the cast to int, so a huge length cannot turn negative and
        // pass. The returned part is a slice of the same memory.
        if (n > (ulong)(_data.Length - _pos)) throw Fault($"a length of {n} runs past the end");
        start = Offset;
        var part = _data.Slice(_pos, (int)n);
        _pos += (int)n;
        return part;
    }

    /// <summary>
    /// Skips by reading and dropping the value, so the bounds checks of the normal reads apply. The
    /// group wire types 3 and 4 end in the default case.
    /// </summary>
    public void Skip(int wireType)
    {
        switch (wireType)
        {
            case 0: Varint(); break;
            case 1: Fixed64(); break;
            case 2: Delimited(out _); break;
            case 5: Fixed32(); break;
            default: throw Fault($"wire type {wireType} is not supported");
        }
    }

    public readonly LuaModuleException Fault(string what) => new($"at offset {Offset}: {what}");
}

internal static class PbWire
{
    /// <summary>Where bytes first stop reading as protocol-buffer fields, for error messages.</summary>
    public static string FindFault(ReadOnlySpan<byte> bytes)
    {
        var r = new PbReader(bytes, 0);
        try
        {
            while (!r.AtEnd)
            {
                ulong tag = r.Varint();
                // The bits above the lowest three are the field number, and 0 is not a valid one.
                // The offset reported is just after the tag.
                if (tag >> 3 == 0) return "at offset " + r.Offset + ": field number 0";
                r.Skip((int)(tag & 7));
            }
            // Only the top level is walked, as nested parts are skipped whole; a fault inside one
            // of them ends here.
            return "the fields read, but do not make a schema set";
        }
        catch (LuaModuleException e) { return e.Message; }
    }
}
