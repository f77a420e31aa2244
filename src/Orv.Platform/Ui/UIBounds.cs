using System.Numerics;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>Where widgets lie relative to a transform, for layouts and scroll views.</summary>
public static class UIBounds
{
    /// <summary>
    /// The rectangle (left, bottom, width, height) around every active widget under (and on)
    /// <paramref name="root"/>, in the UI units of <paramref name="relativeTo"/>; null when there is none.
    /// </summary>
    public static Rect? Of(Transform root, Transform relativeTo)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        foreach (var w in root.sceneObject.GetComponentsInChildren<UIWidget>())
        {
            if (!w.isActiveAndEnabled) continue;
            var r = w.localRect;
            foreach (var corner in new[] { new Vector3(r.x, r.y, 0), new Vector3(r.xMax, r.yMax, 0), new Vector3(r.x, r.yMax, 0), new Vector3(r.xMax, r.y, 0) })
            {
                var p = relativeTo.InverseTransformPoint(w.transform.TransformPoint(corner));
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            any = true;
        }
        return any ? Rect.FromEdges(x0, y0, x1, y1) : null;
    }
}
