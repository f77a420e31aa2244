/*
 * Builds the client's first scene in a real 640 × 360 window, with a temporary folder as the data
 * path, and finds the title by counting near-white pixels in bands of rows of the captured frame.
 */
using Orv.Client;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.Client.Dev.Tests;

public sealed class SplashWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_first_scene_shows_the_product_name_in_a_real_window()
    {
        var data = TempDir.Create("orv-splash");
        Application.persistentDataPath = data;
        try
        {
            var img = Display.CaptureThirdFrame(
                new WindowOptions(Application.productName, 640, 360, resizable: false),
                _ => FirstScene.Build(new ClientOptions()),
                log: output.WriteLine);
            Assert.Equal(640, img.Width);
            // The title sits in a band around the upper third; the top strip stays clear.
            Assert.True(CountBright(img, 80, 138) > 300, "no title pixels in the upper third of the splash");
            Assert.Equal(0, CountBright(img, 0, 60));
        }
        finally
        {
            TempDir.Delete(data);
        }
    }

    /// <summary>
    /// The end row is excluded: 80 to 138 covers 58 rows.
    /// </summary>
    static int CountBright(StbImageSharp.ImageResult img, int fromRow, int toRow)
    {
        int n = 0;
        for (int y = fromRow; y < toRow; y++)
            for (int x = 0; x < img.Width; x++)
            {
                // Four bytes per pixel, row after row: at a width of 640, the pixel at x = 2, y =
                // 1 starts at byte (640 + 2) * 4 = 2568.
                int i = (y * img.Width + x) * 4;
                if (img.Data[i] > 200 && img.Data[i + 1] > 200 && img.Data[i + 2] > 200) n++;
            }
        return n;
    }
}
