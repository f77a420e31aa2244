/*
 * Runs the update machine on an UpdateSite, then compares the list in memory, the list on disk and
 * the cached files. Two tests use a package and server whose lists leave out "lua/lua"; the third
 * starts without update over a list already on disk. Files, static switches and preferences have
 * to be in place before Start, and RunToEnd must finish before results are read. A second launch
 * within a test goes through Kill first.
 */
using Core;
using Orv.Platform.Prefs;

namespace Orv.Framework.Tests.Update;

/// <summary>The script bundle copied from the package is listed in memory only, and a run that never read the list never writes it.</summary>
public sealed class ScriptBundleEntryTests : IDisposable
{
    readonly UpdateSite site = new();

    public void Dispose() => site.Dispose();

    /// <summary>A package whose copy list and packaged list leave the scripts out, so the preload copies them; the server lists no scripts either.</summary>
    void WritePackageWithoutListedScripts()
    {
        site.WritePackage();
        var names = string.Join(",", site.packaged.Keys.Where(k => k != "lua/lua"));
        // Written after WritePackage, so that the lists without scripts are the ones left in the
        // package folder.
        UpdateSite.Write(Path.Combine(Orv.Platform.Loop.Application.dataPath, "deCodeFiles.txt"), names);
        UpdateSite.Write(Path.Combine(Orv.Platform.Loop.Application.dataPath, "UpdateListFile.txt"), AssetConst.DicToUpdateList(
            site.packaged.Where(f => f.Key != "lua/lua").Select(f => new KeyValuePair<string, UpdateFileData>(f.Key,
                new UpdateFileData { _md5 = UpdateSite.Digest(f.Value), _size = f.Value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) })), false));
        Orv.Platform.Content.BuiltinResources.UnloadUnusedAssets();
        site.published.Clear();
        foreach (var (k, v) in site.packaged.Where(f => f.Key != "lua/lua")) site.published[k] = v;
        // A file the package lacks gives the update something to download and record, so the test
        // can tell a list that was written without the scripts from one that was not written.
        site.published["roles/new"] = UpdateSite.Bundle("new", 900, 7);
        site.Publish();
    }

    [Fact]
    public void The_packaged_script_bundle_entry_never_reaches_the_list_on_disk()
    {
        WritePackageWithoutListedScripts();
        site.Start();
        site.RunToEnd();

        Assert.Empty(site.errors);
        Assert.Contains(UpdateState.loadlua, site.states);
        Assert.Equal(UpdateSite.Digest(site.packaged["lua/lua"]), site.vm.localUpdateDataList["lua/lua"]._md5);
        var disk = site.DiskList();
        Assert.DoesNotContain("lua/lua", disk.Keys);
        Assert.Contains("roles/new", disk.Keys);
        Assert.DoesNotContain("lua/lua", File.ReadAllText(site.cache + VersionMgr.LOCAL_LIST_FILE));
        // New entries may also sit in the journal beside the list, so it is searched too; it need
        // not exist, hence the File.Exists check first.
        Assert.False(File.Exists(site.cache + VersionMgr.LOCAL_LIST_FILE + LocalListFile.JournalSuffix)
            && File.ReadAllText(site.cache + VersionMgr.LOCAL_LIST_FILE + LocalListFile.JournalSuffix).Contains("lua/lua", StringComparison.Ordinal));
    }

    [Fact]
    public void In_split_mode_an_updated_package_skipped_its_new_scripts_and_ran_the_cached_old_ones()
    {
        AssetConst.appSplit = true;
        AssetMgr.useUpdate = true;
        WritePackageWithoutListedScripts();
        site.Start();
        site.RunToEnd();
        Assert.Empty(site.errors);
        Assert.Equal(1, site.completed);

        // A new package: new display version, new scripts. In the split mode the first-install copy does not run again.
        site.Kill();
        // Set again after Kill and before the second Start, so that this launch also runs in split
        // mode.
        AssetConst.appSplit = true;
        site.packageRecord = new VersionData().SetData("default;1;1.1;1;1.1.0;1;");
        site.packaged["lua/lua"] = UpdateSite.Bundle("lua", 3100, 42);
        WritePackageWithoutListedScripts();
        site.Start();
        site.RunToEnd();

        Assert.Empty(site.errors);
        // Still 1 after the second run, so the count covers this launch alone.
        Assert.Equal(1, site.completed);
        Assert.DoesNotContain(UpdateState.deCodeApp, site.states);
        // The bytes of the second package's bundle must replace those cached by the first launch,
        // although deCodeApp was not entered.
        Assert.Equal(site.packaged["lua/lua"], File.ReadAllBytes(site.cache + "lua/lua"));
    }

    [Fact]
    public void Without_update_the_list_on_disk_was_overwritten_with_the_list_never_read()
    {
        site.preload = ";";
        site.WritePackage();
        // Stores this package's display version under the decode flag before Start, so the run
        // meets a cache already marked with the same version.
        PreferenceStore.SetString(VersionMgr.LOCAL_APP_DECODE_FLG, site.packageRecord.appShowVersion);
        var one = UpdateSite.Digest(UpdateSite.Bundle("one"));
        var two = UpdateSite.Digest(UpdateSite.Bundle("two"));
        var list = "a/one.ab:" + one + ":10,b/two.ab:" + two + ":20";
        UpdateSite.Write(site.cache + VersionMgr.LOCAL_LIST_FILE, list);

        site.Start(useUpdate: false);
        site.RunToEnd();

        Assert.Empty(site.errors);
        Assert.Equal(1, site.completed);
        // Compares the raw text, so even a rewrite with the same entries in another order or
        // format would fail; the parsed keys are then checked as well.
        Assert.Equal(list, File.ReadAllText(site.cache + VersionMgr.LOCAL_LIST_FILE));
        Assert.Equal(new[] { "a/one.ab", "b/two.ab" }, site.DiskList().Keys.Order());
    }
}
