/*
 * Puts the reload overlay with a script error into a real 640 × 360 window and judges the captured
 * picture by its pixels: a red corner at the top, light text in the upper rows, and no such red
 * further down.
 */
using Orv.Client.Dev.HotReload;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.Client.Dev.Tests;

public sealed class ReloadOverlayWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_reload_error_shows_as_a_red_band_with_its_text_across_the_top_of_a_real_window()
    {
        var img = Display.CaptureThirdFrame(new WindowOptions("hot reload", 640, 360, resizable: false), _ =>
        {
            var o = new SceneObject("Overlay");
            o.AddComponent<ReloadOverlay>().text = "Lua/Main.lua:2: unexpected symbol near '='";
        }, log: output.WriteLine);

        var band = Display.Rgb(img, 4, 4);
        Assert.True(band[0] > 90 && band[1] < 40 && band[2] < 40, $"no red band at the top: {band[0]},{band[1]},{band[2]}");
        int text = 0;
        // Scans rows 0 to 59 over the full width. A pixel counts only with all three channels
        // above 200, so the band's own red adds nothing.
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < img.Width; x++)
                if (Display.Rgb(img, x, y) is [> 200, > 200, > 200]) text++;
        Assert.True(text > 100, "no text in the band: " + text + " light pixels");
        var below = Display.Rgb(img, 320, 300);
        Assert.True(below[0] < 90, "the band covers the whole window");
    }
}
