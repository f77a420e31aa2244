using System.Numerics;
using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>
/// Per-object handlers for the UI events of its object, for code that hooks a button without a
/// component of its own: <c>UIEventListener.Get(go).onClick += ...</c>.
/// </summary>
public sealed class UIEventListener : Component
{
    public UICamera.VoidDelegate? onClick, onDoubleClick, onSubmit, onDragStart, onDragEnd;
    public UICamera.BoolDelegate? onHover, onPress, onSelect, onTooltip;
    public UICamera.FloatDelegate? onScroll;
    public UICamera.VectorDelegate? onDrag;
    public UICamera.ObjectDelegate? onDragOver, onDragOut, onDrop;
    public UICamera.KeyCodeDelegate? onKey;

    /// <summary>The listener of <paramref name="go"/>, added when it has none.</summary>
    public static UIEventListener Get(SceneObject go) => go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();

    void OnClick() => onClick?.Invoke(sceneObject);
    void OnDoubleClick() => onDoubleClick?.Invoke(sceneObject);
    void OnSubmit() => onSubmit?.Invoke(sceneObject);
    void OnHover(bool isOver) => onHover?.Invoke(sceneObject, isOver);
    void OnPress(bool isPressed) => onPress?.Invoke(sceneObject, isPressed);
    void OnSelect(bool selected) => onSelect?.Invoke(sceneObject, selected);
    void OnTooltip(bool show) => onTooltip?.Invoke(sceneObject, show);
    void OnScroll(float delta) => onScroll?.Invoke(sceneObject, delta);
    void OnDragStart() => onDragStart?.Invoke(sceneObject);
    void OnDrag(Vector2 delta) => onDrag?.Invoke(sceneObject, delta);
    void OnDragEnd() => onDragEnd?.Invoke(sceneObject);
    void OnDragOver() => onDragOver?.Invoke(sceneObject, UICamera.draggedObject);
    void OnDragOut() => onDragOut?.Invoke(sceneObject, UICamera.draggedObject);
    void OnDrop(SceneObject? dropped) => onDrop?.Invoke(sceneObject, dropped);
    void OnKey(int key) => onKey?.Invoke(sceneObject, key);
}
