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

    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>The backend's sound, made lazily.</summary>
    public object? gpuHandle { get; set; }

    public static AudioClip FromBytes(string name, byte[] data)
    {
        var s = data.AsSpan();
        if (s.Length >= 12 && s[..4].SequenceEqual("RIFF"u8) && s.Slice(8, 4).SequenceEqual("WAVE"u8)) return Wav(name, data);
        if (s.Length >= 4 && s[..4].SequenceEqual("OggS"u8)) return Ogg(name, data);
        throw new InvalidDataException("not a WAV or OGG file");
    }

    static AudioClip Wav(string name, byte[] data)
    {
        var s = data.AsSpan();
        int p = 12, channels = 0, rate = 0, bits = 0;
        long dataBytes = -1;
        while (p + 8 <= s.Length)
        {
            var id = s.Slice(p, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(s[(p + 4)..]);
            int body = p + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > s.Length) throw new InvalidDataException("WAV format chunk truncated");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = Math.Min(size, s.Length - body);
                break;
            }
            p = body + (int)Math.Min(size + (size & 1), (uint)(s.Length - body));
        }
        if (channels <= 0 || rate <= 0 || bits <= 0 || dataBytes < 0) throw new InvalidDataException("WAV without format or data");
        return new AudioClip(name, data, AudioFormat.Wav, channels, rate, dataBytes / (channels * Math.Max(1, bits / 8)));
    }

    static AudioClip Ogg(string name, byte[] data)
    {
        var s = data.AsSpan();
        if (s.Length < 27) throw new InvalidDataException("OGG page truncated");
        int segments = s[26];
        int packet = 27 + segments;
        if (packet + 16 > s.Length || s[packet] != 1 || !s.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("OGG without a Vorbis identification header");
        int channels = s[packet + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[(packet + 12)..]);
        // The granule position of the last page is the stream's length in samples.
        long samples = 0;
        int last = s.LastIndexOf("OggS"u8);
        if (last >= 0 && last + 14 <= s.Length) samples = Math.Max(0, BinaryPrimitives.ReadInt64LittleEndian(s[(last + 6)..]));
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("OGG with a bad format");
        return new AudioClip(name, data, AudioFormat.Ogg, channels, rate, samples);
    }
}
