/*
 * Checks the sun's shadow map in two ways: from the passes and draws the test backend records, and
 * from the pixels of a real window. Quality and resolution are static settings, so the class saves
 * them when it is constructed and puts them back in Dispose. The recorded tests change settings or
 * the camera between frames and compare the passes. The window test picks one shaded and one lit
 * ground point and compares their brightness.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.TestSupport;
using Xunit.Abstractions;
using static Orv.TestSupport.WorldScene;

namespace Orv.Platform.Tests.Render;

public sealed class ShadowMapTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so these initialisers read the settings
    /// before the test body changes them.
    /// </summary>
    readonly ShadowQuality _shadows = QualitySettings.shadows;
    readonly ShadowResolution _resolution = QualitySettings.shadowResolution;

    /// <summary>
    /// Runs after a failed test as well. Without it the last quality and resolution set here would
    /// leak into later tests, as the settings are static.
    /// </summary>
    public void Dispose()
    {
        QualitySettings.shadows = _shadows;
        QualitySettings.shadowResolution = _resolution;
    }

    [Fact]
    public void The_light_draws_opaque_casters_in_reach_into_a_map_of_the_chosen_size_from_the_next_frame()
    {
        using var t = new TestRuntime();
        QualitySettings.shadows = ShadowQuality.HardOnly;
        QualitySettings.shadowResolution = ShadowResolution.Low;
        Camera(new Vector3(0, 5, -8), new Vector3(30, 0, 0));
        Sun(new Vector3(60, 90, 0));
        // Only two of these five boxes may cast: the opaque pillar and the shadow-only box. The
        // others fail one condition each: glass is transparent, ghost has casting off, and the far
        // box stands 500 units away.
        Box("pillar", new Vector3(0, 1.5f, 0), Mat(BuiltinShader.Lit, Color.red, "stone"), scale: new Vector3(1, 3, 1));
        Box("glass", new Vector3(2, 0.5f, 0), Mat(BuiltinShader.Transparent, Color.white.WithAlpha(0.5f), "glass"));
        Box("ghost", new Vector3(-2, 0.5f, 0), Mat(BuiltinShader.Lit, Color.blue, "ghost")).shadowCastingMode = ShadowCastingMode.Off;
        Box("far away", new Vector3(0, 0.5f, 500), Mat(BuiltinShader.Lit, Color.green, "far"));
        Box("shadow only", new Vector3(-4, 0.5f, 0), Mat(BuiltinShader.Lit, Color.white, "hidden")).shadowCastingMode = ShadowCastingMode.ShadowsOnly;
        t.Frames(2);

        Assert.Equal(new[] { 512 }, t.backend.lastFrameShadowPasses.Select(p => p.size));
        // Sorting the names in descending order puts stone before hidden, so the check doesn't
        // depend on the order in which casters are drawn.
        Assert.Equal(new[] { "stone", "hidden" }, t.backend.lastFrameShadowDraws.Select(d => d.material).OrderByDescending(m => m));
        // A shadow-only box must reach the map yet stay out of the visible scene.
        Assert.DoesNotContain(t.backend.lastFrameWorldDraws, d => d.material == "hidden");
        Assert.Equal(2, RenderStats.lastFrame.shadowDrawCalls);

        // The panel's choice is read each frame: the next frame follows it.
        QualitySettings.shadows = ShadowQuality.All;
        QualitySettings.shadowResolution = ShadowResolution.VeryHigh;
        t.Frames(1);
        Assert.Equal(new[] { (4096, ShadowQuality.All) }, t.backend.lastFrameShadowPasses.Select(p => (p.size, p.quality)));
        // Turning shadows off must remove the pass itself, not just empty it of casters.
        QualitySettings.shadows = ShadowQuality.Disable;
        t.Frames(1);
        Assert.Empty(t.backend.lastFrameShadowPasses);
        Assert.Empty(t.backend.lastFrameShadowDraws);
    }

    [Fact]
    public void The_map_covers_the_view_up_to_the_shadow_distance_and_steps_in_whole_map_pixels()
    {
        using var t = new TestRuntime();
        QualitySettings.shadows = ShadowQuality.HardOnly;
        var cam = Camera(new Vector3(0, 5, -8), new Vector3(30, 0, 0));
        Sun(new Vector3(50, -30, 0));
        Box("ground", Vector3.Zero, Mat(BuiltinShader.Lit, Color.white, "ground"), scale: new Vector3(100, 0.1f, 100));
        t.Frames(2);
        var first = t.backend.lastFrameShadowPasses.Single();
        // Points the camera sees within the distance land inside the map.
        foreach (var p in new[] { cam.transform.position + cam.transform.forward * 5, cam.transform.position + cam.transform.forward * (QualitySettings.shadowDistance - 1) })
        {
            // System.Numerics multiplies row vectors, so the view matrix comes first. The result
            // is not divided by W, which relies on the light's projection being orthographic.
            var c = Vector4.Transform(new Vector4(p, 1), first.view * first.projection);
            Assert.InRange(c.X, -1, 1);
            Assert.InRange(c.Y, -1, 1);
            Assert.InRange(c.Z, -1, 1);
        }

        // A small move shifts the map by whole pixels: a fixed world point keeps its place within a pixel.
        cam.transform.position += new Vector3(0.123f, 0, 0.077f);
        t.Frames(1);
        var second = t.backend.lastFrameShadowPasses.Single();
        // The same world point goes through both maps, so the difference between a and b comes
        // only from the camera's move.
        var a = Vector4.Transform(new Vector4(1, 0, 1, 1), first.view * first.projection);
        var b = Vector4.Transform(new Vector4(1, 0, 1, 1), second.view * second.projection);
        // Clip space is 2 units wide over the whole map, so half the size turns a clip distance
        // into pixels. In a 1024 map a shift of 2/1024 times 512 is 1 pixel.
        float pixels = first.size / 2f;
        // Whole-pixel steps mean something only if a pixel covers the same distance in both maps.
        Assert.Equal(first.texel, second.texel, 5);
        Assert.Equal(0, Frac((a.X - b.X) * pixels), 2);
        Assert.Equal(0, Frac((a.Y - b.Y) * pixels), 2);
    }

    /// <summary>
    /// Distance to the nearest whole number, in either direction: 2.98 and 3.02 both give about
    /// 0.02. A plain fractional part would turn 2.98 into 0.98 and fail a shift that is nearly
    /// whole.
    /// </summary>
    static float Frac(float v) => MathF.Abs(v - MathF.Round(v));

    public static TheoryData<ShadowQuality, ShadowResolution> Settings => new()
    {
        { ShadowQuality.Disable, ShadowResolution.Medium },
        { ShadowQuality.HardOnly, ShadowResolution.Low },
        { ShadowQuality.HardOnly, ShadowResolution.VeryHigh },
        { ShadowQuality.All, ShadowResolution.Medium },
        { ShadowQuality.All, ShadowResolution.High },
    };

    [WindowTheory]
    [MemberData(nameof(Settings))]
    public void A_pillar_throws_its_shadow_on_the_ground_unless_shadows_are_off(ShadowQuality quality, ShadowResolution resolution)
    {
        QualitySettings.shadows = quality;
        QualitySettings.shadowResolution = resolution;
        // Filled inside the scene callback, where the camera exists, and read once the capture has
        // returned.
        Vector3 shadedAt = default, litAt = default;
        var img = Display.CaptureThirdFrame(new WindowOptions("orv shadows", 320, 240, resizable: false), rt =>
        {
            var cam = Camera(new Vector3(0, 6, -7), new Vector3(38, 0, 0));
            // The light goes towards +x: the ground right of the pillar is in its shadow, the ground left of it is not.
            shadedAt = cam.WorldToScreenPoint(new Vector3(1.4f, 0, 0));
            litAt = cam.WorldToScreenPoint(new Vector3(-1.4f, 0, 0));
            // At a pitch of 55 degrees the 3 unit pillar throws a shadow 3 / tan 55° ≈ 2.1 long.
            // It covers the ground from x = 0.5 to about 2.6, so 1.4 lies well inside it and -1.4
            // well outside.
            Sun(new Vector3(55, 90, 0));
            Box("pillar", new Vector3(0, 1.5f, 0), Mat(BuiltinShader.Lit, new Color(0.8f, 0.3f, 0.2f), "stone"), scale: new Vector3(1, 3, 1));
            Box("ground", new Vector3(0, -0.05f, 0), Mat(BuiltinShader.Lit, new Color(0.7f, 0.7f, 0.7f), "ground"), scale: new Vector3(30, 0.1f, 30));
        }, log: output.WriteLine);

        int shaded = Pixel(img, shadedAt), lit = Pixel(img, litAt);
        output.WriteLine($"{quality} {resolution}: shaded {shaded}, lit {lit}");
        // Brightness is a sum from 0 to 765. With shadows off the two points may differ by 8;
        // otherwise the shaded one must stay below 70 percent, for example under 280 when the lit
        // one is 400.
        if (quality == ShadowQuality.Disable) Assert.InRange(shaded - lit, -8, 8);
        else Assert.True(shaded < lit * 0.7f, $"the ground in the pillar's shadow is darker: {shaded} against {lit}");
    }

    /// <summary>
    /// Cuts the coordinates down to whole pixels and ignores depth. No y flip is made, so screen
    /// points and image rows must count from the same edge.
    /// </summary>
    static int Pixel(StbImageSharp.ImageResult img, Vector3 screen)
    {
        var rgb = Display.Rgb(img, (int)screen.X, (int)screen.Y);
        return rgb[0] + rgb[1] + rgb[2];
    }
}
