using System.Numerics;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>
/// Makes its object a target of UI input. Its area is the widget's rectangle on the same object,
/// or <see cref="size"/> around the transform when it is set (or when there is no widget).
/// </summary>
public sealed class UICollider : Component
{
    static readonly List<UICollider> _active = new();
    internal int enableOrder;
    static int _nextOrder;

    /// <summary>Width and height in UI units; zero takes the widget's size.</summary>
    public Vector2 size { get; set; }

    /// <summary>Offset of the area's centre from the transform, in UI units (used with <see cref="size"/>).</summary>
    public Vector2 center { get; set; }

    internal static IReadOnlyList<UICollider> active => _active;

    protected override void OnEnable()
    {
        enableOrder = _nextOrder++;
        _active.Add(this);
    }

    protected override void OnDisable() => _active.Remove(this);

    /// <summary>Where the area lies on the screen now, in pixels from the top-left.</summary>
    public Rect screenRect => ScreenRect(UIRoot.ScreenSize());

    internal Rect ScreenRect(Vector2 screen)
    {
        var w = sceneObject.GetComponent<UIWidget>();
        var local = size == Vector2.Zero && w != null
            ? w.localRect
            : new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
        return UIRoot.ToScreen(transform, local, screen, out _);
    }
}
