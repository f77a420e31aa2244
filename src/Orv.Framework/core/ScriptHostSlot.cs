using Orv.Lua;
using Orv.Platform.Objects;

/// <summary>
/// Where the main component gets its script host from: a factory that adds the host component to
/// the main object, and a finder for the live host.
/// </summary>
public static class ScriptHostSlot
{
    /// <summary>Adds a script host component to the given object and returns it.</summary>
    public static Func<SceneObject, Component> create = o => o.AddComponent<LuaClientORV>();

    /// <summary>The live script host, or null when none is alive.</summary>
    public static Func<Component?> findCurrent = () => LuaClient.Instance;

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
