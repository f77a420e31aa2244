using Orv.Platform.Objects;

/// <summary>
/// Where the main component gets its script host from: a factory that adds the host component to
/// the main object, and a finder for the live host. Replaced by the script layer at start-up.
/// </summary>
public static class ScriptHostSlot
{
    /// <summary>Adds a script host component to the given object and returns it.</summary>
    public static Func<SceneObject, Component> create = o => o.AddComponent<ScriptHostPlaceholder>();

    /// <summary>The live script host, or null when none is alive.</summary>
    public static Func<Component?> findCurrent = () => ScriptHostPlaceholder.instance;

    public static Component? current
    {
        get
        {
            var c = findCurrent();
            return c != null && !c.IsDestroyed ? c : null;
        }
    }

    /// <summary>Destroys the live host at once, so its state is gone before a new one is made.</summary>
    public static void DestroyCurrent()
    {
        var host = current;
        if (host != null) SceneObject.DestroyImmediate(host);
    }
}

/// <summary>Stands in for the script host until the script layer provides one.</summary>
public sealed class ScriptHostPlaceholder : Component
{
    public static ScriptHostPlaceholder? instance { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
