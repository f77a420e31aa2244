/*
 * Drives VersionMgr through whole update runs against a local content server, with UpdateSite
 * holding both ends: the packaged and published files, the cache on disk and what the callbacks
 * reported. A test edits site.packaged or site.published, writes them out with WritePackage and
 * Publish, calls Start, and then pumps frames with RunToEnd or with Run until a condition holds.
 * Tests of a later run go through Install and Kill first, change something, and Start again on the
 * same cache. The recorded states and callbacks begin afresh for that run, but the server's
 * request log goes on, so those tests count requests relative to a number taken beforehand.
 */
using Core;
using Orv.DevServer.Content;
using Orv.Platform.Content;
using Orv.Platform.Prefs;

namespace Orv.Framework.Tests.Update;

public sealed class VersionMgrTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a site, a
    /// cache folder or a request log.
    /// </summary>
    readonly UpdateSite site = new();

    public void Dispose() => site.Dispose();

    /// <summary>Installs the package and runs a first update against the server as published.</summary>
    void Install()
    {
        site.WritePackage();
        site.Publish();
        site.Start();
        site.RunToEnd();
        // Checked here so that a failure in a later run can't stem from a first install that had
        // already gone wrong.
        Assert.Empty(site.errors);
        Assert.Equal(1, site.completed);
    }

    [Fact]
    public void Fresh_install_copies_checks_asks_downloads_verifies_and_preloads()
    {
        // These 22 extra files give the copy stage more work than it may have open at once. The
        // peak of exactly 10 asserted below therefore shows that the limit is both reached and
        // kept.
        for (int i = 0; i < 22; i++) site.packaged["configs/c" + i] = UpdateSite.Bundle("c" + i, 1000 + i, i);
        site.WritePackage();
        foreach (var (k, v) in site.packaged) site.published[k] = v;
        // Set after the packaged files were mirrored into published, so these two entries are what
        // the package lacks and the server has to send.
        site.published["roles/tgz_00"] = UpdateSite.Bundle("tgz_00", 7000, 9);
        site.published["configs/new"] = UpdateSite.Bundle("new", 2000, 10);
        site.Publish();

        site.Start();
        int maxInFlight = 0;
        // The condition doubles as a probe: it is evaluated again and again while the run
        // advances, which is how the peak of open requests is sampled.
        site.Run(() =>
        {
            maxInFlight = Math.Max(maxInFlight, site.vm.decodeRequestsInFlight);
            return site.completed > 0 || site.errors.Count > 0;
        });

        Assert.Empty(site.errors);
        Assert.Equal(10, maxInFlight);
        Assert.Equal(new[] { true }, site.checkedUpdates);
        Assert.Equal(UpdateState.deCodeApp, site.states[0]);
        // Only the head and the tail of the state sequence are pinned. What happens between code
        // and preload is left open, so states added there don't break the test.
        Assert.Equal(new[] { UpdateState.check, UpdateState.checkfilelist, UpdateState.wait, UpdateState.load, UpdateState.code },
            site.states.Skip(1).Take(5));
        Assert.Equal(new[] { UpdateState.preload, UpdateState.done }, site.states.TakeLast(2));

        // The packaged files came from the package; only the two new ones from the server, once each.
        Assert.Single(site.RequestsOf("roles/tgz_00"));
        Assert.Single(site.RequestsOf("configs/new"));
        Assert.Empty(site.RequestsOf("configs/c3"));
        var disk = site.DiskList();
        foreach (var (rel, data) in site.published)
        {
            Assert.Equal(UpdateSite.Digest(data), FileDigest.Compute(site.cache + rel));
            Assert.Equal(UpdateSite.Digest(data), site.vm.localUpdateDataList[rel]._md5);
        }
        // The loop above checked the list in memory; these two lines check that the downloads also
        // reached the list on disk, which is what the next start reads.
        Assert.Equal(UpdateSite.Digest(site.published["roles/tgz_00"]), disk["roles/tgz_00"]._md5);
        Assert.Equal(UpdateSite.Digest(site.published["configs/new"]), disk["configs/new"]._md5);
        Assert.Equal("1.0.1", site.vm.GetShowVersion());
        // The stored flag equals the package's show version once the copy is complete. A later
        // start that finds them equal skips deCodeApp, which other tests use by setting the flag
        // themselves.
        Assert.Equal(site.packageRecord.appShowVersion, PreferenceStore.GetString(VersionMgr.LOCAL_APP_DECODE_FLG));
        Assert.False(File.Exists(site.cache + "roles/tgz_00_tmp"));
    }

    [Fact]
    public void A_changed_file_is_downloaded_once_and_its_digest_lands_in_the_list()
    {
        Install();
        site.Kill();
        var changed = UpdateSite.Bundle("tgz_00", 9000, 77);
        site.published["roles/tgz_00"] = changed;
        site.Publish();
        // The log still holds requests from the first install, so the test looks at the growth
        // from here and not at the total.
        int before = site.RequestsOf("roles/tgz_00").Length;

        site.Start();
        site.RunToEnd();

        Assert.Empty(site.errors);
        // The flag stored by the first run still matches the package, so the copy stage is not
        // entered again.
        Assert.DoesNotContain(UpdateState.deCodeApp, site.states);
        Assert.Equal(before + 1, site.RequestsOf("roles/tgz_00").Length);
        Assert.Empty(site.RequestsOf("lua/lua"));
        Assert.Equal(UpdateSite.Digest(changed), site.DiskList()["roles/tgz_00"]._md5);
        Assert.Equal(changed, File.ReadAllBytes(site.cache + "roles/tgz_00"));
        // The total counts the bytes of the files to be fetched, here the one changed file, and
        // not the size of the whole published set.
        Assert.Equal(changed.Length, site.vm.GetUpdateTotal());
    }

    /// <summary>
    /// Runs once with downloads one after another and once with three side by side, because the
    /// staging rule must not depend on the order in which files finish.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Verified_files_are_staged_and_the_live_set_switches_only_when_all_are_in(int inFlight)
    {
        Install();
        site.Kill();
        VersionMgr.filesInFlight = inFlight;
        var oldTgz = File.ReadAllBytes(site.cache + "roles/tgz_00");
        site.published["roles/tgz_00"] = UpdateSite.Bundle("tgz_00", 6000, 77);
        for (int i = 0; i < 8; i++) site.published["roles/n" + i] = UpdateSite.Bundle("n" + i, 20_000, 400 + i);
        // The last file in the list trickles in, so the run can be looked at with the others staged.
        site.server.SetFault("and/source/roles/tgz_00", new ContentFault { delayPerChunkMs = 1000, chunkSize = 2048, times = 1 });
        site.Publish();
        var listFile = site.cache + "UpdateListFile.txt";
        // Read after Kill and before Start, so this is the list exactly as the first run left it.
        var before = File.ReadAllText(listFile);

        site.Start();
        // An entry enters the pending list once its file is verified, so seeing roles/n7 there
        // means the new files are staged while the slow roles/tgz_00 is still on its way. Errors
        // end the wait too, so that a failed run shows up in the asserts below.
        site.Run(() => site.PendingList().ContainsKey("roles/n7") || site.errors.Count > 0);
        // Mid-way the live set is as the last run left it; the new files wait in their "_tmp" files.
        Assert.Equal(before, File.ReadAllText(listFile));
        Assert.Equal(oldTgz, File.ReadAllBytes(site.cache + "roles/tgz_00"));
        Assert.Equal(site.published["roles/n2"], File.ReadAllBytes(site.cache + "roles/n2_tmp"));
        Assert.False(File.Exists(site.cache + "roles/n2"));
        // The digest sits in the pending list only; the live list, compared above, doesn't know
        // the file yet.
        Assert.Equal(UpdateSite.Digest(site.published["roles/n2"]), site.PendingList()["roles/n2"]._md5);

        site.RunToEnd();
        Assert.Empty(site.errors);
        // Neither helper file nor any "_tmp" file may outlast the switch, since a leftover would
        // mean that it stopped half way.
        Assert.False(File.Exists(listFile + LocalListFile.PendingSuffix));
        Assert.False(File.Exists(listFile + LocalListFile.SwitchSuffix));
        Assert.Empty(Directory.GetFiles(site.cache, "*_tmp", SearchOption.AllDirectories));
        var list = AssetConst.UpdateListToDic(File.ReadAllText(listFile));
        foreach (var (rel, data) in site.published)
        {
            Assert.Equal(UpdateSite.Digest(data), list[rel]._md5);
            Assert.Equal(data, File.ReadAllBytes(site.cache + rel));
        }
    }

    /// <summary>
    /// The three kinds of damage need different detection: a missing file, a file whose size still
    /// fits, and a cache that has lost its list as well.
    /// </summary>
    [Theory]
    [InlineData("deleted file")]
    [InlineData("same length, other bytes")]
    [InlineData("deleted cache folder")]
    public void The_check_at_start_finds_a_cache_damaged_since_the_last_run_and_the_update_repairs_it(string damage)
    {
        // The undamaged witness: its request count tells a repair of the broken file apart from a
        // fetch of everything.
        site.packaged["configs/keep"] = UpdateSite.Bundle("keep", 4000, 5);
        Install();
        site.Kill();
        var tgz = site.published["roles/tgz_00"];
        int before = site.RequestsOf("roles/tgz_00").Length;
        switch (damage)
        {
            case "deleted file":
                File.Delete(site.cache + "roles/tgz_00");
                break;
            case "same length, other bytes":
                // Works on a clone because tgz is compared with the repaired file at the end.
                var bytes = (byte[])tgz.Clone();
                // XOR with 0xff inverts all eight bits, so the byte is certain to differ while the
                // length stays the same. Only a check of the content can notice it.
                bytes[^10] ^= 0xff;
                File.WriteAllBytes(site.cache + "roles/tgz_00", bytes);
                break;
            default:
                // The local list lies in this folder too, so nothing on disk tells the next run
                // which files it had.
                Directory.Delete(site.cache, true);
                break;
        }

        site.Start();
        site.RunToEnd();

        Assert.Empty(site.errors);
        Assert.Equal(1, site.completed);
        Assert.Equal(new[] { true }, site.checkedUpdates);
        Assert.Equal(before + 1, site.RequestsOf("roles/tgz_00").Length);
        Assert.Equal(tgz, File.ReadAllBytes(site.cache + "roles/tgz_00"));
        Assert.Equal(UpdateSite.Digest(tgz), site.DiskList()["roles/tgz_00"]._md5);
        // What was whole is not fetched (it came with the package); with the folder gone, everything is.
        Assert.Equal(damage == "deleted cache folder" ? 1 : 0, site.RequestsOf("configs/keep").Length);
        Assert.Equal(site.packaged["configs/keep"], File.ReadAllBytes(site.cache + "configs/keep"));
    }

    /// <summary>
    /// The journal is read on top of the list: a later line for the same path wins, and a line that
    /// isn't whole is dropped.
    /// </summary>
    [Fact]
    public void A_journal_line_cut_by_a_kill_is_skipped_and_the_whole_lines_are_kept()
    {
        Directory.CreateDirectory(site.cache);
        // An entry is path:digest:size. The list separates entries with commas, the journal with
        // line ends.
        File.WriteAllText(site.cache + "UpdateListFile.txt", "a:A==:1,b:B==:2");
        // Traced: b replaces B==:2 with B2==:3, c is added, and "d:D=" has neither a size nor a
        // line end and is left out. With a from the list that makes three entries.
        File.WriteAllText(site.cache + "UpdateListFile.txt" + LocalListFile.JournalSuffix, "b:B2==:3\nc:C==:4\nd:D=");
        var list = new LocalListFile(site.cache).Read(out bool journalled)!;
        Assert.True(journalled);
        // Sorted by ordinal comparison because the order of the entries is no part of the rule
        // under test.
        Assert.Equal(new[] { "a:A==", "b:B2==", "c:C==" }, list.Select(e => e.Key + ":" + e.Value._md5).OrderBy(e => e, StringComparer.Ordinal));
    }

    [Fact]
    public void A_corrupt_file_is_fetched_again_and_after_more_than_four_attempts_the_list_is_fetched_again()
    {
        Install();
        site.Kill();
        var good = UpdateSite.Bundle("tgz_00", 9000, 78);
        site.published["roles/tgz_00"] = UpdateSite.Bundle("tgz_00", 9000, 79);
        // The list announces the good file while the server sends another one.
        site.Publish(digest: (rel, data) => rel == "roles/tgz_00" ? UpdateSite.Digest(good) : UpdateSite.Digest(data));
        int files = site.RequestsOf("roles/tgz_00").Length;

        // One pass per frame: the test looks between the attempts.
        site.vm.stepBudgetMs = 0;
        site.Start();
        // The second checkfilelist marks the moment the machine has given up on the file for now
        // and gone back to the list.
        site.Run(() => site.states.Count(s => s == UpdateState.checkfilelist) >= 2 || site.errors.Count > 0);
        Assert.Empty(site.errors);
        // Four failures are retried straight away and the fifth leads back to the list, hence five
        // requests.
        Assert.Equal(files + 5, site.RequestsOf("roles/tgz_00").Length);
        Assert.False(File.Exists(site.cache + "roles/tgz_00_tmp"));

        // Repaired on the server: the next attempt verifies.
        UpdateSite.Write(Path.Combine(site.served, "and", "source", "roles", "tgz_00"), good);
        site.RunToEnd();
        Assert.Empty(site.errors);
        Assert.Equal(good, File.ReadAllBytes(site.cache + "roles/tgz_00"));
        Assert.Equal(UpdateSite.Digest(good), site.DiskList()["roles/tgz_00"]._md5);
    }

    /// <summary>
    /// The cases lie above, at and below the version in the package. Only 2 stops the run; an equal
    /// or lower server version goes on as usual.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void Only_a_greater_server_app_version_requires_a_new_package(int serverApp, bool required)
    {
        // Must be set before Install0, which publishes the record.
        site.serverRecord.appVersion = serverApp;
        Install0();
        site.Run(() => site.appUpdates.Count > 0 || site.completed > 0 || site.errors.Count > 0);

        Assert.Empty(site.errors);
        if (required)
        {
            Assert.Equal(new[] { true }, site.appUpdates);
            // The machine stays in wait and doesn't ask for the file list, so nothing is
            // downloaded for a package that has to be replaced first.
            Assert.Equal(UpdateState.wait, site.vm.state);
            Assert.Equal(0, site.ListRequests);
        }
        else
        {
            Assert.Empty(site.appUpdates);
            Assert.Equal(1, site.ListRequests);
            Assert.Equal(1, site.completed);
        }
    }

    /// <summary>
    /// Unlike Install it neither runs to the end nor asserts completion, since a required new
    /// package leaves completed at 0.
    /// </summary>
    void Install0()
    {
        site.WritePackage();
        site.Publish();
        site.Start();
    }

    [Fact]
    public void Server_down_reports_a_network_error_and_leaves_the_machine_idle()
    {
        site.WritePackage();
        site.Publish();
        // Stopped after publishing, so the content is in order and the connection is the only
        // thing that can fail.
        site.server.Stop();
        site.Start();
        site.RunToEnd();

        var (type, text) = Assert.Single(site.errors);
        Assert.Equal(ErrorType.net, type);
        // Compared by its beginning, as the value after "?v=" and the failure text behind it are
        // not fixed here.
        Assert.StartsWith(site.baseUrl + "and/version/versionData.txt?v=", text);
        // error is the last state reported to the callback, while the machine itself is already
        // back at none. Code that polls vm.state would therefore not find error here.
        Assert.Equal(UpdateState.error, site.states[^1]);
        Assert.Equal(UpdateState.none, site.vm.state);
        Assert.Equal(0, site.completed);
    }

    /// <summary>
    /// One case for each of the two requests that precede any file download, so both stages must
    /// report in the same way.
    /// </summary>
    [Theory]
    [InlineData("and/version/versionData.txt", 500)]
    [InlineData("and/version/UpdateListFile.txt", 404)]
    public void An_error_status_is_a_network_error(string path, int status)
    {
        site.WritePackage();
        site.Publish();
        site.server.SetFault(path, new ContentFault { status = status });
        site.Start();
        site.RunToEnd();

        var (type, text) = Assert.Single(site.errors);
        Assert.Equal(ErrorType.net, type);
        Assert.Contains(path + "?v=", text);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
    }

    [Fact]
    public void A_complete_answer_seen_after_the_time_out_is_a_time_out()
    {
        // Static, and set before Init so that it already holds when the request starts.
        VersionMgr.timeOut = 5f;
        site.WritePackage();
        site.Publish();
        // Init and StartUpdate are called directly, without site.Start, because this test has to
        // decide itself when the machine steps.
        site.vm.Init();
        // The copy is done already: straight to the version check.
        PreferenceStore.SetString(VersionMgr.LOCAL_APP_DECODE_FLG, site.packageRecord.appShowVersion);
        var errors = new List<(ErrorType, string)>();
        site.vm.StartUpdate(null, null, null, (t, m) => errors.Add((t, m)), true, null, null);
        Assert.Equal(UpdateState.check, site.vm.state);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!site.server.requests.Any(r => r.path == "and/version/versionData.txt") && sw.Elapsed.TotalSeconds < 10) Thread.Yield();
        // 5.5 s of frames pass before the machine looks at the answer again.
        site.rt.Frames(165);
        while (!site.vm.requestDone && sw.Elapsed.TotalSeconds < 10) Thread.Yield();
        // The 165 frames above are 1/30 s each, 5.5 s in all, and exceed the limit of 5 s.
        // requestDone is already true, so this step sees a finished answer and an expired time
        // together, and the time-out must win.
        site.vm.Step();

        var (type, text) = Assert.Single(errors);
        Assert.Equal(ErrorType.net, type);
        Assert.EndsWith(":load timeout", text);
        // The late version record isn't used: the run doesn't go on to the list.
        Assert.Equal(0, site.ListRequests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_update_when_the_lists_agree_or_the_changed_files_weigh_nothing(bool zeroSizedChange)
    {
        Install();
        site.Kill();
        // The hand-made list gives roles/tgz_00 a different digest and the size "0", and leaves
        // the other entries as they were published.
        if (zeroSizedChange)
            site.Publish(AssetConst.DicToUpdateList(site.published.Select(f => new KeyValuePair<string, UpdateFileData>(f.Key,
                new UpdateFileData { _md5 = f.Key == "roles/tgz_00" ? "changed=" : UpdateSite.Digest(f.Value), _size = f.Key == "roles/tgz_00" ? "0" : f.Value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) })), false));
        site.Start();
        site.RunToEnd();

        Assert.Equal(new[] { false }, site.checkedUpdates);
        Assert.Equal(1, site.completed);
        // The changed file is still counted as needing an update, yet the callback said false: the
        // decision rests on the bytes to fetch, not on the number of files.
        Assert.Equal(zeroSizedChange ? 1 : 0, site.vm.needUpdateFile.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_file_that_never_matches_its_digest_is_reported_after_three_list_refetches(int inFlight)
    {
        Install();
        site.Kill();
        VersionMgr.filesInFlight = inFlight;
        site.published["roles/tgz_00"] = UpdateSite.Bundle("tgz_00", 9000, 79);
        // The list announces the digest of a single byte 7, which the served bundle can't match
        // however often it is fetched.
        site.Publish(digest: (rel, data) => rel == "roles/tgz_00" ? UpdateSite.Digest(new byte[] { 7 }) : UpdateSite.Digest(data));
        int files = site.RequestsOf("roles/tgz_00").Length, lists = site.ListRequests;

        site.Start();
        site.RunToEnd();

        var (type, text) = Assert.Single(site.errors);
        Assert.Equal(ErrorType.other, type);
        Assert.EndsWith("and/source/roles/tgz_00:md5 mismatch after 3 list fetches", text);
        // One fetch opens the run and three follow from failed rounds; the round after the third
        // ends in the error.
        Assert.Equal(lists + 1 + 3, site.ListRequests);
        // Five attempts, then four after each fetch of the list (the attempt that failed stays counted).
        Assert.Equal(files + 5 + 3 * 4, site.RequestsOf("roles/tgz_00").Length);
        Assert.Equal(UpdateState.none, site.vm.state);
        Assert.Equal(0, site.completed);
    }

    /// <summary>
    /// Ways out of the cache: a parent step at the front, one hidden behind a folder, a rooted
    /// path, a drive letter, and an empty name.
    /// </summary>
    [Theory]
    [InlineData("../evil")]
    [InlineData("roles/../../evil")]
    [InlineData("/tmp/evil")]
    [InlineData("C:/evil")]
    [InlineData("")]
    public void A_list_entry_leaving_the_cache_is_refused_before_anything_is_written(string bad) => AssertListRefused(bad);

    /// <summary>
    /// These names stay inside the cache but stand for a folder and not a file, so a check for
    /// leaving the cache wouldn't catch them.
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData("./.")]
    [InlineData("roles/")]
    public void An_update_list_entry_naming_the_cache_folder_itself_is_refused_instead_of_stopping_in_load(string bad) => AssertListRefused(bad);

    void AssertListRefused(string bad)
    {
        Install();
        site.Kill();
        var diskBefore = File.ReadAllText(site.cache + "UpdateListFile.txt");
        // The bad entry is followed by a sound one that calls for a download. If only the bad
        // entry were skipped, roles/tgz_00 would be requested and the count below would grow.
        var list = bad + ":" + UpdateSite.Digest(new byte[] { 1 }) + ":1," + "roles/tgz_00:changed=:5";
        // The file is really served, so a request for it would succeed and not be hidden behind a
        // 404.
        UpdateSite.Write(Path.Combine(site.served, "and", "source", "evil"), new byte[] { 1 });
        site.Publish(list);
        int sourceRequests = SourceRequests();

        site.Start();
        site.RunToEnd();

        var (type, text) = Assert.Single(site.errors);
        Assert.Equal(ErrorType.other, type);
        Assert.Contains(",res=" + list, text);
        Assert.Equal(sourceRequests, SourceRequests());
        Assert.Equal(diskBefore, File.ReadAllText(site.cache + "UpdateListFile.txt"));
        Assert.False(File.Exists(Path.Combine(site.rt.dataDir, "evil")));
        // Downloads are written under a "_tmp" name first, so that name is looked for as well as
        // the final one.
        Assert.False(File.Exists(Path.Combine(site.rt.dataDir, "evil_tmp")));
        Assert.False(File.Exists("/tmp/evil_tmp"));
        Assert.Equal(0, site.completed);
    }

    /// <summary>
    /// Counts file downloads only; the version record and the list lie under and/version/ and are
    /// requested in refused runs too.
    /// </summary>
    int SourceRequests() => site.server.requests.Count(r => r.path.StartsWith("and/source/", StringComparison.Ordinal));

    [Fact]
    public void An_unreadable_version_record_is_reported_and_the_machine_stops()
    {
        site.WritePackage();
        site.Publish();
        // Has to come after Publish, which writes the valid record to the same place.
        UpdateSite.Write(Path.Combine(site.served, "and", "version", "versionData.txt"), "garbage");
        site.Start();
        site.RunToEnd();

        var (type, text) = Assert.Single(site.errors);
        Assert.Equal(ErrorType.other, type);
        Assert.EndsWith(",res=garbage", text);
        // One more frame after the error shows that the machine doesn't carry on to the list by
        // itself.
        site.Frame();
        Assert.Equal(0, site.ListRequests);
        Assert.Equal(UpdateState.none, site.vm.state);
    }

    /// <summary>
    /// The two slashes after the scheme must survive while those at the join and inside the path
    /// shrink to one: a base ending in "//" and "and//version" give "/and/version".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/", "a//b", "http://127.0.0.1:8080/a/b")]
    [InlineData("http://host:8080//", "and//version/x.txt?v=1", "http://host:8080/and/version/x.txt?v=1")]
    [InlineData("https://h/", "p", "https://h/p")]
    public void FormatUrl_collapses_doubled_slashes_and_keeps_scheme_and_port(string a, string b, string expected) =>
        Assert.Equal(expected, VersionMgr.FormatUrl(VersionMgr.stringFormat2, a, b));

    [Fact]
    public void Without_update_the_scripts_are_copied_and_an_empty_preload_list_ends_at_once()
    {
        // A lone separator yields no names, so preloading has nothing to wait for.
        site.preload = ";";
        site.WritePackage();
        // With the flag set the package copy counts as done, so the scripts found in the cache
        // below were put there by the loadlua state.
        PreferenceStore.SetString(VersionMgr.LOCAL_APP_DECODE_FLG, site.packageRecord.appShowVersion);
        site.Start(useUpdate: false);
        site.RunToEnd();

        Assert.Empty(site.errors);
        Assert.Equal(new[] { UpdateState.loadlua, UpdateState.done }, site.states);
        Assert.Equal(site.packaged["lua/lua"], File.ReadAllBytes(site.cache + "lua/lua"));
        Assert.Equal("1", site.vm.localUpdateDataList["lua/lua"]._size);
        Assert.Empty(site.server.requests);
        // The server isn't asked, so the version stays at 1.0.0, where the fresh install with an
        // update ends at 1.0.1.
        Assert.Equal("1.0.0", site.vm.GetShowVersion());
    }

    [Fact]
    public void Cache_queries_answer_from_the_list_and_bundles_load_asynchronously()
    {
        Install();
        var vm = site.vm;
        // Lookups ignore case: the list holds the path in lower case and the query is mixed.
        Assert.True(vm.HasUpdate("Roles/TGZ_00"));
        Assert.False(vm.HasUpdate("roles/none"));
        Assert.Equal("file://" + site.cache, vm.GetUpdateAssetsPath("Roles/tgz_00"));
        Assert.Null(vm.GetUpdateAssetsPath("roles/none"));
        Assert.Null(vm.GetUpdateAssets("roles/none", AssetType.role));

        var immediate = vm.CreateFromCacheImmediate("Roles/tgz_00");
        Assert.NotNull(immediate);
        // The immediate load must not keep the file open, as an update has to be able to replace
        // it.
        Assert.False(Bundle.IsFileOpen(site.cache + "roles/tgz_00"));
        immediate!.Unload(true);

        Bundle? loaded = null;
        var progress = new List<float>();
        // A path missing from the list is answered by the return value false.
        Assert.False(vm.GetUpdateAssetsAsycn("roles/none", AssetType.role, b => loaded = b, null));
        Assert.True(vm.GetUpdateAssetsAsycn("Roles/tgz_00", AssetType.role, b => loaded = b, progress.Add));
        site.Run(() => loaded != null, 10);
        Assert.Equal("tgz_00", loaded!.entries[0].name);
        Assert.Equal(1f, progress[^1]);
        Assert.True(AssetMgr.instance.HasRecord("roles/tgz_00"));

        // The manager's open bundle is handed over at once and counted.
        Bundle? again = null;
        vm.GetStreamAssetAsycn("Roles/tgz_00", AssetType.role, b => again = b, null);
        // No frame runs between the call and this line, so the callback was invoked before
        // GetStreamAssetAsycn returned.
        Assert.Same(loaded, again);
        Assert.Equal(2, AssetMgr.instance.assets["roles/tgz_00"].cite);

        bool called = false;
        // Starts as a bundle and not as null, so that the null seen later must have come from the
        // callback.
        Bundle? missing = immediate;
        vm.GetStreamAssetAsycn("Roles/none", AssetType.role, b => { called = true; missing = b; }, null);
        site.Run(() => called, 10);
        Assert.Null(missing);
        Assert.Null(vm.CreateFromCache("roles/none"));
    }
}
