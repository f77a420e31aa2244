using System.Numerics;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>
/// An item the pointer can pick up and drop: it follows drags, takes no hits while dragged (so the
/// surface under it can), and on release moves under the <see cref="UIDragDropContainer"/> it was
/// dropped on, or goes back where it came from. Layouts of both parents are redone.
/// </summary>
public class UIDragDropItem : Component
{
    public enum Restriction { None, Horizontal, Vertical, PressAndHold }

    Transform? _startParent;
    Vector3 _startPosition;
    double _pressTime;

    public Restriction restriction { get; set; } = Restriction.None;

    /// <summary>Seconds the press must last before a drag picks the item up, with <see cref="Restriction.PressAndHold"/>.</summary>
    public float pressAndHoldDelay { get; set; } = 0.5f;

    public bool interactable { get; set; } = true;

    public bool isDragging { get; private set; }

    void OnPress(bool pressed)
    {
        if (pressed) _pressTime = Runtime.Require().Time.unscaledTime;
    }

    void OnDragStart()
    {
        if (restriction == Restriction.PressAndHold && Runtime.Require().Time.unscaledTime - _pressTime < pressAndHoldDelay) return;
        StartDragging();
    }

    /// <summary>Picks the item up: nothing when not interactable or already dragging.</summary>
    public virtual void StartDragging()
    {
        if (!interactable || isDragging) return;
        isDragging = true;
        SetColliders(false);
        OnDragDropStart();
    }

    void OnDrag(Vector2 delta)
    {
        if (!isDragging) return;
        if (restriction == Restriction.Horizontal) delta.Y = 0;
        else if (restriction == Restriction.Vertical) delta.X = 0;
        OnDragDropMove(delta);
    }

    void OnDragEnd()
    {
        if (isDragging) StopDragging(UICamera.lastHit);
    }

    /// <summary>Drops the item on <paramref name="surface"/> (null: nothing under the pointer).</summary>
    public void StopDragging(SceneObject? surface)
    {
        if (!isDragging) return;
        isDragging = false;
        SetColliders(true);
        OnDragDropRelease(surface);
    }

    /// <summary>Remembers where the item came from.</summary>
    protected virtual void OnDragDropStart()
    {
        _startParent = transform.parent;
        _startPosition = transform.localPosition;
    }

    protected virtual void OnDragDropMove(Vector2 delta)
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
    }

    /// <summary>Moves under the container of <paramref name="surface"/>, or back to where the drag began.</summary>
    protected virtual void OnDragDropRelease(SceneObject? surface)
    {
        var container = UIDragDropContainer.Of(surface);
        var oldParent = transform.parent;
        if (container != null)
        {
            var target = container.reparentTarget ?? container.transform;
            transform.SetParent(target, true);
            UITools.MarkParentAsChanged(sceneObject);
        }
        else
        {
            if (_startParent != null && transform.parent != _startParent) transform.SetParent(_startParent, false);
            transform.localPosition = _startPosition;
            UITools.MarkParentAsChanged(sceneObject);
        }
        Relayout(oldParent);
        if (transform.parent != oldParent) Relayout(transform.parent);
    }

    static void Relayout(Transform? t)
    {
        if (t?.sceneObject.GetComponent<UILayout>() is { } layout) layout.Reposition();
    }

    void SetColliders(bool on)
    {
        foreach (var c in sceneObject.GetComponentsInChildren<UICollider>(includeInactive: true)) c.enabled = on;
    }
}

/// <summary>A surface that takes dropped items: they become children of <see cref="reparentTarget"/> (or of this object).</summary>
public sealed class UIDragDropContainer : Component
{
    public Transform? reparentTarget { get; set; }

    /// <summary>The container on <paramref name="surface"/> or its parents, or null.</summary>
    public static UIDragDropContainer? Of(SceneObject? surface)
    {
        for (var t = PlatformObject.IsAlive(surface) ? surface!.transform : null; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<UIDragDropContainer>() is { } c && c.isActiveAndEnabled) return c;
        return null;
    }
}
