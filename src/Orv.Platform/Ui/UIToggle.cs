using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>
/// A check box, or a radio button when <see cref="group"/> is not 0: a click flips it (in a group:
/// turns it on and the others off). <see cref="activeSprite"/> shows while it is on.
/// </summary>
public sealed class UIToggle : Component
{
    static readonly List<UIToggle> _enabled = new();
    bool _value, _started;

    /// <summary>The toggle whose change handlers are running, or null.</summary>
    public static UIToggle? current { get; private set; }

    /// <summary>Toggles of the same non-zero group are exclusive.</summary>
    public int group { get; set; }

    public UIWidget? activeSprite { get; set; }
    public bool startsActive { get; set; }

    /// <summary>Whether clicking the only active toggle of a group turns it off.</summary>
    public bool optionCanBeNone { get; set; }

    public List<Action> onChange { get; } = new();

    public bool value
    {
        get => _started ? _value : startsActive;
        set
        {
            if (!_started) { startsActive = value; Show(value); return; }
            Set(value);
        }
    }

    /// <summary>The active toggle of a group, or null.</summary>
    public static UIToggle? GetActiveToggle(int group) => _enabled.FirstOrDefault(t => t.group == group && t.value);

    void Set(bool state)
    {
        if (state == _value) return;
        if (!state && group != 0 && !optionCanBeNone && _enabled.Count(t => t.group == group && t.value) <= 1) return;
        _value = state;
        Show(state);
        if (state && group != 0)
            foreach (var other in _enabled.ToArray())
                if (other != this && other.group == group && other._value) other.Set(false);
        if (current != null) { UIHandlers.CallAll(onChange); return; }
        current = this;
        try { UIHandlers.CallAll(onChange); }
        finally { current = null; }
    }

    void Show(bool state)
    {
        if (activeSprite != null) activeSprite.alpha = state ? 1f : 0f;
    }

    protected override void OnEnable() => _enabled.Add(this);
    protected override void OnDisable() => _enabled.Remove(this);

    protected override void Start()
    {
        // The first state is shown without a change notice.
        _started = true;
        _value = startsActive;
        Show(_value);
        if (_value && group != 0)
            foreach (var other in _enabled.ToArray())
                if (other != this && other.group == group && other.value) other.Set(false);
    }

    void OnClick()
    {
        if (!isActiveAndEnabled) return;
        value = !value;
    }
}
