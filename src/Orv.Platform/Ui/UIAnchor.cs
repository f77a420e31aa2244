using System.Numerics;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>
/// Keeps its object at a side or corner of a <see cref="container"/> widget, or of the screen when
/// there is none, so layouts follow windows of other shapes than the reference size.
/// </summary>
public sealed class UIAnchor : Component
{
    public enum Side { BottomLeft, Left, TopLeft, Top, TopRight, Right, BottomRight, Bottom, Center }

    public Side side { get; set; } = Side.Center;
    public UIWidget? container { get; set; }

    /// <summary>Offset as fractions of the container's size.</summary>
    public Vector2 relativeOffset { get; set; }

    /// <summary>Offset in UI units.</summary>
    public Vector2 pixelOffset { get; set; }

    /// <summary>Place once, then stop following.</summary>
    public bool runOnlyOnce { get; set; }

    /// <summary>Places the object now.</summary>
    public void Apply()
    {
        var area = Area();
        if (area is not { } r) return;
        var (fx, fy) = side switch
        {
            Side.BottomLeft => (0f, 0f), Side.Left => (0f, 0.5f), Side.TopLeft => (0f, 1f),
            Side.Top => (0.5f, 1f), Side.TopRight => (1f, 1f), Side.Right => (1f, 0.5f),
            Side.BottomRight => (1f, 0f), Side.Bottom => (0.5f, 0f), _ => (0.5f, 0.5f),
        };
        float x = r.x + r.width * (fx + relativeOffset.X) + pixelOffset.X;
        float y = r.y + r.height * (fy + relativeOffset.Y) + pixelOffset.Y;
        transform.localPosition = new Vector3(x, y, transform.localPosition.Z);
    }

    /// <summary>The container's (or the screen's) rectangle in the space of this object's parent.</summary>
    Rect? Area()
    {
        Transform? from;
        Rect local;
        if (container != null)
        {
            from = container.transform;
            local = container.localRect;
        }
        else
        {
            var root = UIRoot.Find(transform);
            if (root == null) return null;
            var screen = UIRoot.ScreenSize();
            float k = root.PixelScale(screen.X, screen.Y);
            from = root.transform;
            local = new Rect(-screen.X / (2 * k), -screen.Y / (2 * k), screen.X / k, screen.Y / k);
        }
        var parent = transform.parent;
        Vector3 Map(float px, float py)
        {
            var world = from.TransformPoint(new Vector3(px, py, 0));
            return parent != null ? parent.InverseTransformPoint(world) : world;
        }
        var a = Map(local.x, local.y);
        var b = Map(local.xMax, local.yMax);
        return Rect.FromEdges(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    protected override void Update()
    {
        Apply();
        if (runOnlyOnce) enabled = false;
    }

    /// <summary>Places every anchored object under <paramref name="go"/> (inactive included), deepest last-listed first.</summary>
    public static void UpdateAll(SceneObject go)
    {
        var anchors = go.GetComponentsInChildren<UIAnchor>(includeInactive: true);
        for (int i = anchors.Length - 1; i >= 0; i--) anchors[i].Apply();
    }
}
