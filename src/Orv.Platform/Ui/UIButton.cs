using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>
/// A clickable object: tints its target widget for hover, press and disabled, and calls
/// <see cref="onClick"/> on a click while enabled. Needs a <see cref="UICollider"/> on its object
/// to receive input.
/// </summary>
public sealed class UIButton : Component
{
    enum Look { Normal, Hover, Pressed, Disabled }

    UIWidget? _target;
    Color _normal;
    bool _hasNormal, _enabled = true;
    Look _state;
    Color _from, _to;
    float _fadeLeft;

    /// <summary>The button whose click handlers are running, or null.</summary>
    public static UIButton? current { get; private set; }

    /// <summary>The object whose widget is tinted; its own object when not set.</summary>
    public SceneObject? tweenTarget { get; set; }

    public Color hover { get; set; } = Color.FromBytes(225, 200, 150);
    public Color pressed { get; set; } = Color.FromBytes(183, 163, 123);
    public Color disabledColor { get; set; } = Color.gray;

    /// <summary>Seconds a colour change takes.</summary>
    public float duration { get; set; } = 0.2f;

    /// <summary>Called in order on every click while the button is enabled.</summary>
    public List<Action> onClick { get; } = new();

    /// <summary>The target's colour when nothing happens to the button.</summary>
    public Color defaultColor
    {
        get { Capture(); return _normal; }
        set { _normal = value; _hasNormal = true; Show(_state, instant: true); }
    }

    /// <summary>
    /// A disabled button takes no input (its collider is switched off) and shows <see cref="disabledColor"/>.
    /// The switch alone, not whether the button is shown: a copy of a hidden template is as enabled as the template.
    /// </summary>
    public bool isEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (sceneObject.GetComponent<UICollider>() is { } c) c.enabled = value;
            Show(value ? Look.Normal : Look.Disabled, instant: false);
        }
    }

    UIWidget? Target => _target ??= (tweenTarget ?? sceneObject).GetComponent<UIWidget>();

    void Capture()
    {
        if (_hasNormal || Target == null) return;
        _normal = Target.color;
        _hasNormal = true;
    }

    protected override void OnEnable()
    {
        Capture();
        Show(_enabled ? (UICamera.hoveredObject == sceneObject ? Look.Hover : Look.Normal) : Look.Disabled, instant: true);
    }

    protected override void OnDisable()
    {
        if (_hasNormal && Target != null) Target.color = _normal;
        _fadeLeft = 0;
    }

    void OnHover(bool isOver)
    {
        if (_enabled) Show(isOver ? Look.Hover : Look.Normal, instant: false);
    }

    void OnPress(bool isPressed)
    {
        if (!_enabled) return;
        Show(isPressed ? Look.Pressed : UICamera.hoveredObject == sceneObject ? Look.Hover : Look.Normal, instant: false);
    }

    void OnDragOver() { if (_enabled) Show(Look.Pressed, instant: false); }
    void OnDragOut() { if (_enabled) Show(Look.Normal, instant: false); }

    void OnClick()
    {
        if (!_enabled || !isActiveAndEnabled || current != null) return;
        current = this;
        try { UIHandlers.CallAll(onClick); }
        finally { current = null; }
    }

    void Show(Look s, bool instant)
    {
        _state = s;
        Capture();
        if (Target is not { } t || !_hasNormal) return;
        var to = s switch
        {
            Look.Hover => hover,
            Look.Pressed => pressed,
            Look.Disabled => disabledColor,
            _ => _normal,
        };
        if (instant || duration <= 0) { t.color = to; _fadeLeft = 0; return; }
        _from = t.color;
        _to = to;
        _fadeLeft = duration;
    }

    protected override void Update()
    {
        if (_fadeLeft <= 0 || Target is not { } t) return;
        _fadeLeft -= Runtime.Require().Time.unscaledDeltaTime;
        t.color = Color.Lerp(_from, _to, 1f - Math.Max(0, _fadeLeft) / duration);
    }
}
