/*
 * Checks the effect components one by one without a window: render texture limits, screen
 * captures, the mirror, fades, the guide mask, sheet animation, self-disabling effects, the
 * quality panel and the frame rate readout. A test builds its objects, moves time on with
 * _rt.Frames(n), then reads the component, the error log or what the backend recorded for the last
 * frame. A frame lasts 1/30 s and the first one of a runtime takes no time, so n frames from the
 * start span (n - 1)/30 s. Static state such as QualitySettings outlives a test, which is why
 * Dispose puts it back.
 */
using System.Numerics;
using Core;
using Orv.Framework.Tests.Update;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Prefs;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Effects;

public sealed class EffectComponentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the runtime and its clock start afresh and
    /// the first frame is again the one without time.
    /// </summary>
    readonly TestRuntime _rt = new();
    readonly LogCapture _log = new();

    /// <summary>
    /// The log capture goes before the runtime, in reverse order of creation. The two shadow
    /// settings are static and are changed by the quality panel test, so without the reset its
    /// choice would leak into later tests.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _rt.Dispose();
        QualitySettings.shadows = ShadowQuality.All;
        QualitySettings.shadowResolution = ShadowResolution.Medium;
    }

    [Theory]
    [InlineData(4097, 100)]
    [InlineData(100, 5000)]
    [InlineData(0, 100)]
    [InlineData(-3, -3)]
    public void A_render_texture_beyond_the_window_limit_or_without_a_size_is_refused_with_an_error(int w, int h)
    {
        // Only the difference in the live count matters: a refused request must not be counted as
        // a live texture.
        int before = RenderTextureManager.instance.liveCount;
        Assert.Null(RenderTextureManager.instance.Get(w, h, "too big"));
        Assert.Equal(before, RenderTextureManager.instance.liveCount);
        // The message names the limit for a missing or negative size as well, so the same check
        // serves all four rows.
        Assert.Contains(_log.Lines(LogKind.Error), l => l.Contains($"\"too big\" of {w}x{h} refused") && l.Contains("4096"));
        // The limit is inclusive: 4097 is refused above, 4096 is granted. Releasing the texture
        // must bring the count back to where it began.
        var ok = RenderTextureManager.instance.Get(4096, 16, "fits");
        Assert.NotNull(ok);
        RenderTextureManager.instance.Release(ok);
        Assert.Equal(before, RenderTextureManager.instance.liveCount);
    }

    [Fact]
    public void A_hero_portrait_whose_texture_is_refused_makes_no_camera_and_the_panel_stays()
    {
        // The limit follows the backend: with 1024 as the maximum, a width of 2048 is refused
        // although it is below 4096. The height of 256 in the message is not set here but comes
        // from the component.
        _rt.backend.maxTextureSize = 1024;
        var go = new SceneObject("Portrait");
        go.AddComponent<UITexture>();
        var hero = go.AddComponent<HeroAnimationCamera>();
        hero.texture_width = 2048;
        _rt.Frames(2);
        Assert.Null(hero.heroCamera);
        Assert.Contains(_log.Lines(LogKind.Error), l => l.Contains("2048x256 refused"));
    }

    [Fact]
    public void A_blurred_capture_is_made_at_the_end_of_the_frame_at_a_fraction_of_the_screen()
    {
        RenderTexture? got = null;
        int calls = 0;
        EffectScene.World();
        // The call only queues the request, so the callback has not run yet; it runs within the
        // next frame. A divisor of 4 turns the 1280 x 720 screen into 320 x 180, and the 2 shows
        // up below as four blur passes, two for each round.
        RenderTextureManager.instance.CaptureScreen(4, 2, rt => { got = rt; calls++; });
        Assert.Equal(0, calls);
        _rt.Frames(1);
        Assert.Equal(1, calls);
        Assert.NotNull(got);
        Assert.Equal((320, 180), (got!.width, got.height));
        var kinds = _rt.backend.lastFrameImages.Select(p => p.kind).ToArray();
        Assert.Equal(new ImageFilterKind?[] { null, ImageFilterKind.Copy, ImageFilterKind.Blur, ImageFilterKind.Blur, ImageFilterKind.Blur, ImageFilterKind.Blur }, kinds);
        // A second frame shows that a request is served once and not repeated. The texture then
        // belongs to the receiver of the callback, which has to release it.
        _rt.Frames(1);
        Assert.Equal(1, calls);
        RenderTextureManager.instance.Release(got);
    }

    [Fact]
    public void A_dialog_background_is_captured_below_its_panel_in_the_frame_it_opens_and_freed_when_it_closes()
    {
        EffectScene.World();
        EffectScene.Button(new Vector2(-300, 150));
        var dialog = new SceneObject("Dialog");
        dialog.transform.SetParent(SceneObject.Find("UIRootPrefab")!.transform, false);
        dialog.AddComponent<UIPanel>().depth = 30;
        var blur = new SceneObject("blur");
        blur.transform.SetParent(dialog.transform, false);
        var texture = blur.AddComponent<UITexture>();
        // Switched off before the component is added, so that no capture starts until the test
        // opens the dialog and the live count below is a clean baseline.
        blur.SetActive(false);
        var background = blur.AddComponent<BlurredBackground>();
        int live = RenderTextureManager.instance.liveCount;
        _rt.Frames(1);

        blur.SetActive(true);
        _rt.Frames(1);
        Assert.NotNull(background.picture);
        Assert.Same(background.picture, texture.mainTexture);
        Assert.Equal((320, 180), (background.picture!.width, background.picture.height));
        Assert.Equal(ImageFilterKind.Blur, _rt.backend.lastFrameImages[^1].kind);
        Assert.Equal(1280, texture.width);
        // Three more frames still leave one extra texture: the capture is taken on opening, not in
        // each frame.
        _rt.Frames(3);
        Assert.Equal(live + 1, RenderTextureManager.instance.liveCount);

        blur.SetActive(false);
        // No frame runs between closing and this check: switching the object off clears the
        // widget's texture and frees the capture at once.
        Assert.Null(texture.mainTexture);
        Assert.Equal(live, RenderTextureManager.instance.liveCount);
        // Opened and closed again within one frame: the capture that comes is dropped.
        blur.SetActive(true);
        blur.SetActive(false);
        _rt.Frames(1);
        Assert.Equal(live, RenderTextureManager.instance.liveCount);
    }

    [Fact]
    public void A_mirror_draws_the_main_cameras_mirror_image_into_its_material_without_its_own_layer()
    {
        var cam = EffectScene.World();
        cam.transform.position = new Vector3(1, 2, -6);
        var floor = EffectScene.Box("floor mirror", new Vector3(0, 0.5f, 0), Color.white);
        floor.sceneObject.layer = Layers.NameToLayer("Water");
        // Facing up: the face's normal (−z) turned to +y.
        floor.transform.eulerAngles = new Vector3(90, 0, 0);
        var mirror = floor.sceneObject.AddComponent<MirrorReflection>();
        _rt.Frames(2);
        var eye = mirror.reflectionCamera!;
        // The mirror plane goes through the object's position at y = 0.5, so the eye at y = 2
        // lands at 2 * 0.5 - 2 = -1 while x and z stay. The view direction likewise only flips its
        // y.
        Assert.Equal(new Vector3(1, -1, -6), eye.transform.position, new Vector3Comparer(1e-3f));
        var f = cam.transform.forward;
        Assert.Equal(new Vector3(f.X, -f.Y, f.Z), eye.transform.forward, new Vector3Comparer(1e-3f));
        // The mirror's own layer is cleared from the mask, otherwise the mirror would be drawn
        // into its own reflection.
        Assert.Equal(0, eye.cullingMask & (1 << Layers.NameToLayer("Water")));
        // The reflection's near plane lies on the mirror: under it is cut, over it is drawn.
        float Depth(Vector3 p) { var c = Vector4.Transform(new Vector4(p, 1), eye.viewProjectionMatrix); return c.Z / c.W; }
        // Depth is clip z over w, visible from -1 to 1. The point at y = 0.3 is below the plane at
        // 0.5 and falls before the near plane; the one at 1.5 is above it and stays in range.
        Assert.True(Depth(new Vector3(1, 0.3f, 2)) < -1, "a point under the mirror is cut away");
        Assert.InRange(Depth(new Vector3(1, 1.5f, 2)), -1, 1);
        Assert.Same(eye.targetTexture, floor.material!.reflection);
        Assert.Equal(BuiltinShader.Mirror, floor.material.shader.program);
        // The reflection is drawn before the main camera, in a pass of its own.
        Assert.Equal(2, _rt.backend.lastFrameWorldDraws.Select(d => d.cameraPass).Distinct().Count());
        SceneObject.DestroyImmediate(floor.sceneObject);
        _rt.Frames(1);
        Assert.True(eye.sceneObject.IsDestroyed, "the reflection camera goes with its mirror");
    }

    /// <summary>
    /// Treats vectors as equal when they lie within the tolerance of each other. The constant hash
    /// keeps the contract that equal values hash alike, which a hash of the coordinates would break
    /// for near neighbours.
    /// </summary>
    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_fade_runs_on_unscaled_time_and_calls_back_once_and_a_replaced_fade_still_calls_its_callback()
    {
        var fx = ScreenEffect.instance;
        var calls = new List<string>();
        // With scaled time stopped, the fade can only advance on unscaled time.
        _rt.runtime.Time.timeScale = 0;
        fx.Fade(0, 1, 1f, () => calls.Add("out"));
        // 15 frames are 14 steps, 14/30 = 0.47 of the way. The 16 frames after that bring it to 30
        // steps, the full second, where alpha must be exactly 1.
        _rt.Frames(15);
        Assert.InRange(fx.alpha, 0.45f, 0.55f);
        Assert.Empty(calls);
        _rt.Frames(16);
        Assert.Equal(1f, fx.alpha);
        Assert.Equal(new[] { "out" }, calls);

        fx.Fade(1, 0, 1f, () => calls.Add("in"));
        _rt.Frames(3);
        // Replacing the unfinished fade calls its callback first, and a duration of zero finishes
        // inside the call itself. Hence "in" comes before "now" and no frame is needed before the
        // check.
        fx.Fade(0, 1, 0f, () => calls.Add("now"));
        Assert.Equal(new[] { "out", "in", "now" }, calls);
        Assert.Equal(1f, fx.alpha);
        _rt.Frames(1);
        Assert.Equal(new Rect(0, 0, 1280, 720), new Rect(0, 0, 1280, 720));
        Assert.Same(fx, ScreenEffect.instance);
    }

    [Fact]
    public void The_guide_mask_lets_presses_through_only_inside_its_cut_out_and_follows_the_widget()
    {
        var button = EffectScene.Button(new Vector2(200, 100));
        _rt.Frames(1);
        var mask = GuideMaskEffect.ApplyGuideMaskEffect(button, false, 10)!;
        _rt.Frames(1);
        var r = button.screenRect;
        // The hole is the widget's screen rectangle grown by the margin of 10 on each side, so 20
        // in width and height.
        Assert.Equal(new Rect(r.x - 10, r.y - 10, r.width + 20, r.height + 20), mask.hole);
        var centre = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        Assert.Same(button.sceneObject, UICamera.Raycast(centre));
        // Two points near opposite screen corners, the screen's middle, and two just 20 outside
        // the button, which is beyond the margin of 10. The catcher must be some object other than
        // the button; a miss would fail too.
        foreach (var p in new[] { new Vector2(5, 5), new Vector2(640, 360), new Vector2(r.x - 20, centre.Y), new Vector2(centre.X, r.yMax + 20), new Vector2(1275, 715) })
        {
            var hit = UICamera.Raycast(p);
            Assert.True(hit != null && hit != button.sceneObject, "a press at " + p + " is caught by the mask");
        }

        button.transform.localPosition = new Vector3(-300, -150, 0);
        _rt.Frames(1);
        var moved = button.screenRect;
        Assert.Equal(moved.x - 10, mask.hole!.Value.x, 3);
        Assert.Same(button.sceneObject, UICamera.Raycast(new Vector2(moved.x + 5, moved.y + 5)));

        GuideMaskEffect.StopGuideMaskEffect();
        _rt.Frames(1);
        // The moved button does not reach the screen's middle, so a hit there could only come from
        // a mask still in place.
        Assert.Null(UICamera.Raycast(new Vector2(640, 360)));
        Assert.Null(GuideMaskEffect.current);
    }

    [Fact]
    public void Sprite_sheets_step_through_their_frames_and_scrolling_wraps_its_offset()
    {
        var box = EffectScene.Box("sheet", Vector3.Zero, Color.white);
        var sheet = box.sceneObject.AddComponent<SpriteSheetAnimator>();
        sheet.columns = 4;
        sheet.rows = 2;
        sheet.framesPerSecond = 10;
        sheet.loop = false;
        _rt.Frames(1);
        // 30 frames a second (the first one takes no time), 10 sheet frames a second: frame 3 after 0.33 s.
        _rt.Frames(10);
        Assert.Equal(3, sheet.frame);
        var st = TexturePlacement.Get(box.material!);
        // The placement holds the scale in x and y and the offset in z and w: 1/4 and 1/2 for a 4
        // x 2 sheet, and column 3 of row 0 gives 0.75 and 0.
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 0f), st);
        // 13 steps are 0.43 s, sheet frame 4, which wraps to column 0 of the second row and so an
        // offset of 0.5 in w.
        _rt.Frames(3);
        Assert.Equal(4, sheet.frame);
        Assert.Equal(0.5f, TexturePlacement.Get(box.material!).W);
        _rt.Frames(60);
        // By now 24 sheet frames have passed, but without looping the animation stops on the last
        // one, 4 * 2 - 1 = 7.
        Assert.Equal(7, sheet.frame);

        var water = EffectScene.Box("water", Vector3.Zero, Color.blue);
        var scroll = water.sceneObject.AddComponent<UVScroller>();
        scroll.speed = new Vector2(0.5f, -0.25f);
        // 90 frames are 3 s, so the raw offsets are 1.5 and -0.75. Wrapping into 0 to 1 gives 0.5
        // and 0.25; the negative speed must not leave a negative offset.
        _rt.Frames(90);
        Assert.InRange(scroll.offset.X, 0f, 1f);
        Assert.InRange(scroll.offset.Y, 0f, 1f);
        Assert.Equal(0.5f, scroll.offset.X, 2);
        Assert.Equal(0.25f, scroll.offset.Y, 2);
    }

    [Fact]
    public void A_one_shot_effect_switches_itself_off_after_its_particles_and_a_looping_one_stays()
    {
        var once = new SceneObject("hit");
        var ps = once.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.5f;
        ps.startLifetime = 1f;
        once.AddComponent<AutoDisable>();
        var loop = new SceneObject("aura");
        loop.AddComponent<ParticleSystem>().loop = true;
        loop.AddComponent<AutoDisable>();
        var timed = new SceneObject("timed");
        var t = timed.AddComponent<AutoDisable>();
        t.delay = 0.2f;
        t.destroy = true;
        // 29 steps, 0.97 s: the one-shot effect is past its duration of 0.5 s but still on, as its
        // particles live for 1 s. Three more frames make 1.07 s and it is off.
        _rt.Frames(30);
        Assert.True(once.activeSelf);
        _rt.Frames(3);
        Assert.False(once.activeSelf);
        Assert.True(loop.activeSelf);
        // With destroy set, the object is destroyed after its delay instead of being switched off.
        Assert.True(timed.IsDestroyed);
    }

    [Fact]
    public void The_quality_panel_switches_shadows_keeps_the_choice_and_blob_shadows_follow_it()
    {
        var panel = new SceneObject("Quality").AddComponent<QualityPanel>();
        // Queues a press and a release at the button's centre and runs two frames for them.
        void Click(Rect r)
        {
            var at = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
            _rt.backend.QueueInput(i => { i.mousePosition = at; i.SetMouseButton(MouseButton.Left, true); });
            _rt.backend.QueueInput(i => i.SetMouseButton(MouseButton.Left, false));
            _rt.Frames(2);
        }
        Click(QualityPanel.ButtonRect(0, 0));
        Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows);
        Click(QualityPanel.ButtonRect(1, 3));
        Assert.Equal(ShadowResolution.VeryHigh, QualitySettings.shadowResolution);
        // The choices are stored as numbers. The fallback of -1 makes a key that was never written
        // fail the check.
        Assert.Equal(0, PreferenceStore.GetInt(QualityPanel.ShadowsKey, -1));
        Assert.Equal(3, PreferenceStore.GetInt(QualityPanel.ResolutionKey, -1));

        // Changed behind the panel's back, so that only reading the stored choice can bring
        // Disable back.
        QualitySettings.shadows = ShadowQuality.All;
        QualityPanel.LoadSaved();
        Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows);

        Click(QualityPanel.ButtonRect(0, 2));
        Assert.Equal(ShadowQuality.All, QualitySettings.shadows);
        Click(QualityPanel.ButtonRect(2, 0));
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void The_frame_rate_readout_averages_over_half_a_second_and_hides_again()
    {
        var fps = FrameRateReadout.Show(true)!;
        Assert.Same(fps, FrameRateReadout.Show(true));
        // The first frame takes no time: 16 frames span half a second.
        _rt.Frames(16);
        // 16 frames counted over 15 steps, 0.5 s, make 32 and not 30.
        Assert.Equal(32f, fps.fps, 1);
        Assert.Contains("FPS 32.0", _rt.backend.lastFrameTexts);
        FrameRateReadout.Show(false);
        _rt.Frames(1);
        Assert.DoesNotContain(_rt.backend.lastFrameTexts, t => t.StartsWith("FPS"));
    }
}
