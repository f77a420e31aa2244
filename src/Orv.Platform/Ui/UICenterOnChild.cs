using System.Numerics;
using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>
/// Sits on the content (a grid or table) of a scroll view: when a drag ends it springs the view so
/// the child nearest the middle of the clip area is centred.
/// </summary>
public class UICenterOnChild : Component
{
    UIScrollView? _view;

    /// <summary>The child centred last, or null.</summary>
    public SceneObject? centeredObject { get; private set; }

    /// <summary>Called when the spring has brought a child to the centre.</summary>
    public Action? onFinished { get; set; }

    /// <summary>Called with the child chosen when a centring starts.</summary>
    public Action<SceneObject>? onCenter { get; set; }

    public UIScrollView? scrollView => _view ??= UIScrollView.Above(transform);

    protected override void Start()
    {
        if (scrollView is { } v) v.onDragFinished.Add(Recenter);
        Recenter();
    }

    protected override void OnDestroy() => _view?.onDragFinished.Remove(Recenter);

    /// <summary>Centres the child nearest to the middle of the clip area.</summary>
    public void Recenter()
    {
        if (scrollView is not { panel: { } panel } view) return;
        var c = panel.localClipRect;
        var middle = new Vector2(c.x + c.width / 2, c.y + c.height / 2);
        Transform? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.sceneObject.activeInHierarchy) continue;
            var p = view.transform.InverseTransformPoint(child.position);
            float d = Vector2.DistanceSquared(new Vector2(p.X, p.Y), middle);
            if (d < bestDistance) { bestDistance = d; best = child; }
        }
        if (best != null) CenterOn(best);
    }

    /// <summary>Springs the scroll view so <paramref name="target"/> sits in the middle of its clip area.</summary>
    public void CenterOn(Transform target)
    {
        if (scrollView is not { panel: { } panel } view) return;
        var c = panel.localClipRect;
        var p = view.transform.InverseTransformPoint(target.position);
        var offset = new Vector2(c.x + c.width / 2 - p.X, c.y + c.height / 2 - p.Y);
        if (view.movement == ScrollMovement.Horizontal) offset.Y = 0;
        else if (view.movement == ScrollMovement.Vertical) offset.X = 0;
        centeredObject = target.sceneObject;
        onCenter?.Invoke(target.sceneObject);
        var pos = view.transform.localPosition;
        view.SpringTo(new Vector2(pos.X + offset.X, pos.Y + offset.Y), onFinished);
    }
}
