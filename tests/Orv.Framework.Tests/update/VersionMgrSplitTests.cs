/*
 * Drives the download, check and unpacking of the split archive that completes a reduced package.
 * The constructor installs that package in split mode and lets the ordinary update finish, so each
 * test starts from a settled cache. PublishArchive puts an archive on the server, StartSplit
 * begins the load and records its outcome in _completed and _errors, and AssertUnpacked checks the
 * result. The archive is written to the cache apart from the frames, so WaitFor can watch it grow
 * without stepping the machine, while unpacking and completion are awaited with site.Run.
 */
using System.Diagnostics;
using System.Text;
using Core;
using Orv.DevServer.Content;
using Orv.Platform.Prefs;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Update;

public sealed class VersionMgrSplitTests : IDisposable
{
    const string ArchivePath = "and/app_split_upk/appSpliteUpk1";
    readonly UpdateSite site = new();
    readonly Dictionary<string, byte[]> _splitFiles = new(StringComparer.Ordinal);
    readonly List<(ErrorType type, string text)> _errors = new();
    int _completed;
    /// <summary>
    /// Taken inside the completion callback, so it holds only if the list on disk names every
    /// unpacked file before completion is announced.
    /// </summary>
    bool _listCompleteAtDone;

    public VersionMgrSplitTests()
    {
        // Both switches are static and have to be set before the machine starts; the site's
        // Dispose restores them.
        AssetConst.appSplit = true;
        // The front end copies the update switch into the bundle manager before the machine's Init.
        AssetMgr.useUpdate = true;
        site.WritePackage();
        site.Publish();
        site.Start();
        site.RunToEnd();
        Assert.Equal(1, site.completed);
    }

    public void Dispose() => site.Dispose();

    string LocalArchive => site.cache + "appSpliteUpk1";

    /// <summary>
    /// Zero while the file does not exist, so it can be polled before the first bytes arrive.
    /// </summary>
    long LocalLength => File.Exists(LocalArchive) ? new FileInfo(LocalArchive).Length : 0;

    /// <summary>
    /// Even numbers go to roles/ and odd ones to sound/, each file one byte longer than the last.
    /// The defaults give s0 with 120,000 bytes up to s5 with 120,005, or 720,015 bytes in all.
    /// Entries are added to _splitFiles, so a second call in one test needs it cleared first.
    /// </summary>
    void PublishArchive(int files = 6, int size = 120_000, int seed = 0)
    {
        var folder = TempDir.Create("orv-split");
        for (int i = 0; i < files; i++)
        {
            var rel = (i % 2 == 0 ? "roles/" : "sound/") + "s" + i;
            var data = new byte[size + i];
            new Random(i + seed).NextBytes(data);
            _splitFiles[rel] = data;
            UpdateSite.Write(Path.Combine(folder, rel), data);
        }
        var target = Path.Combine(site.served, ArchivePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        PackFolder.Pack(folder.TrimEnd('/'), target, null, null);
        TempDir.Delete(folder);
        // Its size and digest beside it, as the publisher writes them.
        var bytes = File.ReadAllBytes(target);
        UpdateSite.Write(target + ".txt", "appSpliteUpk1:" + UpdateSite.Digest(bytes) + ":" + bytes.Length);
    }

    /// <summary>
    /// Chunks of 16 KiB every 15 ms make about 1 MB per second. The default archive then takes over
    /// half a second, so a stop after 100,000 bytes falls well inside the download.
    /// </summary>
    void Slow() => site.server.SetFault(ArchivePath, new ContentFault { delayPerChunkMs = 15, chunkSize = 16 * 1024 });

    void StartSplit() => site.vm.AppSplitLoad(() =>
    {
        _completed++;
        var list = site.DiskList();
        _listCompleteAtDone = _splitFiles.Keys.All(list.ContainsKey);
    }, null, null, (t, m) => _errors.Add((t, m)), 1);

    /// <summary>
    /// Runs no frames, so use it only for conditions that change without the machine being stepped.
    /// </summary>
    static void WaitFor(Func<bool> condition, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, "condition not met in time");
            Thread.Yield();
        }
    }

    void AssertUnpacked()
    {
        Assert.Empty(_errors);
        Assert.Equal(1, _completed);
        Assert.True(_listCompleteAtDone);
        Assert.Equal(UpdateState.done, site.vm.state);
        var list = site.DiskList();
        foreach (var (rel, data) in _splitFiles)
        {
            Assert.Equal(data, File.ReadAllBytes(site.cache + rel));
            // Unpacked files are listed with size 1 instead of their length, so sound/s1 with its
            // 120,001 bytes also shows 1. The digest is the real one.
            Assert.Equal("1", list[rel]._size);
            Assert.Equal(UpdateSite.Digest(data), list[rel]._md5);
            Assert.True(site.vm.HasUpdate(rel));
        }
        // The packaged files stay listed with their own entries.
        Assert.Equal(UpdateSite.Digest(site.packaged["lua/lua"]), list["lua/lua"]._md5);
        // A finished unpack leaves neither the archive nor its working folder behind.
        Assert.False(File.Exists(LocalArchive));
        Assert.False(Directory.Exists(site.cache + ".split_unpack"));
        Assert.Equal("1.0", PreferenceStore.GetString(VersionMgr.LOCAL_APP_SPLIT_FLG));
        Assert.True(site.vm.AppSplitLoaded());
    }

    ContentRequest[] ArchiveRequests => site.server.requests.Where(r => r.path == ArchivePath).ToArray();

    [Fact]
    public void The_split_package_resumes_after_a_pause_unpacks_and_lists_every_file()
    {
        PublishArchive();
        Slow();
        StartSplit();
        Assert.Equal(UpdateState.loadAppSplit, site.vm.state);
        WaitFor(() => LocalLength > 100_000);
        site.vm.AppSplitLoadPuase(true);
        Assert.False(site.vm.appSplitLoading);
        // Measured after the pause call returns, so the test also fails if a write is still on its
        // way at that point.
        long paused = LocalLength;
        site.Frame();
        Assert.Equal(paused, LocalLength);

        site.vm.AppSplitLoadPuase(false);
        site.Run(() => _completed > 0 || _errors.Count > 0);

        var requests = ArchiveRequests;
        Assert.Equal(2, requests.Length);
        Assert.Null(requests[0].range);
        // The second request asks only for what is missing: a pause at 114,688 bytes gives
        // "bytes=114688-".
        Assert.Equal("bytes=" + paused + "-", requests[1].range);
        AssertUnpacked();
    }

    [Fact]
    public void The_split_package_resumes_after_a_kill()
    {
        PublishArchive();
        Slow();
        StartSplit();
        WaitFor(() => LocalLength > 100_000);
        site.Kill();
        long kept = LocalLength;
        Assert.True(kept > 0);

        // The delay has done its work, so the rest may arrive at full speed.
        site.server.ClearFaults();
        // Kill has reset both managers, so the switch and Init are needed again; StartUpdate is
        // not, since the install is complete.
        AssetMgr.useUpdate = true;
        site.vm.Init();
        StartSplit();
        site.Run(() => _completed > 0 || _errors.Count > 0);

        Assert.Equal("bytes=" + kept + "-", ArchiveRequests[^1].range);
        AssertUnpacked();
    }

    [Fact]
    public void A_stale_half_of_an_older_split_package_is_fetched_again_from_its_start()
    {
        // The cache holds the first part of an older archive; the server has a newer one of another length.
        PublishArchive(seed: 50);
        // Read before the second PublishArchive overwrites the file on the server.
        var older = File.ReadAllBytes(Path.Combine(site.served, ArchivePath));
        _splitFiles.Clear();
        PublishArchive(files: 7, seed: 0);
        Directory.CreateDirectory(site.cache);
        File.WriteAllBytes(LocalArchive, older[..(older.Length / 2)]);

        StartSplit();
        site.Run(() => _completed > 0 || _errors.Count > 0);

        var requests = ArchiveRequests;
        Assert.Equal(2, requests.Length);
        // The load first trusts the local half and resumes from it. Old and new bytes together
        // cannot give the published digest, so a second request without a range fetches
        // everything.
        Assert.Equal("bytes=" + older.Length / 2 + "-", requests[0].range);
        Assert.Null(requests[1].range);
        AssertUnpacked();
    }

    [Fact]
    public void A_split_package_that_never_matches_its_published_digest_is_reported()
    {
        PublishArchive(files: 2, size: 1000);
        // The length is the true one and only the digest is wrong, so nothing but the digest check
        // can fail.
        UpdateSite.Write(Path.Combine(site.served, ArchivePath + ".txt"), "appSpliteUpk1:" + UpdateSite.Digest(new byte[] { 1 }) + ":" + new FileInfo(Path.Combine(site.served, ArchivePath)).Length);
        StartSplit();
        site.Run(() => _completed > 0 || _errors.Count > 0);

        var (type, text) = Assert.Single(_errors);
        Assert.Equal(ErrorType.other, type);
        Assert.Contains(":md5 mismatch after 3 fetches", text);
        // One first download and the three repeats named in the message.
        Assert.Equal(4, ArchiveRequests.Length);
        Assert.Equal(0, _completed);
        Assert.False(File.Exists(LocalArchive));
        Assert.False(site.vm.AppSplitLoaded());
    }

    [Fact]
    public void A_failed_download_leaves_the_error_state_and_a_new_start_succeeds()
    {
        PublishArchive(files: 2, size: 1000);
        // The fault is used up by the first request, so the second start meets a working server.
        site.server.SetFault(ArchivePath, new ContentFault { status = 500, times = 1 });
        StartSplit();
        site.Run(() => _errors.Count > 0);

        Assert.Equal(ErrorType.net, _errors[0].type);
        Assert.Contains("500", _errors[0].text);
        Assert.Equal(UpdateState.error, site.vm.state);
        Assert.False(site.vm.AppSplitLoaded());

        // An old error would end the next Run at once and fail AssertUnpacked.
        _errors.Clear();
        StartSplit();
        site.Run(() => _completed > 0 || _errors.Count > 0);
        AssertUnpacked();
    }

    [Theory]
    [InlineData("/../evil.bin")]
    [InlineData("/roles/../../evil.bin")]
    [InlineData("")]
    public void An_archive_entry_leaving_the_cache_fails_the_unpack_and_writes_nothing(string badName)
    {
        // Builds the archive by hand, since a bad name is needed: a byte, the entry count, then
        // name, length and data for each entry. No size and digest file is put beside it, and the
        // load still gets as far as unpacking.
        var target = Path.Combine(site.served, ArchivePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        using (var w = new BinaryWriter(File.Create(target), Encoding.UTF8))
        {
            w.Write((byte)0);
            w.Write(2);
            // The good entry comes first, so its absence from the cache shows that a failed unpack
            // delivers nothing, not even the entries before the bad one.
            foreach (var name in new[] { "/roles/ok.bin", badName })
            {
                w.Write(name);
                w.Write(3);
                w.Write(new byte[] { 1, 2, 3 });
            }
        }
        var listBefore = File.ReadAllText(site.cache + "UpdateListFile.txt");
        StartSplit();
        site.Run(() => _errors.Count > 0 || _completed > 0);

        var (type, text) = Assert.Single(_errors);
        Assert.Equal(ErrorType.io, type);
        Assert.Contains("InvalidDataException", text);
        Assert.Equal(0, _completed);
        Assert.False(File.Exists(site.cache + "roles/ok.bin"));
        Assert.False(File.Exists(Path.Combine(site.rt.dataDir, "evil.bin")));
        Assert.False(Directory.Exists(site.cache + ".split_unpack"));
        Assert.Equal(listBefore, File.ReadAllText(site.cache + "UpdateListFile.txt"));
        Assert.False(PreferenceStore.HasKey(VersionMgr.LOCAL_APP_SPLIT_FLG));
    }
}
