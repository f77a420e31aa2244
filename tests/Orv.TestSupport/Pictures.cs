using Orv.Platform.Content;

namespace Orv.TestSupport;

/// <summary>
/// Window pictures against reference pictures kept beside the tests. A pixel differs when a
/// channel is off by more than the tolerance; on failure the actual picture and a diff (differing
/// pixels red) are written next to the test output. ORV_UPDATE_PICTURES=1 rewrites the references.
/// </summary>
public static class Pictures
{
    public static bool updating => Environment.GetEnvironmentVariable("ORV_UPDATE_PICTURES") == "1";

    /// <param name="region">Only this part (left, top, width, height in pixels) is compared, for pictures with a part that moves with the wall clock; null compares everything.</param>
    public static void AssertMatches(string actualPng, string referencePng, int tolerance = 40, double maxDifferingFraction = 0.01,
        (int x, int y, int w, int h)? region = null)
    {
        if (updating || !File.Exists(referencePng))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(referencePng)!);
            File.Copy(actualPng, referencePng, true);
            if (!updating) Xunit.Assert.Fail("no reference picture yet; wrote " + referencePng + " from this run: look at it, then run again");
            return;
        }
        var a = Display.LoadPng(actualPng);
        var r = Display.LoadPng(referencePng);
        Xunit.Assert.True(a.Width == r.Width && a.Height == r.Height, $"picture is {a.Width}x{a.Height}, reference {r.Width}x{r.Height}");
        var diff = new byte[a.Data.Length];
        int differing = 0, compared = 0;
        var (rx, ry, rw, rh) = region ?? (0, 0, a.Width, a.Height);
        for (int i = 0; i < a.Data.Length; i += 4)
        {
            int px = i / 4 % a.Width, py = i / 4 / a.Width;
            diff[i + 3] = 255;
            if (px < rx || py < ry || px >= rx + rw || py >= ry + rh) continue;
            compared++;
            bool off = false;
            for (int c = 0; c < 3; c++) off |= Math.Abs(a.Data[i + c] - r.Data[i + c]) > tolerance;
            if (off) differing++;
            diff[i] = off ? (byte)255 : (byte)(r.Data[i] / 3);
            diff[i + 1] = off ? (byte)0 : (byte)(r.Data[i + 1] / 3);
            diff[i + 2] = off ? (byte)0 : (byte)(r.Data[i + 2] / 3);
        }
        double fraction = (double)differing / Math.Max(1, compared);
        if (fraction <= maxDifferingFraction) return;
        var dir = Path.Combine(Path.GetTempPath(), "orv-picture-failures");
        Directory.CreateDirectory(dir);
        var stem = Path.GetFileNameWithoutExtension(referencePng);
        var actualCopy = Path.Combine(dir, stem + ".actual.png");
        var diffFile = Path.Combine(dir, stem + ".diff.png");
        File.Copy(actualPng, actualCopy, true);
        File.WriteAllBytes(diffFile, PngEncoder.Encode(a.Width, a.Height, diff));
        Xunit.Assert.Fail($"{stem}: {fraction:P2} of the pixels differ from the reference (allowed {maxDifferingFraction:P2}); see {actualCopy} and {diffFile}");
    }
}
