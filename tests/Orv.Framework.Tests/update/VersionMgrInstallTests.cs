/*
 * Exercises the copy of packaged files into the cache and the steps that follow it, with and
 * without the server. Prepare writes the package, publishes the same files, plants a stale file in
 * the cache and may store the marker naming the last copied version. A copy empties the cache
 * first, so the stale file tells whether one ran. The tests then start the machine through the
 * site and compare states, requests, the cache and its list.
 */
using Core;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;

namespace Orv.Framework.Tests.Update;

public sealed class VersionMgrInstallTests : IDisposable
{
    readonly UpdateSite site = new();

    public void Dispose() => site.Dispose();

    string Stale => site.cache + "stale.bin";

    /// <summary>
    /// A null marker stores no key at all, which is not the same as storing an empty string. The
    /// split switch is set before anything starts, since the decision to copy depends on it.
    /// </summary>
    void Prepare(string? marker, bool split = false)
    {
        AssetConst.appSplit = split;
        site.WritePackage();
        // Nothing is published yet on the first call, so this publishes the package's own files
        // and the two lists agree.
        site.Publish();
        UpdateSite.Write(Stale, new byte[] { 1, 2, 3 });
        if (marker != null) PreferenceStore.SetString(VersionMgr.LOCAL_APP_DECODE_FLG, marker);
    }

    /// <summary>
    /// The package's version is 1.0. Without the split a missing or different marker, such as 0.9,
    /// brings on the copy. In split mode a missing or empty marker does, while 0.9 leaves the cache
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(false, null, true)]
    [InlineData(false, "0.9", true)]
    [InlineData(false, "1.0", false)]
    [InlineData(true, null, true)]
    [InlineData(true, "", true)]
    [InlineData(true, "0.9", false)]
    public void The_copy_runs_after_a_new_package_or_in_the_split_mode_only_on_the_first_install(bool split, string? marker, bool copies)
    {
        Prepare(marker, split);
        site.Start();
        site.RunToEnd();

        Assert.Empty(site.errors);
        Assert.Equal(1, site.completed);
        Assert.Equal(copies, site.states.Contains(UpdateState.deCodeApp));
        Assert.Equal(!copies, File.Exists(Stale));
        // Without a copy the marker is neither added nor removed.
        Assert.Equal(copies || marker != null, PreferenceStore.HasKey(VersionMgr.LOCAL_APP_DECODE_FLG));
        if (copies)
        {
            Assert.Equal("1.0", PreferenceStore.GetString(VersionMgr.LOCAL_APP_DECODE_FLG));
            foreach (var (rel, data) in site.packaged) Assert.Equal(data, File.ReadAllBytes(site.cache + rel));
            // The packaged files are known to the cache list: nothing is fetched from the server.
            Assert.DoesNotContain(site.server.requests, r => r.path.StartsWith("and/source/", StringComparison.Ordinal));
            Assert.Equal(site.packaged.Keys.Order(StringComparer.Ordinal), site.DiskList().Keys.Order(StringComparer.Ordinal));
        }
    }

    [Fact]
    public void A_cache_list_entry_wins_over_the_packaged_one()
    {
        // The copy brings a cache list of its own that knows one file differently.
        site.packaged["UpdateListFile.txt"] = System.Text.Encoding.UTF8.GetBytes("roles/tgz_00:cached=:5");
        Prepare(null);
        site.Start();
        // Stops once the copy is over and before any download, while the merged list still shows
        // where each entry came from.
        site.Run(() => site.vm.state == UpdateState.check || site.errors.Count > 0);

        Assert.Equal("cached=", site.vm.localUpdateDataList["roles/tgz_00"]._md5);
        Assert.Equal(UpdateSite.Digest(site.packaged["lua/lua"]), site.vm.localUpdateDataList["lua/lua"]._md5);
        site.RunToEnd();
        // The entry "cached=" differs from the server's digest, so this file is fetched once;
        // lua/lua agrees with the server and is not.
        Assert.Single(site.RequestsOf("roles/tgz_00"));
        Assert.Empty(site.RequestsOf("lua/lua"));
    }

    /// <summary>
    /// The rows hold a parent path, an absolute path and an empty name. Each follows or surrounds
    /// good names, so the missing lua/lua below shows that the whole list is checked before the
    /// first write.
    /// </summary>
    [Theory]
    [InlineData("lua/lua,../escape")]
    [InlineData("lua/lua,/abs/escape")]
    [InlineData("lua/lua,,roles/tgz_00")]
    public void A_copy_list_leaving_the_cache_is_refused_before_anything_is_written(string names)
    {
        Prepare(null);
        // Replaces the copy list that Prepare wrote with the bad one.
        site.WritePackage(names);
        UpdateSite.Write(Path.Combine(Application.dataPath, "escape"), new byte[] { 7 });
        site.Start();
        site.RunToEnd();

        var (type, text) = Assert.Single(site.errors);
        Assert.Equal(ErrorType.other, type);
        Assert.StartsWith("deCodeFiles,res=", text);
        // The stale file survives, so the refusal comes before the cache is emptied.
        Assert.True(File.Exists(Stale));
        Assert.False(File.Exists(site.cache + "lua/lua"));
        Assert.False(File.Exists(Path.Combine(site.rt.dataDir, "escape")));
        Assert.False(PreferenceStore.HasKey(VersionMgr.LOCAL_APP_DECODE_FLG));
    }

    [Fact]
    public void An_unreadable_packaged_file_is_an_io_error_and_the_retry_updates_what_the_cache_lacks()
    {
        Prepare(null);
        // The copy list names roles/missing, but the package folder has no such file, so reading
        // it fails.
        site.WritePackage("lua/lua,roles/missing,roles/tgz_00");
        // Published as well, so that the second run can get it from the server.
        site.published["roles/missing"] = UpdateSite.Bundle("missing", 100, 4);
        site.Publish();
        site.Start();
        site.RunToEnd();

        var (type, text) = Assert.Single(site.errors);
        Assert.Equal(ErrorType.io, type);
        Assert.StartsWith("roles/missing;", text);
        Assert.Equal(0, site.vm.decodeRequestsInFlight);

        site.Kill();
        site.Start();
        site.RunToEnd();
        Assert.Empty(site.errors);
        // The failed copy is not repeated on the next start; comparing the lists finds the missing
        // file and downloads it.
        Assert.DoesNotContain(UpdateState.deCodeApp, site.states);
        Assert.Single(site.RequestsOf("roles/missing"));
        Assert.Equal(site.published["roles/missing"], File.ReadAllBytes(site.cache + "roles/missing"));
    }

    [Fact]
    public void Without_update_a_due_copy_runs_and_the_preload_follows_without_the_server()
    {
        Prepare(null);
        site.Start(useUpdate: false);
        site.RunToEnd();

        Assert.Empty(site.errors);
        Assert.Equal(1, site.completed);
        // The check and file list states are absent: with updates off the copy leads straight to
        // the scripts and the preload.
        Assert.Equal(new[] { UpdateState.deCodeApp, UpdateState.loadlua, UpdateState.preload, UpdateState.done }, site.states);
        Assert.Empty(site.server.requests);
        foreach (var (rel, data) in site.packaged) Assert.Equal(data, File.ReadAllBytes(site.cache + rel));
    }

    [Fact]
    public void A_preload_list_without_its_leading_mark_is_an_error_not_a_stuck_update()
    {
        // Set before Prepare, which writes the preload list to disk. The usual value begins with a
        // semicolon.
        site.preload = "Roles/tgz_00";
        Prepare(null);
        site.Start(useUpdate: false);
        site.RunToEnd();

        Assert.Equal(0, site.completed);
        Assert.Contains(site.errors, e => e.type == ErrorType.other && e.text.StartsWith(AssetConst.PRELOAD_FILES + ",res=", StringComparison.Ordinal));
        Assert.DoesNotContain(UpdateState.preload, site.states);
    }

    [Fact]
    public void A_second_copy_in_one_run_starts_over_and_empties_the_cache_only_once()
    {
        Prepare(null);
        site.Start();
        site.Frame();
        // The first frame has already emptied the cache, so a file written now disappears only if
        // the second copy empties it again.
        UpdateSite.Write(Stale, new byte[] { 9 });
        site.vm.DecodeApp();
        site.RunToEnd();

        Assert.Empty(site.errors);
        Assert.Equal(1, site.completed);
        Assert.True(File.Exists(Stale));
        foreach (var (rel, data) in site.packaged) Assert.Equal(data, File.ReadAllBytes(site.cache + rel));
    }

    [Fact]
    public void Clearing_the_cache_for_the_scripts_deletes_it_with_its_markers_and_quits()
    {
        Prepare("1.0");
        PreferenceStore.SetString(VersionMgr.LOCAL_SHOW_VERSION_KEY, "1.0.3");
        // Init without StartUpdate keeps the machine from running, so the changes below come from
        // the clearing alone.
        site.vm.Init();
        site.vm.ClearCacheForLua();

        Assert.False(Directory.Exists(site.cache));
        Assert.False(PreferenceStore.HasKey(VersionMgr.LOCAL_APP_DECODE_FLG));
        Assert.False(PreferenceStore.HasKey(VersionMgr.LOCAL_SHOW_VERSION_KEY));
        Assert.True(Application.isQuitRequested);
        // With the marker gone a copy is due again on the next start.
        Assert.True(site.vm.CheckAppDecode());
    }

    [Fact]
    public void The_package_file_list_answers_which_files_came_with_the_application()
    {
        AssetConst.appSplit = true;
        site.WritePackage();
        AssetMgr.useUpdate = true;
        site.vm.Init();

        Assert.False(site.vm.AppSplitLoaded());
        // The query ignores case: the package lists this file as roles/tgz_00.
        Assert.True(site.vm.InAppSource("Roles/TGZ_00"));
        Assert.False(site.vm.InAppSource("roles/other"));
        AssetMgr.useUpdate = false;
    }
}
