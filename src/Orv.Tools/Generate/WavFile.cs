/*
 * Builds the complete file image in memory: a 44-byte header whose sizes come from the sample
 * count, then the samples.
 */
namespace Orv.Tools.Generate;

/// <summary>Mono 16-bit PCM WAV files from float samples (-1 … 1).</summary>
public static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int rate)
    {
        int data = samples.Length * 2;
        using var ms = new MemoryStream(44 + data);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        // Clamping first keeps a sample of 1.5 at 32767; unclamped, the cast would wrap it to a
        // negative value.
        foreach (float s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
