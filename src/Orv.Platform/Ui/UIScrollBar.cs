using System.Numerics;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>
/// Shows how far a scroll view is scrolled: <see cref="foregroundWidget"/> (the thumb) covers
/// <see cref="barSize"/> of the bar at <see cref="value"/>. Pressing or dragging on the bar's
/// collider moves the thumb's middle to the pointer.
/// </summary>
public sealed class UIScrollBar : Component
{
    float _value, _size = 1f;

    /// <summary>The bar whose change handlers are running, or null.</summary>
    public static UIScrollBar? current { get; private set; }

    public UIWidget? foregroundWidget { get; set; }

    /// <summary>LeftToRight or RightToLeft for a horizontal bar, TopToBottom or BottomToTop for a vertical one.</summary>
    public FillDirection fillDirection { get; set; } = FillDirection.LeftToRight;

    public List<Action> onChange { get; } = new();

    /// <summary>0 at the start of the content, 1 at its end.</summary>
    public float value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            bool changed = v != _value;
            _value = v;
            ForceUpdate();
            if (!changed) return;
            if (current != null) { UIHandlers.CallAll(onChange); return; }
            current = this;
            try { UIHandlers.CallAll(onChange); }
            finally { current = null; }
        }
    }

    /// <summary>The part of the content in view, 0 to 1.</summary>
    public float barSize
    {
        get => _size;
        set { _size = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f); ForceUpdate(); }
    }

    /// <summary>Shows the thumb at the current value and size.</summary>
    public void ForceUpdate()
    {
        if (foregroundWidget is not { } fg) return;
        float start = _value * (1f - _size), end = start + _size;
        fg.drawRegion = fillDirection switch
        {
            FillDirection.RightToLeft => new Vector4(1 - end, 0, 1 - start, 1),
            FillDirection.BottomToTop => new Vector4(0, start, 1, end),
            FillDirection.TopToBottom => new Vector4(0, 1 - end, 1, 1 - start),
            _ => new Vector4(start, 0, end, 1),
        };
    }

    protected override void Start() => ForceUpdate();

    void OnPress(bool pressed)
    {
        if (pressed) SetFromScreen(UICamera.lastEventPosition);
    }

    void OnDrag(Vector2 delta) => SetFromScreen(UICamera.lastEventPosition);

    void SetFromScreen(Vector2 p)
    {
        if (foregroundWidget is not { } fg) return;
        Rect r = fg.screenRect;
        float along = fillDirection switch
        {
            FillDirection.RightToLeft => (r.xMax - p.X) / r.width,
            FillDirection.BottomToTop => (r.yMax - p.Y) / r.height,
            FillDirection.TopToBottom => (p.Y - r.y) / r.height,
            _ => (p.X - r.x) / r.width,
        };
        if (float.IsNaN(along) || float.IsInfinity(along)) return;
        // The thumb's middle goes to the pointer.
        float room = 1f - _size;
        value = room <= 0 ? 0 : (along - _size / 2) / room;
    }
}
