using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Scenes;

/// <summary>
/// The loaded scenes, the persistent pseudo-scene of objects that survive loads, and scene
/// loading. Scene contents come from builders registered by name (bundled scenes register theirs).
/// </summary>
public sealed class SceneRegistry
{
    readonly Runtime _runtime;
    readonly List<Scene> _loaded = new();
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    readonly Scene _persistent;
    readonly List<SceneLoadOperation> _loads = new();
    readonly List<string> _buildList = new();
    int _nextHandle;

    internal SceneRegistry(Runtime runtime, string firstSceneName)
    {
        _runtime = runtime;
        _persistent = new Scene("DontDestroyOnLoad", -1);
        activeScene = new Scene(firstSceneName, _nextHandle++) { buildIndex = 0 };
        _buildList.Add(firstSceneName);
        _loaded.Add(activeScene);
    }

    /// <summary>
    /// How much of the 0.9 of preparation a background load does per frame (1 prepares at once).
    /// A smaller step stands in for a slow device when the loading sequence is checked.
    /// </summary>
    public float loadProgressPerFrame { get; set; } = 1f;

    /// <summary>True while a background load has not finished.</summary>
    public bool isLoading => _loads.Count > 0;

    /// <summary>
    /// The scenes of the game in build order: the first scene is 0, the rest follow the list the
    /// content gives; a scene's <see cref="Scene.buildIndex"/> is its place here (−1 when absent).
    /// </summary>
    public IReadOnlyList<string> buildList => _buildList;

    public void SetBuildList(IEnumerable<string> laterScenes)
    {
        _buildList.RemoveRange(1, _buildList.Count - 1);
        foreach (var n in laterScenes)
            if (!string.IsNullOrEmpty(n) && !_buildList.Contains(n)) _buildList.Add(n);
    }

    public int BuildIndexOf(string sceneName) => _buildList.IndexOf(sceneName);

    /// <summary>Starts loading a scene in the background; it is prepared and activated in the scene-load phase of later frames.</summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(sceneName, mode);
        _loads.Add(op);
        return op;
    }

    /// <summary>
    /// Drops a background load that has not activated yet, so the loads queued behind it can go on;
    /// it ends with <see cref="SceneLoadOperation.error"/> set. False when it is no longer queued.
    /// </summary>
    public bool AbandonLoad(SceneLoadOperation op)
    {
        if (!_loads.Remove(op)) return false;
        op.error = "Scene '" + op.sceneName + "' load was abandoned";
        op.Complete();
        return true;
    }

    /// <summary>The scene-load phase: preparation advances, allowed loads activate (one per frame, in order).</summary>
    internal void StepLoads()
    {
        if (_loads.Count == 0) return;
        var op = _loads[0];
        if (!_builders.ContainsKey(op.sceneName))
        {
            _loads.RemoveAt(0);
            op.error = "Scene '" + op.sceneName + "' couldn't be loaded: it is not in any open bundle or the build list";
            PlatformLog.LogError(op.error);
            op.Complete();
            return;
        }
        if (op.progress < 0.9f)
        {
            op.progress = MathF.Min(0.9f, op.progress + 0.9f * MathF.Max(0.01f, loadProgressPerFrame));
            return;
        }
        if (!op.allowSceneActivation) return;
        _loads.RemoveAt(0);
        op.scene = LoadScene(op.sceneName, op.mode);
        op.progress = 1f;
        op.Complete();
    }

    public Scene activeScene { get; private set; }
    public IReadOnlyList<Scene> loadedScenes => _loaded;

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public event Action<Scene>? sceneUnloaded;

    /// <summary>Registers what a scene of this name contains (replacing an earlier builder).</summary>
    public void RegisterBuilder(string sceneName, Action<Scene> build) => _builders[sceneName] = build;

    public bool HasBuilder(string sceneName) => _builders.ContainsKey(sceneName);

    /// <summary>Forgets the builder of a scene, only when it is still <paramref name="build"/> (a later registration stays).</summary>
    public void UnregisterBuilder(string sceneName, Action<Scene> build)
    {
        if (_builders.TryGetValue(sceneName, out var b) && b == build) _builders.Remove(sceneName);
    }

    /// <summary>
    /// Loads a scene at once: in single mode the objects of every loaded scene are destroyed
    /// (persistent ones survive), then the new scene is built and becomes active.
    /// </summary>
    public Scene LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in _loaded.ToArray()) Unload(old);
        }
        var scene = new Scene(sceneName, _nextHandle++) { buildIndex = BuildIndexOf(sceneName) };
        _loaded.Add(scene);
        var previous = activeScene;
        activeScene = scene; // objects made by the builder land in the new scene
        if (_builders.TryGetValue(sceneName, out var build)) build(scene);
        if (mode == LoadSceneMode.Additive && previous.isLoaded) activeScene = previous;
        sceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    public void UnloadScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) return;
        Unload(scene);
        if (activeScene == scene) activeScene = _loaded.Count > 0 ? _loaded[0] : new Scene("", _nextHandle++);
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new InvalidOperationException($"Scene \"{scene.name}\" is not loaded.");
        activeScene = scene;
    }

    void Unload(Scene scene)
    {
        foreach (var root in scene.roots.ToArray()) _runtime.Lifecycle.DestroyNow(root);
        scene.isLoaded = false;
        _loaded.Remove(scene);
        sceneUnloaded?.Invoke(scene);
    }

    internal void MakePersistent(SceneObject root)
    {
        if (root.owningScene == _persistent) return;
        root.owningScene?.RemoveRoot(root);
        _persistent.AddRoot(root);
        SetSceneOfChildren(root.transform, _persistent);
    }

    static void SetSceneOfChildren(Transform t, Scene s)
    {
        foreach (var c in t.children)
        {
            c.sceneObject.owningScene = s;
            SetSceneOfChildren(c, s);
        }
    }

    /// <summary>Every live object (persistent ones first), parents before children. Safe to change while walking.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        foreach (var scene in EnumerateScenes())
        {
            foreach (var root in scene.roots.ToArray())
            {
                stack.Push(root.transform);
                while (stack.Count > 0)
                {
                    var t = stack.Pop();
                    if (t.IsDestroyed) continue;
                    yield return t.sceneObject;
                    for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
                }
            }
        }
    }

    IEnumerable<Scene> EnumerateScenes()
    {
        yield return _persistent;
        foreach (var s in _loaded.ToArray()) yield return s;
    }

    internal void DestroyEverything()
    {
        foreach (var scene in EnumerateScenes())
            foreach (var root in scene.roots.ToArray()) _runtime.Lifecycle.DestroyNow(root);
    }
}
