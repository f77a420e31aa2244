using System.Numerics;
using Core;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

/// <summary>
/// A guide over the whole screen: everything but a cut-out round a widget (a button to press) is
/// shaded, and presses outside the cut-out are caught, so only the guided widget can be used. The
/// cut-out follows the widget as it moves. One mask at a time; applying again moves it.
/// </summary>
public sealed class GuideMaskEffect : ScreenOverlay
{
    /// <summary>Panel depth of the mask: above the game's panels.</summary>
    public const int Depth = 5000;
    static GuideMaskEffect? _current;
    readonly UICollider[] _blockers = new UICollider[4];
    MaskTarget? _target;
    bool _circle;

    public static GuideMaskEffect? current => _current != null && !_current.IsDestroyed ? _current : null;

    /// <summary>The shade over the rest of the screen.</summary>
    public Color shade { get; set; } = new(0, 0, 0, 0.6f);

    /// <summary>The cut-out on the screen in the last frame, in pixels; null when the target is gone.</summary>
    public Rect? hole { get; private set; }

    public bool circle => _circle;

    /// <summary>Shades the screen except a rectangle (or, with <paramref name="circle"/>, a circle) round <paramref name="widget"/>, <paramref name="padding"/> pixels larger.</summary>
    public static GuideMaskEffect? ApplyGuideMaskEffect(UIWidget widget, bool circle, float padding)
    {
        if (widget == null) { Logger.LogError("GuideMaskEffect: no target widget"); return null; }
        var m = current;
        if (m == null)
        {
            var go = new SceneObject("GuideMask");
            // Under the widget's UI root, so the mask's input blockers share its units (without one, pixels).
            if (UIRoot.Find(widget.transform) is { } root) go.transform.SetParent(root.transform, false);
            m = go.AddComponent<GuideMaskEffect>();
            _current = m;
        }
        m._target = MaskTarget.Widget(widget);
        m._target.padding = padding;
        m._circle = circle;
        m.Follow();
        return m;
    }

    public static GuideMaskEffect? ApplyGuideMaskEffect(UIWidget widget) => ApplyGuideMaskEffect(widget, false, 8f);

    public static void StopGuideMaskEffect()
    {
        if (current is { } m) SceneObject.Destroy(m.sceneObject);
        _current = null;
    }

    protected override void Awake()
    {
        sceneObject.AddComponent<UIPanel>().depth = Depth;
        for (int i = 0; i < 4; i++)
        {
            var b = new SceneObject("Blocker" + i);
            b.transform.SetParent(transform, false);
            _blockers[i] = b.AddComponent<UICollider>();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_current == this) _current = null;
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Moves the cut-out and the four input blockers around it onto the target.</summary>
    void Follow()
    {
        var b = Runtime.Require().Backend;
        var screen = new Vector2(b.width, b.height);
        hole = _target?.ScreenRect(screen);
        var h = hole ?? new Rect(0, 0, 0, 0);
        // Above, below, left and right of the cut-out, together the whole screen.
        Span<Rect> parts = stackalloc Rect[]
        {
            Rect.FromEdges(0, 0, screen.X, h.y),
            Rect.FromEdges(0, h.yMax, screen.X, screen.Y),
            Rect.FromEdges(0, h.y, h.x, h.yMax),
            Rect.FromEdges(h.xMax, h.y, screen.X, h.yMax),
        };
        for (int i = 0; i < 4; i++)
        {
            var r = parts[i];
            var a = UIRoot.ScreenToUi(transform, new Vector2(r.x, r.y));
            var z = UIRoot.ScreenToUi(transform, new Vector2(r.xMax, r.yMax));
            var c = _blockers[i];
            c.center = (a + z) / 2 - new Vector2(transform.position.X, transform.position.Y);
            c.size = r.isEmpty ? Vector2.Zero : new Vector2(MathF.Abs(z.X - a.X), MathF.Abs(z.Y - a.Y));
            c.enabled = !r.isEmpty;
        }
    }

    protected override float overlayDepth => Depth + 0.5f;

    protected override void DrawOverlay(IDrawContext ctx)
    {
        var screen = new Rect(0, 0, ctx.width, ctx.height);
        if (hole is not { } h)
        {
            ctx.DrawRectangle(0, 0, ctx.width, ctx.height, shade);
            return;
        }
        if (ctx.images is { } images)
        {
            var shape = _circle ? MaskShape.Circle : MaskShape.Rectangle;
            images.DrawOver(null, screen, ImageFilter.Mask(shade, 0, shape, MaskTarget.Fractions(h, new Vector2(ctx.width, ctx.height)), 0.004f));
            return;
        }
        foreach (var r in new[] { Rect.FromEdges(0, 0, ctx.width, h.y), Rect.FromEdges(0, h.yMax, ctx.width, ctx.height),
                     Rect.FromEdges(0, h.y, h.x, h.yMax), Rect.FromEdges(h.xMax, h.y, ctx.width, h.yMax) })
            if (!r.isEmpty) ctx.DrawRectangle(r.x, r.y, r.width, r.height, shade);
    }
}
