/*
 * Runs the bundle and version managers end to end against a content server on loopback. Tests
 * write bundles or JSON lists into a temporary served folder, start a load, and pump frames until
 * a callback or the loader's state shows that it has ended. The managers are static instances, so
 * they are reset both before and after each test, and the download manager is pointed at this
 * test's server and cache folder before any load starts. The log capture supplies the error lines
 * that the failure cases check.
 */
using System.Diagnostics;
using ORV.Asset;
using Orv.DevServer.Content;
using Orv.Framework.Tests.Update;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Assets;

/// <summary>The whole-bundle scheme against the dev content server on loopback.</summary>
public sealed class BundleSchemeTests : IDisposable
{
    readonly TestRuntime _rt = new();
    readonly LogCapture _log = new();
    readonly string _served = TempDir.Create("orv-served");
    readonly ContentServer _server;
    readonly string _source;

    public BundleSchemeTests()
    {
        BundleManager.Reset();
        VersionManager.Reset();
        new SceneObject("Main").AddComponent<Engine>();
        _server = new ContentServer(_served);
        _source = _server.Start() + "and/source/";
        var dm = DownloadManager.instance;
        dm.cacheFolder = Path.Combine(_rt.dataDir, "cache");
        dm.sourceRoot = _source;
        dm.timeout = 5000;
    }

    public void Dispose()
    {
        // Teardown goes from user to used: the managers first, then the download manager, then the
        // server, and the served folder last, when nothing reads from it any more.
        BundleManager.Reset();
        VersionManager.Reset();
        DownloadManager.instance.Dispose();
        _server.Dispose();
        _log.Dispose();
        _rt.Dispose();
        TempDir.Delete(_served);
    }

    VersionBundle Serve(string id, BundleWriter content, bool encrypted = false)
    {
        var bytes = content.ToArray();
        // The encrypted form is an outer bundle whose one text entry holds the bytes of the inner
        // bundle. The size below is taken after this wrapping, so it is the number of bytes
        // transferred.
        if (encrypted) bytes = new BundleWriter().Add(BundleLoader.ENCRYPTED_DATA, AssetKind.Text, bytes).ToArray();
        // The folders mirror the address: the source root ends in "and/source/", so the file
        // and/source/whole/town answers the url ending in whole/town.
        var file = Path.Combine(_served, "and", "source", "whole", id);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return new VersionBundle { id = id, url = _source + "whole/" + id, size = (uint)bytes.Length, isEncrypted = encrypted };
    }

    static BundleWriter Content(string text = "hello") => new BundleWriter()
        .Add("greeting", AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(text))
        .Add("Hut", AssetKind.Template, """{"name":"Hut","children":[{"name":"Door"}]}"""u8.ToArray());

    /// <summary>
    /// Describes a bundle for which no file is written, so the server has nothing to send.
    /// </summary>
    VersionBundle Missing(string id) => new() { id = id, url = _source + "whole/" + id };

    /// <summary>
    /// Runs one frame at a time, since loads advance only with frames, and gives up after 20
    /// seconds so that a stuck load fails the test and does not hang it. The condition is evaluated
    /// many times, so it must have no side effects.
    /// </summary>
    void Until(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed < TimeSpan.FromSeconds(20)) _rt.Frames(1);
        Assert.True(done(), "not done in time");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_registered_loader_transfers_and_opens_its_bundle(bool encrypted)
    {
        var item = Serve("town", Content(), encrypted);
        var events = new List<string>();
        var loader = BundleManager.instance.Load(item, l => events.Add("first"), _ => events.Add("error"))!;
        // A second request for an id still loading returns the same loader and only adds its
        // callbacks. That is why one load is counted, and why both callbacks later run in request
        // order.
        Assert.Same(loader, BundleManager.instance.Load(item, l => events.Add("waiting"), _ => events.Add("error")));
        Assert.Equal(1, BundleManager.instance.loadingCount);
        Until(() => loader.isLoadEnd);

        Assert.Equal(new[] { "first", "waiting" }, events);
        Assert.True(loader.isLoadComplete);
        Assert.Equal(0, BundleManager.instance.loadingCount);
        Assert.Equal(1f, loader.GetProgress());
        // Progress is measured on the transferred file, so the encrypted case expects the size of
        // the wrapped bundle and not of its content.
        Assert.Equal(item.size, loader.GetBytesDownloaded());
        Assert.Equal("hello", loader.GetText("greeting"));
        Assert.Null(loader.GetText(""));
        Assert.Equal("Door", loader.GetGameObject("Hut")!.transform.GetChild(0).name);
        Template? async = null;
        loader.GetPrefabAsync("Hut", t => async = t);
        Until(() => async != null);
        Assert.Same(loader, BundleManager.instance.GetByContentName("greeting"));
        // The name exists but belongs to a text entry, so asking for it as a template must give
        // null.
        Assert.Null(BundleManager.instance.GetByContentNameAndType<Template>("greeting"));
        Assert.Equal("hello", BundleManager.instance.GetAsset<TextAsset>("greeting")!.text);

        // A completed loader answers at once.
        bool again = false;
        BundleManager.instance.Load(item, _ => again = true, null);
        Assert.True(again);

        BundleManager.instance.Unload("town", true);
        Assert.Null(BundleManager.instance.Get("town"));
        // The caller's loader outlives the unload, but its bundle is gone. Unloading the id again
        // only logs an error and does not throw.
        Assert.Null(loader.bundle);
        BundleManager.instance.Unload("town", true);
        Assert.Contains(_log.Lines(LogKind.Error), l => l == "Error: Not exist IBundleLoader about town");
    }

    [Fact]
    public void A_batch_with_a_missing_bundle_reports_one_error_after_three_attempts()
    {
        var good = Serve("good", Content());
        int complete = 0, error = 0;
        // Results line up with the items, so the null item leaves a null at index 2 and logs an
        // error.
        var loaders = BundleManager.instance.Loads(new[] { good, Missing("gone"), null }, () => complete++, () => error++);
        Assert.Null(loaders[2]);
        Assert.Contains(_log.Lines(LogKind.Error), l => l == "Not found the item");
        Until(() => loaders[0]!.isLoadEnd && loaders[1]!.isLoadEnd);
        // Two more frames give a surplus batch callback the chance to show itself before the
        // counts are checked.
        _rt.Frames(2);
        // The batch answers once: a single failed member gives one error call and no completion
        // call, even though the other bundle arrived.
        Assert.Equal((0, 1), (complete, error));
        Assert.True(loaders[0]!.isLoadComplete);
        Assert.False(loaders[1]!.isLoadComplete);

        // An ended but failed loader is replaced by a fresh one.
        var retry = BundleManager.instance.Load(Missing("gone"), null, null);
        Assert.NotSame(loaders[1], retry);
        Assert.False(retry!.isLoadEnd);
    }

    [Fact]
    public void At_most_five_transfers_run_and_a_waiting_load_starts_when_one_ends()
    {
        // Six loads are one more than may run together, so the count stops at the limit and the
        // last waits. Each bundle has its own text, so "n5" proves that the sixth was really
        // loaded.
        var items = Enumerable.Range(0, 6).Select(i => Serve("b" + i, Content("n" + i))).ToArray();
        var loaders = items.Select(i => BundleManager.instance.Load(i, null, null)!).ToArray();
        Assert.Equal(BundleManager.MAX_LOAD_COUNT_SAME_TIME, BundleManager.instance.loadingCount);
        Until(() => loaders.All(l => l.isLoadComplete));
        Assert.Equal("n5", loaders[5].GetText("greeting"));
        Assert.Equal(0, BundleManager.instance.loadingCount);
    }

    [Fact]
    public void A_second_instance_is_refused()
    {
        // The instance has to exist before the constructor is tried, because it is the second one
        // that is refused.
        _ = BundleManager.instance;
        var e = Assert.Throws<InvalidOperationException>(() => new BundleManager());
        Assert.Equal("Error: Please use instance to get BundleManager.", e.Message);
        _ = VersionManager.instance;
        Assert.Equal("Error: Please use instance to get VersionManager.", Assert.Throws<InvalidOperationException>(() => new VersionManager()).Message);
    }

    void BuiltinConfig(string version)
    {
        var f = Path.Combine(Application.dataPath, "MAIN", "config.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        // The version is put in by replacement, which avoids escaping the JSON braces. The match
        // is case-sensitive, so the key "version" is left alone.
        File.WriteAllText(f, """{"version":"VER","bundles":[{"id":"builtin","url":"u","level":1,"crc":7,"size":9,"isEncrypted":false}]}""".Replace("VER", version));
    }

    /// <summary>
    /// The cached copy of the bundle list, which is read before the network is tried.
    /// </summary>
    string ConfigFile => Path.Combine(Application.persistentDataPath, VersionManager.CONFIG_FILE);

    [Fact]
    public void The_bundle_list_comes_from_the_cache_the_package_or_the_server_whichever_is_new_enough()
    {
        var vm = VersionManager.instance;
        bool ok = false, failed = false;
        vm.LoadConfig(() => ok = true, () => failed = true);
        Assert.True(failed); // no cached and no built-in list
        Assert.Contains(_log.Lines(LogKind.Error), l => l == "读取本地config文件失败");
        Assert.Null(vm.GetVersionBundle("x"));
        Assert.Contains(_log.Lines(LogKind.Error), l => l == "VersionManager:GetVersion - Not exist VersionConfig");

        BuiltinConfig("1.0.0");
        vm.LoadConfig(() => ok = true, null);
        Assert.True(ok);
        Assert.Equal(9u, vm.GetVersionBundle("builtin")!.size);

        // The server publishes 1.2.0: the package's list is too old, the remote one is fetched and cached.
        File.WriteAllText(Path.Combine(_served, "version.json"), """{"version":"1.2.0","language":"en","os":"and","other":[{"key":"k","value":"v"}]}""");
        File.WriteAllText(Path.Combine(_served, "config.json"), """{"version":"1.2.0","bundles":[{"id":"remote","url":"r","level":2,"crc":1,"size":5,"isEncrypted":true}]}""");
        vm.versionUrl = _server.baseUrl + "version.json";
        vm.configUrl = _server.baseUrl + "config.json";
        bool versionDone = false;
        // The published version must be known before the list is asked for. Without it the
        // built-in 1.0.0 list was accepted above; with it that list counts as too old.
        vm.LoadVersion(() => versionDone = true, null);
        Until(() => versionDone);
        // The text 1.2.0 becomes the number 120, which gives versions a value that can be
        // compared.
        Assert.Equal(120, vm.version!.versionValue);
        Assert.Equal("v", vm.version.other[0].value);
        ok = false;
        vm.LoadConfig(() => ok = true, null);
        Until(() => ok);
        Assert.True(vm.GetVersionBundle("remote")!.isEncrypted);
        Assert.Equal(120, VersionBundleConfig.Parse(File.ReadAllText(ConfigFile))!.versionValue);

        // Next time the cached list is new enough: no transfer.
        File.Delete(Path.Combine(_served, "config.json"));
        // Dropping the list held in memory makes the look-up below depend on what this load reads.
        // The served copy is deleted as well, so only the cached file can supply "remote".
        vm.shouldLoadBundles = null;
        ok = false;
        vm.LoadConfig(() => ok = true, null);
        Assert.True(ok);
        Assert.NotNull(vm.GetVersionBundle("remote"));
    }

    [Fact]
    public void A_version_without_an_address_or_a_damaged_cached_list_fails_with_a_logged_reason()
    {
        var vm = VersionManager.instance;
        bool failed = false;
        // This test sets no version address, so there is nothing to fetch and the failure callback
        // is the only answer.
        vm.LoadVersion(null, () => failed = true);
        Until(() => failed);
        Assert.Contains(_log.Lines(LogKind.Error), l => l.StartsWith(" : Unsupported address", StringComparison.Ordinal));

        // A cached list that does not parse is logged and passed over. The built-in list then
        // serves, and success is reported within the call, without a frame.
        File.WriteAllText(ConfigFile, "{ not json");
        BuiltinConfig("1.0.0");
        bool ok = false;
        vm.LoadConfig(() => ok = true, null);
        Assert.True(ok);
        Assert.Contains(_log.Lines(LogKind.Error), l => l.StartsWith("VersionManager:Read - Error: ", StringComparison.Ordinal));
        Assert.NotNull(vm.GetVersionBundle("builtin"));
    }
}
