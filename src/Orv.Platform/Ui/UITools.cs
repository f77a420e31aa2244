using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>Building UI trees: children from templates, new widgets above their siblings, parent changes.</summary>
public static class UITools
{
    /// <summary>A new empty child of <paramref name="parent"/> on the parent's layer, placed at the parent's origin.</summary>
    public static SceneObject AddChild(SceneObject parent, string name = "New Object")
    {
        var go = new SceneObject(name);
        Attach(parent, go);
        return go;
    }

    /// <summary>
    /// A copy of <paramref name="template"/> as a child of <paramref name="parent"/>: the parent's
    /// layer on every object of the copy, local position zero, no rotation, scale one. Its widgets
    /// join the panel above the parent.
    /// </summary>
    public static SceneObject AddChild(SceneObject parent, Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Adopt(parent, template.Instantiate(parent.transform));
    }

    /// <summary>A copy of the object <paramref name="original"/> as a child of <paramref name="parent"/>, placed as a template's copy is.</summary>
    public static SceneObject AddChild(SceneObject parent, SceneObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Adopt(parent, SceneObject.Instantiate(original, parent.transform));
    }

    static SceneObject Adopt(SceneObject parent, SceneObject go)
    {
        Attach(parent, go);
        foreach (var t in go.GetComponentsInChildren<Transform>(includeInactive: true)) t.sceneObject.layer = parent.layer;
        return go;
    }

    static void Attach(SceneObject parent, SceneObject go)
    {
        var t = go.transform;
        if (t.parent != parent.transform) t.SetParent(parent.transform, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        go.layer = parent.layer;
        MarkParentAsChanged(go);
    }

    /// <summary>A new child carrying a widget of type <typeparamref name="T"/>, drawn above the widgets already under the parent's panel.</summary>
    public static T AddWidget<T>(SceneObject parent, string? name = null) where T : UIWidget, new()
    {
        int depth = CalculateNextDepth(parent);
        var go = AddChild(parent, name ?? typeof(T).Name);
        var w = go.AddComponent<T>();
        w.depth = depth;
        return w;
    }

    /// <summary>One more than the highest widget depth under <paramref name="go"/> (inactive included), 0 when there is none.</summary>
    public static int CalculateNextDepth(SceneObject go)
    {
        var widgets = go.GetComponentsInChildren<UIWidget>(includeInactive: true);
        return widgets.Length == 0 ? 0 : widgets.Max(w => w.depth) + 1;
    }

    /// <summary>Tells every widget under <paramref name="go"/> that its parent changed, so it draws with the panel now above it.</summary>
    public static void MarkParentAsChanged(SceneObject go)
    {
        foreach (var w in go.GetComponentsInChildren<UIWidget>(includeInactive: true)) w.ParentHasChanged();
    }
}
