using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Ui;

/// <summary>A headless runtime with a UI root of the window's size (one UI unit per pixel) and helpers to place widgets and queue pointer input.</summary>
public sealed class UiScene : IDisposable
{
    public readonly TestRuntime test = new();
    public readonly UIRoot root;

    public UiScene()
    {
        root = UIRoot.Create(referenceWidth: test.backend.width, referenceHeight: test.backend.height);
    }

    public UIPanel Panel(string name, int depth = 0, SceneObject? parent = null)
    {
        var go = new SceneObject(name);
        go.transform.SetParent((parent ?? root.sceneObject).transform, false);
        var p = go.AddComponent<UIPanel>();
        p.depth = depth;
        return p;
    }

    /// <summary>A widget with a collider, centred at (x, y) UI units (origin at the screen centre, y up).</summary>
    public T Widget<T>(string name, UIPanel panel, float x, float y, int w, int h, int depth = 0, bool collider = true) where T : UIWidget, new()
    {
        var widget = Place<T>(name, panel.sceneObject, x, y, w, h, depth);
        if (collider) widget.sceneObject.AddComponent<UICollider>();
        return widget;
    }

    /// <summary>A new child of <paramref name="parent"/> with a widget of the given size centred at (x, y).</summary>
    public static T Place<T>(string name, SceneObject parent, float x, float y, int w, int h, int depth) where T : UIWidget, new()
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        var widget = go.AddComponent<T>();
        widget.width = w;
        widget.height = h;
        widget.depth = depth;
        return widget;
    }

    /// <summary>The screen pixel of a UI point.</summary>
    public Vector2 Screen(float x, float y) => new(test.backend.width / 2f + x, test.backend.height / 2f - y);

    public void Queue(Action<InputState> a) => test.backend.QueueInput(a);

    public void Dispose() => test.Dispose();
}

/// <summary>A plain widget that draws nothing.</summary>
public sealed class Box : UIWidget
{
    protected override void OnDraw(IDrawContext ctx, Orv.Platform.Render.Rect rect, float pixelScale, Orv.Platform.Render.Color tint) { }
}
