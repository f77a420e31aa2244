using StbImageWriteSharp;

namespace Orv.Platform.Content;

/// <summary>Writes RGBA pixels as a PNG through the same library the content tools write their pictures with.</summary>
public static class PngEncoder
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("fewer pixels than " + width + " x " + height, nameof(rgba));
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
