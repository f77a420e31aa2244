namespace Orv.Lua.Tests;

/// <summary>A machine with all libraries open, scripts from a dictionary, and the log captured.</summary>
sealed class Machine : IDisposable
{
    sealed class DictReader(Dictionary<string, string> files) : LuaFileReader
    {
        public override byte[]? ReadFile(string fileName) =>
            files.TryGetValue(fileName, out var s) ? System.Text.Encoding.UTF8.GetBytes(s) : null;
    }

    readonly Action<string> _oldError = LuaLog.error;
    readonly LuaFileReader? _oldReader = LuaFileReader.instance;

    public readonly Dictionary<string, string> files = new();
    public readonly List<string> errors = new();
    public readonly LuaState lua;

    public Machine(Binding.LuaClassRegistry? registry = null, LuaSandboxSettings? sandbox = null)
    {
        lua = new LuaState(sandbox);
        LuaLog.error = errors.Add;
        LuaFileReader.instance = new DictReader(files);
        lua.OpenLibs();
        lua.OpenCJson();
        if (registry != null) lua.Bind(registry);
    }

    /// <summary>Runs a chunk that must succeed.</summary>
    public void Run(string chunk)
    {
        Assert.True(lua.DoString(chunk), string.Join("\n", errors));
    }

    /// <summary>The first result of an expression.</summary>
    public object? Eval(string expression)
    {
        Run("__r = " + expression);
        return lua["__r"];
    }

    /// <summary>The error message of a chunk that must fail when run in protected mode.</summary>
    public string ErrorOf(string chunk)
    {
        Run("local ok, e = pcall(function() " + chunk + " end) __ok = ok __e = tostring(e)");
        Assert.Equal(false, lua["__ok"]);
        return (string)lua["__e"]!;
    }

    public void Dispose()
    {
        lua.Dispose();
        LuaLog.error = _oldError;
        LuaFileReader.instance = _oldReader;
    }
}
