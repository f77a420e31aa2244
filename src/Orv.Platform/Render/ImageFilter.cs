using System.Numerics;

namespace Orv.Platform.Render;

/// <summary>The full-picture programs a backend runs over an image.</summary>
public enum ImageFilterKind
{
    /// <summary>The source as it is, times the tint.</summary>
    Copy,
    /// <summary>One direction of a separable Gaussian blur; <see cref="ImageFilter.values"/> xy is the step in texels.</summary>
    Blur,
    /// <summary>A ring wave running out from a centre, displacing the picture.</summary>
    Wave,
    /// <summary>Darkens (and optionally greys) everything but a cut-out; without a source it draws the shade alone.</summary>
    Mask,
    /// <summary>The source plus a second picture times a strength (glow over the scene).</summary>
    Add,
    /// <summary>
    /// The source plus a second picture times a strength only where a third one (the sharp
    /// silhouettes the second was blurred from) is black: a halo around a body, not over it.
    /// </summary>
    Halo,
}

/// <summary>The shape of a mask's cut-out.</summary>
public enum MaskShape { None, Rectangle, Circle }

/// <summary>
/// One pass of an image program with its values. Positions and sizes are fractions of the
/// destination from its top-left corner, so a filter reads the same at any resolution.
/// </summary>
public readonly record struct ImageFilter(ImageFilterKind kind, Color color, Vector4 values, Vector4 values2 = default,
    MaskShape shape = MaskShape.None, Rect hole = default, RenderTexture? second = null, RenderTexture? third = null)
{
    public static ImageFilter Copy() => new(ImageFilterKind.Copy, Color.white, Vector4.Zero);

    public static ImageFilter Copy(Color tint) => new(ImageFilterKind.Copy, tint, Vector4.Zero);

    /// <summary>A blur pass along <paramref name="step"/> texels of the source (one pass each way makes a full blur).</summary>
    public static ImageFilter Blur(Vector2 step) => new(ImageFilterKind.Blur, Color.white, new Vector4(step, 0, 0));

    /// <summary>
    /// A wave: the picture swings by sin(distance × <paramref name="distanceFactor"/> + time ×
    /// <paramref name="timeFactor"/>) × <paramref name="totalFactor"/> / 100 along the line from the
    /// centre, only within <paramref name="waveWidth"/> of the front, which has run time ×
    /// <paramref name="waveSpeed"/> from the centre.
    /// </summary>
    public static ImageFilter Wave(Vector2 center, float time, float distanceFactor, float timeFactor, float totalFactor, float waveWidth, float waveSpeed) =>
        new(ImageFilterKind.Wave, Color.white, new Vector4(center, time, distanceFactor), new Vector4(timeFactor, totalFactor, waveWidth, waveSpeed));

    /// <summary>
    /// Shades everything outside <paramref name="hole"/> with <paramref name="shade"/> (its alpha is
    /// the strength); <paramref name="grey"/> 1 also turns it grey. <paramref name="feather"/> is the
    /// soft edge as a fraction of the picture's height.
    /// </summary>
    public static ImageFilter Mask(Color shade, float grey, MaskShape shape, Rect hole, float feather = 0.01f) =>
        new(ImageFilterKind.Mask, shade, new Vector4(grey, feather, 0, 0), default, shape, hole);

    public static ImageFilter Add(RenderTexture overlay, float strength) =>
        new(ImageFilterKind.Add, Color.white, new Vector4(strength, 0, 0, 0), default, MaskShape.None, default, overlay);

    /// <summary>The source with <paramref name="blurred"/> times <paramref name="strength"/> added outside the silhouettes of <paramref name="sharp"/>.</summary>
    public static ImageFilter Halo(RenderTexture blurred, RenderTexture sharp, float strength) =>
        new(ImageFilterKind.Halo, Color.white, new Vector4(strength, 0, 0, 0), default, MaskShape.None, default, blurred, sharp);

    /// <summary>How far a pixel at <paramref name="p"/> (fractions from the top-left) is inside a mask's shade, 0 in the cut-out to 1 outside.</summary>
    public float MaskAmount(Vector2 p, float aspect)
    {
        float feather = MathF.Max(values.Y, 1e-4f);
        float d;
        switch (shape)
        {
            case MaskShape.Rectangle:
                float dx = MathF.Max(hole.x - p.X, p.X - hole.xMax) * aspect;
                float dy = MathF.Max(hole.y - p.Y, p.Y - hole.yMax);
                d = MathF.Max(dx, dy);
                break;
            case MaskShape.Circle:
                var c = new Vector2(hole.x + hole.width / 2, hole.y + hole.height / 2);
                float r = MathF.Min(hole.width * aspect, hole.height) / 2;
                d = new Vector2((p.X - c.X) * aspect, p.Y - c.Y).Length() - r;
                break;
            default:
                return 1f;
        }
        return Math.Clamp(d / feather, 0f, 1f);
    }
}
