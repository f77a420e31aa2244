using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

namespace Core.Utilities;

public partial class UIUtil
{
    const string ClipRange = "_ClipRange0";

    /// <summary>
    /// Fades a character: every object below <paramref name="transform"/> (breadth first, the root
    /// left alone) whose renderer's shared material has "_Color" gets that alpha; shadows are cast
    /// and received only above one half.
    /// </summary>
    public static void SetRoleAlpha(object? transform, float value)
    {
        foreach (var r in RenderersBelow(transform))
        {
            if (r.sharedMaterial is not { } m || !m.HasProperty("_Color")) continue;
            m.SetColor("_Color", m.GetColor("_Color").WithAlpha(value));
            bool on = value > 0.5f;
            r.shadowCastingMode = on ? ShadowCastingMode.On : ShadowCastingMode.Off;
            r.receiveShadows = on;
        }
    }

    /// <summary>The same walk as the fade, for "_TintColor": red, green and blue become <paramref name="color"/>'s, alpha stays.</summary>
    public static void SetGameObjectTintColor(object? go, Color color)
    {
        foreach (var r in RenderersBelow(go))
        {
            if (r.sharedMaterial is not { } m || !m.HasProperty("_TintColor")) continue;
            var old = m.GetColor("_TintColor");
            m.SetColor("_TintColor", new Color(color.r, color.g, color.b, old.a));
        }
    }

    static IEnumerable<Renderer> RenderersBelow(object? root)
    {
        if (Obj(root) is not { } o) yield break;
        var queue = new Queue<Transform>(o.transform.children);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.IsDestroyed) continue;
            if (t.sceneObject.GetComponent<Renderer>() is { } r) yield return r;
            foreach (var c in t.children) queue.Enqueue(c);
        }
    }

    public static void SetShaderFloat(object? go, float value) => SetShaderFloat(go, "_Alpha", value);

    /// <summary>The float on every material that has <paramref name="key"/> of the active skinned meshes below <paramref name="go"/>; without any, on its own renderer's.</summary>
    public static void SetShaderFloat(object? go, string key, float value)
    {
        if (Obj(go) is not { } o) return;
        Renderer[] skinned = o.GetComponentsInChildren<SkinnedMeshRenderer>().Where(r => r.isActiveAndEnabled).ToArray();
        var targets = skinned.Length > 0 ? skinned : o.GetComponents<Renderer>();
        foreach (var r in targets)
            foreach (var m in r.sharedMaterials)
                if (m != null && m.HasProperty(key)) m.SetFloat(key, value);
    }

    /// <summary>Moves a texture widget's picture rectangle to (x, y), keeping its size.</summary>
    public static void SetMaterialUV(object? texture, float x, float y)
    {
        if ((texture as UITexture ?? Obj(texture)?.GetComponent<UITexture>()) is not { } t) return;
        var r = t.uvRect;
        t.uvRect = new Rect(x, y, r.width, r.height);
    }

    // Render order of effects against widgets ---------------------------------------------------

    /// <summary>Every renderer below <paramref name="go"/> (inactive ones too) with a material draws at render order <paramref name="offset"/>.</summary>
    public static void SetEffectOrder(object? go, int offset)
    {
        if (Obj(go) is not { } o) return;
        foreach (var r in o.GetComponentsInChildren<Renderer>(includeInactive: true))
            foreach (var m in r.sharedMaterials)
                if (m != null) m.renderQueue = offset;
    }

    public static void SetEffectByGo(object? go) => SetEffectOrder(go, 4001);

    public static void SetEffectOrder(object? go, UIWidget? widget) => SetEffectOrder(go, widget, 1);

    /// <summary>Just above <paramref name="widget"/>: its render order in its panel (or its panel's start) plus <paramref name="offset"/>.</summary>
    public static void SetEffectOrder(object? go, UIWidget? widget, int offset) => SetEffectOrder(go, RenderQueueBase(widget) + offset);

    internal static int RenderQueueBase(UIWidget? widget)
    {
        if (widget == null || widget.IsDestroyed) return 0;
        if (widget.panel?.RenderQueueOf(widget) is { } q) return q;
        return UIPanel.Find(widget.transform)?.startingRenderQueue ?? 0;
    }

    public static EffectUIDepthAnchor? AddEffectAnchor(object? go, int offset) => AddEffectAnchor(go, null, offset);

    /// <summary>Keeps the effect's render order tied to <paramref name="target"/> (without one, the nearest widget on the object or above it).</summary>
    public static EffectUIDepthAnchor? AddEffectAnchor(object? go, UIWidget? target, int offset)
    {
        if (Obj(go) is not { } o) return null;
        target ??= NearestWidget(o.transform);
        return EffectUIDepthAnchor.AddAnchor(o, target, offset);
    }

    static UIWidget? NearestWidget(Transform? t)
    {
        for (; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<UIWidget>() is { } w) return w;
        return null;
    }

    public static SceneObject? GetUIEffect(string path, object? parent, UIWidget? widget) => GetUIEffect(path, parent, widget, 1);

    public static SceneObject? GetUIEffect(string path, object? parent, UIWidget? widget, int offset)
    {
        var go = Resourcer.Get("Effect/UIEffect", path, Obj(parent)?.transform);
        if (go != null) AddEffectAnchor(go, widget, offset);
        return go;
    }

    /// <summary>
    /// The clip window of a masked texture: <paramref name="widget"/>'s rectangle seen from
    /// <paramref name="sprite"/>. Read it (<paramref name="isGet"/>) or set it as "_ClipRange0".
    /// </summary>
    public static Vector4 SetOrGetUIMask(UITexture? sprite, UIWidget? widget, bool isGet)
    {
        if (sprite == null || sprite.material == null || widget == null)
        {
            Logger.LogError("UIMask参数不正确");
            return Vector4.Zero;
        }
        float hw = widget.width / 2f, hh = widget.height / 2f;
        if (hw <= 0 || hh <= 0) return Vector4.Zero;
        var p = sprite.transform.InverseTransformPoint(widget.transform.position);
        var v = new Vector4(-p.X / hw, -p.Y / hh, 1f / hw, 1f / hh);
        if (isGet)
        {
            Logger.LogError("UIMask " + v);
            return v;
        }
        sprite.material.SetVector(ClipRange, v);
        return Vector4.Zero;
    }
}
