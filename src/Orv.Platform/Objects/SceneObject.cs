using Orv.Platform.Loop;
using Orv.Platform.Scenes;

namespace Orv.Platform.Objects;

/// <summary>
/// A named object of a scene: a transform, a list of components, an active flag, a layer and a tag.
/// Created and used on the main thread only.
/// </summary>
public sealed class SceneObject : PlatformObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    internal bool activeInHierarchyCache;
    internal Scene? owningScene;

    public SceneObject(string name = "New Object") : this(name, null) { }

    internal SceneObject(string name, Scene? scene)
    {
        var rt = Runtime.Require();
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        owningScene = scene ?? rt.Scenes.activeScene;
        owningScene.AddRoot(this);
        activeInHierarchyCache = true;
        transform.State = ComponentState.Started;
    }

    public Transform transform { get; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    public Scene scene => owningScene ?? throw new InvalidOperationException("Object has no scene.");

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => activeInHierarchyCache && !IsDestroyed;

    public void SetActive(bool value)
    {
        GuardAlive();
        if (_activeSelf == value) return;
        _activeSelf = value;
        Runtime.Require().Lifecycle.RefreshActive(this);
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>The components in the order they were added (destroyed ones until they go); read it without copying.</summary>
    public IReadOnlyList<Component> components => _components;

    // Components -----------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AttachComponent(Component c)
    {
        GuardAlive();
        c.Attach(this);
        _components.Add(c);
        Runtime.Require().Lifecycle.Added(c);
        return c;
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>By the type's short name or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            var t = c.GetType();
            if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, includeInactive, list);
        return list.ToArray();

        static void Collect(SceneObject o, bool inactive, List<T> into)
        {
            if (!inactive && !o.activeInHierarchy) return;
            foreach (var c in o._components)
                if (!c.IsDestroyed && c is T t) into.Add(t);
            foreach (var child in o.transform.children) Collect(child.sceneObject, inactive, into);
        }
    }

    // Look-ups, destroy, persistence ----------------------------------------------

    /// <summary>
    /// The first active object with that name, or with that "/" path from a root
    /// (a leading "/" allows only a root as the first name).
    /// </summary>
    public static SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var rt = Runtime.Require();
        bool rootOnly = path[0] == '/';
        var trimmed = rootOnly ? path[1..] : path;
        int slash = trimmed.IndexOf('/');
        string first = slash < 0 ? trimmed : trimmed[..slash];
        string? rest = slash < 0 ? null : trimmed[(slash + 1)..];
        foreach (var o in rt.Scenes.AllObjects())
        {
            if (!o.activeInHierarchy || o.name != first) continue;
            if (rootOnly && o.transform.parent != null) continue;
            if (rest == null) return o;
            var t = o.transform.Find(rest);
            if (t != null && t.sceneObject.activeInHierarchy) return t.sceneObject;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Runtime.Require().Scenes.AllObjects())
            if (o.activeInHierarchy && o.tag == tag) return o;
        return null;
    }

    public static SceneObject[] FindObjectsWithTag(string tag) =>
        Runtime.Require().Scenes.AllObjects().Where(o => o.activeInHierarchy && o.tag == tag).ToArray();

    /// <summary>
    /// A copy of <paramref name="original"/> and everything below it (components with their public
    /// values, references inside the copy pointing at the copies), under <paramref name="parent"/>
    /// with the original's local placement; same name.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => ObjectCopy.Instantiate(original, parent);

    /// <summary>Destroys an object or component at the end of the frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(PlatformObject? target, float delay = 0f)
    {
        if (!IsAlive(target)) return;
        Runtime.Require().Lifecycle.DestroyLater(target!, delay);
    }

    /// <summary>Destroys at once: the notices run before this call returns.</summary>
    public static void DestroyImmediate(PlatformObject? target)
    {
        if (!IsAlive(target)) return;
        Runtime.Require().Lifecycle.DestroyNow(target!);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject o)
    {
        o.GuardAlive();
        var root = o.transform.root.sceneObject;
        Runtime.Require().Scenes.MakePersistent(root);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void GuardAlive()
    {
        if (IsDestroyed) throw new InvalidOperationException($"The object \"{name}\" has been destroyed but you are still trying to use it.");
    }
}
