using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>
/// A text field: selected by a click, it takes the typed text, backspace and return (submit) until
/// another object is selected, showing a blinking caret meanwhile. Its <see cref="label"/> shows the
/// value, or <see cref="defaultText"/> in <see cref="defaultColor"/> while empty and not selected.
/// </summary>
public sealed class UIInput : Component
{
    public enum InputType { Standard, Password }

    string _value = "", _defaultText = "";
    Color? _activeColor;
    bool _caret, _caretOn;

    /// <summary>The field whose handlers are running, or null.</summary>
    public static UIInput? current { get; private set; }

    public UILabel? label { get; set; }
    /// <summary>The hint shown while empty; a new hint (a language switch) shows at once.</summary>
    public string defaultText
    {
        get => _defaultText;
        set
        {
            _defaultText = value ?? "";
            UpdateLabel();
        }
    }
    public Color defaultColor { get; set; } = Color.FromBytes(160, 160, 160);
    public InputType inputType { get; set; } = InputType.Standard;

    /// <summary>Most characters the value may have; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public List<Action> onChange { get; } = new();
    public List<Action> onSubmit { get; } = new();

    public string value
    {
        get => _value;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit)
            {
                // A character of two units that does not fit goes whole, not by half.
                int keep = char.IsHighSurrogate(v[characterLimit - 1]) ? characterLimit - 1 : characterLimit;
                v = v[..keep];
            }
            if (v == _value) { UpdateLabel(); return; }
            _value = v;
            UpdateLabel();
            Notify(onChange);
        }
    }

    /// <summary>Whether the field has the keyboard: it is the event camera's selected object.</summary>
    public bool isSelected => UICamera.selectedObject == sceneObject;

    void Notify(List<Action> handlers)
    {
        if (current != null) { UIHandlers.CallAll(handlers); return; }
        current = this;
        try { UIHandlers.CallAll(handlers); }
        finally { current = null; }
    }

    void UpdateLabel()
    {
        if (label == null) return;
        _activeColor ??= label.color;
        bool empty = _value.Length == 0;
        var shown = inputType == InputType.Password ? new string('*', _value.Length) : _value;
        label.supportEncoding = false;
        // While typing, the value (even empty) shows with a caret that blinks twice a second.
        if (_caret) label.text = shown + (_caretOn ? "|" : "");
        else label.text = empty ? defaultText : shown;
        label.color = empty && !_caret ? defaultColor : _activeColor.Value;
    }


    protected override void Start()
    {
        label ??= sceneObject.GetComponentInChildren<UILabel>();
        UpdateLabel();
    }

    protected override void Update()
    {
        var rt = Runtime.Require();
        bool on = isSelected && ((int)(rt.Time.unscaledTime * 2) & 1) == 0;
        if (isSelected != _caret || on != _caretOn)
        {
            _caret = isSelected;
            _caretOn = on;
            UpdateLabel();
        }
        if (!isSelected) return;
        var input = rt.Input;
        var v = _value;
        if (input.GetKeyDown(KeyCode.Backspace) && v.Length > 0)
            v = char.IsLowSurrogate(v[^1]) && v.Length > 1 ? v[..^2] : v[..^1];
        foreach (var ch in input.typedText)
            if (!char.IsControl(ch)) v += ch;
        value = v;
    }

    void OnSubmit() => Notify(onSubmit);
}
