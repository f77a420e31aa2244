using Orv.Platform.Loop;

namespace Orv.Platform.Scenes;

/// <summary>
/// A scene load under way in the background. Its progress rises to 0.9 while the scene is
/// prepared; with <see cref="allowSceneActivation"/> false it waits there, and once allowed the
/// scene replaces the loaded ones on the next frame and progress becomes 1. A name without a
/// scene ends at once with <see cref="error"/> set.
/// </summary>
public sealed class SceneLoadOperation : IAwaitable
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        this.sceneName = sceneName;
        this.mode = mode;
    }

    public string sceneName { get; }
    public LoadSceneMode mode { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public string? error { get; internal set; }

    /// <summary>The scene once activated.</summary>
    public Scene? scene { get; internal set; }

    /// <summary>Raised once when the operation is done (activated or failed).</summary>
    public event Action<SceneLoadOperation>? completed;

    internal void Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}
