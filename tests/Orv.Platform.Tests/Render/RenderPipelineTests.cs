/*
 * Renders small scenes through a test backend and checks what was drawn, in which order, and what
 * the frame statistics say. Each test builds cameras, materials and boxes with the WorldScene
 * helpers, runs a few frames, then reads the backend's draw list and RenderStats for the last
 * frame. Most cameras stand at the origin without rotation and look along +Z, so a box's z
 * coordinate is also its depth. The last test runs no frames and checks the camera's conversions
 * between world and screen directly.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.TestSupport;
using static Orv.TestSupport.WorldScene;

namespace Orv.Platform.Tests.Render;

public class RenderPipelineTests
{
    [Fact]
    public void Objects_behind_the_camera_or_off_its_layers_are_culled_and_counted()
    {
        using var t = new TestRuntime();
        // Clears bit 9 alone, so the camera sees all layers but that one.
        Camera(Vector3.Zero, Vector3.Zero).cullingMask = ~(1 << 9);
        var m = Mat(BuiltinShader.Lit, Color.white, "white");
        Box("ahead", new Vector3(0, 0, 10), m);
        Box("behind", new Vector3(0, 0, -10), m);
        Box("far left", new Vector3(-200, 0, 10), m);
        Box("other layer", new Vector3(0, 0, 12), m, layer: 9);
        t.Frames(2);

        var draws = t.backend.lastFrameWorldDraws;
        Assert.Equal(new[] { "Cube" }, draws.Select(d => d.mesh));
        Assert.Equal(12, t.backend.lastFrameTriangles);
        var stats = RenderStats.lastFrame;
        // The two culled renderers are the box behind and the one far left. The box on the masked
        // layer is counted neither as visible nor as culled.
        Assert.Equal((1, 12, 1, 2), (stats.drawCalls, stats.triangles, stats.visibleRenderers, stats.culledRenderers));
    }

    [Fact]
    public void Opaque_draws_go_by_material_nearest_first_and_transparent_ones_far_to_near()
    {
        using var t = new TestRuntime();
        Camera(Vector3.Zero, Vector3.Zero);
        var red = Mat(BuiltinShader.Lit, Color.red, "red");
        var blue = Mat(BuiltinShader.Lit, Color.blue, "blue");
        var glass = Mat(BuiltinShader.Transparent, Color.white.WithAlpha(0.5f), "glass");
        Box("red far", new Vector3(0, 0, 30), red);
        Box("blue near", new Vector3(1, 0, 5), blue);
        Box("red near", new Vector3(-1, 0, 8), red);
        Box("blue far", new Vector3(0, 1, 40), blue);
        Box("glass near", new Vector3(0, 0, 6), glass);
        Box("glass far", new Vector3(0, 0, 20), glass);
        t.Frames(2);

        // M43 is the z translation of the model matrix, which serves as the distance from this
        // camera.
        var order = t.backend.lastFrameWorldDraws.Select(d => (d.material, d.model.M43)).ToArray();
        // Grouping by material wins over distance among opaque draws: blue at 40 comes before red
        // at 8. Glass follows all opaque draws and runs from far to near, since blending depends
        // on what is already behind it.
        Assert.Equal(new[] { ("blue", 5f), ("blue", 40f), ("red", 8f), ("red", 30f), ("glass", 20f), ("glass", 6f) }, order);
    }

    [Fact]
    public void Layer_cull_distances_hide_only_their_layer_beyond_the_distance()
    {
        using var t = new TestRuntime();
        var cam = Camera(Vector3.Zero, Vector3.Zero);
        var d = new float[32];
        // The array has one entry per layer, and an entry of 0 sets no limit: the box on layer 0
        // at distance 50 must still be drawn.
        d[20] = 30;
        cam.layerCullDistances = d;
        var m = Mat(BuiltinShader.Lit, Color.white, "white");
        Box("near on 20", new Vector3(0, 0, 20), m, layer: 20);
        Box("far on 20", new Vector3(0, 0, 50), m, layer: 20);
        Box("far on 0", new Vector3(0, 0, 50), m);
        t.Frames(2);
        Assert.Equal(2, t.backend.lastFrameWorldDraws.Count);
        // Only the box at 50 on layer 20 is past the limit of 30, and unlike a masked layer it
        // does count as culled.
        Assert.Equal(1, RenderStats.lastFrame.culledRenderers);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_a_sky_box_behind_the_opaque_objects_when_they_clear_to_it()
    {
        using var t = new TestRuntime();
        // Created first but given the higher depth, so the pass numbers below show that depth and
        // not creation order decides.
        var front = Camera(Vector3.Zero, Vector3.Zero, "Untagged");
        front.depth = 5;
        // Clearing only depth keeps the picture of the camera drawn before it, and this camera
        // must not draw the sky box.
        front.clearFlags = CameraClearFlags.Depth;
        front.cullingMask = 1 << 11;
        var back = Camera(Vector3.Zero, Vector3.Zero);
        back.depth = -1;
        back.cullingMask = 1;
        // The setting is global, so the finally block resets it; otherwise the sky would show up
        // in later tests.
        RenderSettings.skybox = Mat(BuiltinShader.Skybox, Color.white, "sky");
        try
        {
            Box("world", new Vector3(0, 0, 10), Mat(BuiltinShader.Lit, Color.white, "w"));
            Box("overlay", new Vector3(0, 0, 10), Mat(BuiltinShader.Unlit, Color.white, "o"), layer: 11);
            t.Frames(2);
            var draws = t.backend.lastFrameWorldDraws;
            // The sky comes after the opaque mesh within pass 1, and pass 2 holds only the overlay
            // on layer 11.
            Assert.Equal(new[] { (DrawKind.Mesh, "w", 1), (DrawKind.Skybox, "sky", 1), (DrawKind.Mesh, "o", 2) },
                draws.Select(x => (x.kind, x.material, x.cameraPass)));
        }
        finally { RenderSettings.Reset(); }
    }

    [Fact]
    public void Visibility_changes_are_reported_once_after_the_frame()
    {
        using var t = new TestRuntime();
        var cam = Camera(Vector3.Zero, Vector3.Zero);
        var r = Box("box", new Vector3(0, 0, 10), Mat(BuiltinShader.Lit, Color.white, "w"));
        var seen = new List<bool>();
        // Subscribed before the first frame, so the change to visible is caught as well.
        r.visibilityChanged += seen.Add;
        t.Frames(2);
        cam.transform.eulerAngles = new Vector3(0, 180, 0);
        t.Frames(2);
        // Four frames ran but only two changes happened, so a report on each frame would fail
        // here. Turning the camera by 180 degrees leaves the box behind it.
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(r.isVisible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_points_and_rays_agree_with_the_projection(bool orthographic)
    {
        using var t = new TestRuntime();
        var cam = Camera(new Vector3(3, 10, -8), new Vector3(40, 20, 0));
        cam.orthographic = orthographic;
        var p = new Vector3(5, 1, 6);
        // X and Y are pixels, while Z carries the depth that ScreenToWorldPoint needs to find the
        // way back.
        var s = cam.WorldToScreenPoint(p);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // The ray passes through the point, and the screen point with its depth leads back to it.
        var toPoint = p - ray.origin;
        // Both vectors have unit length, so the length of their cross product is the sine of the
        // angle between them, near 0 when they line up.
        Assert.True(Vector3.Cross(Vector3.Normalize(toPoint), ray.direction).Length() < 1e-3f);
        Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(s), p) < 1e-2f);
        // The centre of the screen lies on the view axis.
        var centre = cam.WorldToScreenPoint(cam.transform.position + cam.transform.forward * 7);
        // Half of a 1280 x 720 screen. The depth below is the 7 units travelled along the view
        // axis, not a normalised value.
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        Assert.Equal(7, centre.Z, 3);
    }
}
