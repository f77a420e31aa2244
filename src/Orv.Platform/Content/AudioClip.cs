/*
 * Recognises WAV and OGG Vorbis files by their first bytes and reads channels, rate and length
 * without decoding any sound. FromBytes is the only way to make a clip: it picks Wav or Ogg, which
 * validate the file and throw InvalidDataException when it is cut short or unsupported. Ogg also
 * has CheckPages walk the whole file, with OggCrc computing each page's checksum. The clip keeps
 * the given array itself, so callers must not change it afterwards.
 */
using System.Buffers.Binary;

namespace Orv.Platform.Content;

public enum AudioFormat
{
    Wav,
    Ogg,
}

/// <summary>
/// Sound file bytes (WAV or OGG Vorbis) with the format read from their header; the backend
/// decodes them when a source plays.
/// </summary>
public sealed class AudioClip : Asset
{
    AudioClip(string name, byte[] bytes, AudioFormat format, int channels, int frequency, long samples)
    {
        this.name = name;
        this.bytes = bytes;
        this.format = format;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
    }

    public override AssetKind kind => AssetKind.AudioClip;
    public byte[] bytes { get; }
    public AudioFormat format { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public long samples { get; }

    /// <summary>
    /// Seconds: 22050 samples at 44100 Hz give 0.5.
    /// </summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>The backend's sound, made lazily.</summary>
    public object? gpuHandle { get; set; }

    public static AudioClip FromBytes(string name, byte[] data)
    {
        var s = data.AsSpan();
        // Bytes 4 to 7, between the two tags, hold the RIFF size, which is not checked.
        if (s.Length >= 12 && s[..4].SequenceEqual("RIFF"u8) && s.Slice(8, 4).SequenceEqual("WAVE"u8)) return Wav(name, data);
        if (s.Length >= 4 && s[..4].SequenceEqual("OggS"u8)) return Ogg(name, data);
        throw new InvalidDataException("not a WAV or OGG file");
    }

    static AudioClip Wav(string name, byte[] data)
    {
        var s = data.AsSpan();
        int p = 12, channels = 0, rate = 0, bits = 0, encoding = 0;
        long dataBytes = -1;
        // Walks the chunks after the 12-byte header; each has a 4-byte id and a 4-byte size.
        // Unknown chunks are skipped.
        while (p + 8 <= s.Length)
        {
            var id = s.Slice(p, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(s[(p + 4)..]);
            int body = p + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > s.Length) throw new InvalidDataException("WAV format chunk truncated");
                encoding = BinaryPrimitives.ReadUInt16LittleEndian(s[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A cut download must not play as a shorter sound.
                if (size > s.Length - body) throw new InvalidDataException("WAV data truncated: " + (s.Length - body) + " of " + size + " bytes");
                // The walk ends here, so a format chunk placed after the data is not seen and the
                // file is rejected below.
                dataBytes = size;
                break;
            }
            // Chunks are padded to an even size: one of 5 bytes takes 6. The cap at the remaining
            // bytes keeps p inside the file, even for a huge size.
            p = body + (int)Math.Min(size + (size & 1), (uint)(s.Length - body));
        }
        // dataBytes stays -1 when no data chunk was found; a chunk of 0 bytes is accepted and
        // gives an empty clip.
        if (channels <= 0 || rate <= 0 || bits <= 0 || dataBytes < 0) throw new InvalidDataException("WAV without format or data");
        // PCM, IEEE float and the extensible header of either.
        if (encoding is not (1 or 3 or 0xFFFE) || bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException("WAV encoding " + encoding + " with " + bits + " bits is not supported");
        // Bytes divided by the size of one frame: 176400 bytes of 16-bit stereo are 44100 frames.
        return new AudioClip(name, data, AudioFormat.Wav, channels, rate, dataBytes / (channels * Math.Max(1, bits / 8)));
    }

    static AudioClip Ogg(string name, byte[] data)
    {
        var s = data.AsSpan();
        if (s.Length < 27) throw new InvalidDataException("OGG page truncated");
        int segments = s[26];
        // The page header is 27 bytes plus a table of segment lengths, whose count is in byte 26.
        // The first packet follows: type 1, "vorbis", a 4-byte version, then channels at offset 11
        // and rate at 12.
        int packet = 27 + segments;
        if (packet + 16 > s.Length || s[packet] != 1 || !s.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("OGG without a Vorbis identification header");
        int channels = s[packet + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[(packet + 12)..]);
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("OGG with a bad format");
        long samples = CheckPages(s);
        return new AudioClip(name, data, AudioFormat.Ogg, channels, rate, samples);
    }

    /// <summary>Walks every page, checking its checksum; the last page's granule position is the length in samples.</summary>
    static long CheckPages(ReadOnlySpan<byte> s)
    {
        int p = 0, pages = 0;
        long granule = 0;
        while (p < s.Length)
        {
            if (p + 27 > s.Length || !s.Slice(p, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException("OGG page " + pages + " truncated or out of step");
            int segments = s[p + 26];
            if (p + 27 + segments > s.Length) throw new InvalidDataException("OGG page " + pages + " truncated");
            // The body length is the sum of the table entries: 255, 255 and 10 make 520 bytes.
            int body = 0;
            for (int i = 0; i < segments; i++) body += s[p + 27 + i];
            int size = 27 + segments + body;
            if (p + size > s.Length) throw new InvalidDataException("OGG page " + pages + " truncated");
            var page = s.Slice(p, size);
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(page[22..]);
            if (OggCrc.Of(page) != stored) throw new InvalidDataException("OGG page " + pages + " is damaged (checksum)");
            // A page on which no packet ends carries granule -1, so the largest value is kept
            // rather than the last.
            granule = Math.Max(granule, BinaryPrimitives.ReadInt64LittleEndian(page[6..]));
            p += size;
            pages++;
        }
        return granule;
    }
}

/// <summary>The checksum of an Ogg page (CRC-32, polynomial 0x04C11DB7, checksum field read as zero).</summary>
public static class OggCrc
{
    static readonly uint[] _table = Table();

    static uint[] Table()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            // Shifts the byte out from the top bit, applying the polynomial whenever a 1 leaves.
            // Entry 1 becomes the polynomial itself.
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            // The checksum was computed with its own field, bytes 22 to 25, set to zero, so the
            // stored value must not count.
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            // Starts at 0, runs top bit first and has no final inversion, so the common zip-style
            // CRC-32 gives other results and cannot replace it.
            crc = (crc << 8) ^ _table[(crc >> 24) ^ b];
        }
        return crc;
    }
}
