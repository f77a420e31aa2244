using System.Reflection;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Content;

/// <summary>
/// Component kinds by type name for templates and scenes: registered types first, then every
/// component type of the loaded assemblies by short name (when unique) or full name.
/// </summary>
public static class ComponentRegistry
{
    static readonly Dictionary<string, Type> _registered = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type?> _scanned = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> _scannedAssemblies = new();
    static readonly object _lock = new();

    /// <summary>Makes <typeparamref name="T"/> known under its short and full name (a later registration wins).</summary>
    public static void Register<T>() where T : Component, new() => Register(typeof(T));

    public static void Register(Type type) => Register(type.Name, type);

    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException(type.Name + " is not a component type that templates can add.", nameof(type));
        lock (_lock)
        {
            _registered[name] = type;
            if (type.FullName != null) _registered[type.FullName] = type;
        }
    }

    /// <summary>The component type of a name; null when no loaded type has it (or several share the short name).</summary>
    public static Type? Resolve(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        lock (_lock)
        {
            if (_registered.TryGetValue(typeName, out var t)) return t;
            // The assemblies are counted again only on a miss: a name found stays found.
            if (_scanned.TryGetValue(typeName, out var found) && found != null) return found;
            // Components derive from this platform's Component, so they live in its load context
            // (a process that runs several games side by side has one context per game).
            Scan((System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(typeof(Component).Assembly)?.Assemblies
                ?? AppDomain.CurrentDomain.GetAssemblies()).ToArray());
            return _scanned.GetValueOrDefault(typeName);
        }
    }

    /// <summary>
    /// Reads the component types of <paramref name="assemblies"/> now (each assembly once), so the first
    /// template does not pay for it; a start calls it on a worker thread with the assemblies it will need.
    /// </summary>
    public static void Scan(params Assembly[] assemblies)
    {
        lock (_lock)
            foreach (var a in assemblies)
                if (_scannedAssemblies.Add(a)) ScanOne(a);
    }

    static void ScanOne(Assembly a)
    {
        var platform = typeof(Component).Assembly;
        // Only an assembly built against the platform can hold components; the others (the base
        // library, a web host's hundreds) are not worth reading type by type.
        if (a.IsDynamic || (a != platform && !Array.Exists(a.GetReferencedAssemblies(), r => r.Name == platform.GetName().Name))) return;
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)) continue;
            if (t.GetConstructor(Type.EmptyTypes) == null) continue;
            if (t.FullName != null) _scanned[t.FullName] = t;
            if (!_scanned.TryGetValue(t.Name, out var other)) _scanned[t.Name] = t;
            else if (other != t && other != null)
            {
                _scanned[t.Name] = null;
                PlatformLog.LogWarning("component name " + t.Name + " is used by several types; templates must name it in full or register one");
            }
        }
    }
}
