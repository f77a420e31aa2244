/*
 * Exercises the registry that hides objects outside the camera's view, and the Scene component
 * that finds cameras and panels, counts touch requests and sets the sky box. Registry tests create
 * their cameras, call InitScene to choose one, add objects under a kind number and then update.
 * Most Scene tests start from SceneWithUi, which builds what the component looks for before adding
 * it. Registry and touch state are static, so they are reset both before and after each test.
 */
using System.Numerics;
using Core;
using Orv.Framework.Tests.Assets;
using Orv.Framework.Tests.Update;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Physics;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Framework.Tests.World;

public sealed class SceneLayersTests : IDisposable
{
    readonly PackageFixture _p = new();
    TestRuntime _rt => _p.rt;
    LogCapture _log => _p.log;

    public SceneLayersTests()
    {
        CameraActiveMgr.Clear();
        CameraActiveMgr.maxActive = 512;
        Scene.ResetDisableTouch();
    }

    public void Dispose()
    {
        CameraActiveMgr.Clear();
        // A handler set by a test would go on being called in later ones, so kinds 0 to 3 are
        // emptied one by one.
        for (int k = 0; k < 4; k++) CameraActiveMgr.SetHandler(k, null);
        CameraActiveMgr.maxActive = 512;
        Scene.ResetDisableTouch();
        _p.Dispose();
    }

    static Camera MainCamera()
    {
        var go = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Without the renderer the registry has no drawn box to measure and falls back to a collider
    /// or a unit box at the position.
    /// </summary>
    static SceneObject Thing(string name, Vector3 at, bool renderer = false)
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        if (renderer)
        {
            go.AddComponent<MeshFilter>().sharedMesh = MeshShapes.Cube();
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Orv/Lit")!);
        }
        return go;
    }

    [Fact]
    public void The_registry_hides_what_is_out_of_view_and_shows_it_again_when_the_camera_turns()
    {
        var cam = MainCamera();
        CameraActiveMgr.InitScene();
        Assert.Same(cam, CameraActiveMgr.camera);
        var ahead = Thing("ahead", new Vector3(0, 0, 10), renderer: true);
        var behind = Thing("behind", new Vector3(0, 0, -10));
        CameraActiveMgr.AddActive(ahead, 1, false);
        CameraActiveMgr.AddActive(behind, 1, false);
        CameraActiveMgr.UpdateAll();
        Assert.True(ahead.activeSelf);
        Assert.False(behind.activeSelf);
        // The half turn swaps what is ahead and behind, so both objects must change state in a
        // single update.
        cam.transform.eulerAngles = new Vector3(0, 180, 0);
        CameraActiveMgr.UpdateAll();
        Assert.False(ahead.activeSelf);
        Assert.True(behind.activeSelf);
    }

    [Fact]
    public void A_kind_with_a_handler_is_told_instead_of_switched_and_a_moving_record_keeps_its_size()
    {
        MainCamera();
        CameraActiveMgr.InitScene();
        var seen = new List<(string, bool)>();
        CameraActiveMgr.SetHandler(2, (go, v) => seen.Add((go.name, v)));
        var walker = Thing("walker", new Vector3(0, 0, 10));
        walker.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        // The last argument marks the record as moving: its position is read again at each update,
        // which lets the second update notice the walker at z -30.
        CameraActiveMgr.AddActive(walker, 2, true);
        CameraActiveMgr.Update(2);
        walker.transform.position = new Vector3(0, 0, -30);
        CameraActiveMgr.Update(2);
        Assert.Equal(new[] { ("walker", true), ("walker", false) }, seen);
        // The handler was told the walker is out of view, and the object itself was left on.
        Assert.True(walker.activeSelf);
        Assert.True(CameraActiveMgr.TestPlanesAABB(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
    }

    [Fact]
    public void Capacity_duplicates_and_destroyed_objects()
    {
        MainCamera();
        CameraActiveMgr.InitScene();
        CameraActiveMgr.maxActive = 2;
        var a = Thing("a", Vector3.Zero); var b = Thing("b", Vector3.Zero); var c = Thing("c", Vector3.Zero);
        CameraActiveMgr.AddActive(a, 0, false);
        CameraActiveMgr.AddActive(b, 0, false);
        CameraActiveMgr.AddActive(c, 0, false);
        // The limit is 2, so the third single add is refused.
        Assert.Equal(2, CameraActiveMgr.count);

        // From the last entry down: d, then b is already there, so a new one (e) before it is never reached.
        var d = Thing("d", Vector3.Zero); var e = Thing("e", Vector3.Zero);
        // The text entry is passed over, whereas the duplicate b ends the walk. Only d is added: 2
        // + 1 = 3.
        CameraActiveMgr.AddActives(new object?[] { e, b, "not an object", d }, 0, false);
        Assert.Equal(3, CameraActiveMgr.count);
        Assert.Contains(_log.Lines(), l => l.StartsWith("AddActives Exists, go=b", StringComparison.Ordinal));
        CameraActiveMgr.AddActives(new object?[] { e, c }, 0, false);
        // The batch call lists what it holds when over the limit but still adds: c, then e, make
        // five entries, in the order they came in.
        Assert.Contains("AddActives max,outprintGos=a-1,b-1,d-1,c-1,e-1,", _log.Lines());

        SceneObject.DestroyImmediate(d);
        CameraActiveMgr.UpdateAll();
        // The update drops the record of the destroyed d: 5 - 1 = 4.
        Assert.Equal(4, CameraActiveMgr.count);
    }

    [Fact]
    public void A_renderer_box_at_the_origin_counts_as_no_renderer()
    {
        var atOrigin = Thing("origin", Vector3.Zero, renderer: true);
        atOrigin.AddComponent<BoxCollider>().size = new Vector3(4, 2, 2);
        atOrigin.transform.localScale = new Vector3(2, 1, 1);
        var b = CameraActiveMgr.GetBounds(atOrigin);
        // The collider is used instead, multiplied by the scale: 4 * 2 = 8 along x.
        Assert.Equal(new Vector3(8, 2, 2), b.size);
        var plain = Thing("plain", new Vector3(3, 0, 0));
        // With neither renderer nor collider the box is one unit wide, centred on the object.
        Assert.Equal(new Bounds(new Vector3(3, 0, 0), Vector3.One), CameraActiveMgr.GetBounds(plain));
    }

    [Fact]
    public void Without_a_main_camera_the_last_sky_box_camera_is_chosen()
    {
        var first = new SceneObject("c1").AddComponent<Camera>();
        var second = new SceneObject("c2").AddComponent<Camera>();
        var solid = new SceneObject("c3").AddComponent<Camera>();
        solid.clearFlags = CameraClearFlags.SolidColor;
        CameraActiveMgr.InitScene();
        // c3 was made last but clears to a solid colour, so it is passed over and c2 wins.
        Assert.Same(second, CameraActiveMgr.camera);
        Assert.NotSame(first, CameraActiveMgr.camera);
    }

    Scene SceneWithUi()
    {
        MainCamera();
        var ui = UIRoot.Create();
        // The scene finds these panels by name, so they must hang under the UI root before it is
        // added.
        foreach (var n in new[] { "HurtNumPanel", "DropPanel", "NamePanel" }) new SceneObject(n).transform.SetParent(ui.transform, false);
        var s = new SceneObject("Scene").AddComponent<Scene>();
        _rt.Frames(2);
        return s;
    }

    [Fact]
    public void The_scene_finds_cameras_and_panels_and_blanks_and_restores_both_cameras()
    {
        var s = SceneWithUi();
        Assert.NotNull(s.uiCamera2D);
        Assert.Equal("NamePanel", s.uiNameParent!.sceneObject.name);
        Assert.Equal("UIRootPrefab", s.uiLayer2D!.sceneObject.name);
        // The masks are read before blanking, so the test asks for the same values back whatever
        // they are.
        int ui = s.uiCamera2D!.cullingMask, main = s.mainCamera!.cullingMask;
        s.ClearCamera();
        Assert.Equal((0, 0), (s.uiCamera2D.cullingMask, s.mainCamera.cullingMask));
        s.RevertCamera();
        Assert.Equal((ui, main), (s.uiCamera2D.cullingMask, s.mainCamera.cullingMask));
    }

    [Theory]
    [InlineData(new[] { false, false, true, false }, false)]
    [InlineData(new[] { true, true, false }, true)]
    [InlineData(new[] { true, false }, false)]
    public void Touch_is_disabled_while_more_requests_than_withdrawals_are_outstanding(bool[] writes, bool disabled)
    {
        var s = SceneWithUi();
        // An assignment counts up or down and does not store the value: true, true, false leaves
        // one request open, so the property still reads true.
        foreach (var w in writes) Scene.disableTouch = w;
        Assert.Equal(disabled, Scene.disableTouch);
        Assert.Equal(!disabled, s.uiCamera2D!.GetComponent<UICamera>()!.enabled);
    }

    [Fact]
    public void An_empty_sky_box_path_clears_the_sky_box_and_releases_its_material_path_with_capitals()
    {
        _p.AddBundle("Materials/Sky/Day", ("Day", AssetKind.Material, """{"shader":"Orv/Skybox"}"""u8.ToArray()));
        var s = SceneWithUi();
        s.SetSkyBox("Materials/Sky/Day");
        Assert.Equal("Materials/Sky/Day", s.skyBoxPath);
        Assert.NotNull(s.skybox!.material);
        Assert.Equal(1, _p.Record("Materials/Sky/Day")!.cite);
        s.SetSkyBox("");
        Assert.Equal("", s.skyBoxPath);
        Assert.Null(s.skybox.material);
        // The record had a count of 1; clearing the sky box gives up that last use and the record
        // goes.
        Assert.Null(_p.Record("Materials/Sky/Day"));
        s.SetSkyBoxEnable(false);
        Assert.False(s.skybox.enabled);
    }

    [Fact]
    public void A_second_scene_component_replaces_the_first()
    {
        var first = new SceneObject("S1").AddComponent<Scene>();
        var second = new SceneObject("S2").AddComponent<Scene>();
        // The frame lets the replacement of the first component finish before it is checked.
        _rt.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Same(second, Scene.instance);
    }
}
