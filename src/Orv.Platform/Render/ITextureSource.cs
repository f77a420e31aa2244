namespace Orv.Platform.Render;

/// <summary>
/// An image a backend can draw: RGBA pixels on the CPU, rows from the top. A window backend
/// uploads it on first draw and again whenever <see cref="pixelVersion"/> changes.
/// </summary>
public interface ITextureSource
{
    int width { get; }
    int height { get; }

    /// <summary>4 bytes per pixel (red, green, blue, alpha), width × height pixels.</summary>
    byte[] pixels { get; }

    int pixelVersion { get; }
}
