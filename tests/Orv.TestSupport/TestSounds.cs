/*
 * Builds a WAV file in memory: a 44-byte header, then zeroed samples whose count follows from
 * length, rate and channels.
 */
namespace Orv.TestSupport;

/// <summary>Small sound files for tests: silent 16-bit PCM of a given length.</summary>
public static class TestSounds
{
    public static byte[] Wav(float seconds, int rate = 8000, int channels = 1)
    {
        // The cast drops a partial frame.
        int frames = (int)(seconds * rate);
        int data = frames * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size excludes its own first 8 bytes, hence 36; 0.5 s at the defaults gives 8000
        // data bytes and 8036 here.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * 2);
        w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        w.Flush();
        return ms.ToArray();
    }
}
