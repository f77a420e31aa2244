using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>
/// A key for a widget while no text field has the keyboard: it selects the widget (Enter opens a
/// chat line) or clicks it (a shortcut for a button). While a field is being typed into, the key
/// is the field's.
/// </summary>
public sealed class UIKeyBinding : Component
{
    public enum Action { PressAndClick, Select }

    /// <summary>A <see cref="Backend.KeyCode"/>.</summary>
    public int keyCode { get; set; }

    public Action action { get; set; } = Action.PressAndClick;

    protected override void Update()
    {
        if (!Runtime.Require().Input.GetKeyDown(keyCode)) return;
        if (UICamera.selectedObject?.GetComponent<UIInput>() != null) return;
        if (action == Action.Select) UICamera.Select(sceneObject);
        else UIEventRouter.Send(sceneObject, UIEvent.OnClick);
    }
}
