/*
 * Drives the shared asset manager against small bundle files that a package fixture writes for the
 * test. Bundles are added under mixed-case paths, requested from the manager directly or with
 * callbacks, and then judged by four things: the count in the path's record, whether the bundle
 * file is open, the log lines, and the list of paths marked missing. Asynchronous requests end
 * only while the fixture pumps frames, so a test queues its requests first and waits afterwards.
 * State left in the manager carries over between calls, so the order of loads and releases within
 * a test decides the counts expected.
 */
using System.Buffers.Binary;
using Core;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Framework.Tests.Assets;

public sealed class AssetMgrTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case gets its own
    /// fixture, and Dispose tears it down before the next one in the class starts.
    /// </summary>
    readonly PackageFixture _p = new();
    /// <summary>
    /// Looked up at each use and not stored, so a test talks to the instance that is current at
    /// that moment.
    /// </summary>
    AssetMgr mgr => AssetMgr.instance;

    public void Dispose() => _p.Dispose();

    [Fact]
    public void Two_loads_open_once_and_count_two_and_only_a_lower_case_release_counts_down()
    {
        var file = _p.AddTexture("Roles/tgz_00");
        var a = mgr.GetAsset<Texture2D>("Roles/tgz_00", AssetType.role, false);
        var b = mgr.GetAsset<Texture2D>("Roles/tgz_00", AssetType.def, false);
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.True(Bundle.IsFileOpen(file));
        // The first load makes the record with a count of 1 and the second adds one, although it
        // asks for another kind. The record keeps role, the kind of the first load.
        Assert.Equal(2, _p.Record("Roles/tgz_00")!.cite);
        Assert.Equal(AssetType.role, _p.Record("Roles/tgz_00")!.type);

        // Records are keyed by the lower-case path and the release does not lower-case its
        // argument. The mixed-case path therefore matches nothing and the count stays at 2,
        // although loads accept either case.
        mgr.UnLoadAsset("Roles/tgz_00", true, 1);
        Assert.Equal(2, _p.Record("Roles/tgz_00")!.cite);

        mgr.UnLoadAsset("roles/tgz_00", true, 1);
        Assert.Equal(1, _p.Record("Roles/tgz_00")!.cite);
        // The count goes 2, 1, 0. At 0 the record is dropped and the file closed, and because the
        // second argument is true the texture is destroyed too.
        mgr.UnLoadAsset("roles/tgz_00", true, 1);
        Assert.Null(_p.Record("Roles/tgz_00"));
        Assert.False(Bundle.IsFileOpen(file));
        Assert.True(a!.IsDestroyed);
    }

    [Fact]
    public void A_pack_bundle_gives_nothing_to_a_second_typed_load_and_still_counts_it()
    {
        _p.AddBundle("Font/Font", ("Main", AssetKind.Text, "ttf"u8.ToArray()));
        Assert.NotNull(mgr.GetAsset<TextAsset>("Font/Font", AssetType.font, false));
        // The first load of a pack hands out the asset; the second finds the record, raises the
        // count to 2 and returns null. A caller has to keep the object from its first load, and
        // still owes a release for the one that gave nothing.
        Assert.Null(mgr.GetAsset<TextAsset>("Font/Font", AssetType.font, false));
        Assert.Equal(2, _p.Record("Font/Font")!.cite);
        // An ordinary kind asked for as a pack behaves the same.
        _p.AddTexture("Texture/a");
        mgr.GetAsset<Texture2D>("Texture/a", AssetType.texture, false);
        Assert.Null(mgr.GetAsset<Texture2D>("Texture/a", AssetType.texture, true));
    }

    [Fact]
    public void Dependencies_are_opened_and_counted_and_the_manifest_is_closed_again()
    {
        _p.AddTexture("Texture/wood");
        _p.AddBundle("Materials/wood", ("wood", AssetKind.Material, """{"shader":"Orv/Unlit","textures":{"_MainTex":"Texture/wood"}}"""u8.ToArray()));
        // The dependency is entered in lower case on both sides. Loading the material then gives
        // the texture's bundle a record of its own with a count of 1, although the test never asks
        // for the texture.
        _p.AddDependency("materials/wood", "texture/wood");
        Assert.NotNull(mgr.GetAsset<Material>("Materials/wood", AssetType.materials, false));
        Assert.Equal(1, _p.Record("texture/wood")!.cite);
        // The dependency list is itself a bundle, named "and", in the stream folder. It may be
        // open only while dependencies are looked up, so it must be closed by the time the load
        // returns.
        Assert.False(Bundle.IsFileOpen(AssetConst.localStreamURI + "and"));
        mgr.UnLoadAsset("materials/wood", true, 1);
        Assert.NotNull(_p.Record("texture/wood")); // the release of the one that needed it leaves it
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("header")]
    [InlineData("table")]
    [InlineData("absent")]
    public void A_damaged_or_absent_bundle_opens_as_missing_with_the_error_text(string damage)
    {
        // A valid bundle is written first and then damaged, so each case fails for the one reason
        // it names.
        var file = _p.AddTexture("Roles/bad_01");
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            // Flipping all the bits makes the first byte differ from the valid one whatever that
            // was.
            case "header": bytes[0] ^= 0xFF; File.WriteAllBytes(file, bytes); break;
            case "table":
                // The first entry's offset points far past the end of the file.
                int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(16));
                // The first entry begins at byte 16 with a two-byte name length, followed by the
                // name, two more bytes and then the offset. For a name of six bytes the offset
                // sits at 16 + 2 + 6 + 2 = 26.
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16 + 2 + nameLength + 2), 1_000_000);
                File.WriteAllBytes(file, bytes);
                break;
            case "absent": File.Delete(file); break;
        }
        Assert.Null(mgr.GetAsset<Texture2D>("Roles/bad_01", AssetType.role, false));
        // The message carries the path twice: as the caller wrote it, and as the lower-cased file
        // name under the stream folder.
        Assert.Contains(_p.log.Lines(LogKind.Error), l => l.StartsWith("getAsset not find:type=role,path=Roles/bad_01,fn=" + AssetConst.localStreamURI + "roles/bad_01", StringComparison.Ordinal) && l.EndsWith("resType=Texture2D", StringComparison.Ordinal));
        Assert.Equal(new[] { "Roles/bad_01" }, mgr.notExistFiles);
        Assert.Null(_p.Record("Roles/bad_01"));
        // A file that exists but can't be read adds a warning that says why. For "absent" the
        // expected value is false, so that case also checks that no such warning appears.
        Assert.Equal(damage != "absent", _p.log.Lines(LogKind.Warning).Any(l => l.StartsWith("bundle " + file + ": ", StringComparison.Ordinal))); // the reason

        // Remembered as missing: not tried again, asynchronously not even called back.
        int lines = _p.log.Lines().Length;
        Assert.Null(mgr.GetAsset<Texture2D>("Roles/bad_01", AssetType.role, false));
        bool called = false;
        mgr.GetAssetAsync<Texture2D>("Roles/bad_01", AssetType.role, _ => called = true, null, false);
        Assert.Equal(0, mgr.loadingCount);
        Assert.False(called);
        // An unchanged number of log lines shows that neither repeat reported the failure again.
        Assert.Equal(lines, _p.log.Lines().Length);
        mgr.ClearNotExistFiles();
        Assert.Empty(mgr.notExistFiles);
    }

    [Fact]
    public void Two_asynchronous_requests_share_one_load_and_are_called_in_order()
    {
        _p.AddTemplate("Roles/tgz_00");
        var order = new List<string>();
        var progress = new List<float>();
        mgr.GetAssetAsync<Template>("Roles/tgz_00", AssetType.role, t => order.Add("first:" + t?.name), progress.Add, false);
        mgr.GetAssetAsync<Template>("Roles/tgz_00", AssetType.role, t => order.Add("second:" + t?.name), null, false);
        // The second request joins the load already running for the same path, so one load is
        // counted. Neither callback has run, because no frame has been pumped yet.
        Assert.Equal(1, mgr.loadingCount);
        Assert.Empty(order);
        _p.UntilLoaded();
        Assert.Equal(new[] { "first:tgz_00", "second:tgz_00" }, order);
        // Sharing a load does not share the count: each waiting request adds one, so two releases
        // are owed.
        Assert.Equal(2, _p.Record("Roles/tgz_00")!.cite);
        Assert.Contains(_p.log.Lines(LogKind.Warning), l => l == "GetAssetAsync fn:" + AssetConst.www_localStreamURI + "roles/tgz_00");

        // Now recorded: the object comes at once, and the look-up counts.
        Template? again = null;
        mgr.GetAssetAsync<Template>("Roles/tgz_00", AssetType.role, t => again = t, null, false);
        Assert.NotNull(again);
        Assert.Equal(3, _p.Record("Roles/tgz_00")!.cite);
        Assert.Equal(0, mgr.loadingCount);
    }

    [Fact]
    public void An_asynchronous_load_of_a_bundle_opened_meanwhile_gets_its_asset_instead_of_a_refused_second_open()
    {
        _p.AddTexture("Texture/a");
        _p.AddTexture("Texture/b");
        mgr.GetAssetsAB("Texture/a"); // open, but no asset loaded from it
        Texture2D? a = null, b = null;
        // Two forms of the same clash: the bundle of a is open before its request starts, and that
        // of b is opened by a direct load while its request is running. Each request has to take
        // its asset from the bundle already open, because opening the file a second time is
        // refused and would mark the path as missing.
        mgr.GetAssetAsync<Texture2D>("Texture/a", AssetType.texture, t => a = t, null, false);
        mgr.GetAssetAsync<Texture2D>("Texture/b", AssetType.texture, t => b = t, null, false);
        Assert.NotNull(mgr.GetAsset<Texture2D>("Texture/b", AssetType.texture, false)); // opened while its request runs
        _p.UntilLoaded();
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.Empty(mgr.notExistFiles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_request_gives_every_waiting_callback_none_and_marks_the_path_missing(bool damaged)
    {
        // The folder exists in both cases, so the undamaged case fails on an absent file and not
        // on an absent folder.
        Directory.CreateDirectory(AssetConst.localStreamURI + "roles");
        if (damaged) File.WriteAllBytes(AssetConst.localStreamURI + "roles/gone", "not a bundle"u8.ToArray());
        var got = new List<Template?>();
        bool thrown = false;
        // Callbacks run in the order of the requests, so the one that throws is queued first.
        // Queued last, it could not show that the others are still called.
        mgr.GetAssetAsync<Template>("Roles/gone", AssetType.role, t => { thrown = true; throw new InvalidOperationException("boom"); }, null, false);
        mgr.GetAssetAsync<Template>("Roles/gone", AssetType.role, got.Add, null, false);
        mgr.GetAssetAsync<Template>("Roles/gone", AssetType.role, got.Add, null, false);
        _p.UntilLoaded();
        Assert.True(thrown);
        Assert.Equal(new Template?[] { null, null }, got); // the throwing handler did not stop the others
        Assert.Equal(new[] { "Roles/gone" }, mgr.notExistFiles);
        Assert.Contains(_p.log.Lines(LogKind.Error), l => l == "localStreamURI not found:type=role,path=Roles/gone");
    }

    [Fact]
    public void Clear_during_a_load_drops_it_without_calling_back()
    {
        _p.AddTemplate("Roles/slow");
        bool called = false;
        mgr.GetAssetAsync<Template>("Roles/slow", AssetType.role, _ => called = true, null, false);
        mgr.Clear();
        Assert.Equal(0, mgr.loadingCount);
        // These frames give the dropped load time to finish, were it still running. Only then do
        // the checks for no callback and no open file mean anything.
        _p.Frame(5);
        Assert.False(called);
        Assert.False(Bundle.IsFileOpen(AssetConst.localStreamURI + "roles/slow"));
        // The path is not blocked: a new load works.
        Assert.NotNull(mgr.GetAsset<Template>("Roles/slow", AssetType.role, false));
    }

    [Fact]
    public void A_reopened_bundle_replaces_the_closed_one_so_a_full_release_closes_the_file()
    {
        var file = _p.AddTexture("texture/grass");
        var first = mgr.GetAsset<Texture2D>("texture/grass", AssetType.def, false);
        // With false the bundle is closed but the texture stays alive and the record stays with a
        // count of 1. The later count shows this: 1 kept, plus 2 for the next load, makes 3.
        mgr.UnLoadAsset("texture/grass", false, 1);
        Assert.False(Bundle.IsFileOpen(file));
        Assert.False(first!.IsDestroyed); // bundle only: the texture stays

        Assert.NotNull(mgr.GetAsset<Texture2D>("texture/grass", AssetType.def, false));
        Assert.True(Bundle.IsFileOpen(file));
        var info = _p.Record("texture/grass")!;
        Assert.False(info.ab!.IsDestroyed);
        Assert.Equal(3, info.cite); // the look-up and the registration both count
        // The record still holds the texture from the first load, not a second copy from the
        // reopened bundle. This look-up raises the count from 3 to 4.
        Assert.Same(first, mgr.GetAsset<Texture2D>("texture/grass", AssetType.def, false));
        Assert.Empty(mgr.notExistFiles);

        // The third argument is the number taken off the count, so 4 clears it in one call. The
        // file closes only if the record holds the reopened bundle; a reference to the old one
        // would leave the new one open.
        mgr.UnLoadAsset("texture/grass", true, 4);
        Assert.Null(_p.Record("texture/grass"));
        Assert.False(Bundle.IsFileOpen(file));
    }

    [Fact]
    public void Raw_bundle_requests_count_and_do_not_consult_the_missing_list()
    {
        _p.AddBundle("Lua/Lua", ("Main", AssetKind.Text, "return 1"u8.ToArray()));
        var ab = mgr.GetAssetsAB("Lua/Lua");
        Assert.Same(ab, mgr.GetAssetsAB("Lua/Lua"));
        Assert.Equal(2, _p.Record("lua/lua")!.cite);
        // A raw request counts like a load but takes no asset out, so the record has a bundle and
        // no object.
        Assert.Null(_p.Record("lua/lua")!.obj);

        Assert.Null(mgr.GetAssetsAB("GUI/Nope"));
        Assert.Null(mgr.GetAssetsAB("GUI/Nope"));
        // Both raw requests try the file and log an error, whereas a typed load stops at the
        // missing list. The path is still entered in that list only once.
        Assert.Equal(2, _p.log.Lines(LogKind.Error).Count(l => l.StartsWith("getAssetAB not find:type=gui,path=GUI/Nope,fn=", StringComparison.Ordinal)));
        Assert.Equal(new[] { "GUI/Nope" }, mgr.notExistFiles);
    }

    [Fact]
    public void Updated_files_are_read_from_the_cache_when_the_update_list_has_them()
    {
        _p.AddText("Configs/motd", "installed");
        _p.AddText("Configs/lost", "installed");
        _p.AddBundle("Lua/Lua", ("Main", AssetKind.Text, "installed"u8.ToArray()));
        // The fixture writes to the package folder, so the updated copies are put in the cache
        // folder by hand. configs/lost gets none, which forces the fall back to the installed
        // file.
        Directory.CreateDirectory(AssetConst.localCacheURI + "configs");
        new BundleWriter().Add("motd", AssetKind.Text, "updated"u8.ToArray()).Write(AssetConst.localCacheURI + "configs/motd");
        Directory.CreateDirectory(AssetConst.localCacheURI + "lua");
        new BundleWriter().Add("Main", AssetKind.Text, "updated"u8.ToArray()).Write(AssetConst.localCacheURI + "lua/lua");
        AssetMgr.updateCache = new ListedUpdates("configs/motd", "configs/lost", "lua/lua");

        // Scripts come from the cache even when resources are not updated.
        Assert.Equal("updated", mgr.GetAssetsAB("Lua/Lua")!.LoadAsset<TextAsset>("Main")!.text);
        Assert.Equal("installed", mgr.GetAsset<TextAsset>("Configs/motd", AssetType.def, false)!.text);
        // Loaded paths are answered from their records, so without this the next load would return
        // the installed text even with updates switched on.
        mgr.UnloadAll();

        AssetMgr.useUpdate = true;
        Assert.Equal("updated", mgr.GetAsset<TextAsset>("Configs/motd", AssetType.def, false)!.text);
        Assert.Equal("installed", mgr.GetAsset<TextAsset>("Configs/lost", AssetType.def, false)!.text); // listed, but not in the cache
        string? asyncText = null;
        mgr.UnloadAll();
        mgr.GetAssetAsync<TextAsset>("Configs/motd", AssetType.def, t => asyncText = t?.text, null, false);
        _p.UntilLoaded();
        Assert.Equal("updated", asyncText);
    }

    /// <summary>An update list holding some paths, with their files in the cache folder.</summary>
    sealed class ListedUpdates(params string[] paths) : IUpdateCache
    {
        /// <summary>
        /// The path is lower-cased but the list is not, so entries must be given in lower case:
        /// "Configs/motd" matches "configs/motd".
        /// </summary>
        public bool HasUpdate(string path) => paths.Contains(path.ToLowerInvariant());
        /// <summary>
        /// Gives the address of the cache folder alone, without the path.
        /// </summary>
        public string? GetUpdateAssetsPath(string path) => HasUpdate(path) ? AssetConst.www_localCacheURI : null;
        /// <summary>
        /// The disk is not checked first, so a listed path with no cached file still goes to the
        /// open call; configs/lost is that case.
        /// </summary>
        public Bundle? GetUpdateAssets(string path, AssetType type) =>
            HasUpdate(path) ? Bundle.LoadFromFile(AssetConst.localCacheURI + path.ToLowerInvariant()) : null;
        public bool AppSplitLoaded() => true;
        public bool InAppSource(string path) => false;
    }

    [Fact]
    public void A_scene_bundle_loads_into_the_upper_half_of_the_progress_and_its_release_closes_it()
    {
        var file = _p.AddBundle("Scenes/town", ("town", AssetKind.Scene, """{"roots":[{"name":"Ground"}]}"""u8.ToArray()));
        var progress = new List<float>();
        bool done = false;
        // The starting text tells a callback that passed null from one that passed nothing on.
        object? result = "unset";
        mgr.LoadABScene("town", progress.Add, o => { done = true; result = o; });
        _p.UntilLoaded();
        Assert.True(done);
        Assert.Null(result);
        Assert.All(progress, f => Assert.InRange(f, 0.5f, 1f));
        Assert.Equal(1, _p.Record("Scenes/town")!.cite);
        Assert.Equal("Scenes/town", mgr.lastBundleLevel);

        // Leaving a scene takes two steps. The first closes the bundle file but keeps the record;
        // the second drops the record and clears the name of the last scene.
        mgr.CleanSceneBundle();
        Assert.False(Bundle.IsFileOpen(file));
        Assert.NotNull(_p.Record("Scenes/town"));
        mgr.DestroyLastScene();
        Assert.Null(_p.Record("Scenes/town"));
        Assert.Null(mgr.lastBundleLevel);

        // The same scene can be visited again.
        done = false;
        mgr.LoadABScene("town", null, _ => done = true);
        _p.UntilLoaded();
        Assert.True(done);
        Assert.Empty(mgr.notExistFiles);
    }

    [Fact]
    public void Resident_objects_survive_scene_changes_and_a_lone_one_survives_destroy_all()
    {
        var a = new SceneObject("a");
        // A key already taken, an empty key and a null object are each turned down with false; the
        // object registered first keeps its key.
        Assert.True(mgr.RegisterDontDestroyObject("a", a));
        Assert.False(mgr.RegisterDontDestroyObject("a", new SceneObject("a2")));
        Assert.False(mgr.RegisterDontDestroyObject("", a));
        Assert.False(mgr.RegisterDontDestroyObject("n", null));
        Assert.Equal("DontDestroyOnLoad", a.scene.name);

        // With a single resident the bulk call destroys nothing, while with two it destroys both.
        // A frame is pumped before each check so that pending destruction can take effect.
        mgr.DestroyAllDontDestroyObject();
        _p.Frame();
        Assert.False(a.IsDestroyed);

        var b = new SceneObject("b");
        mgr.RegisterDontDestroyObject("b", b);
        mgr.DestroyAllDontDestroyObject();
        _p.Frame();
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.Null(mgr.GetDontDestroyObject("a"));

        var c = new SceneObject("c");
        mgr.RegisterDontDestroyObject("c", c);
        // Destroying by key has no such exception: c is registered after the others are gone and
        // is destroyed all the same.
        mgr.DestroyDontDestroyObject("c");
        _p.Frame();
        Assert.True(c.IsDestroyed);
    }

    [Fact]
    public void Records_print_and_clear_returns_them_to_the_record_pool()
    {
        _p.AddTexture("Roles/tgz_00");
        mgr.GetAsset<Texture2D>("Roles/tgz_00", AssetType.role, false);
        Assert.Equal("roles/tgz_00:[AssetInfo:ab=tgz_00,obj=tgz_00,type=role,cite=1]\n", mgr.GetCacheInfo());
        mgr.UnloadAll();
        Assert.Empty(mgr.assets);
        // The pool is static, so a count of exactly 1 also relies on it holding no such record
        // when the test starts.
        Assert.Equal(1, ObjectPool.Count(typeof(AssetInfo)));
    }
}
