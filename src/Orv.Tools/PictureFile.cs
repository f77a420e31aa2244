using System.Buffers.Binary;
using StbImageSharp;

namespace Orv.Tools;

/// <summary>
/// Whether a PNG or JPEG file is whole and decodes. The picture decoder reads a cut-short file up to
/// where it ends and calls it good, so the structure is walked first: every PNG chunk inside the file
/// up to its closing IEND chunk, a JPEG from its start marker to its end marker.
/// </summary>
public static class PictureFile
{
    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null for a whole picture, else what is wrong with it.</summary>
    public static string? Problem(byte[] data)
    {
        if (data.AsSpan().StartsWith(PngSignature))
        {
            if (PngProblem(data) is { } png) return png;
        }
        else if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8)
        {
            if (data.Length < 4 || data[^2] != 0xFF || data[^1] != 0xD9) return "the JPEG ends before its end marker (the file is cut short)";
        }
        else return "not a PNG or JPEG picture";
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return img.Width > 0 && img.Height > 0 ? null : "the picture has no pixels";
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return "the picture does not decode: " + Clean(e.Message);
        }
    }

    static string? PngProblem(byte[] data)
    {
        int at = PngSignature.Length;
        bool first = true;
        while (true)
        {
            if (data.Length - at < 12) return "the PNG ends before its IEND chunk (the file is cut short)";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            if (first && type != "IHDR") return "the PNG does not start with its IHDR chunk";
            first = false;
            if (length > (uint)(data.Length - at - 12)) return "the PNG's " + type + " chunk runs past the end of the file (the file is cut short)";
            at += 12 + (int)length;
            if (type == "IEND") return null;
        }
    }

    /// <summary>A decoder's message without the NUL and control characters some carry.</summary>
    public static string Clean(string message) =>
        new string(message.Where(c => !char.IsControl(c)).ToArray()).Trim();
}
