/*
 * Uses reflection to find which frame and quit notices a component type overrides, and caches the
 * answer per type. Component's constructor calls For with its runtime type, so later instances of
 * that type reuse the stored flags.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orv.Platform.Objects;

/// <summary>Which per-frame notices a component type overrides; worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> _cache = new();

    public readonly bool hasFixedUpdate, hasUpdate, hasLateUpdate, hasOnGUI, hasQuit;

    ComponentTypeInfo(Type t)
    {
        hasFixedUpdate = Overrides(t, "FixedUpdate");
        hasUpdate = Overrides(t, "Update");
        hasLateUpdate = Overrides(t, "LateUpdate");
        hasOnGUI = Overrides(t, "OnGUI");
        hasQuit = Overrides(t, "OnApplicationQuit");
    }

    public static ComponentTypeInfo For(Type t) => _cache.GetOrAdd(t, static t => new ComponentTypeInfo(t));

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The lookup returns the most derived declaration, so an override inherited from an
        // intermediate base class counts too.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
