using System.Diagnostics;
using System.Globalization;
using Core;
using Orv.DevServer.Content;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Update;

/// <summary>
/// An installed package and a content server on loopback for the update state machine: package
/// bundles with their packaged lists, published files with the server's list and record, and a
/// machine stepped frame by frame as the front end steps it.
/// </summary>
public sealed class UpdateSite : IDisposable
{
    public readonly TestRuntime rt = new();
    public readonly string served = TempDir.Create("orv-site");
    public readonly ContentServer server;
    public readonly string baseUrl;

    /// <summary>Files of the package below "assets/and/", by relative path.</summary>
    public readonly SortedDictionary<string, byte[]> packaged = new(StringComparer.Ordinal);

    /// <summary>Files the server publishes below "and/source/", by relative path.</summary>
    public readonly SortedDictionary<string, byte[]> published = new(StringComparer.Ordinal);

    public VersionData packageRecord = new VersionData().SetData("default;1;1.0;1;1.0.0;1;");
    public VersionData serverRecord = new VersionData().SetData("default;1;1.0;2;1.0.1;1;");
    public string preload = ";Roles/tgz_00";

    readonly List<UpdateState> _states = new();
    readonly List<(ErrorType type, string text)> _errors = new();
    public readonly List<bool> checkedUpdates = new();
    public readonly List<bool> appUpdates = new();
    public int completed;

    /// <summary>Accept the download when asked, as the user would.</summary>
    public bool acceptDownload = true;

    public UpdateSite()
    {
        server = new ContentServer(served);
        baseUrl = server.Start();
        VersionMgr.Reset();
        AssetMgr.Reset();
        AssetMgr.uselocalAsset = false;
        AssetConst.appSplit = false;
        VersionMgr.sourcesUpdateURL = baseUrl;
        VersionMgr.versionFileURL = baseUrl;
        // Frames run far faster than the wall clock here; time-outs get their own tests.
        VersionMgr.timeOut = 1e6f;
        packaged["and"] = Bundle("manifest-free");
        packaged["lua/lua"] = Bundle("lua", 3000, 1);
        packaged["roles/tgz_00"] = Bundle("tgz_00", 5000, 2);
    }

    public IReadOnlyList<UpdateState> states => _states;
    public IReadOnlyList<(ErrorType type, string text)> errors => _errors;
    public VersionMgr vm => VersionMgr.instance;
    public string cache => AssetConst.localCacheURI;

    /// <summary>A bundle holding one text asset of <paramref name="length"/> seeded bytes.</summary>
    public static byte[] Bundle(string name, int length = 64, int seed = 0)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return new BundleWriter().Add(name, AssetKind.Text, data).ToArray();
    }

    public static string Digest(byte[] data) => FileDigest.Compute(data);

    static string ListOf(IEnumerable<KeyValuePair<string, byte[]>> files, Func<string, byte[], string>? digest = null) =>
        AssetConst.DicToUpdateList(files.Select(f => new KeyValuePair<string, UpdateFileData>(f.Key,
            new UpdateFileData { _md5 = digest?.Invoke(f.Key, f.Value) ?? Digest(f.Value), _size = f.Value.Length.ToString(CultureInfo.InvariantCulture) })), false);

    /// <summary>Writes the package folder and its lists.</summary>
    public void WritePackage(string? deCodeFiles = null)
    {
        var root = Application.dataPath;
        foreach (var (rel, data) in packaged) Write(Path.Combine(root, "assets", "and", rel), data);
        var names = string.Join(",", packaged.Keys);
        Write(Path.Combine(root, "deCodeFiles.txt"), deCodeFiles ?? names);
        Write(Path.Combine(root, "streamingFiles.txt"), names.ToLowerInvariant());
        Write(Path.Combine(root, "UpdateListFile.txt"), ListOf(packaged));
        Write(Path.Combine(root, "versionData.txt"), packageRecord.GetData());
        Write(Path.Combine(root, "preloadFiles.txt"), preload);
        BuiltinResources.UnloadUnusedAssets();
    }

    /// <summary>Publishes <see cref="published"/> (the package's files when empty) with a list and the server's record.</summary>
    public void Publish(string? listText = null, Func<string, byte[], string>? digest = null)
    {
        if (published.Count == 0)
            foreach (var (k, v) in packaged) published[k] = v;
        foreach (var (rel, data) in published) Write(Path.Combine(served, "and", "source", rel), data);
        Write(Path.Combine(served, "and", "version", "UpdateListFile.txt"), listText ?? ListOf(published, digest));
        Write(Path.Combine(served, "and", "version", "versionData.txt"), serverRecord.GetData());
    }

    public static void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void Write(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>Init and start the machine with recording callbacks.</summary>
    public void Start(bool useUpdate = true)
    {
        vm.Init();
        vm.StartUpdate(() => completed++, null, s => _states.Add(s), (t, m) => _errors.Add((t, m)), useUpdate,
            has =>
            {
                checkedUpdates.Add(has);
                if (!acceptDownload) return;
                if (has) vm.UpdateNextVersion();
                else vm.LoadPreload();
            },
            app => appUpdates.Add(app));
    }

    /// <summary>One frame as the front end runs it: the machine, the bundle manager, then the loop.</summary>
    public void Frame()
    {
        vm.Step();
        AssetMgr.instance.Step();
        rt.Frames(1);
    }

    /// <summary>Runs frames until <paramref name="until"/> holds; fails after <paramref name="seconds"/> of wall time.</summary>
    public int Run(Func<bool> until, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (!until())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, "still waiting after " + frames + " frames in state " + vm.state);
            Frame();
            frames++;
        }
        return frames;
    }

    /// <summary>Runs the whole update to its end: completion or an error.</summary>
    public int RunToEnd(double seconds = 30) => Run(() => completed > 0 || _errors.Count > 0 || vm.state == UpdateState.wait && !acceptDownload, seconds);

    /// <summary>Requests the server saw for one published file.</summary>
    public ContentRequest[] RequestsOf(string rel) => server.requests.Where(r => r.path == "and/source/" + rel).ToArray();

    public int ListRequests => server.requests.Count(r => r.path == "and/version/UpdateListFile.txt");

    /// <summary>The local list on disk, with the entries its journal has recorded since it was last written whole.</summary>
    public Dictionary<string, UpdateFileData> DiskList() => new LocalListFile(cache).Read(out _) ?? new();

    /// <summary>The files an update under way has verified and staged for the switch.</summary>
    public Dictionary<string, UpdateFileData> PendingList() => new LocalListFile(cache).ReadPending();

    /// <summary>Forgets the machine and everything in memory, as a killed process would; files and saved preferences stay.</summary>
    public void Kill()
    {
        VersionMgr.Reset();
        AssetMgr.Reset();
        Threader.Clear();
        PreferenceStore.Reload();
        _states.Clear();
        _errors.Clear();
        checkedUpdates.Clear();
        completed = 0;
    }

    public void Dispose()
    {
        VersionMgr.Reset();
        AssetMgr.Reset();
        Threader.Clear();
        AssetConst.appSplit = false;
        AssetMgr.useUpdate = false;
        VersionMgr.timeOut = 5f;
        VersionMgr.filesInFlight = 1;
        server.Dispose();
        rt.Dispose();
        TempDir.Delete(served);
    }
}
