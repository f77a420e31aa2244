/*
 * Tests the client updater end to end: packages are written to a temporary folder, published,
 * served over HTTP, and pulled into the local cache by the real state machine. xUnit builds a new
 * instance for each test, so the constructor prepares a small package and an in-process server,
 * and Dispose undoes the static state that VersionMgr and AssetMgr share between tests. A test
 * typically publishes a baseline, changes a bundle, publishes again and runs an update, then
 * compares cache files, the update list and the logged requests. The two nginx tests point the
 * static URLs at a real nginx over the same folder.
 */
using System.Diagnostics;
using Core;
using Orv.DevServer.Content;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.TestSupport;
using Orv.Tools.Publish;

namespace Orv.Tools.Tests.Publish;

/// <summary>The client's update state machine against what the publisher puts on a content server.</summary>
public sealed class VersionMgrPublishedTests : IDisposable
{
    readonly TestRuntime rt = new();
    readonly string served = TempDir.Create("orv-published");
    readonly string split = TempDir.Create("orv-split-src");
    readonly ContentServer server;
    string Package => Application.dataPath;
    string Cache => AssetConst.localCacheURI;

    public VersionMgrPublishedTests()
    {
        // The managers hold static state, so they are reset before this test's own settings are
        // written to them.
        VersionMgr.Reset();
        AssetMgr.Reset();
        AssetConst.appSplit = false;
        server = new ContentServer(served);
        VersionMgr.sourcesUpdateURL = VersionMgr.versionFileURL = server.Start();
        // Far above the 5 that Dispose puts back, which leaves the 30 second limit in Run to end a
        // stalled test.
        VersionMgr.timeOut = 1e6f;
        Bundle("lua/lua", 1);
        Bundle("roles/a", 2);
        var names = "lua/lua,roles/a";
        Text("deCodeFiles", names);
        Text("streamingFiles", names);
        Text("preloadFiles", ";");
        Text("versionData", "default;1;1.0;1;1.0.0;1;");
        // Built last because the digests are taken from the bundle files written above. The list
        // describes what the package already holds, so a first update has no reason to fetch these
        // two.
        Text("UpdateListFile", AssetConst.DicToUpdateList(names.Split(',').Select(n => new KeyValuePair<string, UpdateFileData>(n,
            new UpdateFileData { _md5 = FileDigest.Compute(Path.Combine(Package, "assets/and", n)), _size = "1" })), false));
    }

    public void Dispose()
    {
        // Static values would leak into the next test. The server is disposed before the folder it
        // serves is deleted.
        VersionMgr.Reset();
        AssetMgr.Reset();
        Threader.Clear();
        AssetMgr.useUpdate = false;
        VersionMgr.timeOut = 5f;
        server.Dispose();
        rt.Dispose();
        TempDir.Delete(served);
        TempDir.Delete(split);
    }

    void Bundle(string rel, int seed)
    {
        // The seed changes both length and content: going from seed 2 to seed 9 turns a 4002 byte
        // payload into a 4009 byte one.
        var data = new byte[4000 + seed];
        new Random(seed).NextBytes(data);
        var file = Path.Combine(Package, "assets/and", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        new BundleWriter().Add(Path.GetFileName(rel), AssetKind.Text, data).Write(file);
    }

    /// <summary>A large bundle whose payload for <paramref name="version"/> differs from version 0 in about 1 % of its bytes, spread over it.</summary>
    byte[] LargeBundle(string rel, int version, int size = 400_000)
    {
        // The base payload always comes from seed 5, so versions share the bytes that are not
        // overwritten below.
        var data = new byte[size];
        new Random(5).NextBytes(data);
        var rnd = new Random(100 + version);
        // Version 0 skips the loop. Version 1 overwrites 8 blocks of 500 bytes, at most 4,000 of
        // 400,000, or 1 %; overlapping blocks make it less. Starts stay below size - 500, so a
        // block never runs past the end.
        for (int i = 0; i < 8 * version; i++) rnd.NextBytes(data.AsSpan(rnd.Next(size - 500), 500));
        var file = Path.Combine(Package, "assets/and", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        new BundleWriter().Add(Path.GetFileName(rel), AssetKind.Text, data).Write(file);
        return File.ReadAllBytes(file);
    }

    void Text(string name, string text)
    {
        Directory.CreateDirectory(Package);
        File.WriteAllText(Path.Combine(Package, name + ".txt"), text);
    }

    /// <summary>
    /// Every call writes to the same output folder, so a second call publishes on top of what the
    /// first one left there.
    /// </summary>
    PublishReport Publish(string? splitFolder = null) => new Publisher(new PublishOptions { package = Package, output = served, splitFolder = splitFolder }).Publish();

    /// <summary>Runs one update (accepting the download) to its end; the errors it reported.</summary>
    List<string> Update()
    {
        // Drops the previous run's instance, so the new one has to work from the cache on disk.
        // Settings the tests make beforehand, such as the URLs and usePatches, must survive this
        // call.
        VersionMgr.Reset();
        var errors = new List<string>();
        bool done = false;
        StartUpdate(errors, () => done = true);
        Run(() => done || errors.Count > 0);
        return errors;
    }

    void Run(Func<bool> until)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before each step, so one that already holds steps nothing. Each
        // round advances the state machine once and then runs one frame; the limit is wall-clock
        // time, not a number of frames.
        while (!until())
        {
            Assert.True(sw.Elapsed.TotalSeconds < 30, "update still running in state " + VersionMgr.instance.state);
            VersionMgr.instance.Step();
            rt.Frames(1);
        }
    }

    /// <summary>
    /// Counts over the in-process server's whole life and by exact path, so a test that fetched the
    /// file earlier must subtract that count. Requests to nginx do not appear here.
    /// </summary>
    int SourceRequests(string rel) => server.requests.Count(r => r.path == "and/source/" + rel);

    [NginxFact]
    public void The_published_folder_served_by_nginx_updates_and_a_download_cut_midway_resumes()
    {
        Publish();
        Bundle("roles/a", 9);
        var big = new byte[400_000];
        new Random(17).NextBytes(big);
        var bigFile = Path.Combine(Package, "assets/and/roles/big");
        new BundleWriter().Add("big", AssetKind.Text, big).Write(bigFile);
        Publish();
        using var nginx = new NginxServer(served, "and/source/roles/big", 100_000);
        VersionMgr.sourcesUpdateURL = VersionMgr.versionFileURL = nginx.baseUrl;

        // The first run is stopped, as a killed client would be, once part of the slow file is in.
        StartUpdate(new List<string>());
        // Existence is checked first because FileInfo.Length throws for a missing file.
        Run(() => File.Exists(Cache + "roles/big_tmp") && new FileInfo(Cache + "roles/big_tmp").Length > 50_000);
        long kept = new FileInfo(Cache + "roles/big_tmp").Length;
        VersionMgr.Reset();
        AssetMgr.Reset();

        var errors = new List<string>();
        bool done = false;
        StartUpdate(errors, () => done = true);
        Run(() => done || errors.Count > 0);

        Assert.Empty(errors);
        foreach (var rel in new[] { "roles/a", "roles/big", "lua/lua" })
            Assert.Equal(FileDigest.Compute(Path.Combine(Package, "assets/and", rel)), FileDigest.Compute(Cache + rel));
        var list = AssetConst.UpdateListToDic(File.ReadAllText(Cache + "UpdateListFile.txt"));
        Assert.Equal(FileDigest.Compute(bigFile), list["roles/big"]._md5);
        var resumed = nginx.Requests().Where(r => r.uri == "/and/source/roles/big").ToList();
        Assert.Equal(2, resumed.Count);
        // nginx logs "-" for a header that was not sent, so the first request asked for the whole
        // file.
        Assert.Equal((200, "-"), (resumed[0].status, resumed[0].range));
        // 206 shows that the server honoured the Range header. The check below takes the offset
        // out of a value such as "bytes=51200-" by cutting the six-character prefix and the final
        // dash, giving 51200.
        Assert.Equal(206, resumed[1].status);
        // At least what was on disk when the run stopped; bytes still in flight may have been written since.
        Assert.True(long.Parse(resumed[1].range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture) >= kept, resumed[1].range);
        Assert.Contains(nginx.Requests(), r => r.uri.StartsWith("/and/version/versionData.txt?v=", StringComparison.Ordinal) && r.status == 200);
    }

    /// <summary>Starts an update that accepts the download, recording its errors.</summary>
    static void StartUpdate(List<string> errors, Action? onDone = null)
    {
        var vm = VersionMgr.instance;
        vm.Init();
        // Both answers to the callback carry the run on: with a new version it accepts the
        // download, without one it goes straight to preloading.
        vm.StartUpdate(onDone, null, null, (t, m) => errors.Add(t + " " + m), true, has =>
        {
            if (has) vm.UpdateNextVersion();
            else vm.LoadPreload();
        }, null);
    }

    [Fact]
    public void A_published_change_is_downloaded_once_and_recorded()
    {
        Publish();
        // Nothing differs from the package yet, so this run must finish without fetching roles/a.
        Assert.Empty(Update());
        Assert.Equal(0, SourceRequests("roles/a"));

        Bundle("roles/a", 9);
        var report = Publish();
        Assert.True(report.bumped);
        Assert.Empty(Update());

        // The count covers both updates, so 1 means that only the second one fetched the file.
        Assert.Equal(1, SourceRequests("roles/a"));
        Assert.Equal(0, SourceRequests("lua/lua"));
        var digest = FileDigest.Compute(Path.Combine(Package, "assets/and/roles/a"));
        Assert.Equal(digest, FileDigest.Compute(Cache + "roles/a"));
        Assert.Contains("roles/a:" + digest + ":", File.ReadAllText(Cache + "UpdateListFile.txt"));
        Assert.Equal(report.record.updateShowVersion, VersionMgr.instance.GetShowVersion());
    }

    [Fact]
    public void A_published_split_package_is_downloaded_unpacked_and_listed()
    {
        // The last byte is the path length; both paths have 8 characters, so both files hold 1, 2,
        // 3, 8.
        foreach (var rel in new[] { "sound/s1", "roles/s2" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(split, rel))!);
            File.WriteAllBytes(Path.Combine(split, rel), new byte[] { 1, 2, 3, (byte)rel.Length });
        }
        Assert.True(Publish(split).splitWritten);
        Assert.Empty(Update());

        // The split load continues on the instance that Update has just brought to its end, with
        // no reset between.
        var vm = VersionMgr.instance;
        var errors = new List<string>();
        bool done = false;
        vm.AppSplitLoad(() => done = true, null, null, (t, m) => errors.Add(t + " " + m), 1);
        Run(() => done || errors.Count > 0);

        Assert.Empty(errors);
        var list = AssetConst.UpdateListToDic(File.ReadAllText(Cache + "UpdateListFile.txt"));
        // The file is four bytes long yet listed as "1", so _size is not a byte count.
        Assert.Equal("1", list["sound/s1"]._size);
        Assert.Equal("1", list["roles/s2"]._size);
        Assert.Equal(FileDigest.Compute(Path.Combine(split, "roles/s2")), list["roles/s2"]._md5);
        // The split entries are added to the list and do not replace the base package's entries.
        Assert.True(list.ContainsKey("lua/lua"));
    }

    public static TheoryData<string> PatchCases => new() { "patch", "corrupt patch", "damaged cache file", "patches off" };

    [Theory]
    [MemberData(nameof(PatchCases))]
    public void A_one_percent_change_comes_as_a_small_patch_and_any_doubt_fetches_the_whole_file(string fault)
    {
        LargeBundle("roles/big", 0);
        Publish();
        Assert.Empty(Update());
        // Taken after the baseline update, so that the later difference counts only the second
        // one.
        int before = SourceRequests("roles/big");
        var next = LargeBundle("roles/big", 1);
        var patch = Assert.Single(Publish().patches);
        // "patch" has no branch here: it is the undisturbed case.
        switch (fault)
        {
            case "corrupt patch":
                var served = Path.Combine(this.served, "and/source", patch.servedPath);
                var bytes = File.ReadAllBytes(served);
                // Flipping one bit keeps the length, so only the content can give the damage away.
                bytes[bytes.Length / 2] ^= 0x10;
                File.WriteAllBytes(served, bytes);
                break;
            case "damaged cache file":
                // Listed with its old digest, but not the bytes the patch was made from; same length and
                // time, so the cheap check at start passes it and only the patched file's digest shows it.
                var cached = File.ReadAllBytes(Cache + "roles/big");
                var time = File.GetLastWriteTimeUtc(Cache + "roles/big");
                cached[1000] ^= 0x01;
                File.WriteAllBytes(Cache + "roles/big", cached);
                File.SetLastWriteTimeUtc(Cache + "roles/big", time);
                break;
            case "patches off":
                VersionMgr.usePatches = false;
                break;
        }
        try
        {
            Assert.Empty(Update());
        }
        finally
        {
            // Dispose does not restore this static flag, so it is put back here even when the
            // update fails.
            VersionMgr.usePatches = true;
        }

        Assert.Equal(next, File.ReadAllBytes(Cache + "roles/big"));
        Assert.Equal(FileDigest.Compute(next), AssetConst.UpdateListToDic(File.ReadAllText(Cache + "UpdateListFile.txt"))["roles/big"]._md5);
        bool patched = fault == "patch";
        // Whole-file fetches are 0 for "patch" and 1 for the other three cases.
        Assert.Equal(patched ? 0 : 1, SourceRequests("roles/big") - before);
        // The patch is requested even when it turns out to be unusable; only "patches off" never
        // asks for it.
        Assert.Equal(fault is "patch" or "corrupt patch" or "damaged cache file" ? 1 : 0, SourceRequests(patch.servedPath));
        if (patched)
        {
            // The patch and the patch list are all the bytes this file cost.
            var fetched = VersionMgr.instance.patches!.bytesFetched;
            Assert.True(fetched <= next.Length * 0.05, fetched + " of " + next.Length + " bytes fetched");
        }
    }

    [NginxFact]
    public void Nginx_serves_the_patches_the_client_applies()
    {
        LargeBundle("roles/big", 0);
        Publish();
        // The baseline is installed from the in-process server, so nginx's log holds only the
        // update under test and the absence of a whole-file request there is meaningful.
        Assert.Empty(Update());
        var next = LargeBundle("roles/big", 1);
        var patch = Assert.Single(Publish().patches);
        using var nginx = new NginxServer(served, "and/none", 1_000_000);
        VersionMgr.sourcesUpdateURL = VersionMgr.versionFileURL = nginx.baseUrl;

        Assert.Empty(Update());

        Assert.Equal(next, File.ReadAllBytes(Cache + "roles/big"));
        var requests = nginx.Requests();
        Assert.Contains(requests, r => r.uri == "/and/source/" + patch.servedPath && r.status == 200);
        Assert.Contains(requests, r => r.uri.StartsWith("/and/version/UpdatePatchFile.txt?v=", StringComparison.Ordinal) && r.status == 200);
        Assert.DoesNotContain(requests, r => r.uri == "/and/source/roles/big");
    }
}
