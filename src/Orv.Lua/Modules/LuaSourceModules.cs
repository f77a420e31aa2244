namespace Orv.Lua.Modules;

/// <summary>The library modules written in Lua ("lpeg", "re"), shipped inside the assembly.</summary>
internal static class LuaSourceModules
{
    static readonly Dictionary<string, string> _sources = new();

    public static void Preload(LuaState state)
    {
        foreach (var name in new[] { "lpeg", "re" }) LuaModule.Preload(state, name, [], Source(name));
    }

    /// <summary>The text of a Lua file shipped in the assembly (Modules/name.lua).</summary>
    internal static string Source(string name)
    {
        lock (_sources)
        {
            if (_sources.TryGetValue(name, out var s)) return s;
            using var stream = typeof(LuaSourceModules).Assembly.GetManifestResourceStream("Orv.Lua.Modules." + name + ".lua")
                               ?? throw new InvalidOperationException("module source missing: " + name);
            using var reader = new StreamReader(stream);
            return _sources[name] = reader.ReadToEnd();
        }
    }
}
