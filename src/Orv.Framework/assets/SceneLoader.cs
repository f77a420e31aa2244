using System.Collections;
using Core;
using Core.Utilities;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Scenes;

/// <summary>
/// Switches map scenes: shows the "Loading" scene, opens the new scene's bundle (unless assets are
/// read locally), loads the scene in the background with a smoothly rising progress, activates it,
/// closes the scene bundle's file, merges static meshes by material and tells the caller. Also owns
/// the scene's directional light.
/// </summary>
public sealed class SceneLoader : Component
{
    public const string LOADING_SCENE = "Loading";
    public const string SCENE_ROOT = "Scene";
    public const string COMBINE_ROOT = "CombineMesh";

    static SceneLoader? _instance;

    public SceneLoadOperation? asyncObject;
    public SceneObject? _goLight;
    public Action? loadingAction;
    public bool checkLoading;
    public Dictionary<Material, List<SceneObject>>? combineList;
    public SceneObject? meshRoot;
    StagedTask? _loadTask;
    int _request;
    string? _pendingLevel;
    Action<float>? _pendingProgress;

    public static SceneLoader? instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            SceneObject.Destroy(this);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(sceneObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Why the last requested map did not load (its bundle missing or damaged), or null: read by the
    /// callback, which is called all the same, so the scripts can say so and go back instead of standing in an empty map.
    /// </summary>
    public string? loadError { get; private set; }

    public void GotoScene(string levelName, Action? callBack, Action<float>? onProgress)
    {
        loadError = null;
        var scenes = Runtime.Require().Scenes;
        // A repeated request for the scene already on its way without callbacks of its own (a
        // map-change confirmation the server sent again) keeps the first caller's: it still waits.
        if (_pendingLevel == levelName)
        {
            callBack ??= loadingAction;
            onProgress ??= _pendingProgress;
        }
        _pendingLevel = levelName;
        _pendingProgress = onProgress;
        // The later request wins: the earlier task stops and its held load leaves the queue, which
        // would otherwise keep every later load (and so the game) on "Loading".
        StopTask(_loadTask);
        if (asyncObject != null) scenes.AbandonLoad(asyncObject);
        asyncObject = null;
        checkLoading = false;
        scenes.LoadScene(LOADING_SCENE);
        loadingAction = callBack;
        _loadTask = StartTask(Load(levelName, onProgress, ++_request));
    }

    IEnumerator Load(string levelName, Action<float>? onProgress, int request)
    {
        yield return null;
        float f = 1f;
        AssetMgr.instance.DestroyLastScene();
        yield return null;

        // Read locally, a scene the engine already knows loads by name; one it does not know still
        // comes from its bundle (there is no editor scene list to fall back on).
        if (!AssetMgr.uselocalAsset || !Runtime.Require().Scenes.HasBuilder(levelName))
        {
            Logger.LogWarning("loadscene ab");
            f = 0.5f;
            float stored = 0f;
            bool loaded = false;
            // A bundle the manager already knows to be missing is never called back for: do not wait for it.
            var bundlePath = AssetConst.GetAssetDir(AssetType.scenes) + levelName;
            if (AssetMgr.instance.notExistFiles.Contains(bundlePath)) loaded = true;
            else AssetMgr.instance.LoadABScene(levelName, v => stored = v, _ =>
            {
                loaded = true;
                // Opened after a later request won: that one's release of the last scene found
                // nothing yet, and a scene bundle left open could not load its scene again.
                if (request != _request) AssetMgr.instance.UnLoadAsset(bundlePath.ToLowerInvariant(), true, 1);
            });
            onProgress?.Invoke(stored * f);
            while (!loaded)
            {
                yield return Wait.EndOfFrame;
                if (!loaded) onProgress?.Invoke(stored * f);
            }
            yield return Wait.EndOfFrame;
        }

        Logger.LogWarning("loadscene levelname:" + levelName);
        var scenes = Runtime.Require().Scenes;
        // The task follows its own load: a later request replaces the field, never this load.
        var op = asyncObject = scenes.LoadSceneAsync(levelName);
        op.allowSceneActivation = false;
        int displayed = 0, target = 0;
        while (op.progress < 0.9f && !op.isDone)
        {
            target = (int)(op.progress * 100);
            while (displayed < target)
            {
                displayed++;
                Report(onProgress, displayed, f);
                yield return Wait.EndOfFrame;
            }
            yield return Wait.EndOfFrame;
        }
        if (op.isDone && op.error != null)
        {
            // The scene is not there (bundle missing or damaged): the caller hears of it and the Loading scene stays.
            Logger.LogError("loadscene failed:" + levelName + ":" + op.error);
            if (request == _request) loadError = "the resources of the map " + levelName + " are missing or damaged (" + op.error + ")";
            checkLoading = true;
            yield break;
        }
        target = 100;
        while (displayed < target)
        {
            displayed++;
            Report(onProgress, displayed, f);
            yield return null;
        }
        op.allowSceneActivation = true;
        checkLoading = true;
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;

        if (f != 1f)
        {
            AssetMgr.instance.CleanSceneBundle();
            yield return Wait.EndOfFrame;
        }
        CombineGO(SceneObject.Find(SCENE_ROOT));
        yield return Wait.EndOfFrame;
        AssetMgr.instance.GC(true);
    }

    static void Report(Action<float>? onProgress, int displayed, float f) =>
        onProgress?.Invoke(f == 1f ? displayed / 100f : f + displayed / 100f * (1f - f));

    protected override void Update()
    {
        if (!checkLoading || Runtime.Require().Scenes.isLoading) return;
        checkLoading = false;
        _pendingLevel = null;
        _pendingProgress = null;
        var cb = loadingAction;
        loadingAction = null;
        cb?.Invoke();
    }

    public void CombineGO(SceneObject? go)
    {
        if (go == null) return;
        StaticMeshFun(go);
        combineList = null;
    }

    void StaticMeshFun(SceneObject root)
    {
        combineList = new Dictionary<Material, List<SceneObject>>(ReferenceEqualityComparer.Instance);
        var order = new List<Material>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.sharedMaterial;
            if (m == null) continue;
            if (!combineList.TryGetValue(m, out var list)) { combineList[m] = list = new List<SceneObject>(); order.Add(m); }
            list.Add(r.sceneObject);
        }
        foreach (var m in order)
        {
            if (meshRoot == null) meshRoot = new SceneObject(COMBINE_ROOT);
            StaticBatchingUtility.Combine(combineList[m].ToArray(), meshRoot);
        }
    }

    public void SetLightActive(bool active)
    {
        if (_goLight == null && active) _goLight = Resourcer.Get("Prefabs/Others", "Directional_light");
        if (_goLight != null && _goLight.activeSelf != active) _goLight.SetActive(active);
    }
}
