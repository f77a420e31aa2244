/*
 * Tests the static Resourcer facade on a headless runtime: pooling, load and instance queues,
 * delayed recycling, script lookup, typed getters and UI templates. A test writes its bundles
 * through `_p`, asks Resourcer for them, steps frames, then looks at the pool, at the `cite` count
 * of AssetMgr's records and at the log. Resourcer and AssetMgr keep static state, so the fixture
 * resets both when it is made and when it is disposed. `_p.Frame` steps the runtime, the bundle
 * manager and the facade; some tests step only two of them, to hold one stage still while another
 * is observed.
 */
using System.Numerics;
using Core;
using Core.Utilities;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Framework.Tests.Assets;

public sealed class ResourcerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because tests that need another frame length dispose this fixture and put a
    /// new one here, which Dispose then cleans up.
    /// </summary>
    PackageFixture _p = new();

    public void Dispose() => _p.Dispose();

    [Fact]
    public void A_recycled_instance_comes_back_from_under_the_pool_parent()
    {
        _p.AddTemplate("Prefabs/crate");
        var parent = new SceneObject("holder").transform;
        var a = Resourcer.Get("Prefabs", "crate", parent, new Vector3(1, 2, 3), Quaternion.Identity, new Vector3(2, 2, 2))!;
        Assert.Equal("crate", a.name); // no "(Clone)"
        Assert.Same(parent, a.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.localPosition);
        Assert.Equal(2f, a.GetComponent<Spinner>()!.speed);
        // The template's `pivot` refers to child "c0", so the field has to point at this
        // instance's own first child.
        Assert.Same(a.transform.GetChild(0), a.GetComponent<Spinner>()!.pivot);
        Assert.Equal("Prefabs/crate", Resourcer.PathOfInstance(a));

        Resourcer.Recycle(a);
        Assert.Same(Resourcer.poolParent!.transform, a.transform.parent);
        Assert.False(a.activeInHierarchy);
        Assert.Equal(Resourcer.PoolParentName, Resourcer.poolParent!.name);
        Assert.Equal(new Vector3(0, -10000, 0), Resourcer.poolParent!.transform.position);

        // This overload names no parent, so the pooled instance must leave the pool parent and
        // become a root again; its world position is then the one passed in.
        var b = Resourcer.Get("Prefabs", "crate", new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Same(a, b);
        Assert.Null(b!.transform.parent);
        Assert.True(b.activeInHierarchy);
        Assert.Equal(new Vector3(5, 0, 0), b.transform.position);
    }

    /// <summary>
    /// Both cases hide the object before recycling it. The first Get gives one enable notice; under
    /// "GUI" the second Get turns the object on again and gives another, so 2, while under
    /// "Prefabs" it stays off and the count stays 1.
    /// </summary>
    [Theory]
    [InlineData("GUI", true)]
    [InlineData("Prefabs", false)]
    public void A_pooled_UI_object_comes_back_active_with_its_activation_handlers_run(string root, bool active)
    {
        _p.AddBundle(root + "/w", ("w", AssetKind.Template, """{"name":"w","components":[{"type":"EnableCounter"}]}"""u8.ToArray()));
        var parent = new SceneObject("ui").transform;
        var w = Resourcer.Get(root, "w", parent)!;
        w.SetActive(false); // hidden by its script before it went back
        Resourcer.Recycle(w);
        Assert.Same(w, Resourcer.Get(root, "w", parent));
        Assert.Equal(active, w.activeInHierarchy);
        Assert.Equal(active ? 2 : 1, w.GetComponent<EnableCounter>()!.enables);
    }

    [Fact]
    public void A_pooled_object_destroyed_meanwhile_is_skipped()
    {
        _p.AddTemplate("Prefabs/crate");
        var a = Resourcer.Get("Prefabs", "crate")!;
        var b = Resourcer.Get("Prefabs", "crate")!;
        Resourcer.Recycle(a);
        Resourcer.Recycle(b);
        // b went into the pool last and is destroyed there without Resourcer being told. The next
        // Get must pass over it, return a, and leave no dead entry in the count.
        SceneObject.DestroyImmediate(b);
        Assert.Same(a, Resourcer.Get("Prefabs", "crate"));
        Assert.Equal(0, Resourcer.PoolCount("Prefabs/crate"));
        var fresh = Resourcer.Get("Prefabs", "crate")!;
        Assert.NotSame(a, fresh);
    }

    [Fact]
    public void Unrecorded_objects_are_destroyed_and_recycling_without_pool_releases_the_asset()
    {
        _p.AddTemplate("prefabs/box");
        // Clone records no path for the copy, so Recycle has no pool to put it in and destroys it
        // instead. The destruction is checked after a frame has passed.
        var clone = Resourcer.Clone(Resourcer.GetPrefab("prefabs", "box"))!;
        Assert.Equal("box", clone.name);
        Resourcer.Recycle(clone);
        _p.Frame();
        Assert.True(clone.IsDestroyed);

        var go = Resourcer.Get("prefabs", "box")!;
        // Read after Get, so the count includes the reference held for this instance; recycling
        // without a pool must give back exactly that one.
        int before = _p.Record("prefabs/box")!.cite;
        Resourcer.Recycle(go, false, false);
        Assert.Null(Resourcer.PathOfInstance(go));
        Assert.Equal(before - 1, _p.Record("prefabs/box")!.cite);
        // The frame gives a deferred destruction the chance to happen: with both flags false the
        // object is only forgotten and stays alive in the caller's hands.
        _p.Frame();
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void The_pool_past_the_most_keys_evicts_the_oldest_and_releases_its_asset_once_per_object()
    {
        // The bound is inclusive: with maxNum at 128 this writes p0 to p128, 129 templates, one
        // more than the pool may have keys.
        for (int i = 0; i <= Resourcer.maxNum; i++) _p.AddTemplate("prefabs/p" + i, children: 0);
        // Both are taken before either is recycled, otherwise the second Get would return the
        // first object. They end up as two objects under a single key.
        var first = new[] { Resourcer.Get("prefabs", "p0")!, Resourcer.Get("prefabs", "p0")! };
        int cite = _p.Record("prefabs/p0")!.cite;
        foreach (var o in first) Resourcer.Recycle(o);
        // Adds p1 to p127 behind p0, which fills the pool to exactly 128 keys without evicting
        // anything.
        for (int i = 1; i < Resourcer.maxNum; i++) Resourcer.Recycle(Resourcer.Get("prefabs", "p" + i));
        Assert.Equal(Resourcer.maxNum, Resourcer.poolKeys.Count);
        Assert.Equal("prefabs/p0", Resourcer.poolKeys[0]);

        // The 129th key pushes out the one at index 0. Keys are kept oldest first, so p0 goes and
        // p128 is appended at the end.
        Resourcer.Recycle(Resourcer.Get("prefabs", "p" + Resourcer.maxNum));
        Assert.Equal(Resourcer.maxNum, Resourcer.poolKeys.Count);
        Assert.DoesNotContain("prefabs/p0", Resourcer.poolKeys);
        Assert.Equal("prefabs/p" + Resourcer.maxNum, Resourcer.poolKeys[^1]);
        _p.Frame();
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        // Two objects were pooled under the key, so evicting it lowers the count by two, not by
        // one.
        Assert.Equal(cite - 2, _p.Record("prefabs/p0")!.cite);
    }

    [Fact]
    public void A_pool_unused_for_longer_than_the_clear_time_is_evicted_at_the_next_check()
    {
        // The old fixture has to go first: its Dispose resets the static managers and settings,
        // and would wipe the new fixture's state if it ran later.
        _p.Dispose();
        _p = new PackageFixture(frameTime: 1.0); // one second per frame
        _p.AddTemplate("Prefabs/old");
        _p.AddTemplate("Prefabs/used");
        var old = Resourcer.Get("Prefabs", "old")!;
        Resourcer.Recycle(old);
        Resourcer.Recycle(Resourcer.Get("Prefabs", "used"));
        // The check runs every 300 frames, so 299 frames of one second stop just short of it,
        // although the 180 s clear time has long passed.
        _p.Frame(Resourcer.checkCacheFrame - 1);
        Resourcer.Recycle(Resourcer.Get("Prefabs", "used")); // used again shortly before the check
        Assert.Contains("Prefabs/old", Resourcer.poolKeys); // 299 s unused, but no check yet
        // The 300th frame runs the check. "old" has been idle for about 300 s and is evicted;
        // "used" was recycled one frame ago and stays.
        _p.Frame();
        Assert.DoesNotContain("Prefabs/old", Resourcer.poolKeys);
        Assert.Contains("Prefabs/used", Resourcer.poolKeys);
        // Eviction only schedules the destruction, so one more frame passes before the object is
        // checked.
        _p.Frame();
        Assert.True(old.IsDestroyed);
    }

    [Fact]
    public void Queued_loads_start_one_per_frame_and_none_while_three_loads_are_under_way()
    {
        for (int i = 0; i < 10; i++) _p.AddTemplate("Prefabs/q" + i, children: 0);
        var loaded = new List<string?>();
        // With useQueueLoad on, these calls only enter the queue; nothing starts until
        // Resourcer.Step runs.
        for (int i = 0; i < 10; i++) Resourcer.GetPrefabAsync("Prefabs", "q" + i, t => loaded.Add(t?.name));
        Assert.Equal(10, Resourcer.queuedLoads);

        var under = new List<int>();
        for (int f = 0; f < 5; f++)
        {
            _p.rt.Frames(1);
            Resourcer.Step(); // the bundle manager is not stepped: its loads stay under way
            under.Add(AssetMgr.instance.loadingCount);
        }
        // One load starts per step until loadingMax, 3, are under way; then the queue is held.
        // That leaves 10 - 3 = 7 waiting.
        Assert.Equal(new[] { 1, 2, 3, 3, 3 }, under);
        Assert.Equal(7, Resourcer.queuedLoads);

        // UntilLoaded steps the runtime and the bundle manager but not the facade, so no queued
        // load can start meanwhile and exactly three finish.
        _p.UntilLoaded();
        Assert.Equal(new[] { "q0", "q1", "q2" }, loaded.Order()); // the three that started, in the order they finished
        // With nothing under way any more, a single step starts a single load again.
        Resourcer.Step();
        Assert.Equal(1, AssetMgr.instance.loadingCount);
        var sw = System.Diagnostics.Stopwatch.StartNew(); // reads run on the thread pool: bounded by time, not by frames
        while (loaded.Count < 10 && sw.Elapsed < TimeSpan.FromSeconds(10)) _p.Frame();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "q" + i), loaded.Order());
    }

    [Fact]
    public void A_slow_frame_raises_the_delay_rate_so_the_queues_wait_more_frames()
    {
        _p.Dispose();
        _p = new PackageFixture(frameTime: 0.175);
        // Set after the fixture is made, because its constructor puts the default back. 0.175 /
        // 0.05 = 3.5, which gives a delay rate of 4.
        Resourcer.frameDelay = 0.05f; // the frame is 3.5 times as long
        for (int i = 0; i < 3; i++) _p.AddTemplate("Prefabs/s" + i, children: 0);
        _p.Frame(); // the first frame has no length yet
        for (int i = 0; i < 3; i++) Resourcer.GetPrefabAsync("Prefabs", "s" + i, null);
        var starts = new List<int>();
        for (int f = 1; f <= 12; f++)
        {
            int before = Resourcer.queuedLoads;
            _p.rt.Frames(1);
            // The bundle manager is not stepped, so started loads stay under way. Only two are
            // when the third is due, below the limit of 3, so the delay alone decides the frames.
            Resourcer.Step();
            if (Resourcer.queuedLoads < before) starts.Add(f);
        }
        Assert.Equal(4, Resourcer.delayRate);
        // loadFrameDelay is 1, and times the rate of 4 it lets one load start in every fourth
        // frame.
        Assert.Equal(new[] { 4, 8, 12 }, starts);
    }

    [Fact]
    public void Asynchronous_instances_are_made_one_per_frame_and_a_pooled_one_comes_at_once()
    {
        for (int i = 0; i < 3; i++) _p.AddTemplate("Prefabs/i" + i);
        // Bypasses the load queue so that the loads start at once; the instance queue is still in
        // use and is what this test watches.
        Resourcer.useQueueLoad = false;
        var made = new List<(string name, int frame)>();
        var parent = new SceneObject("p").transform;
        for (int i = 0; i < 3; i++)
            Resourcer.GetAsync("Prefabs", "i" + i, parent, Vector3.UnitX, Quaternion.Identity, Vector3.One, o => made.Add((o!.name, Runtime.Current!.Time.frameCount)));
        // The facade is not stepped here, so the finished templates pile up in the instance queue
        // and no callback has run yet.
        _p.UntilLoaded();
        Assert.Equal(3, Resourcer.queuedInstances);
        Assert.Empty(made);
        _p.Frame(3);
        Assert.Equal(new[] { "i0", "i1", "i2" }, made.Select(m => m.name).Order()); // in the order the loads finished
        // Three different frame numbers show that no two instances were made in the same frame.
        Assert.Equal(3, made.Select(m => m.frame).Distinct().Count());
        var first = parent.Find("i0")!.sceneObject;
        Assert.Equal(Vector3.UnitX, first.transform.localPosition);
        Assert.Equal("Prefabs/i0", Resourcer.PathOfInstance(first));

        Resourcer.Recycle(first);
        SceneObject? again = null;
        // A pooled object needs neither a load nor the instance queue, so the callback runs inside
        // this call and no frame is stepped before the check.
        Resourcer.GetAsync("Prefabs", "i0", o => again = o);
        Assert.Same(first, again);

        // Starts as a real object so that the null seen below can only come from the callback
        // having run.
        SceneObject? missing = new SceneObject("marker");
        Resourcer.GetAsync("Prefabs", "nothing", o => missing = o);
        _p.UntilLoaded();
        Assert.Null(missing);
    }

    [Fact]
    public void Delayed_recycling_keeps_the_first_schedule_and_clear_cache_all_runs_it_at_once()
    {
        _p.AddTemplate("Prefabs/fx");
        var a = Resourcer.Get("Prefabs", "fx")!;
        Resourcer.RecycleDelay(a, 0.1f);
        // This call must be ignored. If it replaced the first schedule, the object would still be
        // delayed after the four frames below.
        Resourcer.RecycleDelay(a, 10f);
        // Two frames of 1/30 s make at most 0.067 s, still short of the 0.1 s delay.
        _p.Frame(2);
        Assert.True(Resourcer.IsDelayed(a));
        _p.Frame(2); // 4 frames of 1/30 s passed 0.1 s
        Assert.False(Resourcer.IsDelayed(a));
        Assert.Equal(1, Resourcer.PoolCount("Prefabs/fx"));

        var b = Resourcer.Get("Prefabs", "fx")!;
        Assert.Same(a, b);
        Resourcer.RecycleDelay(b, 100f);
        // The pending recycle runs first, 100 s early, and the pools are emptied after it, so b is
        // destroyed rather than left in a pool.
        Resourcer.ClearCacheAll();
        Assert.False(Resourcer.IsDelayed(b));
        Assert.Empty(Resourcer.poolKeys);
        _p.Frame();
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Scripts_are_found_by_file_name_alone()
    {
        _p.AddBundle("Lua/Lua", ("Global", AssetKind.Text, "G = 1"u8.ToArray()), ("Main", AssetKind.Text, "function Main() end"u8.ToArray()));
        // Folder and extension are dropped and case is ignored, so "Common/Global.lua", "Global"
        // and "global.LUA" all find the same script. The Same checks show that callers share one
        // cached array, so none may change its contents.
        var a = Resourcer.GetLua("Lua", "Common/Global.lua");
        Assert.Equal("G = 1"u8.ToArray(), a);
        Assert.Same(a, Resourcer.GetLua("Lua", "Global"));
        Assert.Same(a, Resourcer.GetLua("Lua", "global.LUA"));
        Assert.NotNull(Resourcer.GetLua("Lua", "Main.lua"));
        Assert.Null(Resourcer.GetLua("Lua", "Other/Missing.lua"));
        // The message carries the reduced key: "Other/Missing.lua" is reported as "missing".
        Assert.Contains(_p.log.Lines(LogKind.Error), l => l == "not found lua:missing");
    }

    [Fact]
    public void Typed_getters_give_texts_bytes_textures_and_none_for_what_is_missing()
    {
        _p.AddText("Configs/motd", "hello");
        _p.AddTexture("Texture/icon");
        Assert.Equal("hello", Resourcer.GetText("Configs", "motd"));
        Assert.Equal("hello"u8.ToArray(), Resourcer.GetBytes("Configs", "motd"));
        var tex = Resourcer.GetTexture("Texture", "icon");
        Assert.Equal(2, tex!.width);
        Assert.Null(Resourcer.GetText("Configs", "absent"));
        Assert.Null(Resourcer.GetMaterial("Materials/absent"));
        Assert.Null(Resourcer.Get("Prefabs", "absent"));
    }

    [Fact]
    public void While_the_split_package_is_missing_only_files_of_the_package_are_given()
    {
        _p.AddText("Configs/inside", "in");
        _p.AddText("Configs/outside", "out");
        // The path is given in lower case because SplitMissing compares it exactly and the facade
        // asks with a lower-cased path.
        AssetMgr.updateCache = new SplitMissing("configs/inside");
        Assert.Equal("in", Resourcer.GetText("Configs", "inside"));
        // The bundle does exist on disk, so the null comes from the split check and not from a
        // missing file.
        Assert.Null(Resourcer.GetText("Configs", "outside"));
        bool called = false;
        Resourcer.useQueueLoad = false;
        // With the queue off, a refused load answers inside the call. The flag is needed because
        // the assertion in the callback proves nothing if the callback never runs.
        Resourcer.GetPrefabAsync("Configs", "outside", t => { called = true; Assert.Null(t); });
        Assert.True(called);
    }

    /// <summary>
    /// Reports no updates at all and a split package that is not loaded, which leaves InAppSource
    /// to decide whether a path may be loaded.
    /// </summary>
    sealed class SplitMissing(params string[] inside) : IUpdateCache
    {
        public bool HasUpdate(string path) => false;
        public string? GetUpdateAssetsPath(string path) => null;
        public Bundle? GetUpdateAssets(string path, AssetType type) => null;
        public bool AppSplitLoaded() => false;
        public bool InAppSource(string path) => inside.Contains(path);
    }

    [Fact]
    public void UI_templates_come_from_the_built_in_resources_or_from_the_UI_bundle_when_updating()
    {
        // Written under the application's data folder, not among the package's bundles: with
        // useUpdate off, GetUIPrefab reads from here.
        var builtin = Path.Combine(Application.dataPath, "GUI", "Panel");
        new BundleWriter().Add("Panel", AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(PackageFixture.TemplateJson("Panel"))).Write(builtin);
        Assert.Equal("Panel", Resourcer.GetUIPrefab("GUI", "Panel")!.rootName);
        Assert.Null(Resourcer.GetUIPrefab("GUI", "Absent"));
        Assert.Contains(_p.log.Lines(), l => l == "Failed to load UI prefab: GUI/Absent");
        Assert.Contains(_p.log.Lines(), l => l == "Load/Instantiate UI prefab failed! (GUI/Absent)");

        // From here on UI templates come from the bundle "GUI/GUI". "Panel" is then no longer
        // found, although its built-in file is still there.
        AssetMgr.useUpdate = true;
        _p.AddBundle("GUI/GUI", ("Login", AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(PackageFixture.TemplateJson("Login"))));
        Assert.Equal("Login", Resourcer.GetUIPrefab("GUI", "Login")!.rootName);
        Assert.Null(Resourcer.GetUIPrefab("GUI", "Panel"));
        // Two requests reached this bundle, and its count stands at 2 even though the second found
        // no template.
        Assert.Equal(2, _p.Record("GUI/GUI")!.cite);
    }

    [Fact]
    public void Clear_drops_pools_queues_and_scripts_but_keeps_the_delayed_schedule()
    {
        _p.AddTemplate("Prefabs/crate");
        _p.AddBundle("Lua/Lua", ("Global", AssetKind.Text, "G = 1"u8.ToArray()));
        Resourcer.GetLua("Lua", "Global");
        var a = Resourcer.Get("Prefabs", "crate")!;
        var b = Resourcer.Get("Prefabs", "crate")!;
        Resourcer.Recycle(a);
        Resourcer.RecycleDelay(b, 5f);
        Resourcer.GetPrefabAsync("Prefabs", "crate", null);
        // Kept before Clear, so that the old pool parent can still be checked for destruction
        // afterwards.
        var pool = Resourcer.poolParent!;
        Resourcer.Clear();
        // Steps the runtime alone: destructions complete, while the facade does not advance its
        // delayed schedule.
        _p.rt.Frames(1);
        Assert.True(pool.IsDestroyed);
        Assert.True(a.IsDestroyed);
        Assert.Empty(Resourcer.poolKeys);
        Assert.Equal(0, Resourcer.queuedLoads);
        Assert.Null(Resourcer.luaBytes);
        // b was never pooled, so it survives Clear, but its path record is gone while its delayed
        // recycle remains scheduled.
        Assert.Null(Resourcer.PathOfInstance(b));
        Assert.True(Resourcer.IsDelayed(b));
    }
}
