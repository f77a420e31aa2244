namespace Orv.Lua.Binding;

/// <summary>
/// The classes that scripts may reach, as data: each subsystem adds its classes here, and every
/// machine binds the whole list. Main thread only.
/// </summary>
public sealed class LuaClassRegistry
{
    readonly List<LuaClassEntry> _classes = new();
    readonly Dictionary<string, LuaClassEntry> _byName = new(StringComparer.Ordinal);

    public IReadOnlyList<LuaClassEntry> Classes => _classes;

    /// <summary>
    /// Adds a class under its script name: namespace path and class name ("Core.Manager.EventManager"),
    /// or the bare name for a class without a namespace ("Engine"). Adding a name twice is an error.
    /// </summary>
    public LuaClassEntry Add<T>(string scriptName) => Add(typeof(T), scriptName);

    public LuaClassEntry Add(Type type, string scriptName)
    {
        if (string.IsNullOrEmpty(scriptName)) throw new ArgumentException("A script name is required.", nameof(scriptName));
        if (_byName.ContainsKey(scriptName)) throw new InvalidOperationException($"The script class {scriptName} is registered twice.");
        var entry = new LuaClassEntry(type, scriptName, this);
        _classes.Add(entry);
        _byName[scriptName] = entry;
        return entry;
    }

    public bool Contains(string scriptName) => _byName.ContainsKey(scriptName);

    public LuaClassEntry? Find(string scriptName) => _byName.GetValueOrDefault(scriptName);

    /// <summary>
    /// The operations scripts have called so far, one text each ("class slot member"): what a start
    /// calls, for <see cref="Precompile"/> in the next.
    /// </summary>
    public List<string> CalledOperations()
    {
        var keys = new List<string>();
        foreach (var entry in _classes)
            if (entry.CompiledIfBuilt is { } c)
                foreach (var (slot, member, t) in c.Slots())
                    if (t.called) keys.Add(entry.ScriptName + " " + slot + " " + member);
        return keys;
    }

    /// <summary>
    /// Compiles the operations <paramref name="keys"/> name (as <see cref="CalledOperations"/> gave them)
    /// before any script calls them. Safe on worker threads beside a machine binding and calling; keys
    /// that name nothing (the scripts or the classes changed) are skipped, and a failure is left for the
    /// script's call to report.
    /// </summary>
    public void Precompile(IEnumerable<string> keys)
    {
        foreach (var key in keys)
        {
            var parts = key.Split(' ');
            if (parts.Length != 3 || Find(parts[0]) is not { } entry) continue;
            entry.Compiled.Find(parts[1], parts[2])?.TryCompile();
        }
    }

    internal LuaClassEntry? FindByType(Type type)
    {
        foreach (var c in _classes)
            if (c.Type == type) return c;
        return null;
    }
}

/// <summary>How scripts may use a member.</summary>
public enum LuaMemberKind
{
    /// <summary>An operation (every public overload of the name).</summary>
    Method,
    /// <summary>A value with a getter only.</summary>
    ReadOnly,
    /// <summary>A value scripts may also assign.</summary>
    ReadWrite,
}

/// <summary>One registered class: its script name, whether scripts may construct it, and its members.</summary>
public sealed class LuaClassEntry
{
    readonly List<(string name, LuaMemberKind kind)> _members = new();
    readonly LuaClassRegistry _owner;
    CompiledClass? _compiled;

    internal LuaClassEntry(Type type, string scriptName, LuaClassRegistry owner)
    {
        Type = type;
        ScriptName = scriptName;
        _owner = owner;
    }

    public Type Type { get; }
    public string ScriptName { get; }
    public bool IsConstructible { get; private set; }
    public IReadOnlyList<(string name, LuaMemberKind kind)> Members => _members;

    internal readonly List<string> unbound = new();

    /// <summary>Registered members that could not be bound, with the reason; filled when first bound.</summary>
    public IReadOnlyList<string> Unbound
    {
        get
        {
            _ = Compiled;
            return unbound;
        }
    }

    /// <summary>Scripts may call <c>New(...)</c>; the public constructors are its overloads.</summary>
    public LuaClassEntry Constructible()
    {
        IsConstructible = true;
        return this;
    }

    public LuaClassEntry Methods(params string[] names) => AddMembers(names, LuaMemberKind.Method);
    public LuaClassEntry ReadOnly(params string[] names) => AddMembers(names, LuaMemberKind.ReadOnly);
    public LuaClassEntry ReadWrite(params string[] names) => AddMembers(names, LuaMemberKind.ReadWrite);

    LuaClassEntry AddMembers(string[] names, LuaMemberKind kind)
    {
        if (_compiled != null) throw new InvalidOperationException($"{ScriptName} is already bound; add members before the first machine starts.");
        foreach (var n in names) _members.Add((n, kind));
        return this;
    }

    /// <summary>
    /// Compiles every wrapper now instead of on its first call (tests, or a loading screen that
    /// wants no compile on the first frames); returns the wrappers that failed, with the reason.
    /// </summary>
    public IReadOnlyList<string> CompileAll() =>
        Compiled.AllThunks().Select(t => t.TryCompile()).OfType<string>().ToList();

    /// <summary>The wrappers, built once per process on first bind; each compiles on its first call.</summary>
    internal CompiledClass Compiled
    {
        get
        {
            if (_compiled is { } c) return c;
            lock (_members) return _compiled ??= ClassCompiler.Compile(this, _owner);
        }
    }

    /// <summary>The compiled class, or null while no machine has bound it.</summary>
    internal CompiledClass? CompiledIfBuilt => _compiled;
}
