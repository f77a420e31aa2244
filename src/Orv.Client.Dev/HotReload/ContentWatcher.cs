using System.Collections.Concurrent;
using Core;
using Core.Utilities;
using Orv.Lua;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Tools.ContentBuild;

namespace Orv.Client.Dev.HotReload;

/// <summary>
/// Development hot reload: watches the content folder, and when files change (and stay quiet for
/// <see cref="quietSeconds"/>) compile-checks the changed scripts, rebuilds the changed bundles into
/// the package off the main thread and hands them to the running game. Changed scripts restart the
/// script host through the main component's restart cycle (window, connection settings and update
/// state stay); other assets are reloaded from their bundles and announced to the scripts'
/// <c>OnAssetsReloaded(path)</c>, or the scripts restart when they define none. A change that does
/// not compile or build is shown on screen and logged, and the running game is left as it was.
/// </summary>
public sealed class ContentWatcher : Component
{
    /// <summary>The script function told of each reloaded asset path, when the scripts define it.</summary>
    public const string AssetsReloadedFunction = "OnAssetsReloaded";

    readonly ConcurrentQueue<string> _changes = new();
    readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    FileSystemWatcher? _fsw;
    double _dueAt = double.MaxValue;
    List<string>? _building;
    ReloadOverlay? _overlay;

    public string contentDir { get; private set; } = "";
    public string packageDir { get; private set; } = "";

    /// <summary>How long the folder must stay unchanged before a rebuild starts (editors save in several writes).</summary>
    public double quietSeconds { get; set; } = 0.15;

    /// <summary>The rebuild running off the main thread, or null.</summary>
    public Task<BuildReport>? build { get; private set; }

    /// <summary>Reloads handed to the game so far.</summary>
    public int reloads { get; private set; }

    /// <summary>What the last attempt could not take, or null when it went through.</summary>
    public string? error => _overlay?.text;

    public Action<string> log { get; set; } = Logger.Log;

    /// <summary>A watcher that survives scene loads, on a folder whose package lives in <paramref name="packageDir"/>.</summary>
    public static ContentWatcher Start(string contentDir, string packageDir, bool listen = true)
    {
        var o = new SceneObject("ContentWatcher");
        SceneObject.DontDestroyOnLoad(o);
        var w = o.AddComponent<ContentWatcher>();
        w.contentDir = Path.GetFullPath(contentDir);
        w.packageDir = Path.GetFullPath(packageDir);
        w._overlay = o.AddComponent<ReloadOverlay>();
        if (listen) w.Listen();
        w.log("hot reload: watching " + w.contentDir);
        return w;
    }

    void Listen()
    {
        _fsw = new FileSystemWatcher(contentDir)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        // The watcher's thread only queues paths; the main thread takes them in Update.
        _fsw.Changed += (_, e) => Changed(e.FullPath);
        _fsw.Created += (_, e) => Changed(e.FullPath);
        _fsw.Deleted += (_, e) => Changed(e.FullPath);
        _fsw.Renamed += (_, e) =>
        {
            Changed(e.OldFullPath);
            Changed(e.FullPath);
        };
        _fsw.EnableRaisingEvents = true;
    }

    /// <summary>Notes a changed file; safe from any thread.</summary>
    public void Changed(string fullPath) => _changes.Enqueue(fullPath);

    protected override void Update()
    {
        double now = Runtime.Require().Time.realtimeSinceStartup;
        while (_changes.TryDequeue(out var full))
        {
            var rel = Path.GetRelativePath(contentDir, full).Replace('\\', '/');
            // Hidden files and folders (editor swap files, the stubs, the builder's state) are no content.
            if (rel.StartsWith("..", StringComparison.Ordinal) || rel.Split('/').Any(p => p.StartsWith('.')) || rel.EndsWith('~')) continue;
            _pending.Add(rel);
            _dueAt = now + quietSeconds;
        }
        if (build != null)
        {
            if (build.IsCompleted) Apply();
            return;
        }
        if (_pending.Count == 0 || now < _dueAt) return;
        _dueAt = double.MaxValue;
        var broken = CheckScripts();
        if (broken.Count > 0)
        {
            // The scripts stay pending: the next change checks them again.
            foreach (var e in broken) Logger.LogError("[Lua] syntax error: " + e);
            Show(string.Join('\n', broken));
            return;
        }
        _building = _pending.ToList();
        _pending.Clear();
        var (content, package) = (contentDir, packageDir);
        build = Task.Run(() => new PackageBuilder(new ContentSource(content), package).Build());
    }

    List<string> CheckScripts()
    {
        var errors = new List<string>();
        foreach (var rel in _pending.Where(p => p.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal))
        {
            var file = Path.Combine(contentDir, rel);
            if (!File.Exists(file)) continue;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (IOException e)
            {
                errors.Add(rel + ": " + e.Message);
                continue;
            }
            if (LuaSyntax.Check(bytes, rel) is { } message) errors.Add(message);
        }
        return errors;
    }

    void Apply()
    {
        var task = build!;
        var changed = _building!;
        build = null;
        _building = null;
        if (!task.IsCompletedSuccessfully)
        {
            foreach (var p in changed) _pending.Add(p);
            var why = task.Exception?.GetBaseException().Message ?? "cancelled";
            Logger.LogError("hot reload: content build failed: " + why);
            Show("content build: " + why);
            return;
        }
        var report = task.Result;
        foreach (var f in report.failed) Logger.LogError("hot reload: " + f);
        Show(report.failed.Count > 0 ? string.Join('\n', report.failed) : null);
        if (report.rebuilt.Count == 0) return;

        var cache = PackageFirstCache.Install();
        bool scripts = false;
        var assetPaths = new List<string>();
        foreach (var b in report.rebuilt)
        {
            cache.Add(b.bundleName);
            AssetMgr.instance.Forget(b.bundleName, b.assets.Select(a => a.assetPath));
            if (b.assets.Any(a => a.file.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))) scripts = true;
            else
            {
                // A picture embedded by an atlas changes the atlas: then every asset of the bundle counts.
                var hit = b.assets.Where(a => changed.Any(c => SameFile(a.file, c))).Select(a => a.assetPath).ToList();
                assetPaths.AddRange(hit.Count > 0 ? hit : b.assets.Select(a => a.assetPath));
            }
        }
        if (scripts) Resourcer.luaBytes = null;
        reloads++;
        log("hot reload: " + string.Join(", ", report.rebuilt.Select(b => b.bundleName)) + (scripts ? " (scripts restart)" : ""));

        var engine = Engine.instance;
        if (engine == null || !engine.enabled) return; // the game has not started: it reads the new bundles when it does
        var state = LuaClient.GetMainState();
        using var announce = scripts || state == null ? null : state.GetFunction(AssetsReloadedFunction, logMiss: false);
        if (announce == null)
        {
            engine.ReStartGame();
            return;
        }
        foreach (var p in assetPaths.Distinct(StringComparer.Ordinal)) announce.Call(p);
    }

    bool SameFile(string file, string rel) => string.Equals(Path.GetFullPath(file), Path.GetFullPath(Path.Combine(contentDir, rel)), StringComparison.Ordinal);

    void Show(string? text)
    {
        if (_overlay != null) _overlay.text = text;
    }

    protected override void OnDestroy()
    {
        _fsw?.Dispose();
        _fsw = null;
    }
}
