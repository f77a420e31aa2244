using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>
/// Something a panel draws: a rectangle of <see cref="width"/> × <see cref="height"/> UI units
/// around its transform's position, placed by its <see cref="pivot"/>, drawn in the order of
/// <see cref="depth"/> within its panel.
/// </summary>
public abstract class UIWidget : Component
{
    int _depth, _width = 100, _height = 100;
    internal UIPanel? registeredPanel;
    internal int registrationOrder;

    public int width { get => _width; set { _width = Math.Max(0, value); OnSizeChanged(); } }
    public int height { get => _height; set { _height = Math.Max(0, value); OnSizeChanged(); } }

    /// <summary>Which point of the rectangle sits on the transform: (0, 0) bottom-left, (0.5, 0.5) centre, (1, 1) top-right.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Color color { get; set; } = Color.white;

    public float alpha { get => color.a; set => color = color.WithAlpha(value); }

    public int depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            registeredPanel?.MarkOrderChanged();
        }
    }

    /// <summary>
    /// The part drawn, as fractions of the rectangle (left, bottom, right, top); (0, 0, 1, 1)
    /// draws everything. A slider's foreground shows its value this way.
    /// </summary>
    public Vector4 drawRegion { get; set; } = new(0, 0, 1, 1);

    /// <summary>The panel that draws this widget, or null.</summary>
    public UIPanel? panel => registeredPanel;

    /// <summary>The rectangle in this transform's UI units: left, bottom, width, height.</summary>
    public Rect localRect => new(-pivot.X * width, -pivot.Y * height, width, height);

    /// <summary>Where the widget lies on the screen now, in pixels from the top-left.</summary>
    public Rect screenRect => UIRoot.ToScreen(transform, localRect, UIRoot.ScreenSize(), out _);

    protected virtual void OnSizeChanged() { }

    protected override void OnEnable() => Register();
    protected override void OnDisable() => Unregister();

    /// <summary>Finds the panel again after the widget's object moved to another parent.</summary>
    public void ParentHasChanged()
    {
        Unregister();
        if (isActiveAndEnabled) Register();
    }

    void Register()
    {
        var p = UIPanel.Find(transform);
        if (p != null && p.isActiveAndEnabled) p.AddWidget(this);
    }

    internal void Unregister() => registeredPanel?.RemoveWidget(this);

    internal void DrawIn(IDrawContext ctx, Vector2 screen, float panelAlpha, Rect? clip)
    {
        BeforeDraw(ctx, UIRoot.Find(transform)?.PixelScale(screen.X, screen.Y) ?? 1f);
        var rect = UIRoot.ToScreen(transform, localRect, screen, out float k);
        if (rect.isEmpty) return;
        if (clip is { } c && !c.Overlaps(rect)) return;
        var tint = color.WithAlpha(color.a * panelAlpha);
        if (tint.a <= 0) return;
        OnDraw(ctx, rect, k, tint);
    }

    /// <summary>Runs before the widget's screen rectangle is worked out, so a widget can size itself to its content.</summary>
    protected virtual void BeforeDraw(IDrawContext ctx, float pixelScale) { }

    /// <summary>Draws into <paramref name="rect"/> (screen pixels); <paramref name="pixelScale"/> is pixels per UI unit.</summary>
    protected abstract void OnDraw(IDrawContext ctx, Rect rect, float pixelScale, Color tint);

    /// <summary>The draw region of <paramref name="rect"/> in screen pixels.</summary>
    protected Rect RegionOf(Rect rect)
    {
        var r = drawRegion;
        if (r == new Vector4(0, 0, 1, 1)) return rect;
        // Region fractions count y upwards; the screen counts it downwards.
        return Rect.FromEdges(rect.x + rect.width * r.X, rect.yMax - rect.height * r.W, rect.x + rect.width * r.Z, rect.yMax - rect.height * r.Y);
    }

    /// <summary>Draws the part of a textured quad that lies inside <paramref name="region"/>, cutting its source in step.</summary>
    protected static void DrawQuad(IDrawContext ctx, ITextureSource tex, Rect src, Rect dst, Rect region, Color tint)
    {
        var cut = dst.Intersect(region);
        if (cut.isEmpty || dst.isEmpty) return;
        float sx = src.width / dst.width, sy = src.height / dst.height;
        var s = new Rect(src.x + (cut.x - dst.x) * sx, src.y + (cut.y - dst.y) * sy, cut.width * sx, cut.height * sy);
        ctx.DrawTexture(tex, s, cut, tint);
    }
}
