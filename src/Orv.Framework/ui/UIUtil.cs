using System.Numerics;
using Core.Common;
using Orv.Lua;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

namespace Core.Utilities;

/// <summary>
/// What scripts build and change screens with: children and components by name (component kinds
/// given as text), UI objects from templates, world-to-UI positions, fades and tints, effect
/// render order and the clip masks of masked textures. Every operation takes its starting point
/// as a component or a scene object and does nothing (or returns none) when it is absent.
/// </summary>
public partial class UIUtil
{
    public static readonly string textureFormat = "Texture/{0}";

    /// <summary>The component kinds <see cref="GetComponent"/> may add, by the text scripts pass.</summary>
    static readonly Dictionary<string, Type?> _crossType = new(StringComparer.Ordinal)
    {
        ["UILabel"] = typeof(UILabel),
        ["UISprite"] = typeof(UISprite),
        ["UIButton"] = typeof(UIButton),
        ["UIToggle"] = typeof(UIToggle),
        ["UITexture"] = typeof(UITexture),
        ["UIInput"] = typeof(UIInput),
        ["UIScrollView"] = typeof(UIScrollView),
        ["UISlider"] = typeof(UISlider),
        ["UIScrollBar"] = typeof(UIScrollBar),
        ["UIPlayTween"] = typeof(UIPlayTween),
        ["UITable"] = typeof(UITable),
        // The engine's own UI is the same toolkit here.
        ["Text"] = typeof(UILabel),
        ["Image"] = typeof(UITexture),
        ["Button"] = typeof(UIButton),
        ["Transform"] = typeof(Transform),
        ["AsynPhalanx"] = typeof(AsynPhalanx),
        ["LuaUIEventListener"] = typeof(LuaUIEventListener),
        ["MyUICenterOnChild"] = typeof(MyUICenterOnChild),
        // UI objects take hits through the toolkit's collider.
        ["BoxCollider"] = typeof(UICollider),
        // An animation avatar description is not a component: nothing to find or add.
        ["Avatar"] = null,
        ["UITextList"] = typeof(UITextList),
    };

    static SceneObject? Obj(object? it) => it switch
    {
        SceneObject o when PlatformObject.IsAlive(o) => o,
        Component c when PlatformObject.IsAlive(c) => c.sceneObject,
        _ => null,
    };

    /// <summary>Whether <paramref name="c"/> is of the kind <paramref name="key"/>: its exact type's short name, or the kind the key stands for.</summary>
    static bool Matches(Component c, string key)
    {
        var t = c.GetType();
        return t.Name == key || (_crossType.TryGetValue(key, out var kind) && kind == t);
    }

    /// <summary>The component named by the engine's look-up by type name, or of the kind the key stands for.</summary>
    static Component? Lookup(SceneObject go, string key)
    {
        if (go.GetComponent(key) is { } byName) return byName;
        return _crossType.TryGetValue(key, out var kind) && kind != null ? go.GetComponent(kind) : null;
    }

    // Child and component look-up ----------------------------------------------------------

    public static Transform? GetChildByName(object? parent, string name) =>
        Obj(parent) is { } p && !string.IsNullOrEmpty(name) ? p.transform.Find(name) : null;

    public static Component? GetChildByName(object? parent, string component, string name) =>
        GetChildByName(parent, name) is { } t ? Lookup(t.sceneObject, component) : null;

    /// <summary>With <paramref name="deep"/>: the first component of the kind under parent (inactive ones too) whose object has that name.</summary>
    public static Component? GetChildByName(object? parent, string component, string name, bool deep)
    {
        if (!deep) return GetChildByName(parent, component, name);
        return Obj(parent) is { } p ? FindDeep(p.transform, component, name) : null;
    }

    // Hierarchy order (an object's components, then its children depth first), without copying lists.
    static Component? FindDeep(Transform t, string component, string name)
    {
        var o = t.sceneObject;
        if (o.name == name)
        {
            var cs = o.components;
            for (int i = 0; i < cs.Count; i++)
                if (!cs[i].IsDestroyed && Matches(cs[i], component)) return cs[i];
        }
        for (int i = 0; i < t.childCount; i++)
            if (FindDeep(t.GetChild(i), component, name) is { } found) return found;
        return null;
    }

    public static Component?[]? GetChildrenByName(object? parent, string component, string[]? names)
    {
        if (names == null) return null;
        var result = new Component?[names.Length];
        for (int i = 0; i < names.Length; i++) result[i] = GetChildByName(parent, component, names[i]);
        return result;
    }

    /// <summary>With <paramref name="deep"/>: every component of the kind under parent whose object's name is among the names, in hierarchy order.</summary>
    public static Component?[]? GetChildrenByName(object? parent, string component, bool deep, string[]? names)
    {
        if (!deep) return GetChildrenByName(parent, component, names);
        if (names == null || Obj(parent) is not { } p) return null;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        return p.GetComponentsInChildren<Component>(includeInactive: true).Where(c => wanted.Contains(c.name) && Matches(c, component)).ToArray();
    }

    public static Component?[]? GetChildrenByName(object? parent, string component, string prefix, int minIndex, int maxIndex) =>
        GetChildrenByName(parent, component, prefix, minIndex, maxIndex, false);

    /// <summary>The names <paramref name="prefix"/> followed by every index from <paramref name="minIndex"/> to <paramref name="maxIndex"/>.</summary>
    public static Component?[]? GetChildrenByName(object? parent, string component, string prefix, int minIndex, int maxIndex, bool deep)
    {
        if (maxIndex < minIndex)
        {
            Logger.LogError("[UIUtil - GetChildrenByName] minIndex is upper than maxIndex.");
            return null;
        }
        var names = new string[maxIndex - minIndex + 1];
        for (int i = 0; i < names.Length; i++) names[i] = prefix + (minIndex + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return GetChildrenByName(parent, component, deep, names);
    }

    public static Component[]? GetComponents(object? it, string component) =>
        Obj(it) is { } o ? o.GetComponents<Component>().Where(c => Matches(c, component)).ToArray() : null;

    public static Component[]? GetComponentsInChildren(object? it, string component) =>
        Obj(it) is { } o ? o.GetComponentsInChildren<Component>(includeInactive: true).Where(c => Matches(c, component)).ToArray() : null;

    public static Component? GetChildInComponents(Component?[]? components, string name) =>
        components?.FirstOrDefault(c => c != null && PlatformObject.IsAlive(c) && c.name == name);

    /// <summary>The component of kind <paramref name="component"/>; one is added for the kinds of the table, otherwise none (with an error).</summary>
    public static Component? GetComponent(object? it, string component)
    {
        if (Obj(it) is not { } o || string.IsNullOrEmpty(component)) return null;
        if (Lookup(o, component) is { } found) return found;
        if (_crossType.TryGetValue(component, out var kind) && kind != null && kind != typeof(Transform)) return o.AddComponent(kind);
        return null;
    }

    // Objects from templates, recycling ------------------------------------------------------

    /// <summary>The UI layer that screens go under: the parent of the UI camera.</summary>
    static Transform? UILayer => UIRoot.FindUICamera()?.transform.parent;

    public static void AddChild(object? parent, object? child)
    {
        if (Obj(parent) is not { } p || Obj(child) is not { } c) return;
        var t = c.transform;
        t.SetParent(p.transform, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        UITools.MarkParentAsChanged(c);
    }

    public static void AddChild(object? parent, object? child, int x, int y, int z)
    {
        if (Obj(parent) is not { } p || Obj(child) is not { } c) return;
        var t = c.transform;
        t.SetParent(p.transform, false);
        t.localPosition = new Vector3(x, y, z);
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
    }

    public static SceneObject? GetUIGameObject(string name) => GetUIGameObject(name, null);

    public static SceneObject? GetUIGameObject(string name, object? parent) =>
        Resourcer.Get("GUI", name, Obj(parent)?.transform ?? UILayer);

    /// <summary>A screen from its template, with its panel component (added when the template has none).</summary>
    public static LuaPanel? GetUI(string name)
    {
        var go = GetUIGameObject(name);
        if (go == null) return null;
        return go.GetComponent<LuaPanel>() ?? go.AddComponent<LuaPanel>();
    }

    public static void RecycleUI(object? go)
    {
        if (Obj(go) is not { } o) return;
        var panel = o.GetComponent<LuaPanel>();
        panel?.OnRecycle();
        Resourcer.Recycle(o, panel?.canPool ?? false);
    }

    public static Texture2D? GetTexture(string name) => Resourcer.GetTexture("Texture", name) as Texture2D;

    public static void RecycleTexture(string name) => Resourcer.Recycle(string.Format(textureFormat, name));

    /// <summary>Destroys every child object, the last first.</summary>
    public static void RemoveAllChildren(object? transform)
    {
        if (Obj(transform) is not { } o) return;
        var t = o.transform;
        for (int i = t.childCount - 1; i >= 0; i--) SceneObject.Destroy(t.GetChild(i).sceneObject);
    }

    /// <summary>Back to the top of the parent's scroll view, and the grid laid out again now.</summary>
    public static void RestGrid(object? gridGo)
    {
        if (Obj(gridGo) is not { } o) return;
        o.transform.parent?.sceneObject.GetComponent<UIScrollView>()?.ResetPosition();
        o.GetComponent<UILayout>()?.Reposition();
    }

    public static void SetUISpriteName(object? spriteGo, string name)
    {
        if (Obj(spriteGo)?.GetComponent<UISprite>() is { } s) s.spriteName = name ?? "";
    }

    public static UICamera? GetMainUICamera() => SceneObject.Find("UIRootPrefab/Camera")?.GetComponent<UICamera>();

    /// <summary>Anchors of every object under <paramref name="go"/> (inactive ones too) placed again, the last first.</summary>
    public static void UpdateAnchorsAllChildren(object? go)
    {
        if (Obj(go) is not { } o) return;
        var anchors = o.GetComponentsInChildren<UIAnchor>(includeInactive: true);
        for (int i = anchors.Length - 1; i >= 0; i--) anchors[i].Apply();
    }

    /// <summary>Width <paramref name="w"/> (the texture's own width when ≤ 0, for a texture widget) and the height that keeps the picture's aspect.</summary>
    public static void AdjustHeight(object? sp, int w)
    {
        switch (sp is UIWidget widget ? widget : Obj(sp)?.GetComponent<UIWidget>())
        {
            case UITexture t when t.mainTexture is { } tex && tex.width > 0:
                if (w <= 0) w = tex.width;
                t.width = w;
                t.height = (int)MathF.Round((float)w / tex.width * tex.height);
                break;
            case UISprite s when s.frame is { width: > 0 } f:
                if (w <= 0) w = f.width;
                s.width = w;
                s.height = (int)MathF.Round((float)w / f.width * f.height);
                break;
        }
    }

    // Position conversion --------------------------------------------------------------------

    /// <summary>A world point as the point of the UI layer over the same screen pixel (z 0); unchanged without a main camera and a UI.</summary>
    public static Vector3 WorldToUI(Vector3 val)
    {
        if (Camera.main is not { } cam || UILayer is not { } ui) return val;
        var screen = cam.WorldToScreenPoint(val);
        var pixel = new Vector2(screen.X, screen.Y);
        var local = UIRoot.ScreenToUi(ui, pixel);
        var p = ui.TransformPoint(new Vector3(local, 0));
        return p with { Z = 0 };
    }

    /// <summary>A world point on the screen as 0..1 of its width and height (z 0); unchanged without a main camera and a UI.</summary>
    public static Vector3 WorldToView(Vector3 val)
    {
        if (Camera.main is not { } cam || UILayer == null) return val;
        return cam.WorldToViewportPoint(val) with { Z = 0 };
    }

    /// <summary>Puts <paramref name="target"/> over <paramref name="source"/> raised by <paramref name="offY"/>.</summary>
    public static void WorldToUI(object? target, object? source, float offY)
    {
        if (Obj(target) is not { } t || Obj(source) is not { } s) return;
        t.transform.position = WorldToUI(s.transform.position + new Vector3(0, offY, 0));
    }
}
