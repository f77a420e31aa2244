/*
 * Opens the client's first scene in a 640 by 360 window, saves one screenshot and judges it by
 * counting near-white pixels in two bands of rows. The end-of-frame hook takes the picture while
 * the loop runs, and the checks follow once the loop has returned, before the runtime and the
 * temporary folder are released.
 */
using Orv.Client;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.Client.Tests;

public sealed class SplashWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void The_first_scene_shows_the_product_name_in_a_real_window()
    {
        if (!Display.available)
        {
            output.WriteLine("no display: run under xvfb-run to check the splash");
            return;
        }
        var dir = TempDir.Create("orv-splash");
        var png = Path.Combine(dir, "splash.png");
        Application.persistentDataPath = dir;
        var rt = Runtime.Create(new RuntimeOptions
        {
            backend = new RaylibBackend(),
            clock = new FixedStepClock(1.0 / 60),
            window = new WindowOptions(Application.productName, 640, 360, resizable: false),
        });
        try
        {
            FirstScene.Build(new ClientOptions());
            bool saved = false;
            using var hook = rt.OnPhase(FramePhase.EndOfFrame, () =>
            {
                // The run is limited to 4 frames, so frame 3 leaves the scene a little time to
                // draw and still falls inside it.
                if (rt.Time.frameCount == 3) saved = rt.Backend.SaveScreenshot(png);
            });
            rt.Run(maxFrames: 4);
            Assert.True(saved);
            var img = Display.LoadPng(png);
            Assert.Equal(640, img.Width);
            // The title sits in the middle band; the top strip stays clear.
            Assert.True(CountBright(img, 120, 240) > 300, "no title pixels in the middle of the splash");
            // Rows 0 to 59 must hold no bright pixel at all, so a light background cannot pass for
            // a title.
            Assert.Equal(0, CountBright(img, 0, 60));
        }
        finally
        {
            rt.Dispose();
            if (Environment.GetEnvironmentVariable("ORV_KEEP_PICTURES") == null) TempDir.Delete(dir); else output.WriteLine(png);
        }
    }

    static int CountBright(StbImageSharp.ImageResult img, int fromRow, int toRow)
    {
        int n = 0;
        for (int y = fromRow; y < toRow; y++)
            for (int x = 0; x < img.Width; x++)
            {
                // Pixels lie row by row, four bytes each: x 10, y 2 in a 640 wide picture starts
                // at (2 * 640 + 10) * 4 = 5160.
                int i = (y * img.Width + x) * 4;
                // All three colours must exceed 200, so a strongly coloured pixel does not count;
                // the fourth byte is ignored.
                if (img.Data[i] > 200 && img.Data[i + 1] > 200 && img.Data[i + 2] > 200) n++;
            }
        return n;
    }
}
