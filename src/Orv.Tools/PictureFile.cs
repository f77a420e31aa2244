using Orv.Platform.Content;
using StbImageSharp;

namespace Orv.Tools;

/// <summary>Whether a PNG or JPEG file is whole and decodes: its structure as the client checks it, then a full decode.</summary>
public static class PictureFile
{
    /// <summary>Null for a whole picture, else what is wrong with it.</summary>
    public static string? Problem(byte[] data)
    {
        if (PictureBounds.Problem(data) is { } problem) return problem;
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

    /// <summary>A decoder's message without the NUL and control characters some carry.</summary>
    public static string Clean(string message) =>
        new string(message.Where(c => !char.IsControl(c)).ToArray()).Trim();
}
