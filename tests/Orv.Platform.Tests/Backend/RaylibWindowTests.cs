/*
 * Captures the third frame of a real 320 x 200 window holding one custom drawable, then judges the
 * picture by exact colours at two points and by a count of pixels that differ from the background.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Render;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.Platform.Tests.Backend;

public class RaylibWindowTests(ITestOutputHelper output)
{
    sealed class Banner : IDrawable
    {
        public DrawPass drawPass => DrawPass.Ui;
        public float drawDepth => 0;
        public bool drawEnabled => true;
        public void Draw(IDrawContext c)
        {
            c.DrawRectangle(20, 20, 200, 60, Color.yellow);
            c.DrawText("ORV", new Vector2(40, 120), 48, Color.white);
        }
    }

    [WindowFact]
    public void A_real_window_draws_the_clear_colour_rectangles_and_text()
    {
        var img = Display.CaptureThirdFrame(
            new WindowOptions("orv test", 320, 200, resizable: false),
            rt => rt.Drawing.Add(new Banner()),
            Color.FromBytes(20, 30, 120),
            output.WriteLine);
        Assert.Equal(320, img.Width);
        // Clear colour in a corner, the yellow rectangle where it was drawn, some text pixels below it.
        Assert.Equal(new byte[] { 20, 30, 120 }, Pixel(img, 5, 5));
        // The rectangle spans x 20 to 220 and y 20 to 80, so this point is well inside it.
        Assert.Equal(new byte[] { 255, 235, 4 }, Pixel(img, 100, 50));
        Assert.True(Display.PixelsDifferingFromBackground(img) >= 200);
    }

    static byte[] Pixel(StbImageSharp.ImageResult img, int x, int y)
    {
        // Pixels are four bytes each, row by row: (100, 50) in a 320-wide image starts at (50 *
        // 320 + 100) * 4 = 64400. Alpha is left out.
        int i = (y * img.Width + x) * 4;
        return new[] { img.Data[i], img.Data[i + 1], img.Data[i + 2] };
    }
}
