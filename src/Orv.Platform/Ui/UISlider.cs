using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>Which way a slider's foreground fills as its value grows.</summary>
public enum FillDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value from 0 to 1 shown by how much of <see cref="foregroundWidget"/> is drawn, with an
/// optional <see cref="thumb"/> at the edge of the fill. Pressing or dragging on the slider's
/// collider (or the thumb's) sets the value from the pointer; arrow keys step it while selected.
/// </summary>
public sealed class UISlider : Component
{
    float _value = 1f;
    int _steps;
    bool _thumbHooked;

    /// <summary>The slider whose change handlers are running, or null.</summary>
    public static UISlider? current { get; private set; }

    public UIWidget? foregroundWidget { get; set; }
    public Transform? thumb { get; set; }
    public FillDirection fillDirection { get; set; } = FillDirection.LeftToRight;

    /// <summary>Called in order whenever the value changes.</summary>
    public List<Action> onChange { get; } = new();

    /// <summary>0 or 1 for a smooth slider; otherwise the number of values it snaps to, ends included.</summary>
    public int numberOfSteps
    {
        get => _steps;
        set { _steps = Math.Max(0, value); this.value = _value; }
    }

    public float value
    {
        get => _value;
        set
        {
            var v = Snap(Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f));
            bool changed = v != _value;
            _value = v;
            ForceUpdate();
            if (changed) NotifyChange();
        }
    }

    float Snap(float v) => _steps > 1 ? MathF.Round(v * (_steps - 1)) / (_steps - 1) : v;

    /// <summary>Shows the current value on the foreground and the thumb.</summary>
    public void ForceUpdate()
    {
        if (foregroundWidget is { } fg)
        {
            float v = _value;
            fg.drawRegion = fillDirection switch
            {
                FillDirection.RightToLeft => new Vector4(1 - v, 0, 1, 1),
                FillDirection.BottomToTop => new Vector4(0, 0, 1, v),
                FillDirection.TopToBottom => new Vector4(0, 1 - v, 1, 1),
                _ => new Vector4(0, 0, v, 1),
            };
            if (thumb != null) PlaceThumb(fg, v);
        }
    }

    void PlaceThumb(UIWidget fg, float v)
    {
        var r = fg.localRect;
        var edge = fillDirection switch
        {
            FillDirection.RightToLeft => new Vector3(r.xMax - r.width * v, r.y + r.height / 2, 0),
            FillDirection.BottomToTop => new Vector3(r.x + r.width / 2, r.y + r.height * v, 0),
            FillDirection.TopToBottom => new Vector3(r.x + r.width / 2, r.yMax - r.height * v, 0),
            _ => new Vector3(r.x + r.width * v, r.y + r.height / 2, 0),
        };
        var world = fg.transform.TransformPoint(edge);
        var parent = thumb!.parent;
        var local = parent != null ? parent.InverseTransformPoint(world) : world;
        thumb.localPosition = new Vector3(local.X, local.Y, thumb.localPosition.Z);
    }

    void NotifyChange()
    {
        if (current != null) return;
        current = this;
        try { UIHandlers.CallAll(onChange); }
        finally { current = null; }
    }

    protected override void Start()
    {
        ForceUpdate();
        if (thumb != null && !_thumbHooked && thumb.sceneObject != sceneObject && thumb.sceneObject.GetComponent<UICollider>() != null)
        {
            _thumbHooked = true;
            var l = UIEventListener.Get(thumb.sceneObject);
            l.onPress += (_, down) => { if (down) OnPress(true); };
            l.onDrag += (_, d) => OnDrag(d);
        }
    }

    void OnPress(bool isPressed)
    {
        if (isPressed) SetFromScreen(UICamera.lastEventPosition);
    }

    void OnDrag(Vector2 delta) => SetFromScreen(UICamera.lastEventPosition);

    void OnKey(int key)
    {
        float step = _steps > 1 ? 1f / (_steps - 1) : 0.125f;
        bool horizontal = fillDirection is FillDirection.LeftToRight or FillDirection.RightToLeft;
        bool forward = fillDirection is FillDirection.LeftToRight or FillDirection.BottomToTop;
        int sign = (key, horizontal) switch
        {
            (KeyCode.Right, true) or (KeyCode.Up, false) => forward ? 1 : -1,
            (KeyCode.Left, true) or (KeyCode.Down, false) => forward ? -1 : 1,
            _ => 0,
        };
        if (sign != 0) value = _value + sign * step;
    }

    void SetFromScreen(Vector2 p)
    {
        var fg = foregroundWidget;
        if (fg == null) return;
        Rect r = fg.screenRect;
        if (r.isEmpty) return;
        value = fillDirection switch
        {
            FillDirection.RightToLeft => (r.xMax - p.X) / r.width,
            FillDirection.BottomToTop => (r.yMax - p.Y) / r.height,
            FillDirection.TopToBottom => (p.Y - r.y) / r.height,
            _ => (p.X - r.x) / r.width,
        };
    }
}
