using Orv.Platform.Render;

namespace Orv.Platform.Backend;

/// <summary>
/// Whole-picture work of a frame: copying what has been drawn into a render texture and running
/// image programs from one picture into another (or onto the screen). Valid during the draw phase
/// and its end-of-frame hooks.
/// </summary>
public interface IImageContext
{
    /// <summary>The largest width or height a render texture may have.</summary>
    int maxTextureSize { get; }

    /// <summary>Copies what the screen shows so far this frame into <paramref name="destination"/>, which has the screen's size.</summary>
    void CaptureScreen(RenderTexture destination);

    /// <summary>
    /// Runs <paramref name="filter"/> over <paramref name="source"/> (none: the filter draws alone)
    /// into <paramref name="area"/> of <paramref name="destination"/> (none: the screen), replacing what was there.
    /// </summary>
    void Blit(RenderTexture? source, RenderTexture? destination, Rect area, in ImageFilter filter);

    /// <summary>Like <see cref="Blit"/> onto the screen, but blended over what is there by the filter's alpha.</summary>
    void DrawOver(RenderTexture? source, Rect area, in ImageFilter filter);
}
