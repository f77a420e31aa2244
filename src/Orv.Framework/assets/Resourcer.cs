using Orv.Platform.Content;
using Orv.Platform.Loop;

namespace Core.Utilities;

/// <summary>
/// Assets by kind and name for scripts and the framework, instances of templates with pools keyed
/// by asset path, loads and instantiations spread over frames, and delayed recycling. Driven once
/// per frame by <see cref="Step"/>. Main thread only.
/// </summary>
public static partial class Resourcer
{
    public static int maxNum = 128;
    public static int clearCacheTime = 180;
    public static int checkCacheFrame = 300;
    public static bool useQueueLoad = true;
    public static int loadingMax = 3;
    public static int loadFrameDelay = 1;
    public static int instancesFrameDelay = 1;

    public const string pathFormat = "{0}/{1}";
    public const string pathFormatAim = "Animations/{0}{1}/Animation/{2}";

    public static int delayRate = 1;

    /// <summary>Length of one frame at the target rate plus a little; a slower frame makes the queues wait more frames.</summary>
    public static float frameDelay = 1f / (Application.targetFrameRate > 0 ? Application.targetFrameRate : 30) + 0.01f;

    /// <summary>Script bytes by lower-cased file name, read from the script bundle on the first request.</summary>
    public static Dictionary<string, byte[]>? luaBytes;

    static float Now => (float)(Runtime.Current?.Time.realtimeSinceStartup ?? 0);

    static string PathOf(string type, string name) => type + "/" + name;

    /// <summary>
    /// The shared step of the typed getters: while the split package is missing only files inside
    /// the package can be had; synchronous without a callback, else through the bundle manager's
    /// asynchronous load.
    /// </summary>
    static T? GetAsset<T>(string path, Action<T?>? onComplete) where T : Asset
    {
        var cache = AssetMgr.updateCache;
        if (cache.AppSplitLoaded() || cache.InAppSource(path.ToLowerInvariant()))
        {
            if (onComplete == null) return AssetMgr.instance.GetAsset<T>(path, AssetType.def, false);
            AssetMgr.instance.GetAssetAsync(path, AssetType.def, onComplete, null, false);
            return null;
        }
        onComplete?.Invoke(null);
        return null;
    }

    public static string? GetText(string type, string name)
    {
        var path = PathOf(type, name);
        var text = GetAsset<TextAsset>(path, null)?.text;
        AssetMgr.instance.UnLoadAsset(path, true, 1);
        return text;
    }

    /// <summary>Whether the asset of a type and name exists; nothing is loaded and a miss is not logged.</summary>
    public static bool Exists(string type, string name) => AssetMgr.instance.Exists(PathOf(type, name));

    public static byte[]? GetBytes(string type, string name)
    {
        var path = PathOf(type, name);
        var bytes = GetAsset<TextAsset>(path, null)?.bytes;
        AssetMgr.instance.UnLoadAsset(path, true, 1);
        return bytes;
    }

    public static Texture2D? GetTexture(string type, string name) => LoadKeepingObjects<Texture2D>(PathOf(type, name));

    public static Shader? GetShader(string path) => LoadKeepingObjects<Shader>(path);

    public static Material? GetMaterial(string path) => LoadKeepingObjects<Material>(path);

    public static AudioClip? GetAudioClip(string path) => LoadKeepingObjects<AudioClip>(path);

    public static AnimationController? GetController(string name)
    {
        Logger.Log("RuntimeAnimatorController GetController:" + name);
        return LoadKeepingObjects<AnimationController>(name);
    }

    /// <summary>The clip "Animations/{type}/Animation/{name}"; <paramref name="animDir"/> is not used.</summary>
    public static AnimationClip? GetAnim(string type, string name, string? animDir = null) =>
        LoadKeepingObjects<AnimationClip>("Animations/" + type + "/Animation/" + name);

    public static Template? GetPrefab(string type, string name) => GetAsset<Template>(PathOf(type, name), null);

    /// <summary>Loads an asset and closes its bundle, keeping what was loaded from it.</summary>
    static T? LoadKeepingObjects<T>(string path) where T : Asset
    {
        var asset = GetAsset<T>(path, null);
        AssetMgr.instance.UnLoadAsset(path, false, 1);
        return asset;
    }

    /// <summary>A script's bytes by its file name alone (folder and extension of <paramref name="name"/> are ignored).</summary>
    public static byte[]? GetLua(string type, string name)
    {
        if (luaBytes == null)
        {
            var path = AssetConst.GetAssetDir(AssetType.lua) + "Lua";
            var ab = AssetMgr.instance.GetAssetsAB(path);
            if (ab != null && !ab.IsDestroyed)
            {
                luaBytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
                foreach (var t in ab.LoadAllAssets<TextAsset>()) luaBytes[t.name.ToLowerInvariant()] = t.bytes;
                AssetMgr.instance.UnLoadAsset(path, true, 1);
            }
        }
        var key = Path.GetFileNameWithoutExtension(name.Replace('\\', '/')).ToLowerInvariant();
        if (luaBytes != null && luaBytes.TryGetValue(key, out var bytes)) return bytes;
        Logger.LogError("not found lua:" + key);
        return null;
    }

    /// <summary>A UI template: from the UI bundle when resources are updated, else from the built-in resources.</summary>
    public static Template? GetUIPrefab(string type, string name)
    {
        var path = PathOf(type, name);
        Template? prefab = null;
        if (AssetMgr.useUpdate)
        {
            var ab = AssetMgr.instance.GetAssetsAB(AssetConst.GetAssetDir(AssetType.gui) + "GUI");
            prefab = ab != null && !ab.IsDestroyed ? ab.LoadAsset(name, typeof(Template)) as Template : null;
        }
        else
        {
            try
            {
                prefab = BuiltinResources.Load<Template>(path);
                if (prefab == null) Logger.Log("Failed to load UI prefab: " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Logger.Log("UI prefab does NOT exist! (" + path + ")");
            }
        }
        if (prefab == null) Logger.Log("Load/Instantiate UI prefab failed! (" + path + ")");
        return prefab;
    }
}
