/*
 * Drives SceneLoader through scenes built locally and scenes read from bundles, checking the
 * progress reports, the callback and what stays open afterwards. Go starts a load whose callback
 * counts in _done and whose reports collect in _progress; RunUntilDone then steps frames until
 * that callback has come. Tests with overlapping loads give the first request its own counter, so
 * its reports cannot mix with the second's. Mesh merging and the light switch are called directly,
 * without loading a scene.
 */
using System.Numerics;
using Core;
using Orv.Framework.Tests.Assets;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Framework.Tests.World;

public sealed class SceneLoaderTests : IDisposable
{
    readonly PackageFixture _p = new();
    readonly List<float> _progress = new();
    int _done;

    public void Dispose()
    {
        // Undone before the fixture goes, since the runtime whose setting it is belongs to the
        // fixture.
        _p.rt.runtime.Scenes.loadProgressPerFrame = 1f;
        _p.Dispose();
    }

    SceneLoader Loader() => new SceneObject("SceneLoader").AddComponent<SceneLoader>();

    void Go(SceneLoader loader, string level) => loader.GotoScene(level, () => _done++, _progress.Add);

    /// <summary>Frames until the callback came (bundle reads run on the thread pool: bounded by 10 s of wall time).</summary>
    void RunUntilDone()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (_done == 0 && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            _p.Frame();
            // Gives the pool thread that reads the bundle a chance to run, instead of spinning
            // through frames.
            if (AssetMgr.instance.loadingCount > 0) Thread.Yield();
        }
        // Fails on a timeout, where the count is still 0, and also when the callback came twice.
        Assert.Equal(1, _done);
    }

    /// <summary>
    /// The child's name tells which scene was built, as the root is called Scene in each of them.
    /// </summary>
    static void SceneWith(string child) => new SceneObject(child).transform.SetParent(new SceneObject("Scene").transform);

    /// <summary>
    /// The first value is one step above the start: Steps(0.5f, 0.005f, 100) runs from 0.505 to 1.
    /// Rounding to 4 places hides the drift of repeated float sums.
    /// </summary>
    static float[] Steps(float from, float step, int n) => Enumerable.Range(1, n).Select(i => MathF.Round(from + i * step, 4)).ToArray();

    /// <summary>
    /// Preparing the scene takes one frame at 1 and about four at 0.3. The bar must be the same 100
    /// reports in both cases.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void Read_locally_the_bar_rises_a_hundredth_a_frame_from_001_to_1_and_no_bundle_is_opened(float preparedPerFrame)
    {
        AssetMgr.uselocalAsset = true;
        _p.rt.runtime.Scenes.loadProgressPerFrame = preparedPerFrame;
        _p.rt.runtime.Scenes.RegisterBuilder("Town", _ => new SceneObject("Scene"));
        Go(Loader(), "Town");
        RunUntilDone();
        Assert.Equal(Steps(0, 0.01f, 100), _progress.Select(v => MathF.Round(v, 4)));
        Assert.Equal("Town", _p.rt.runtime.Scenes.activeScene.name);
        Assert.Null(AssetMgr.instance.lastBundleLevel);
    }

    [Fact]
    public void From_a_bundle_the_load_fills_the_lower_half_and_the_scene_the_upper_half_then_the_bundle_file_closes()
    {
        var root = """{"roots":[{"name":"Scene","children":[{"name":"Tree"}]}]}""";
        var file = _p.AddBundle("Scenes/Town", ("Town", AssetKind.Scene, System.Text.Encoding.UTF8.GetBytes(root)));
        var loader = Loader();
        Go(loader, "Town");
        RunUntilDone();
        // The number of reports in the lower half depends on how long the read takes, so only
        // their range is checked; the upper half is compared value by value.
        var bundlePart = _progress.TakeWhile(v => v <= 0.5f).ToArray();
        Assert.NotEmpty(bundlePart);
        Assert.All(bundlePart, v => Assert.InRange(v, 0f, 0.5f));
        Assert.Equal(Steps(0.5f, 0.005f, 100), _progress.Skip(bundlePart.Length).Select(v => MathF.Round(v, 4)));
        Assert.NotNull(SceneObject.Find("Scene/Tree"));
        // The rest of the task (closing the file, merging meshes) finishes after the callback.
        _p.Frame(5);
        Assert.False(Bundle.IsFileOpen(file));
    }

    [Fact]
    public void From_a_bundle_the_bar_does_not_fall_back_once_the_bundle_has_loaded()
    {
        var root = """{"roots":[{"name":"Scene"}]}""";
        _p.AddBundle("Scenes/Town", ("Town", AssetKind.Scene, System.Text.Encoding.UTF8.GetBytes(root)));
        Go(Loader(), "Town");
        RunUntilDone();
        // Equal neighbours are allowed, since the bar may stand still while the bundle is being
        // read.
        for (int i = 1; i < _progress.Count; i++)
            Assert.True(_progress[i] >= _progress[i - 1], $"the bar fell from {_progress[i - 1]} to {_progress[i]} at report {i}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.02f)]
    public void A_second_GotoScene_while_a_load_runs_wins_and_the_game_does_not_hang_on_Loading(float preparedPerFrame)
    {
        AssetMgr.uselocalAsset = true;
        var scenes = _p.rt.runtime.Scenes;
        scenes.loadProgressPerFrame = preparedPerFrame;
        scenes.RegisterBuilder(SceneLoader.LOADING_SCENE, _ => new SceneObject("LoadingPanel"));
        scenes.RegisterBuilder("A", _ => SceneWith("A"));
        scenes.RegisterBuilder("B", _ => SceneWith("B"));
        var loader = Loader();
        int doneA = 0;
        var progressA = new List<float>();
        loader.GotoScene("A", () => doneA++, progressA.Add);
        // Twenty frames bring A's bar to 0.2 at most, which is why its reports are later expected
        // below 0.25. At 0.02 a frame, A is still being prepared when B is asked for.
        _p.Frame(20);
        Go(loader, "B");
        // A fixed count, well past the 100 frames of B's bar, gives a late callback or scene from
        // A time to show up.
        _p.Frame(300);

        Assert.Equal((0, 1), (doneA, _done));
        Assert.Equal("B", scenes.activeScene.name);
        Assert.False(scenes.isLoading);
        Assert.NotNull(SceneObject.Find("Scene/B"));
        Assert.Null(SceneObject.Find("Scene/A"));
        // Each load reports its own bar: B's from the start, A's not after B was asked for.
        Assert.Equal(Steps(0, 0.01f, 100), _progress.Select(v => MathF.Round(v, 4)));
        Assert.All(progressA, v => Assert.True(v < 0.25f));
    }

    [Fact]
    public void A_scene_bundle_still_opening_when_a_later_request_wins_is_released_and_its_scene_loads_again_later()
    {
        string SceneBundle(string level) => _p.AddBundle("Scenes/" + level, (level, AssetKind.Scene,
            System.Text.Encoding.UTF8.GetBytes("{\"roots\":[{\"name\":\"Scene\",\"children\":[{\"name\":\"" + level + "\"}]}]}")));
        var fileA = SceneBundle("Aa");
        SceneBundle("Bb");
        var loader = Loader();
        int doneA = 0;
        loader.GotoScene("Aa", () => doneA++, null);
        _p.Frame();
        _p.rt.Frames(1); // A's task starts opening its bundle; the manager has not stepped, so it cannot be done
        // Guards the setup: if A's bundle had already opened, the test would no longer cover the
        // overtaken read.
        Assert.Equal(1, AssetMgr.instance.loadingCount);
        Go(loader, "Bb");
        RunUntilDone();
        Assert.Equal(0, doneA);
        Assert.NotNull(SceneObject.Find("Scene/Bb"));
        // B's callback may come before A's bundle has been let go, so a few more frames are run.
        _p.Frame(10);
        Assert.False(Bundle.IsFileOpen(fileA));
        Assert.Null(_p.Record("Scenes/Aa"));

        // RunUntilDone waits for the count to leave 0 and expects exactly 1, so a second load
        // needs a fresh count.
        _done = 0;
        Go(loader, "Aa");
        RunUntilDone();
        Assert.NotNull(SceneObject.Find("Scene/Aa"));
    }

    [Fact]
    public void A_missing_scene_bundle_is_reported_and_the_caller_still_hears_back()
    {
        var loader = Loader();
        Go(loader, "Nowhere");
        RunUntilDone();
        Assert.Contains(_p.log.Lines(), l => l.Contains("Nowhere") && l.Contains("couldn't be loaded"));
        // Values above 0.5 belong to the scene part of the load, which is not reached without a
        // bundle.
        Assert.DoesNotContain(_progress, v => v > 0.5f);
        // Asked again, the manager knows the bundle is missing and calls nobody back: the load still ends.
        _done = 0;
        Go(loader, "Nowhere");
        RunUntilDone();
    }

    [Fact]
    public void Merging_groups_static_meshes_by_material_under_CombineMesh_and_an_empty_root_makes_nothing()
    {
        var loader = Loader();
        var empty = new SceneObject("Empty");
        loader.CombineGO(empty);
        loader.CombineGO(null);
        // Neither an object without meshes nor null may leave a merge root behind.
        Assert.Null(SceneObject.Find(SceneLoader.COMBINE_ROOT));

        var root = new SceneObject("Scene");
        var stone = new Material(Shader.Find("Orv/Lit")!);
        for (int i = 0; i < 6; i++)
        {
            var go = new SceneObject("Rock" + i);
            go.transform.SetParent(root.transform);
            go.transform.position = new Vector3(i, 0, 0);
            go.AddComponent<MeshFilter>().sharedMesh = MeshShapes.Cube();
            // The six rocks share one material object, so they form one group and end up in a
            // single renderer.
            go.AddComponent<MeshRenderer>().sharedMaterial = stone;
        }
        loader.CombineGO(root);
        var combined = SceneObject.Find(SceneLoader.COMBINE_ROOT)!;
        Assert.Single(combined.GetComponentsInChildren<MeshRenderer>());
        // The working list is dropped after merging, so the loader does not keep references to the
        // merged parts.
        Assert.Null(loader.combineList);
    }

    [Fact]
    public void Turning_the_light_off_before_there_is_one_makes_none()
    {
        var loader = Loader();
        loader.SetLightActive(false);
        // Switching off must not create a light just to disable it.
        Assert.Null(loader._goLight);
    }
}
