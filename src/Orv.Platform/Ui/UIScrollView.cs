using System.Numerics;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>Which ways a scroll view moves.</summary>
public enum ScrollMovement { Horizontal, Vertical, Unrestricted }

/// <summary>What a scroll view does after a drag: stop, glide on, or glide on and spring back inside its bounds.</summary>
public enum DragEffect { None, Momentum, MomentumAndSpring }

/// <summary>
/// Scrolls the content of the clipping panel on its object: drags (on the panel's own collider or
/// on children carrying <see cref="UIDragScrollView"/>) and the wheel move the panel one way and its
/// clip offset the other, so the window stays put while the content moves. Content is kept inside
/// the clip area; content smaller than the area sits at its top left.
/// </summary>
public sealed class UIScrollView : Component
{
    const float SpringStrength = 13f, MomentumDecay = 9f;
    UIPanel? _panel;
    Vector2 _velocity;
    Vector2? _springTarget;
    Action? _springDone;
    bool _pressed, _dragStarted;

    public ScrollMovement movement { get; set; } = ScrollMovement.Horizontal;
    public DragEffect dragEffect { get; set; } = DragEffect.MomentumAndSpring;
    public bool restrictWithinPanel { get; set; } = true;

    /// <summary>UI units moved per wheel notch.</summary>
    public float scrollWheelFactor { get; set; } = 40f;

    /// <summary>Called when a drag starts, when it ends, and when the content has come to rest after moving.</summary>
    public List<Action> onDragStarted { get; } = new();
    public List<Action> onDragFinished { get; } = new();
    public List<Action> onStoppedMoving { get; } = new();

    /// <summary>Called with true when the pointer goes down on the content and with false when it lets go.</summary>
    public List<Action<bool>> onPressed { get; } = new();

    public UIPanel? panel => _panel ??= sceneObject.GetComponent<UIPanel>();

    /// <summary>The nearest scroll view on the parents of <paramref name="t"/>, or null.</summary>
    public static UIScrollView? Above(Transform t)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (p.sceneObject.GetComponent<UIScrollView>() is { } v) return v;
        return null;
    }
    public bool isDragging => _pressed && _dragStarted;
    public Vector2 currentMomentum => _velocity;

    /// <summary>The content's rectangle in the panel's UI units.</summary>
    public Rect? bounds => UIBounds.Of(transform, transform);

    UIScrollBar? _hBar, _vBar;
    bool _updatingBars;

    /// <summary>Bars that show (and set) the horizontal and vertical scroll position.</summary>
    public UIScrollBar? horizontalScrollBar { get => _hBar; set => _hBar = Hook(_hBar, value); }
    public UIScrollBar? verticalScrollBar { get => _vBar; set => _vBar = Hook(_vBar, value); }

    UIScrollBar? Hook(UIScrollBar? old, UIScrollBar? bar)
    {
        old?.onChange.Remove(OnBarChanged);
        bar?.onChange.Add(OnBarChanged);
        return bar;
    }

    void OnBarChanged()
    {
        if (!_updatingBars) SetDragAmount(_hBar?.value ?? 0, _vBar?.value ?? 0);
    }

    /// <summary>Moves the content by <paramref name="delta"/> UI units, the clip area staying where it is.</summary>
    public void MoveRelative(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
        if (panel != null) panel.clipOffset -= delta;
        UpdateScrollbars();
    }

    /// <summary>Scrolls to fractions of the scrollable range: x 0 shows the left end, y 0 the top.</summary>
    public void SetDragAmount(float x, float y)
    {
        if (panel == null || bounds is not { } b) return;
        var c = panel.localClipRect;
        float sx = Math.Max(0, b.width - c.width), sy = Math.Max(0, b.height - c.height);
        var d = new Vector2((c.x - b.x) - Math.Clamp(x, 0, 1) * sx, Math.Clamp(y, 0, 1) * sy - (b.yMax - c.yMax));
        _springTarget = null;
        _velocity = Vector2.Zero;
        MoveRelative(Axes(d));
    }

    /// <summary>Sets the bars from where the content lies.</summary>
    public void UpdateScrollbars()
    {
        if ((_hBar == null && _vBar == null) || panel == null || bounds is not { } b) return;
        var c = panel.localClipRect;
        _updatingBars = true;
        try
        {
            if (_hBar != null) Show(_hBar, b.width, c.width, c.x - b.x);
            if (_vBar != null) Show(_vBar, b.height, c.height, b.yMax - c.yMax);
        }
        finally { _updatingBars = false; }
    }

    static void Show(UIScrollBar bar, float content, float view, float scrolled)
    {
        float range = content - view;
        bar.barSize = content <= 0 ? 1 : Math.Min(1, view / content);
        bar.value = range <= 0 ? 0 : scrolled / range;
    }

    /// <summary>How far the content must move to lie within the clip area (zero when it does).</summary>
    public Vector2 ConstrainOffset()
    {
        if (panel == null || bounds is not { } b) return Vector2.Zero;
        var c = panel.localClipRect;
        float dx = b.width <= c.width ? c.x - b.x : b.x > c.x ? c.x - b.x : b.xMax < c.xMax ? c.xMax - b.xMax : 0;
        float dy = b.height <= c.height ? c.yMax - b.yMax : b.yMax < c.yMax ? c.yMax - b.yMax : b.y > c.y ? c.y - b.y : 0;
        return Axes(new Vector2(dx, dy));
    }

    /// <summary>Brings the content back within the clip area, at once or with a spring; false when it already was.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var d = ConstrainOffset();
        if (d.LengthSquared() < 0.0001f) return false;
        if (instant) { _springTarget = null; MoveRelative(d); }
        else SpringTo(Position + d, null);
        return true;
    }

    /// <summary>Puts the content's top left at the clip area's top left and stops all motion.</summary>
    public void ResetPosition()
    {
        _velocity = Vector2.Zero;
        _springTarget = null;
        if (panel == null || bounds is not { } b) return;
        var c = panel.localClipRect;
        MoveRelative(Axes(new Vector2(c.x - b.x, c.yMax - b.yMax)));
    }

    /// <summary>Glides the panel to a local position; <paramref name="onFinished"/> runs when it arrives.</summary>
    public void SpringTo(Vector2 localPosition, Action? onFinished)
    {
        _springTarget = localPosition;
        _springDone = onFinished;
        _velocity = Vector2.Zero;
    }

    Vector2 Position => new(transform.localPosition.X, transform.localPosition.Y);

    Vector2 Axes(Vector2 v) => movement switch
    {
        ScrollMovement.Horizontal => new Vector2(v.X, 0),
        ScrollMovement.Vertical => new Vector2(0, v.Y),
        _ => v,
    };

    /// <summary>The pointer went down or up on the content.</summary>
    public void Press(bool pressed)
    {
        UIHandlers.CallAll(onPressed, pressed);
        if (pressed)
        {
            _pressed = true;
            _dragStarted = false;
            _velocity = Vector2.Zero;
            _springTarget = null;
            return;
        }
        if (!_pressed) return;
        _pressed = false;
        if (dragEffect == DragEffect.None) _velocity = Vector2.Zero;
        if (restrictWithinPanel && dragEffect == DragEffect.MomentumAndSpring && _velocity == Vector2.Zero) RestrictWithinBounds(false);
        if (_dragStarted)
        {
            // After the spring back is set, so a handler may replace it (centring on a child).
            _dragStarted = false;
            UIHandlers.CallAll(onDragFinished);
        }
    }

    /// <summary>The pointer dragged the content by <paramref name="delta"/> UI units.</summary>
    public void Drag(Vector2 delta)
    {
        if (!_pressed) return;
        if (!_dragStarted)
        {
            _dragStarted = true;
            UIHandlers.CallAll(onDragStarted);
        }
        var d = Axes(delta);
        // Past the edge the content follows at half speed, so the spring has something to pull back.
        if (restrictWithinPanel && dragEffect == DragEffect.MomentumAndSpring && ConstrainOffset() != Vector2.Zero) d *= 0.5f;
        MoveRelative(d);
        if (restrictWithinPanel && dragEffect != DragEffect.MomentumAndSpring) RestrictWithinBounds(true);
        float dt = Math.Max(1e-3f, Runtime.Require().Time.unscaledDeltaTime);
        if (dragEffect != DragEffect.None) _velocity = Vector2.Lerp(_velocity, d / dt, 0.5f);
    }

    /// <summary>The wheel turned by <paramref name="delta"/> notches over the content.</summary>
    public void Scroll(float delta)
    {
        var d = movement == ScrollMovement.Horizontal ? new Vector2(-delta * scrollWheelFactor, 0) : new Vector2(0, -delta * scrollWheelFactor);
        _springTarget = null;
        MoveRelative(d);
        if (restrictWithinPanel) RestrictWithinBounds(dragEffect != DragEffect.MomentumAndSpring);
    }

    protected override void Start() => UpdateScrollbars();

    void OnPress(bool pressed) => Press(pressed);
    void OnDrag(Vector2 delta) => Drag(delta);
    void OnScroll(float delta) => Scroll(delta);

    protected override void Update()
    {
        float dt = Runtime.Require().Time.unscaledDeltaTime;
        if (dt <= 0 || _pressed) return;
        if (_springTarget is { } target)
        {
            var pos = Position;
            var next = Vector2.Distance(pos, target) < 0.5f ? target : Vector2.Lerp(pos, target, 1f - MathF.Exp(-SpringStrength * dt));
            MoveRelative(next - pos);
            if (next != target) return;
            _springTarget = null;
            var done = _springDone;
            _springDone = null;
            done?.Invoke();
            UIHandlers.CallAll(onStoppedMoving);
            return;
        }
        if (_velocity == Vector2.Zero) return;
        MoveRelative(_velocity * dt);
        _velocity *= MathF.Exp(-MomentumDecay * dt);
        bool outside = restrictWithinPanel && ConstrainOffset() != Vector2.Zero;
        if (_velocity.LengthSquared() < 1f || (outside && dragEffect == DragEffect.MomentumAndSpring))
        {
            _velocity = Vector2.Zero;
            if (!(restrictWithinPanel && RestrictWithinBounds(dragEffect != DragEffect.MomentumAndSpring)))
                UIHandlers.CallAll(onStoppedMoving);
        }
        else if (outside) RestrictWithinBounds(true);
    }
}

/// <summary>Lets drags and the wheel on its object (an item with a collider) scroll the scroll view above it.</summary>
public sealed class UIDragScrollView : Component
{
    UIScrollView? _view;

    /// <summary>The scroll view moved; the nearest one above when not set.</summary>
    public UIScrollView? scrollView
    {
        get => _view ??= UIScrollView.Above(transform);
        set => _view = value;
    }

    void OnPress(bool pressed) => scrollView?.Press(pressed);
    void OnDrag(Vector2 delta) => scrollView?.Drag(delta);
    void OnScroll(float delta) => scrollView?.Scroll(delta);
}
