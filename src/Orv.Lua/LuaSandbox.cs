using System.Diagnostics;
using System.Runtime.InteropServices;
using Orv.Lua.Native;
using Orv.Platform.Loop;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

/// <summary>
/// What scripts may do. Scripts arrive from the content server, so by default they get no
/// process or shell access, no native modules or binary chunks, files only below the data
/// folder, sockets only to allowed hosts, no debug library; a call that runs too long and a
/// machine that takes too much memory end in a Lua error. Only a development build switches
/// <see cref="restricted"/> off.
/// </summary>
public sealed class LuaSandboxSettings
{
    /// <summary>The settings every machine takes unless it is given its own; the host fills them before the first machine starts.</summary>
    public static LuaSandboxSettings current = new();

    /// <summary>False only for development: the standard libraries are left whole.</summary>
    public bool restricted = true;

    /// <summary>A script call (from the framework into the scripts) running longer than this many seconds is ended; 0 switches the watchdog off.</summary>
    public double callTimeLimit = 5;

    /// <summary>Script instructions a call may still run once over its time, so that time spent waiting in .NET calls alone does not end it.</summary>
    public long graceInstructions = 1_000_000;

    /// <summary>Seconds a call over its time limit may still take, whatever it waits in, before it ends.</summary>
    public double graceSeconds = 1;

    /// <summary>Seconds a socket call or <c>socket.sleep</c> may hold the main thread, whatever the script asks for.</summary>
    public double maxBlock = 5;

    /// <summary>Sockets the machine's scripts may hold open at once.</summary>
    public int maxSockets = 64;

    /// <summary>The most memory the machine's allocator hands out, in bytes; 0 for no cap.</summary>
    public long memoryLimit = 512L * 1024 * 1024;

    /// <summary>The folder <c>io.open</c> and friends are confined to; the persistent data folder when null.</summary>
    public string? dataFolder;

    /// <summary>
    /// Folders below the data folder that scripts may read but not change (the update cache);
    /// full paths, or names relative to the data folder.
    /// </summary>
    public List<string> readOnlyFolders = new();

    /// <summary>Folders below the data folder that scripts may not open at all (the dev servers' stores).</summary>
    public List<string> closedFolders = new();

    /// <summary>Environment variables <c>os.getenv</c> shows scripts; none unless the host names some.</summary>
    public HashSet<string> visibleVariables = new(StringComparer.Ordinal);

    /// <summary>Hosts a script socket may connect to besides loopback; the host adds its configured servers.</summary>
    public Func<string, bool>? isAllowedHost;

    /// <summary>Seconds on a monotonic clock, read by the watchdog thread; tests step their own.</summary>
    public Func<double> clock = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Whether a script socket may connect to <paramref name="host"/>: always under development, else loopback or an allowed host.</summary>
    public bool MayConnect(string host)
    {
        if (!restricted) return true;
        if (host is "localhost" || (System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip))) return true;
        return isAllowedHost?.Invoke(host) == true;
    }

    /// <summary>
    /// The full path of a file a script names, or null with the reason: relative names are taken
    /// from the data folder; ".." steps, other roots and links that lead outside are refused, so
    /// are closed folders and, to a <paramref name="write"/> (create, change, remove, rename),
    /// read-only ones and the folders that hold them.
    /// </summary>
    public string? Confine(string name, bool write, out string? reason)
    {
        reason = null;
        if (!restricted) return name;
        var root = Path.GetFullPath(dataFolder ?? Application.persistentDataPath).TrimEnd('/', '\\');
        if (name.Length == 0 || name.Contains('\0'))
        {
            reason = "invalid file name";
            return null;
        }
        var parts = name.Replace('\\', '/').Split('/');
        if (parts.Contains(".."))
        {
            reason = "'..' is not allowed in a script's file name: " + name;
            return null;
        }
        var full = Path.GetFullPath(Path.IsPathRooted(name) ? name : Path.Combine(root, name));
        if (!Inside(full, root))
        {
            reason = "a script may only open files below the data folder: " + name;
            return null;
        }
        // A link below the root may still lead outside it.
        var realRoot = RealPath(root);
        var real = RealPath(full);
        if (!Inside(real, realRoot))
        {
            reason = "the file leads outside the data folder through a link: " + name;
            return null;
        }
        foreach (var folder in closedFolders)
        {
            var f = RealPath(Path.GetFullPath(folder, root).TrimEnd('/', '\\'));
            if (Inside(real, f) || (write && Inside(f, real)))
            {
                reason = "a script may not open files in " + Relative(f, realRoot) + ": " + name;
                return null;
            }
        }
        if (!write) return full;
        foreach (var folder in readOnlyFolders)
        {
            var f = RealPath(Path.GetFullPath(folder, root).TrimEnd('/', '\\'));
            if (Inside(real, f) || Inside(f, real))
            {
                reason = "a script may not change files in " + Relative(f, realRoot) + ": " + name;
                return null;
            }
        }
        return full;
    }

    static string Relative(string path, string root) => path == root ? "the data folder" : Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>Whether a script may read the environment variable <paramref name="name"/>.</summary>
    public bool MayRead(string name) => !restricted || visibleVariables.Contains(name);

    static bool Inside(string path, string root) =>
        path == root || path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // The path with every link of its existing part resolved.
    static string RealPath(string path)
    {
        var existing = path;
        var rest = new Stack<string>();
        while (!File.Exists(existing) && !Directory.Exists(existing))
        {
            var parent = Path.GetDirectoryName(existing);
            if (parent == null) return path;
            rest.Push(Path.GetFileName(existing));
            existing = parent;
        }
        var resolved = ResolveAll(existing);
        while (rest.Count > 0) resolved = Path.Combine(resolved, rest.Pop());
        return resolved;
    }

    static string ResolveAll(string path)
    {
        var root = Path.GetPathRoot(path)!;
        var current = root;
        foreach (var part in path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                current = Path.GetFullPath(target.FullName);
        }
        return current;
    }
}

/// <summary>Applies <see cref="LuaSandboxSettings"/> to a machine whose standard libraries are open.</summary>
internal static unsafe class LuaSandbox
{
    /// <summary>Registry key of the standard library's setmetatable, for the platform's module code.</summary>
    internal const string RawSetMetatable = "orv.setmetatable";

    const string Restrict = """
        local confine, visible, nulldevice, keepDebug = ...
        local error, select, type, rawget, tostring = error, select, type, rawget, tostring
        local function refused(name)
          return function() error(name .. " is not available to scripts", 2) end
        end
        os.execute, os.exit, os.tmpname = refused("os.execute"), refused("os.exit"), refused("os.tmpname")
        io.popen, package.loadlib = refused("io.popen"), refused("package.loadlib")
        package.cpath = ""
        local function path(name, write, level)
          if type(name) ~= "string" then return name end
          local full, why = confine(name, write)
          if full == nil then error(why, level + 1) end
          return full
        end
        local function writes(mode) return type(mode) == "string" and mode:find("[wa+]") ~= nil end
        local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename
        -- The process's standard input is not the scripts': reading it could wait for ever.
        local empty = assert(open(nulldevice, "r"))
        input(empty)
        io.stdin = empty
        function io.open(name, mode) return open(path(name, writes(mode), 2), mode) end
        function io.lines(name, ...) if name == nil then return lines() end return lines(path(name, false, 2), ...) end
        function io.input(f) if f == nil then return input() end return input(path(f, false, 2)) end
        function io.output(f) if f == nil then return output() end return output(path(f, true, 2)) end
        function os.remove(name) return remove(path(name, true, 2)) end
        function os.rename(a, b) return rename(path(a, true, 2), path(b, true, 2)) end
        -- The environment holds the process's secrets: scripts see only the variables the host names.
        local getenv = os.getenv
        function os.getenv(name)
          if type(name) == "string" and visible(name) then return getenv(name) end
          return nil
        end
        -- The locale is the whole process's: scripts may only ask for the one that is set.
        function os.setlocale(locale)
          if locale == nil or locale == "C" or locale == "POSIX" then return "C" end
          return nil
        end
        -- Lua runs finalisers with hooks off, where the watchdog cannot stop a loop: scripts get
        -- none of their own, nor a way to replace the platform's.
        local rawsetmetatable, rawgetmetatable = setmetatable, getmetatable
        function setmetatable(t, mt)
          if type(mt) == "table" and rawget(mt, "__gc") ~= nil then error("__gc finalisers are not available to scripts", 2) end
          return rawsetmetatable(t, mt)
        end
        function getmetatable(o)
          local mt = rawgetmetatable(o)
          if type(mt) == "table" and rawget(mt, "__gc") ~= nil then return rawget(mt, "__name") or tostring(o) end
          return mt
        end
        -- Script text only: a binary chunk can break the machine's memory safety.
        local rawload = load
        function load(chunk, name, mode, ...)
          if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
          return rawload(chunk, name, "t")
        end
        if not keepDebug then
          debug = nil
          package.loaded.debug = nil
        end
        """;


    /// <summary>Runs before the script-reader hooks, so that they load with the restricted <c>load</c>.</summary>
    public static void Apply(LuaState state)
    {
        var s = state.settings;
        var L = state.L;
        LuaWatchdog.Install(state);
        // The platform's own modules keep the library's setmetatable (their finalisers are trusted).
        LuaStrings.GetGlobal(L, "setmetatable");
        LuaStrings.SetField(L, LUA_REGISTRYINDEX, RawSetMetatable);
        if (!s.restricted) return;
        Run(state, Restrict, "=sandbox", () =>
        {
            lua_pushcfunction(L, &Confine, 0);
            lua_pushcfunction(L, &Visible, 0);
            LuaStrings.Push(L, OperatingSystem.IsWindows() ? "NUL" : "/dev/null");
            lua_pushboolean(L, 0);
            return 4;
        });
        // The C matcher cannot be stopped: calls it might not finish go to the one written in Lua.
        Run(state, """
            local patterns = ...
            local m = patterns(string)
            string.find, string.match, string.gmatch, string.gsub = m.find, m.match, m.gmatch, m.gsub
            """, "=sandbox", () =>
        {
            if (!state.Load(System.Text.Encoding.UTF8.GetBytes(Modules.LuaSourceModules.Source("patterns")), "=patterns"))
                throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
            return 1;
        });
    }

    static void Run(LuaState state, string source, string name, Func<int> pushArgs)
    {
        var L = state.L;
        if (!state.Load(System.Text.Encoding.UTF8.GetBytes(source), name)) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        int n = pushArgs();
        if (PCall(L, n, 0, 0) != LUA_OK) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
    }

    // visible(name) → whether os.getenv may show the variable.
    [UnmanagedCallersOnly]
    static int Visible(nint L)
    {
        using var frame = new HostFrame();
        try { lua_pushboolean(L, LuaState.From(L)?.settings.MayRead(LuaStrings.ToStr(L, 1) ?? "") == true ? 1 : 0); }
        catch (Exception) { lua_pushboolean(L, 0); }
        return 1;
    }

    // confine(name, write) → full path, or nil and the reason.
    [UnmanagedCallersOnly]
    static int Confine(nint L)
    {
        using var frame = new HostFrame();
        try
        {
            var state = LuaState.From(L);
            var name = LuaStrings.ToStr(L, 1) ?? "";
            string? reason = "no machine";
            var full = state?.settings.Confine(name, lua_toboolean(L, 2) != 0, out reason);
            if (full != null)
            {
                LuaStrings.Push(L, full);
                return 1;
            }
            lua_pushnil(L);
            LuaStrings.Push(L, reason ?? "no machine");
            return 2;
        }
        catch (Exception e)
        {
            lua_pushnil(L);
            LuaStrings.Push(L, "cannot check the file name: " + e.Message);
            return 2;
        }
    }
}
