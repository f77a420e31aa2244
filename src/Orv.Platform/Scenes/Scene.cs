using Orv.Platform.Objects;

namespace Orv.Platform.Scenes;

/// <summary>A loaded scene: a name and its root objects in creation order.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(string name, int handle)
    {
        this.name = name;
        this.handle = handle;
    }

    public string name { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; } = true;

    /// <summary>The scene's place in the game's scene list (<see cref="SceneRegistry.buildList"/>); −1 when it is not listed.</summary>
    public int buildIndex { get; internal set; } = -1;
    public int rootCount => _roots.Count;

    public SceneObject[] GetRootObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();

    internal IReadOnlyList<SceneObject> roots => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
        o.owningScene = this;
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    public override string ToString() => name;
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    Single,
    Additive,
}
