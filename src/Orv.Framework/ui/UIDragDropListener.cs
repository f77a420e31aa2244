using Orv.Platform.Objects;
using Orv.Platform.Ui;

/// <summary>
/// A drag-and-drop item that tells handlers when a drag starts and where the item was dropped.
/// With <see cref="cloneOnDrag"/> the item stays in place and a copy of it is dragged instead.
/// </summary>
public class UIDragDropListener : UIDragDropItem
{
    /// <summary>Called with the dragged object when a drag starts.</summary>
    public Action<SceneObject>? onDragStart;

    /// <summary>Called with the surface under the pointer (possibly none) when the item is let go.</summary>
    public Action<SceneObject?>? onDragDrop;

    /// <summary>Drag a copy and leave this item where it is.</summary>
    public bool cloneOnDrag;

    public UIDragDropListener()
    {
        pressAndHoldDelay = 1f;
        interactable = true;
    }

    public override void StartDragging()
    {
        if (!interactable || isDragging) return;
        if (!cloneOnDrag)
        {
            base.StartDragging();
            return;
        }
        var go = SceneObject.Instantiate(sceneObject, transform.parent);
        go.transform.localPosition = transform.localPosition;
        go.transform.localRotation = transform.localRotation;
        go.transform.localScale = transform.localScale;
        UITools.MarkParentAsChanged(go);
        if (go.GetComponent<UIButton>() is { } copyButton && sceneObject.GetComponent<UIButton>() is { } button)
            copyButton.defaultColor = button.defaultColor;
        var copy = go.GetComponent<UIDragDropListener>()!;
        copy.cloneOnDrag = false;
        copy.isClone = true;
        copy.onDragStart = onDragStart;
        copy.onDragDrop = onDragDrop;
        // The pointer now holds the copy: the drag, the drop and the release go to it.
        UICamera.TransferPress(sceneObject, go);
        copy.StartDragging();
        UIEventRouter.Send(sceneObject, UIEvent.OnPress, new UIEventArgs(state: false));
        UIEventRouter.Send(sceneObject, UIEvent.OnHover, new UIEventArgs(state: false));
    }

    /// <summary>A copy made for a drag: dropped where no container takes it, it goes.</summary>
    bool isClone;

    protected override void OnDragDropStart()
    {
        onDragStart?.Invoke(sceneObject);
        base.OnDragDropStart();
    }

    protected override void OnDragDropRelease(SceneObject? surface)
    {
        onDragDrop?.Invoke(surface);
        if (isClone && UIDragDropContainer.Of(surface) == null)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        base.OnDragDropRelease(surface);
    }
}
