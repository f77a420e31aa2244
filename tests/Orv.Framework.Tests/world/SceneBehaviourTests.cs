/*
 * Checks small scene components by putting each on a fresh SceneObject, stepping simulated frames
 * and reading back transforms, flags or text. xUnit builds a new instance of the class for each
 * test and each data row, so the runtime starts anew and Dispose ends it. Values set between
 * AddComponent and the first Frames call are in place before the component is stepped, and many
 * tests rely on that order. Static state outlives the instance: the random source is put back in
 * Dispose, the terrain data and scene singletons in the finally block of the test that uses them.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using ORV.Scene;
using ORV.Utils;
using Orv.TestSupport;

namespace Orv.Framework.Tests.World;

public sealed class SceneBehaviourTests : IDisposable
{
    /// <summary>
    /// Twenty frames make one simulated second. The frame counts and height steps expected below
    /// are worked out from this value, so changing it breaks them.
    /// </summary>
    readonly TestRuntime _rt = new(frameTime: 0.05);
    /// <summary>
    /// Field initialisers run before the test body, so this holds the generator as it was before a
    /// test replaces it.
    /// </summary>
    readonly Func<float> _random = AniTranPosY.random;

    public void Dispose()
    {
        // The delegate is static: a fixed one left behind would also steer the tests that run
        // later.
        AniTranPosY.random = _random;
        _rt.Dispose();
    }

    static void MainCameraAt(Vector3 at) => new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>().transform.position = at;

    static void Near(Vector3 expected, Vector3 actual)
    {
        // The length of the difference is compared, so one bound covers all three axes and absorbs
        // the rounding of the rotation maths.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Each row gives the camera position, then the forward expected in look mode. For (-3, -8, 3)
    /// the height is dropped, leaving (-3, 0, 3) of length 4.243, which normalises to (-0.7071, 0,
    /// 0.7071).
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, -10f, 0f, 0f, -1f)]
    [InlineData(10f, 5f, 0f, 1f, 0f, 0f)]
    [InlineData(-3f, -8f, 3f, -0.7071068f, 0f, 0.7071068f)]
    public void LookAtMainCamera_in_look_mode_turns_only_about_the_up_axis_and_the_plain_mode_looks_straight_at_the_camera(float cx, float cy, float cz, float fx, float fy, float fz)
    {
        var camera = new Vector3(cx, cy, cz);
        MainCameraAt(camera);
        var upright = new SceneObject("Sign").AddComponent<LookAtMainCamera>();
        upright.LookMode = true;
        var plain = new SceneObject("Plate").AddComponent<LookAtMainCamera>();
        _rt.Frames(1);
        Near(new Vector3(fx, fy, fz), upright.transform.forward);
        Near(Vector3.UnitY, upright.transform.up);
        // The plate stands at the origin, so the camera position is itself the direction to it.
        // Here the height counts: (0, 5, -10) gives about (0, 0.447, -0.894).
        Near(Vector3.Normalize(camera), plain.transform.forward);
    }

    [Fact]
    public void LookAtMainCamera_in_look_mode_sets_the_local_rotation()
    {
        MainCameraAt(new Vector3(0, 5, -10));
        var parent = new SceneObject("Ship");
        // The quarter turn makes local and world rotation differ; with an unturned parent the two
        // checks below could not tell them apart.
        parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var sign = new SceneObject("Sign");
        sign.transform.SetParent(parent.transform, false);
        sign.AddComponent<LookAtMainCamera>().LookMode = true;
        _rt.Frames(1);
        // The direction is worked out in the world and then given as the local rotation, so the parent's turn adds to it.
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, sign.transform.localRotation));
        // The parent's quarter turn carries -Z to -X, so the sign faces (-1, 0, 0) in the world
        // although the camera lies towards -Z.
        Near(Vector3.Transform(-Vector3.UnitZ, parent.transform.rotation), sign.transform.forward);
    }

    [Fact]
    public void FocusUIObject_holds_its_object_at_z_minus_11_keeping_x_and_y_and_puts_it_back_to_0_when_destroyed()
    {
        var go = new SceneObject("Focus");
        go.transform.position = new Vector3(3, 4, 5);
        var focus = go.AddComponent<FocusUIObject>();
        // No frame has run yet, so z is already set while the component is being added.
        Assert.Equal(new Vector3(3, 4, -11), go.transform.position);
        // Moving the object again shows that z is held frame by frame, while the new x and y are
        // kept.
        go.transform.position = new Vector3(6, 7, 2);
        _rt.Frames(1);
        Assert.Equal(new Vector3(6, 7, -11), go.transform.position);
        Assert.Equal(go.transform.position, focus.pos);
        SceneObject.DestroyImmediate(focus);
        // No frame follows the destruction, so the reset happens within that call. It goes to 0,
        // not back to the 5 the object started with.
        Assert.Equal(new Vector3(6, 7, 0), go.transform.position);
    }

    [Fact]
    public void SimplePathControl_left_release_pauses_or_plays_and_right_release_starts_over_playing()
    {
        var go = new SceneObject("Flyby");
        var path = go.AddComponent<CameraPathAnimator>();
        path.points = new[] { Vector3.Zero, new Vector3(10, 0, 0) };
        // A frame covers 0.05 / 100 = 0.0005 of so long a path. It cannot reach its end during the
        // test and stop by itself, and one frame after a restart still stays under the 0.001
        // checked below.
        path.duration = 100;
        go.AddComponent<SimplePathControl>();
        void Click(MouseButton b)
        {
            // Press and release are queued as two inputs and two frames are run, so that the
            // release is seen as a change of its own.
            _rt.backend.QueueInput(i => i.SetMouseButton(b, true));
            _rt.backend.QueueInput(i => i.SetMouseButton(b, false));
            _rt.Frames(2);
        }
        _rt.Frames(1);
        // Nothing has been clicked yet: the path must not start by itself.
        Assert.False(path.isPlaying);
        Click(MouseButton.Left);
        Assert.True(path.isPlaying);
        _rt.Frames(20);
        Click(MouseButton.Left);
        Assert.False(path.isPlaying);
        float held = path.normalisedTime;
        Assert.True(held > 0);
        _rt.Frames(5);
        // Exact equality is intended: a paused path may not creep, not even by a rounding error.
        Assert.Equal(held, path.normalisedTime);

        // Pressing alone changes nothing: only the release counts.
        _rt.backend.QueueInput(i => i.SetMouseButton(MouseButton.Left, true));
        _rt.Frames(3);
        Assert.False(path.isPlaying);
        _rt.backend.QueueInput(i => i.SetMouseButton(MouseButton.Left, false));
        _rt.Frames(1);
        Assert.True(path.isPlaying);

        // The right button starts over and keeps playing (it was playing), or plays (it was paused).
        Click(MouseButton.Right);
        Assert.True(path.isPlaying);
        Assert.True(path.normalisedTime < 0.001f);
        // Pauses the path first, so that the next right click is tried from the paused state.
        Click(MouseButton.Left);
        _rt.Frames(10);
        Click(MouseButton.Right);
        Assert.True(path.isPlaying);
        Assert.True(path.normalisedTime < 0.001f);
    }

    [Fact]
    public void AniTranPosY_moves_between_start_minus_and_plus_distance_at_one_unit_a_second()
    {
        AniTranPosY.random = () => 0.9f; // 0.9 is not below 0.5: it starts upwards
        var go = new SceneObject("Bird");
        go.transform.localPosition = new Vector3(1, 2, 3);
        var a = go.AddComponent<AniTranPosY>();
        a.randValue = 0;
        var ys = new List<float>();
        // 80 frames are 4 s, thus 4 units of travel. One round from 2 up to 2.5, down to 1.5 and
        // back is 2 units, so both ends are reached twice.
        for (int i = 0; i < 80; i++) { _rt.Frames(1); ys.Add(go.transform.localPosition.Y); }
        // The turn may come up to one step of 0.05 past the limit; the remaining 0.01 is for
        // rounding.
        Assert.InRange(ys.Max(), 2.5f, 2.56f);
        Assert.InRange(ys.Min(), 1.44f, 1.5f);
        // One unit a second times 0.05 s, compared to three decimals.
        Assert.Equal(0.05f, MathF.Abs(ys[1] - ys[0]), 3);
        Assert.Equal((1f, 3f), (go.transform.localPosition.X, go.transform.localPosition.Z));
    }

    [Fact]
    public void BoatRandomMove_bobs_a_tenth_up_and_down_and_rolls_three_degrees_ahead_in_phase()
    {
        var go = new SceneObject("Boat");
        go.transform.localPosition = new Vector3(0, 1, 0);
        go.AddComponent<BoatRandomMove>();
        var ys = new List<float>();
        var rolls = new List<float>();
        // 200 frames are 10 s. At one radian a second a full swing takes about 6.28 s, so both
        // extremes occur.
        for (int i = 0; i < 200; i++)
        {
            _rt.Frames(1);
            ys.Add(go.transform.localPosition.Y);
            var z = go.transform.localEulerAngles.Z;
            // Angles reported in the range 0 to 360 are made signed: 357 becomes -3. Otherwise a
            // small roll to the other side would win the maximum.
            rolls.Add(z > 180 ? z - 360 : z);
        }
        // The height is sampled every 0.05 s and can miss the crest slightly, hence a narrow range
        // instead of exactly 1.1.
        Assert.InRange(ys.Max(), 1.099f, 1.1001f);
        Assert.InRange(ys.Min(), 0.8999f, 0.901f);
        Assert.InRange(rolls.Max(), 2.99f, 3.001f);
        // The roll runs 1.5 radians ahead: it peaks about 1.5 s (30 frames) before the height does.
        int peakY = ys.IndexOf(ys.Take(120).Max()), peakRoll = rolls.IndexOf(rolls.Take(120).Max());
        // Only the first 120 frames are searched: 6 s is less than a full swing, which keeps a
        // later crest from being paired with the first one. Two frames either way allow for
        // sampling.
        Assert.InRange(peakY - peakRoll, 28, 32);
    }

    [Fact]
    public void ShadowSize_sets_the_projector_only_when_the_scale_changes()
    {
        var go = new SceneObject("Hero");
        var shadow = new SceneObject("Shadow");
        shadow.transform.SetParent(go.transform);
        var proj = shadow.AddComponent<Projector>();
        go.AddComponent<ShadowSize>();
        // A value that does not match the scale of 1, so that a needless write by the component
        // would show.
        proj.orthographicSize = 3;
        _rt.Frames(2);
        Assert.Equal(3, proj.orthographicSize);
        go.transform.localScale = new Vector3(2, 1, 1);
        _rt.Frames(1);
        // Only x differs from 1, so the 2 comes from that axis.
        Assert.Equal(2, proj.orthographicSize);
        proj.orthographicSize = 5;
        _rt.Frames(1);
        // The scale stayed at 2, so the value set by hand survives the frame.
        Assert.Equal(5, proj.orthographicSize);
    }

    [Fact]
    public void Delay_hides_its_object_and_shows_it_after_its_time()
    {
        var go = new SceneObject("Sign");
        go.AddComponent<Delay>().delayTime = 0.5f;
        // Two frames are 0.1 s, well short of the delay; the ten that follow bring it to 0.6 s.
        // The wait has to go on while the object itself is inactive.
        _rt.Frames(2);
        Assert.False(go.activeSelf);
        _rt.Frames(10);
        Assert.True(go.activeSelf);
    }

    [Fact]
    public void LayerBlankingDistance_gives_the_main_camera_distances_for_layers_20_and_21()
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The component sits on an object without a camera, so it has to find the main camera
        // itself.
        new SceneObject("Blank").AddComponent<LayerBlankingDistance>();
        _rt.Frames(1);
        var d = cam.layerCullDistances;
        Assert.Equal((30f, 42f, 0f), (d[20], d[21], d[0]));
    }

    [Fact]
    public void BecameVisible_reports_when_a_camera_starts_and_stops_drawing_the_object()
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var go = new SceneObject("Box");
        go.transform.position = new Vector3(0, 0, 10);
        go.AddComponent<MeshFilter>().sharedMesh = MeshShapes.Cube();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Orv/Lit")!);
        var seen = new List<bool>();
        go.AddComponent<BecameVisible>().OnVisible = seen.Add;
        _rt.Frames(2);
        cam.transform.eulerAngles = new Vector3(0, 180, 0);
        _rt.Frames(2);
        // Four frames gave two reports: the callback comes on a change, not once a frame. The half
        // turn of the camera puts the box behind it.
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Particle_authoring_components_shift_delays_scale_sizes_and_set_local_space_on_layer_15()
    {
        var fx = new SceneObject("Fx") { layer = 15 };
        var ps = fx.AddComponent<ParticleSystem>();
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.startSize = 2;
        fx.AddComponent<MyNamespace.CheckLayering>();
        // Checked before a frame has run: the switch to local space happens while CheckLayering is
        // being added.
        Assert.Equal(ParticleSystemSimulationSpace.Local, ps.simulationSpace);
        var change = fx.AddComponent<zxq_changeStartTime>();
        _rt.Frames(1);
        change.changeTime = 0.5f;
        change.sizeRate = 3;
        _rt.Frames(1);
        // The delay is the 0.5 of changeTime, and the size is 2 times the rate of 3.
        Assert.Equal((0.5f, 6f), (ps.startDelay, ps.startSize));
        Assert.Equal(ShadowCastingMode.Off, fx.GetComponent<ParticleSystemRenderer>()!.shadowCastingMode);
    }

    [Fact]
    public void Scene_info_texts_for_scripts()
    {
        Assert.Equal(" return {[1]='a',[2]='b',[3]='c',};", SceneInfoGetManager.StringToArray("abc"));
        Assert.Equal(" return {};", SceneInfoGetManager.StringToArray(""));
        // A line break follows every character, the last one included.
        Assert.Equal("a\nb\n", SceneInfoGetManager.StringTonString("ab"));
        // The root object does not exist yet, which gives nil and not an empty table.
        Assert.Equal("return nil;", SceneInfoGetManager.GetMountLangInfos());
        var root = new SceneObject(SceneInfoGetManager.MOUNT_LANGS);
        foreach (var (x, r) in new[] { (1.5f, "3"), (-2f, "4.25") })
        {
            var m = new SceneObject("m");
            m.transform.SetParent(root.transform);
            m.transform.position = new Vector3(x, 0.1f, 7);
            var info = m.AddComponent<MonutLangInfo>();
            info.trigger_radius = r;
            // The id carries its own quotes, because it is written into the script text as it
            // stands, like the radius.
            info.mount_id = "'m" + r + "'";
        }
        // Entries are numbered from 1 in the order the children were added, and floats appear in
        // their short form, 7 and not 7.0.
        Assert.Equal("return {[1]={x=1.5,y=0.1,z=7,trigger_radius=3,mount_id='m3'},[2]={x=-2,y=0.1,z=7,trigger_radius=4.25,mount_id='m4.25'},};",
            SceneInfoGetManager.GetMountLangInfos());
    }

    [Fact]
    public void Game_utility_finds_children_adopts_them_and_measures_flat_distance()
    {
        var a = new SceneObject("A") { layer = 9 };
        var b = new SceneObject("B"); b.transform.SetParent(a.transform);
        var deep = new SceneObject("Deep"); deep.transform.SetParent(b.transform);
        Assert.Same(deep.transform, GameUtility.FindChild(a.transform, "B/Deep"));
        // Deep is a grandchild, so a bare name is searched for below the direct children too.
        Assert.Same(deep.transform, GameUtility.FindChild(a.transform, "Deep"));
        var child = new SceneObject("C");
        var grandchild = new SceneObject("G"); grandchild.transform.SetParent(child.transform);
        child.transform.localPosition = new Vector3(5, 5, 5);
        GameUtility.AddChildToTarget(a.transform, child.transform);
        // Adoption clears the local position and passes layer 9 of the target down to the
        // grandchild as well.
        Assert.Equal((Vector3.Zero, 9, 9), (child.transform.localPosition, child.layer, grandchild.layer));
        var up = new SceneObject("Up"); up.transform.position = new Vector3(0, 40, 0);
        Assert.Equal(0f, GameUtility.Distance(a.transform, up.transform));
        var mount = new SceneObject("M1").AddComponent<MountPathInfo>();
        var mount2 = new SceneObject("M2").AddComponent<MountPathInfo>();
        // Compared as a difference, so the test does not depend on how many ids were handed out
        // before.
        Assert.Equal(mount.GetId() + 1, mount2.GetId());
    }

    [Fact]
    public void MapDebug_draws_the_walkable_cells_and_its_button_switches_the_chosen_obstacle()
    {
        // The data must be registered under its name before InitTerrain asks for "town".
        TerrainSource.Put("town", File.ReadAllBytes(RepoPaths.Content("Terrains", "town.bytes")));
        TerrainSource.Put("town_obstacle", File.ReadAllBytes(RepoPaths.Content("Terrains", "town_obstacle.bytes")));
        try
        {
            SceneManager.Reset();
            var terrain = MapTerrain.GetInstance();
            terrain.InitTerrain("town");
            terrain.InitObstacle();
            var debug = MapDebug.Show();
            Assert.Same(debug, MapDebug.Show());
            var parts = debug.sceneObject.GetComponentsInChildren<MeshRenderer>();
            Assert.Contains(parts, r => r.name == "Walkable");
            Assert.Contains(parts, r => r.name == "Obstacle 1");
            // The text names what the next click will do: the obstacle starts open, so the button
            // offers to close it.
            Assert.Equal("关障碍", debug.buttonText);
            // A click on the button closes obstacle 1: the bridge cells are blocked, the button offers to open it.
            _rt.backend.QueueInput(i => { i.mousePosition = new Vector2(150, 25); i.SetMouseButton(Orv.Platform.Backend.MouseButton.Left, true); });
            // The release is queued separately from the press, and the two frames below let both
            // take effect.
            _rt.backend.QueueInput(i => i.SetMouseButton(Orv.Platform.Backend.MouseButton.Left, false));
            _rt.Frames(2);
            Assert.False(terrain.obstacle!.infos[1].isOpen);
            Assert.Equal("开障碍", debug.buttonText);
            debug.ShowPath(terrain.FindPath(new Vector3(2, 0, 2), new Vector3(10, 0, 2)));
            Assert.Contains(debug.sceneObject.GetComponentsInChildren<MeshRenderer>(), r => r.name == "Path");
        }
        finally
        {
            // Runs even when an assertion fails, so no later test meets this terrain or its
            // singletons.
            TerrainSource.Clear();
            SceneManager.Reset();
        }
    }
}
