using StbImageSharp;
using StbImageWriteSharp;

namespace Orv.TestSupport;

/// <summary>
/// Compares a window picture with its reference PNG under the test project's "Pictures" folder.
/// A pixel differs when one of its channels is off by more than the tolerance; the picture
/// matches while few enough pixels differ. On a mismatch the actual picture and a diff (differing
/// pixels red over a faded copy) are written beside each other and named in the failure. Set
/// ORV_UPDATE_PICTURES=1 to write the references anew.
/// </summary>
public static class PictureCheck
{
    public const string UpdateVariable = "ORV_UPDATE_PICTURES";

    /// <param name="project">The test project folder under tests/, e.g. "Orv.Platform.Tests".</param>
    /// <param name="region">Only this part (left, top, width, height in pixels) is compared, for pictures with a part that moves with the wall clock; null compares everything.</param>
    public static void Matches(ImageResult actual, string project, string name, int channelTolerance = 40, double maxDifferingFraction = 0.02,
        (int x, int y, int w, int h)? region = null)
    {
        var reference = Path.Combine(RepoPaths.Root(), "tests", project, "Pictures", name + ".png");
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(reference)!);
            Write(reference, actual.Data, actual.Width, actual.Height);
            return;
        }
        var outDir = TempDir.Create("orv-picture-" + name);
        var actualPath = Path.Combine(outDir, name + ".actual.png");
        if (!File.Exists(reference))
        {
            Write(actualPath, actual.Data, actual.Width, actual.Height);
            Xunit.Assert.Fail($"no reference picture {reference}; the actual one is {actualPath} (run with {UpdateVariable}=1 to keep it)");
        }
        var expected = Display.LoadPng(reference);
        if (expected.Width != actual.Width || expected.Height != actual.Height)
        {
            Write(actualPath, actual.Data, actual.Width, actual.Height);
            Xunit.Assert.Fail($"picture {name} is {actual.Width}×{actual.Height}, its reference {expected.Width}×{expected.Height}; actual: {actualPath}");
        }
        var diff = new byte[actual.Data.Length];
        int differing = 0, pixels = 0;
        var (rx, ry, rw, rh) = region ?? (0, 0, actual.Width, actual.Height);
        for (int i = 0; i < diff.Length; i += 4)
        {
            diff[i + 3] = 255;
            int px = i / 4 % actual.Width, py = i / 4 / actual.Width;
            if (px < rx || py < ry || px >= rx + rw || py >= ry + rh) continue;
            pixels++;
            bool off = false;
            for (int c = 0; c < 3; c++) off |= Math.Abs(actual.Data[i + c] - expected.Data[i + c]) > channelTolerance;
            if (off)
            {
                differing++;
                (diff[i], diff[i + 1], diff[i + 2]) = (255, 0, 0);
            }
            else
            {
                for (int c = 0; c < 3; c++) diff[i + c] = (byte)(actual.Data[i + c] / 4);
            }
        }
        if (differing <= maxDifferingFraction * pixels)
        {
            TempDir.Delete(outDir);
            return;
        }
        Write(actualPath, actual.Data, actual.Width, actual.Height);
        var diffPath = Path.Combine(outDir, name + ".diff.png");
        Write(diffPath, diff, actual.Width, actual.Height);
        Xunit.Assert.Fail($"picture {name}: {differing} of {pixels} pixels differ from {reference} (at most {maxDifferingFraction:P1}); actual: {actualPath}, diff: {diffPath}");
    }

    static void Write(string path, byte[] rgba, int w, int h)
    {
        using var f = File.Create(path);
        new ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, f);
    }
}
