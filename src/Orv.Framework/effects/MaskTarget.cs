using System.Numerics;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

/// <summary>
/// What a guide mask leaves uncovered, worked out again each frame so the cut-out follows it: a
/// widget's rectangle, a point of the world seen by the main camera, or a fixed screen rectangle.
/// </summary>
public sealed class MaskTarget
{
    readonly UIWidget? _widget;
    readonly Transform? _world;
    readonly float _radius;
    readonly Rect _fixed;

    MaskTarget(UIWidget? widget, Transform? world, float radius, Rect fixedRect)
    {
        _widget = widget;
        _world = world;
        _radius = radius;
        _fixed = fixedRect;
    }

    public static MaskTarget Widget(UIWidget widget) => new(widget, null, 0, default);

    /// <summary>A world point with a radius in screen pixels around its screen position.</summary>
    public static MaskTarget World(Transform t, float radiusPixels) => new(null, t, radiusPixels, default);

    public static MaskTarget Screen(Rect pixels) => new(null, null, 0, pixels);

    /// <summary>Extra pixels around the cut-out on every side.</summary>
    public float padding { get; set; }

    /// <summary>The cut-out in screen pixels; null once the thing it followed is gone.</summary>
    public Rect? ScreenRect(Vector2 screen)
    {
        Rect r;
        if (_widget != null)
        {
            if (_widget.IsDestroyed) return null;
            r = _widget.screenRect;
        }
        else if (_world != null)
        {
            if (_world.IsDestroyed || Camera.main is not { } cam) return null;
            var p = cam.WorldToScreenPoint(_world.position);
            if (p.Z <= 0) return null;
            r = new Rect(p.X - _radius, p.Y - _radius, _radius * 2, _radius * 2);
        }
        else r = _fixed;
        return new Rect(r.x - padding, r.y - padding, r.width + padding * 2, r.height + padding * 2);
    }

    /// <summary>The cut-out as fractions of the screen, for the mask program.</summary>
    public static Rect Fractions(Rect pixels, Vector2 screen) =>
        new(pixels.x / screen.X, pixels.y / screen.Y, pixels.width / screen.X, pixels.height / screen.Y);
}
