/*
 * Checks the order, wiring and switching of a camera's post-render effects through the image
 * passes the backend records. Marker effects write a number into the red channel of their pass,
 * which tells afterwards which effect made it; the wave, scene mask and glow tests run the real
 * effects instead. A test adds effects, runs a frame and only then reads Passes, since the records
 * cover the last frame alone.
 */
using Core;
using Orv.Framework.Tests.Update;
using Orv.Platform.Backend;
using Orv.Platform.Render;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Effects;

public sealed class PostRenderChainTests : IDisposable
{
    readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>An effect that tints with a colour of its own, so its pass can be told in the records.</summary>
    sealed class Marker : PostRenderEffectBase
    {
        /// <summary>
        /// Goes out as the red of the copy filter and is read back from the record as
        /// filter.color.r.
        /// </summary>
        public float mark;
        public bool active = true;
        /// <summary>
        /// A second way to drop out of the chain, beside switching the component off.
        /// </summary>
        public override bool isActive => base.isActive && active;

        public override void PostRender(PostRenderFrame frame, RenderTexture source, RenderTexture? destination, Rect area) =>
            frame.images.Blit(source, destination, area, ImageFilter.Copy(new Color(mark, 0, 0)));
    }

    /// <summary>
    /// The effect joins its camera's chain when it is added, before its priority is set here, so
    /// the chain has to be sorted again.
    /// </summary>
    Marker Add(Camera cam, float mark, int priority)
    {
        var m = cam.sceneObject.AddComponent<Marker>();
        m.mark = mark;
        m.priority = priority;
        PostRenderChain.Of(cam).Resort();
        return m;
    }

    /// <summary>
    /// A copy of the list, so a result kept by a test does not change with the next frame.
    /// </summary>
    List<ImageRecord> Passes() => _rt.backend.lastFrameImages.ToList();

    [Fact]
    public void Effects_run_by_priority_then_joining_order_and_the_last_one_draws_on_the_screen()
    {
        var cam = EffectScene.World();
        // Added as 0.3 and 0.4 at priority 20 and 0.1 and 0.2 at 10, interleaved. Sorting must
        // keep the joining order among equals to give 0.1, 0.2, 0.3, 0.4.
        Add(cam, 0.3f, 20);
        Add(cam, 0.1f, 10);
        Add(cam, 0.4f, 20);
        Add(cam, 0.2f, 10);
        _rt.Frames(1);

        var passes = Passes();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, passes.Select(p => p.filter.color.r));
        // A null destination stands for the screen.
        Assert.Null(passes[^1].destination);
        Assert.Equal(new Rect(0, 0, 1280, 720), passes[^1].area);
        // Each pass reads what the one before wrote, never its own output.
        for (int i = 1; i < passes.Count; i++)
        {
            Assert.Equal(passes[i - 1].destination, passes[i].source);
            Assert.NotEqual(passes[i].source, passes[i].destination);
        }
        // The camera drew its world into the texture the chain started from.
        Assert.Contains(_rt.backend.lastFrameWorldDraws, d => d.mesh.Length > 0);
    }

    [Fact]
    public void A_camera_whose_effects_are_all_inactive_or_gone_draws_straight_to_the_screen()
    {
        var cam = EffectScene.World();
        var a = Add(cam, 0.5f, 0);
        var b = Add(cam, 0.6f, 1);
        a.active = false;
        b.enabled = false;
        _rt.Frames(1);
        // Not even a plain copy is left: with no active effect the chain makes no pass.
        Assert.Empty(Passes());

        b.enabled = true;
        _rt.Frames(1);
        Assert.Equal(0.6f, Assert.Single(Passes()).filter.color.r);

        // The other effect is still inactive, so taking this one out empties the chain.
        PostRenderEffectBase.DelPostRenderEffect(b);
        _rt.Frames(1);
        Assert.Empty(Passes());
        Assert.Contains(_rt.backend.lastFrameWorldDraws, d => d.mesh.Length > 0);
    }

    [Fact]
    public void An_effect_added_twice_runs_once_and_one_off_a_camera_is_refused_with_an_error()
    {
        using var log = new LogCapture();
        var cam = EffectScene.World();
        var a = Add(cam, 0.5f, 0);
        // It already joined when it was added; the second call must not give it a second pass.
        PostRenderEffectBase.AddPostRenderEffect(a);
        _rt.Frames(1);
        Assert.Single(Passes());

        var stray = new Orv.Platform.Objects.SceneObject("no camera").AddComponent<Marker>();
        // The error comes while the component is being added, before any frame. The component is
        // refused by the chain but not destroyed.
        Assert.Contains(log.Lines(), l => l.Contains("is not on a camera"));
        Assert.False(stray.IsDestroyed);
    }

    [Fact]
    public void The_wave_starts_when_enabled_and_ends_by_itself_once_its_ring_has_left_the_screen()
    {
        var cam = EffectScene.World();
        var wave = cam.sceneObject.AddComponent<CameraEffect>();
        Assert.Same(wave, CameraEffect.instance);
        wave.waveSpeed = 1f;
        wave.waveWidth = 0.2f;
        _rt.Frames(1);
        var pass = Assert.Single(Passes());
        Assert.Equal(ImageFilterKind.Wave, pass.kind);
        Assert.Equal(60f, pass.filter.values.W);

        // 30 frames a second: after 2.4 s the ring (2.1 + 0.2 screen heights out) is gone.
        _rt.Frames(75);
        // 75 frames are 2.5 s, just past the end.
        Assert.Empty(Passes());
        Assert.False(wave.isActive);

        // Switching off and on starts the wave afresh, although it had ended by itself.
        wave.enabled = false;
        wave.enabled = true;
        _rt.Frames(1);
        Assert.Single(Passes());
        Assert.Equal(1f, wave._Material.GetFloat("_waveSpeed"));
    }

    [Fact]
    public void The_scene_mask_greys_outside_a_circle_that_follows_its_target_and_stops()
    {
        var cam = EffectScene.World();
        var red = Orv.Platform.Objects.SceneObject.Find("red")!.transform;
        GuideSceneMaskEffect.useGreyMask = true;
        GuideSceneMaskEffect.ApplyGuideSceneMaskEffect(red, 50);
        _rt.Frames(1);
        var pass = Assert.Single(Passes());
        Assert.Equal(MaskShape.Circle, pass.filter.shape);
        Assert.Equal(1f, pass.filter.values.X);
        var s = cam.WorldToScreenPoint(red.position);
        var hole = pass.filter.hole;
        // The hole is given in fractions of the screen, hence the division by 1280 and 720. The 50
        // is a radius in pixels, so the width is 100 / 1280.
        Assert.Equal(s.X / 1280, hole.x + hole.width / 2, 3);
        Assert.Equal(s.Y / 720, hole.y + hole.height / 2, 3);
        Assert.Equal(100f / 1280, hole.width, 4);

        red.position += new System.Numerics.Vector3(1, 0, 0);
        _rt.Frames(1);
        Assert.True(Passes()[0].filter.hole.x > hole.x, "the cut-out moves with its target");

        GuideSceneMaskEffect.StopGuideSceneMaskEffect();
        _rt.Frames(1);
        Assert.Empty(Passes());
    }

    [Fact]
    public void Glow_draws_the_glowing_characters_in_their_colour_blurs_a_copy_and_adds_it_around_them()
    {
        var cam = EffectScene.World();
        var engine = new Orv.Platform.Objects.SceneObject("Main").AddComponent<Engine>();
        engine.setGlow(true);
        _rt.Frames(1);
        // Glow is on but nothing carries a GlowColor, so no pass is made.
        Assert.Empty(Passes());
        var glow = Orv.Platform.Objects.SceneObject.Find("red")!.AddComponent<GlowColor>();
        _rt.Frames(1);
        var passes = Passes();
        Assert.Equal(new ImageFilterKind?[] { ImageFilterKind.Copy, ImageFilterKind.Blur, ImageFilterKind.Blur, ImageFilterKind.Blur, ImageFilterKind.Blur, ImageFilterKind.Halo },
            passes.Select(p => p.kind));
        // Half the screen each way, 640 x 360 of 1280 x 720.
        Assert.Equal(640 * 360, passes[1].area.width * passes[1].area.height);
        // The halo reads the blurred copy and, for where the bodies are, the sharp silhouettes.
        var halo = passes[^1].filter;
        Assert.NotSame(halo.second, halo.third);
        // The first copy read the same sharp silhouettes that the halo takes as its third texture.
        Assert.Equal(passes[0].source, halo.third!.name);
        // The camera's own pass, then the silhouette pass with the glowing box alone.
        var silhouettes = _rt.backend.lastFrameWorldDraws.Where(d => d.cameraPass == 2).ToList();
        Assert.Equal("Solid", Assert.Single(silhouettes).material);

        engine.setGlow(false);
        _rt.Frames(1);
        Assert.Empty(Passes());
        // Turning the glow off stops the passes but leaves the object's GlowColor in place.
        Assert.False(glow.IsDestroyed);
    }
}
