using StbImageSharp;

namespace Orv.TestSupport;

/// <summary>Window tests: whether a display is there, and checks on the PNG pictures they save.</summary>
public static class Display
{
    /// <summary>True when an X display is set (CI runs the tests under xvfb-run).</summary>
    public static bool available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public static ImageResult LoadPng(string path)
    {
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>How many pixels differ from the top-left pixel by more than a small tolerance.</summary>
    public static int PixelsDifferingFromBackground(ImageResult img)
    {
        var d = img.Data;
        int count = 0;
        for (int i = 0; i < d.Length; i += 4)
            if (Math.Abs(d[i] - d[0]) + Math.Abs(d[i + 1] - d[1]) + Math.Abs(d[i + 2] - d[2]) > 24) count++;
        return count;
    }

    /// <summary>Fails when the picture is one flat colour; keeps the picture beside the test output for a look.</summary>
    public static void AssertNotBlank(string pngPath, int minPixels = 50)
    {
        Xunit.Assert.True(File.Exists(pngPath), "no picture was written: " + pngPath);
        var img = LoadPng(pngPath);
        int differing = PixelsDifferingFromBackground(img);
        Xunit.Assert.True(differing >= minPixels, $"picture {pngPath} is blank ({differing} pixels differ from the background)");
    }
}
