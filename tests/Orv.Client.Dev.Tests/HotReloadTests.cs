using Core;
using Core.Utilities;
using Orv.Client.Dev.HotReload;
using Orv.Lua;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.TestSupport;
using Orv.Tools.ContentBuild;

namespace Orv.Client.Dev.Tests;

/// <summary>
/// The watched content folder of a running game: a changed script replaces the running behaviour
/// through the restart cycle, a script that does not compile leaves the running one alone, and a
/// changed asset is read anew from its rebuilt bundle.
/// </summary>
public sealed class HotReloadTests : IDisposable
{
    const string Global = "-- bootstrap\nfunction Noted(s) notes = (notes or '') .. s .. ';' end\nfunction DisposeGame() end\n";

    // Each machine counts its own frames by a step the script picks: the step tells which script runs.
    static string MainScript(int step, string extra = "") => $$"""
        function Main()
          ticks = 0
          Looper.update:Add(function() ticks = ticks + {{step}} end)
          welcome = Core.Utilities.Resourcer.GetText("Configs", "welcome")
          {{extra}}
        end
        """;

    readonly TestRuntime _rt = new();
    readonly string _content = TempDir.Create("orv-watch");
    readonly List<(string text, LogKind kind)> _log = new();
    readonly Engine _engine;
    readonly ContentWatcher _watcher;

    public HotReloadTests()
    {
        PlatformLog.MessageReceived += OnLog;
        Write("Lua/Common/Global.lua", Global);
        Write("Lua/Main.lua", MainScript(1));
        Write("Configs/welcome.txt", "hello");
        new PackageBuilder(new ContentSource(_content), Application.dataPath).Build();
        _engine = new SceneObject("Main").AddComponent<Engine>();
        _engine.StartUp();
        _rt.Frames(3);
        _watcher = ContentWatcher.Start(_content, Application.dataPath, listen: false);
    }

    void OnLog(string text, string stack, LogKind kind)
    {
        lock (_log) _log.Add((text, kind));
    }

    string[] Errors
    {
        get { lock (_log) return _log.Where(l => l.kind == LogKind.Error).Select(l => l.text).ToArray(); }
    }

    static LuaState Machine => LuaClient.GetMainState() ?? throw new InvalidOperationException("no script host");

    void Write(string rel, string text)
    {
        var file = Path.Combine(_content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Writes a file and runs frames until the watcher has taken it (the rebuild runs on a worker).</summary>
    void Change(string rel, string text)
    {
        Write(rel, text);
        _watcher.Changed(Path.Combine(_content, rel));
        // The stepped clock passes the quiet time in a known number of frames.
        _rt.Frames((int)Math.Ceiling(_watcher.quietSeconds * 30) + 2);
        if (_watcher.build is { } b) Assert.True(b.Wait(TimeSpan.FromSeconds(30)), "the rebuild did not finish");
        // Taking the build, the two frames of the restart cycle, and frames of the new scripts.
        _rt.Frames(6);
    }

    [Fact]
    public void A_changed_script_replaces_the_running_behaviour_in_the_same_process()
    {
        var host = LuaClient.Instance;
        var ticksBefore = (long)Machine["ticks"]!;
        Assert.True(ticksBefore >= 1 && ticksBefore < 10);

        Change("Lua/Main.lua", MainScript(100));

        Assert.NotSame(host, LuaClient.Instance);
        Assert.Same(_engine, Engine.instance);
        var ticks = (long)Machine["ticks"]!;
        Assert.True(ticks >= 100 && ticks % 100 == 0, "the old script still runs: ticks " + ticks);
        Assert.Equal(1, _watcher.reloads);
        Assert.Null(_watcher.error);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_script_with_a_syntax_error_is_reported_and_the_running_one_keeps_going()
    {
        Change("Lua/Main.lua", MainScript(100));
        var host = LuaClient.Instance;
        var ticks = (long)Machine["ticks"]!;

        Change("Lua/Main.lua", "function Main()\n  ticks = = 0\nend\n");

        Assert.Same(host, LuaClient.Instance);
        Assert.Null(_watcher.build);
        Assert.Equal(1, _watcher.reloads);
        Assert.True((long)Machine["ticks"]! > ticks, "the running script stopped");
        Assert.Contains("Lua/Main.lua:2:", _watcher.error);
        Assert.Contains(Errors, e => e.StartsWith("[Lua] syntax error: Lua/Main.lua:2:", StringComparison.Ordinal));

        // A second broken change of another file is checked with the first, which is still pending.
        Change("Lua/Common/Global.lua", Global + "local x = (\n");
        Assert.Contains("Lua/Main.lua:2:", _watcher.error);
        Assert.Contains("Lua/Common/Global.lua:", _watcher.error);

        Change("Lua/Common/Global.lua", Global);
        Assert.Contains("Lua/Main.lua:2:", _watcher.error);
        Change("Lua/Main.lua", MainScript(1000));
        Assert.Null(_watcher.error);
        Assert.NotSame(host, LuaClient.Instance);
        Assert.Equal(0, (long)Machine["ticks"]! % 1000);
        Assert.Equal(2, _watcher.reloads);
    }

    [Fact]
    public void A_changed_asset_is_read_from_its_rebuilt_bundle_and_announced_to_the_scripts()
    {
        Assert.Equal("hello", Machine["welcome"]);
        Change("Lua/Main.lua", MainScript(1, "function OnAssetsReloaded(path) Noted(path .. '=' .. Core.Utilities.Resourcer.GetText('Configs', 'welcome')) end"));
        var host = LuaClient.Instance;

        Change("Configs/welcome.txt", "hello again");

        Assert.Same(host, LuaClient.Instance);
        Assert.Equal("Configs/welcome=hello again;", Machine["notes"]);
        Assert.Equal("hello again", Resourcer.GetText("Configs", "welcome"));
    }

    [Fact]
    public void Without_an_announcement_function_a_changed_asset_restarts_the_scripts()
    {
        var host = LuaClient.Instance;
        Change("Configs/welcome.txt", "bonjour");
        Assert.NotSame(host, LuaClient.Instance);
        Assert.Equal("bonjour", Machine["welcome"]);
    }

    [Fact]
    public void Hidden_files_and_unchanged_content_start_nothing()
    {
        Change(".stubs/Core.lua", "---@meta\n");
        Assert.Null(_watcher.build);
        Assert.Equal(0, _watcher.reloads);
        var host = LuaClient.Instance;
        Change("Configs/welcome.txt", "hello");
        Assert.Same(host, LuaClient.Instance);
        Assert.Equal(0, _watcher.reloads);
    }

    public void Dispose()
    {
        PlatformLog.MessageReceived -= OnLog;
        _rt.Dispose();
        TempDir.Delete(_content);
        Resourcer.luaBytes = null;
        if (AssetMgr.updateCache is PackageFirstCache p) AssetMgr.updateCache = p.inner;
        AssetMgr.Reset();
    }
}
