using Core.Utilities;
using Core;
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Ui;

/// <summary>
/// Finds and instantiates the front end's UI templates, and reads an optional splash bundle whose
/// assets fall back to the built-in resources under "MAIN/".
/// </summary>
public static class SplashPanelHelper
{
    static Bundle? _bundle;

    /// <summary>The UI root: the parent of the camera tagged "UICamera2D", or null.</summary>
    public static Transform? uiLayer2D => UIRoot.FindUICamera()?.transform.parent;

    /// <summary>Instantiates the template <paramref name="name"/> ("MAIN/UI_LoadPanel") under the UI root; null when it is missing.</summary>
    public static SceneObject? GetUI(string name)
    {
        int slash = name.IndexOf('/');
        var prefab = slash > 0 ? Resourcer.GetUIPrefab(name[..slash], name[(slash + 1)..]) : Resourcer.GetUIPrefab("", name);
        if (prefab == null)
        {
            PlatformLog.LogError(name + "找不到文件");
            return null;
        }
        return Resourcer.Clone(prefab, uiLayer2D, Vector3.Zero, Quaternion.Identity, Vector3.One);
    }

    public static void DestroyUI(SceneObject? go)
    {
        if (go != null) SceneObject.Destroy(go);
    }

    /// <summary>The first direct child named <paramref name="name"/> that has a <typeparamref name="T"/>.</summary>
    public static T? GetChildByName<T>(SceneObject go, string name) where T : Component
    {
        foreach (var child in go.transform.children)
        {
            if (child.name != name) continue;
            var c = child.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static void Init(Bundle? bundle) => _bundle = bundle;

    public static T? Get<T>(string name) where T : Asset
    {
        if (_bundle != null && !_bundle.IsDestroyed && _bundle.LoadAsset(name, typeof(T)) is T fromBundle) return fromBundle;
        return BuiltinResources.Load<T>("MAIN/" + name);
    }

    public static Template? Get(string name) => Get<Template>(name);
    public static AudioClip? GetAudio(string name) => Get<AudioClip>(name);
    public static TextAsset? GetTextAsset(string name) => Get<TextAsset>(name);

    public static void Dispose()
    {
        _bundle?.Unload(true);
        _bundle = null;
    }
}
