using System.Numerics;
using Orv.Platform.Objects;
using Orv.Platform.Ui;

namespace Core.Common;

/// <summary>
/// Forwards the UI toolkit's input events of its object to the script callbacks of the same
/// name, the object first. Pointer events need an enabled collider on the object; drag start,
/// drag and drag end always pass.
/// </summary>
public class LuaUIEventListener : LuaBehaviour
{
    UICollider? _c;

    bool HasCollider()
    {
        if (_c == null || _c.IsDestroyed) _c = sceneObject.GetComponent<UICollider>();
        return _c != null && _c.enabled;
    }

    void Forward(string name, params object?[] rest)
    {
        var args = new object?[rest.Length + 1];
        args[0] = sceneObject;
        rest.CopyTo(args, 1);
        CallDelegate(name, args);
    }

    void Guarded(string name, params object?[] rest)
    {
        if (HasCollider()) Forward(name, rest);
    }

    void OnSubmit() => Guarded("OnSubmit");
    void OnClick() => Guarded("OnClick");
    void OnDoubleClick() => Guarded("OnDoubleClick");
    void OnHover(bool isOver) => Guarded("OnHover", isOver);
    void OnPress(bool isPressed) => Guarded("OnPress", isPressed);
    void OnSelect(bool selected) => Guarded("OnSelect", selected);
    void OnScroll(float delta) => Guarded("OnScroll", delta);
    void OnDragStart() => Forward("OnDragStart");
    void OnDrag(Vector2 delta) => Forward("OnDrag", delta);
    void OnDragOver() => Guarded("OnDragOver");
    void OnDragOut() => Guarded("OnDragOut");
    void OnDragEnd() => Forward("OnDragEnd");
    void OnDrop(SceneObject? go) => Guarded("OnDrop", go);
    void OnKey(int key) => Guarded("OnKey", key);
    void OnTooltip(bool show) => Guarded("OnTooltip", show);
}
