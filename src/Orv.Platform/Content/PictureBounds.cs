using System.Buffers.Binary;
using StbImageSharp;

namespace Orv.Platform.Content;

/// <summary>
/// What a PNG or JPEG file may claim before its pixels are decoded. The decoder allocates what a header
/// or chunk length says and reads a cut-short file as far as it goes, so the structure is walked first:
/// every PNG chunk inside the file up to its closing IEND chunk, a JPEG from its start to its end marker,
/// and no more pixels than the file's bytes can stand for.
/// </summary>
public static class PictureBounds
{
    /// <summary>
    /// Most pixels one byte of a picture file can stand for: deflate reaches 1,032 to 1 and a 1-bit
    /// PNG holds 8 pixels per byte.
    /// </summary>
    public const long MaxPixelsPerFileByte = 1032 * 8;

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when the file may be decoded, else what is wrong with it.</summary>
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
        var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
        if (info == null) return "the picture's header does not read";
        if ((long)info.Value.Width * info.Value.Height > data.Length * MaxPixelsPerFileByte + 64)
            return "the picture claims " + info.Value.Width + " x " + info.Value.Height + " pixels, more than its " + data.Length + " bytes can hold";
        return null;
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
}
