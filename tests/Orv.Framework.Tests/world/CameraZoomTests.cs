/*
 * Feeds CameraZoom with scripted touch and mouse input and checks the camera values it leaves in
 * GameConfig, in the preference store and in the calls to the script hook. Input is queued, not
 * applied at once: each queued step is meant for one frame, so Frames is called with the number of
 * steps queued before it. The first step of a gesture only sets the starting point, and the next
 * one produces the change. Zoom must come before the gesture, because it creates the component and
 * lets its first frame pass.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Objects;
using Orv.Platform.Prefs;
using Orv.TestSupport;

namespace Orv.Framework.Tests.World;

public sealed class CameraZoomTests : IDisposable
{
    readonly TestRuntime _rt = new();
    readonly GameConfig _config;
    readonly List<string> _calls = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the static hook as it was
    /// before the test replaces it.
    /// </summary>
    readonly Action<string> _callScript = CameraZoom.callScript;

    public CameraZoomTests()
    {
        var go = new SceneObject("Config");
        go.SetActive(false);
        _config = go.AddComponent<GameConfig>();
        go.SetActive(true);
        CameraZoom.callScript = _calls.Add;
    }

    public void Dispose()
    {
        // The hook is static and would otherwise keep feeding this instance's list during later
        // tests.
        CameraZoom.callScript = _callScript;
        _rt.Dispose();
    }

    /// <summary>
    /// The defaults are the middles of the ranges, 8 to 14 for the distance and 32 to 38 for the
    /// angle, which leaves room to move both ways. Values saved in the preferences take precedence
    /// over the ones passed in.
    /// </summary>
    CameraZoom Zoom(float distance = 11, float angle = 35)
    {
        _config.cameraDistance = distance;
        _config.cameraAngle = angle;
        var z = new SceneObject("Zoom").AddComponent<CameraZoom>();
        z.gameConfig = _config;
        // gameConfig is assigned before this frame, so the component has it when it first runs.
        _rt.Frames(1);
        return z;
    }

    /// <summary>
    /// A finger's id is its place in the list, so the order of the points must stay the same from
    /// step to step. A call without points lifts all fingers.
    /// </summary>
    void Touches(params Vector2[] points) => _rt.backend.QueueInput(i => i.SetTouches(points.Select((p, k) => new Touch(k, p))));

    void Frames(int n) => _rt.Frames(n);

    /// <summary>
    /// The gap grows from 100 to 110 pixels. At 0.13 per pixel that takes 1.3 off both values: 11
    /// to 9.7 and 35 to 33.7.
    /// </summary>
    [Fact]
    public void Spreading_ten_pixels_lowers_distance_and_pitch_by_13_tenths_and_stores_them()
    {
        Zoom();
        Touches(new Vector2(100, 100), new Vector2(200, 100));
        Touches(new Vector2(95, 100), new Vector2(205, 100));
        Frames(2);
        Assert.Equal(9.7f, _config.cameraDistance, 3);
        Assert.Equal(33.7f, _config.cameraAngle, 3);
        // One call, although two values changed and two frames ran.
        Assert.Equal(new[] { CameraZoom.UPDATE_FUNCTION }, _calls);
        Assert.Equal(9.7f, PreferenceStore.GetFloat(CameraZoom.DISTANCE_KEY), 3);
        Assert.Equal(33.7f, PreferenceStore.GetFloat(CameraZoom.ANGLE_KEY), 3);
    }

    [Fact]
    public void At_the_far_limit_pinching_further_changes_nothing_and_spreading_stops_at_the_near_limit()
    {
        Zoom(14, 38);
        Touches(new Vector2(100, 100), new Vector2(200, 100));
        // The gap shrinks by 40 pixels, which would add 5.2 to each value if they weren't at their
        // upper limits.
        Touches(new Vector2(120, 100), new Vector2(180, 100));
        Frames(2);
        Assert.Equal((14f, 38f), (_config.cameraDistance, _config.cameraAngle));
        // From 60 to 900 pixels is 840 × 0.13 = 109.2, far more than the range, so both values
        // stop at 8 and 32.
        Touches(new Vector2(0, 100), new Vector2(900, 100));
        Frames(1);
        Assert.Equal((8f, 32f), (_config.cameraDistance, _config.cameraAngle));
    }

    /// <summary>
    /// The cases fit 0.2 degrees per pixel of |dx| + |dy|: 20 × 0.2 = 4 and 14 × 0.2 = 2.8. A small
    /// move against the larger one adds to the turn and doesn't cancel part of it.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 4f)]
    [InlineData(10, -4, 2.8f)]
    [InlineData(-4, 10, 2.8f)]
    public void A_one_finger_drag_turns_the_yaw(float dx, float dy, float degrees)
    {
        Zoom();
        // Read after Zoom, since start-up may load a saved yaw.
        float yaw = _config.cameraLensRotation;
        Touches(new Vector2(300, 300));
        Touches(new Vector2(300 + dx, 300 + dy));
        Frames(2);
        Assert.Equal(yaw + degrees, _config.cameraLensRotation, 3);
        Assert.Equal(_config.cameraLensRotation, PreferenceStore.GetFloat(CameraZoom.ANGLE_Y_KEY), 3);
    }

    [Fact]
    public void A_pinch_that_begins_on_a_button_never_zooms_until_every_finger_lifts()
    {
        var ui = Orv.Platform.Ui.UIRoot.Create();
        var panel = new SceneObject("Panel");
        panel.transform.SetParent(ui.transform, false);
        panel.AddComponent<Orv.Platform.Ui.UIPanel>();
        var button = new SceneObject("Button");
        button.transform.SetParent(panel.transform, false);
        button.AddComponent<Orv.Platform.Ui.UICollider>().size = new Vector2(100, 100);
        Zoom();
        // Guards the set-up: were the button elsewhere, the gesture would be an ordinary pinch and
        // the test would be about something else.
        Assert.True(Orv.Platform.Ui.UICamera.IsOverUI(new Vector2(630, 360)), "the button is under the first finger");
        Touches(new Vector2(630, 360), new Vector2(650, 360));
        Touches(new Vector2(400, 360), new Vector2(900, 360));
        Touches(new Vector2(300, 360), new Vector2(1000, 360));
        Frames(3);
        // The fingers may still turn the camera (one of them drives a drag), but they never zoom.
        Assert.Equal((11f, 35f), (_config.cameraDistance, _config.cameraAngle));

        // One finger lifts and comes back off the button: still the same gesture, still no zoom.
        Touches(new Vector2(1000, 360));
        Touches(new Vector2(300, 360), new Vector2(1000, 360));
        Touches(new Vector2(200, 360), new Vector2(1100, 360));
        Frames(3);
        Assert.Equal((11f, 35f), (_config.cameraDistance, _config.cameraAngle));

        // Every finger lifts: the next pinch, off the button, zooms.
        Touches();
        Touches(new Vector2(300, 360), new Vector2(400, 360));
        // Again 10 pixels wider, so the result matches the plain spreading test and nothing of the
        // ignored gesture is carried over.
        Touches(new Vector2(295, 360), new Vector2(405, 360));
        Frames(3);
        Assert.Equal(9.7f, _config.cameraDistance, 3);
        Assert.Equal(33.7f, _config.cameraAngle, 3);
    }

    [Fact]
    public void Saved_values_come_back_at_the_next_start_and_reset_stores_the_middle_of_the_ranges()
    {
        PreferenceStore.SetFloat(CameraZoom.DISTANCE_KEY, 9);
        PreferenceStore.SetFloat(CameraZoom.ANGLE_KEY, 33);
        PreferenceStore.SetFloat(CameraZoom.ANGLE_Y_KEY, 10);
        var z = Zoom();
        // The saved 9 and 33 replace the 11 and 35 that the helper had put into the config.
        Assert.Equal((9f, 33f, 10f), (_config.cameraDistance, _config.cameraAngle, _config.cameraLensRotation));
        z.ResetDefault();
        Assert.Equal(11f, PreferenceStore.GetFloat(CameraZoom.DISTANCE_KEY));
        Assert.Equal(35f, PreferenceStore.GetFloat(CameraZoom.ANGLE_KEY));
        Assert.Equal(-45f, _config.cameraLensRotation);
        // Neither loading the saved values nor the reset calls the script hook.
        Assert.Empty(_calls);
    }

    [Fact]
    public void On_a_desktop_the_wheel_zooms_and_a_right_drag_turns_within_the_same_limits()
    {
        Zoom();
        float yaw = _config.cameraLensRotation;
        _rt.backend.QueueInput(i => i.scrollDelta = 1);
        // The press sets the starting point at (500, 500); the next step moves by (10, 10) and
        // turns by 4 degrees, the same rate as a finger.
        _rt.backend.QueueInput(i => { i.mousePosition = new Vector2(500, 500); i.SetMouseButton(MouseButton.Right, true); });
        _rt.backend.QueueInput(i => i.mousePosition = new Vector2(510, 510));
        // A wheel step of 50 overshoots the range and must stop at the near limits, as spreading
        // does.
        _rt.backend.QueueInput(i => { i.scrollDelta = 50; i.SetMouseButton(MouseButton.Right, false); });
        Frames(4);
        Assert.Equal(yaw + 4f, _config.cameraLensRotation, 3);
        Assert.Equal((8f, 32f), (_config.cameraDistance, _config.cameraAngle));
    }

    [Fact]
    public void A_second_zoom_is_refused_and_enable_switches_the_one_there_is()
    {
        var z = Zoom();
        var second = new SceneObject("Zoom2").AddComponent<CameraZoom>();
        // The check needs a frame to have passed after the second component was added.
        _rt.Frames(1);
        Assert.True(second.IsDestroyed);
        // Enable is static and acts on the first component, which shows that the refused one
        // didn't take its place.
        CameraZoom.Enable(false);
        Assert.False(z.enabled);
        Scene.EnableCameraOpreate(true);
        Assert.True(z.enabled);
    }
}
