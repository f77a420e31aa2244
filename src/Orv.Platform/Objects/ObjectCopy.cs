using System.Collections.Concurrent;
using System.Reflection;
using Orv.Platform.Loop;

namespace Orv.Platform.Objects;

/// <summary>
/// Copies of live objects: the whole hierarchy with its layers, tags and active flags, and every
/// component with its public settable values. References to objects inside the copied hierarchy
/// point at their copies; references outside stay. Delegates and events are not copied: handlers
/// belong to whoever set them. The copy is built inactive and switched on at the end, so its
/// components wake up with their values already in place.
/// </summary>
internal static class ObjectCopy
{
    static readonly ConcurrentDictionary<Type, Action<object, object, Func<object?, object?>>[]> _copiers = new();

    public static SceneObject Instantiate(SceneObject original, Transform? parent)
    {
        original.GuardAlive();
        var map = new Dictionary<PlatformObject, PlatformObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = new SceneObject(original.name);
        root.SetActive(false);
        if (parent != null) root.transform.SetParent(parent, false);
        Build(original, root, map, pairs);
        object? Remap(object? v) => v is PlatformObject p && map.TryGetValue(p, out var copy) ? copy : v;
        foreach (var (from, to) in pairs)
            foreach (var copy in CopiersOf(from.GetType())) copy(from, to, Remap);
        root.SetActive(original.activeSelf);
        return root;
    }

    static void Build(SceneObject from, SceneObject to, Dictionary<PlatformObject, PlatformObject> map, List<(Component, Component)> pairs)
    {
        map[from] = to;
        map[from.transform] = to.transform;
        to.layer = from.layer;
        to.tag = from.tag;
        var ft = from.transform;
        to.transform.localPosition = ft.localPosition;
        to.transform.localRotation = ft.localRotation;
        to.transform.localScale = ft.localScale;
        foreach (var c in from.components.ToArray())
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = to.AddComponent(c.GetType());
            copy.enabled = c.enabled;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in ft.children.ToArray())
        {
            if (child.IsDestroyed) continue;
            var o = new SceneObject(child.sceneObject.name);
            o.SetActive(child.sceneObject.activeSelf);
            o.transform.SetParent(to.transform, false);
            Build(child.sceneObject, o, map, pairs);
        }
    }

    static Action<object, object, Func<object?, object?>>[] CopiersOf(Type type) => _copiers.GetOrAdd(type, static t =>
    {
        var list = new List<Action<object, object, Func<object?, object?>>>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var p in t.GetProperties(flags))
        {
            if (!Copyable(p.DeclaringType, p.PropertyType) || p.GetIndexParameters().Length > 0) continue;
            if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
            list.Add((from, to, remap) => Set(p.Name, () => p.SetValue(to, remap(p.GetValue(from)))));
        }
        foreach (var f in t.GetFields(flags))
        {
            if (!Copyable(f.DeclaringType, f.FieldType) || f.IsInitOnly) continue;
            list.Add((from, to, remap) => Set(f.Name, () => f.SetValue(to, remap(f.GetValue(from)))));
        }
        return list.ToArray();
    });

    // The component base's own values (name, tag, enabled) are the object's or set apart.
    static bool Copyable(Type? declaring, Type valueType) =>
        declaring != typeof(Component) && declaring != typeof(PlatformObject) && !typeof(Delegate).IsAssignableFrom(valueType);

    static void Set(string member, Action set)
    {
        try { set(); }
        catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
        {
            PlatformLog.LogWarning("copy of " + member + " skipped: " + e.InnerException.Message);
        }
    }
}
