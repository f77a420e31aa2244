using System.Numerics;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>
/// Top of a UI tree. UI units are pixels of the reference size, the origin is the centre of the
/// screen and y points up; the whole tree is scaled so the reference size fits the window.
/// </summary>
public sealed class UIRoot : Component
{
    /// <summary>The tag of the object that carries the UI camera.</summary>
    public const string UICameraTag = "UICamera2D";

    public int referenceWidth { get; set; } = 1280;
    public int referenceHeight { get; set; } = 720;

    /// <summary>Screen pixels per UI unit for a screen of the given size.</summary>
    public float PixelScale(float screenWidth, float screenHeight) =>
        referenceWidth <= 0 || referenceHeight <= 0 ? 1f : MathF.Min(screenWidth / referenceWidth, screenHeight / referenceHeight);

    /// <summary>The nearest root above (or on) <paramref name="t"/>, or null.</summary>
    public static UIRoot? Find(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var r = p.sceneObject.GetComponent<UIRoot>();
            if (r != null) return r;
        }
        return null;
    }

    Camera? _view;

    /// <summary>False while the UI camera of this tree has a culling mask of 0 (the UI is blanked).</summary>
    internal bool showsUi => view is not { } v || v.cullingMask != 0;

    /// <summary>The camera of this tree (its child tagged <see cref="UICameraTag"/>), or null.</summary>
    internal Camera? view
    {
        get
        {
            if (_view == null || _view.IsDestroyed)
            {
                _view = null;
                foreach (var c in transform.children)
                    if (c.sceneObject.CompareTag(UICameraTag) && c.sceneObject.GetComponent<Camera>() is { } cam) { _view = cam; break; }
            }
            return _view;
        }
    }

    /// <summary>The object tagged <see cref="UICameraTag"/>, or null.</summary>
    public static SceneObject? FindUICamera() => SceneObject.FindWithTag(UICameraTag);

    /// <summary>
    /// A ready UI tree: the root object with its event camera child "Camera" (tagged
    /// <see cref="UICameraTag"/>); screens are created under the root.
    /// </summary>
    public static UIRoot Create(string name = "UIRootPrefab", int referenceWidth = 1280, int referenceHeight = 720)
    {
        var go = new SceneObject(name);
        var root = go.AddComponent<UIRoot>();
        root.referenceWidth = referenceWidth;
        root.referenceHeight = referenceHeight;
        var cam = new SceneObject("Camera") { tag = UICameraTag, layer = Layers.NameToLayer("UI") };
        cam.transform.SetParent(go.transform, false);
        cam.AddComponent<UICamera>();
        // The 2D camera draws no world objects of its own; a culling mask of 0 hides the UI it carries.
        var view = cam.AddComponent<Camera>();
        view.clearFlags = CameraClearFlags.Nothing;
        view.cullingMask = 1 << Layers.NameToLayer("UI");
        view.depth = 100;
        view.orthographic = true;
        return root;
    }

    /// <summary>Screen size of the running backend.</summary>
    internal static Vector2 ScreenSize()
    {
        var b = Runtime.Require().Backend;
        return new Vector2(b.width, b.height);
    }

    /// <summary>
    /// Where a rectangle of a transform's space lands on the screen: <paramref name="local"/> is
    /// left, bottom, width, height in the transform's UI units.
    /// </summary>
    internal static Rect ToScreen(Transform t, Rect local, Vector2 screen, out float pixelScale)
    {
        var root = Find(t);
        float k = root?.PixelScale(screen.X, screen.Y) ?? 1f;
        pixelScale = k;
        Vector3 p0, p1;
        if (root != null)
        {
            p0 = root.transform.InverseTransformPoint(t.TransformPoint(new Vector3(local.x, local.y, 0)));
            p1 = root.transform.InverseTransformPoint(t.TransformPoint(new Vector3(local.xMax, local.yMax, 0)));
        }
        else
        {
            p0 = t.TransformPoint(new Vector3(local.x, local.y, 0));
            p1 = t.TransformPoint(new Vector3(local.xMax, local.yMax, 0));
        }
        float cx = screen.X / 2, cy = screen.Y / 2;
        float x0 = cx + MathF.Min(p0.X, p1.X) * k, x1 = cx + MathF.Max(p0.X, p1.X) * k;
        float y0 = cy - MathF.Max(p0.Y, p1.Y) * k, y1 = cy - MathF.Min(p0.Y, p1.Y) * k;
        return Rect.FromEdges(x0, y0, x1, y1);
    }

    /// <summary>A screen point in the UI units of <paramref name="t"/>'s root (origin at the centre, y up).</summary>
    public static Vector2 ScreenToUi(Transform t, Vector2 screenPoint)
    {
        var screen = ScreenSize();
        float k = Find(t)?.PixelScale(screen.X, screen.Y) ?? 1f;
        return new Vector2((screenPoint.X - screen.X / 2) / k, (screen.Y / 2 - screenPoint.Y) / k);
    }
}
