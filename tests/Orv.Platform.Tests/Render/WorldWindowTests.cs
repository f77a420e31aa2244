/*
 * Renders a small scene in a real window and judges a few pixels of the captured picture. The
 * callback builds camera, sky, sun and two boxes once the runtime exists, and CaptureThirdFrame
 * hands back the image. AddSky gives the camera its own sky material.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Render;
using Orv.TestSupport;
using Xunit.Abstractions;
using static Orv.TestSupport.WorldScene;

namespace Orv.Platform.Tests.Render;

public class WorldWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_lit_box_in_fog_before_a_sky_shows_in_a_real_window()
    {
        var img = Display.CaptureThirdFrame(new WindowOptions("orv world", 320, 200, resizable: false), rt =>
        {
            var cam = Camera(new Vector3(0, 2, -6), new Vector3(15, 0, 0));
            cam.AddSky();
            Sun(new Vector3(50, -30, 0));
            Box("red", new Vector3(0, 0.5f, 0), Mat(BuiltinShader.Lit, Color.red, "red"));
            Box("ground", new Vector3(0, -0.05f, 0), Mat(BuiltinShader.Lit, new Color(0.3f, 0.6f, 0.3f), "grass"), scale: new Vector3(20, 0.1f, 20));
        }, log: output.WriteLine);
        // Sky blue at the top, a red box in the middle, green ground at the bottom.
        var top = Display.Rgb(img, 160, 5);
        // Channels are compared with each other instead of with exact colours, which leaves room
        // for lighting and driver differences. Row 5 of 200 is near the top edge.
        Assert.True(top[2] > top[0], "sky at the top");
        var mid = Display.Rgb(img, 160, 110);
        Assert.True(mid[0] > 120 && mid[1] < 60, "red box in the middle: " + string.Join(",", mid));
        var bottom = Display.Rgb(img, 160, 195);
        Assert.True(bottom[1] > bottom[0] && bottom[1] > bottom[2], "grass at the bottom");
    }
}

static class SkyExtension
{
    public static void AddSky(this Camera cam)
    {
        var sky = new Material(Shader.Find("Orv/Skybox")!) { name = "sky" };
        sky.SetColor("_SkyColor", new Color(0.2f, 0.4f, 0.9f));
        // The sky is attached to this camera and not to the global render settings, so nothing has
        // to be reset afterwards.
        cam.AddComponent<Skybox>().material = sky;
    }
}
