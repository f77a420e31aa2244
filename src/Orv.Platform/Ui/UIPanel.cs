using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>
/// Draws the widgets below it (down to the next panel) in the UI pass: panels by
/// <see cref="depth"/>, widgets by their depth. With <see cref="clipping"/> on, drawing and
/// hits are limited to <see cref="clipRegion"/>, and so are the panels nested inside.
/// </summary>
public sealed class UIPanel : Component, IDrawable
{
    static readonly List<UIPanel> _active = new();
    readonly List<UIWidget> _widgets = new();
    readonly List<Renderer> _effects = new();
    int _nextOrder;
    bool _orderChanged;

    /// <summary>Panels with a higher depth draw later (on top) and take hits first.</summary>
    public int depth { get; set; }

    /// <summary>Multiplies the alpha of every widget of the panel.</summary>
    public float alpha { get; set; } = 1f;

    public bool clipping { get; set; }

    /// <summary>The render order of the panel's first widget; the widgets follow one by one in drawing order (effects placed among widgets count on it).</summary>
    public int startingRenderQueue { get; set; } = 3000;

    /// <summary>The render order of <paramref name="w"/> in this panel's drawing order, or null when the panel does not draw it.</summary>
    public int? RenderQueueOf(UIWidget w)
    {
        if (w.registeredPanel != this) return null;
        if (_orderChanged) SortWidgets();
        return startingRenderQueue + _widgets.IndexOf(w);
    }

    /// <summary>Clip area in the panel's UI units: centre x, centre y, width, height.</summary>
    public Vector4 clipRegion { get; set; } = new(0, 0, 300, 200);

    /// <summary>Added to the clip area's centre. A scroll view moves the panel one way and this the other, so the area stays put on the screen while the content moves.</summary>
    public Vector2 clipOffset { get; set; }

    /// <summary>The clip area in the panel's UI units (left, bottom, width, height), offset included.</summary>
    public Rect localClipRect
    {
        get
        {
            var r = clipRegion;
            return new Rect(r.X + clipOffset.X - r.Z / 2, r.Y + clipOffset.Y - r.W / 2, r.Z, r.W);
        }
    }

    public IReadOnlyList<UIWidget> widgets => _widgets;

    /// <summary>The enabled panels, in the order they were enabled.</summary>
    public static IReadOnlyList<UIPanel> activePanels => _active;

    /// <summary>The nearest panel above (or on) <paramref name="t"/>, or null.</summary>
    public static UIPanel? Find(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var panel = p.sceneObject.GetComponent<UIPanel>();
            if (panel != null) return panel;
        }
        return null;
    }

    // Drawing ---------------------------------------------------------------------------

    DrawPass IDrawable.drawPass => DrawPass.Ui;
    float IDrawable.drawDepth => depth;
    bool IDrawable.drawEnabled => isActiveAndEnabled && (UIRoot.Find(transform)?.showsUi ?? true);

    void IDrawable.Draw(IDrawContext ctx)
    {
        var screen = new Vector2(ctx.width, ctx.height);
        var clip = ScreenClip(screen);
        if (clip is { isEmpty: true }) return;
        if (_orderChanged) SortWidgets();
        if (clip is { } c) ctx.PushScissor(c);
        try
        {
            var widgets = _widgets.ToArray();
            var root = _effects.Count > 0 ? UIRoot.Find(transform) : null;
            var view = root?.view;
            int e = 0;
            for (int i = 0; i < widgets.Length; i++)
            {
                // An effect draws over the widgets whose render order is below its own.
                if (view != null) e = DrawEffects(ctx, root!, view, screen, e, startingRenderQueue + i);
                if (widgets[i].isActiveAndEnabled) widgets[i].DrawIn(ctx, screen, alpha, clip);
            }
            if (view != null) DrawEffects(ctx, root!, view, screen, e, int.MaxValue);
        }
        finally { if (clip != null) ctx.PopScissor(); }
    }

    /// <summary>Draws the effects from <paramref name="from"/> whose render order is at most <paramref name="order"/>; the index of the next one.</summary>
    int DrawEffects(IDrawContext ctx, UIRoot root, Camera camera, Vector2 screen, int from, int order)
    {
        int to = from;
        while (to < _effects.Count && PanelEffects.OrderOf(_effects[to]) <= order) to++;
        if (to == from) return to;
        // Effects are placed in UI units like the widgets: the UI's own mapping to the screen, seen along +z.
        float k = root.PixelScale(screen.X, screen.Y);
        const float Near = 0.1f, Far = 2000f;
        Matrix4x4.Invert(root.transform.localToWorldMatrix, out var toRoot);
        var view = toRoot * Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateTranslation(0, 0, -Far / 2);
        var projection = new Matrix4x4 { M11 = 2 * k / screen.X, M22 = 2 * k / screen.Y, M33 = -2 / (Far - Near), M43 = -(Far + Near) / (Far - Near), M44 = 1 };
        RenderPipeline.RenderAmongWidgets(camera, view, projection, ctx, _effects, from, to);
        return to;
    }

    /// <summary>The 3D renderers drawn among this panel's widgets this frame, by render order.</summary>
    internal List<Renderer> effects => _effects;

    /// <summary>The screen area this panel's widgets are limited to (its own and its ancestors' clipping), or null when unlimited.</summary>
    public Rect? ScreenClip(Vector2 screen)
    {
        Rect? clip = null;
        for (var p = this; p != null; p = p.transform.parent is { } up ? Find(up) : null)
        {
            if (!p.clipping) continue;
            var own = UIRoot.ToScreen(p.transform, p.localClipRect, screen, out _);
            clip = clip is { } c ? c.Intersect(own) : own;
        }
        return clip;
    }

    internal Rect? ScreenClip() => ScreenClip(UIRoot.ScreenSize());

    // Widgets ---------------------------------------------------------------------------

    internal void AddWidget(UIWidget w)
    {
        if (w.registeredPanel == this) return;
        w.registeredPanel?.RemoveWidget(w);
        w.registeredPanel = this;
        w.registrationOrder = _nextOrder++;
        _widgets.Add(w);
        _orderChanged = true;
    }

    internal void RemoveWidget(UIWidget w)
    {
        if (w.registeredPanel != this) return;
        _widgets.Remove(w);
        w.registeredPanel = null;
    }

    internal void MarkOrderChanged() => _orderChanged = true;

    void SortWidgets()
    {
        _widgets.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.registrationOrder.CompareTo(b.registrationOrder));
        _orderChanged = false;
    }

    protected override void OnEnable()
    {
        _active.Add(this);
        PanelEffects.Hook();
        Runtime.Require().Drawing.Add(this);
        // Widgets enabled before this panel (or under another one) move here when it is now their nearest.
        foreach (var w in sceneObject.GetComponentsInChildren<UIWidget>())
            if (w.isActiveAndEnabled && Find(w.transform) == this) AddWidget(w);
    }

    protected override void OnDisable()
    {
        _active.Remove(this);
        Runtime.Current?.Drawing.Remove(this);
        foreach (var w in _widgets.ToArray()) RemoveWidget(w);
    }
}
