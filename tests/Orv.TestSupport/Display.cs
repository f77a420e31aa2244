using Orv.Platform.Backend;
using Orv.Platform.Loop;
using StbImageSharp;

namespace Orv.TestSupport;

/// <summary>Window tests: whether a display is there, and checks on the PNG pictures they save.</summary>
public static class Display
{
    /// <summary>Bits per pixel the reference pictures were drawn at; a shallower display changes their colours.</summary>
    public const int NeededDepth = 24;

    static readonly Lazy<string?> _missing = new(Prepare);

    /// <summary>
    /// True when the windows of this process have a display to rely on: a virtual display of this
    /// process's own where Xvfb is installed, else the current one when it answers and is deep enough.
    /// </summary>
    public static bool available => _missing.Value == null;

    /// <summary>Why the window tests cannot run here, or null when they can.</summary>
    public static string? missingReason => _missing.Value;

    // A display of our own, not the one the tests were started on: the pictures were drawn with the
    // pointer resting at the centre of a 1280x720 screen (a larger one puts it over a button and
    // lights it up), 24 bits deep, and with no other program's windows on top.
    static string? Prepare()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string own;
        if (VirtualDisplay.ServerPath() == null) own = "Xvfb is not installed to start a display of our own";
        else
        {
            try
            {
                var server = new VirtualDisplay(1280, 720);
                VirtualDisplay.SetVariable("DISPLAY", server.name);
                VirtualDisplay.SetVariable("WAYLAND_DISPLAY", null);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
                return null;
            }
            catch (InvalidOperationException e) { own = e.Message; }
        }
        if (!DisplayProbe.Available(out var why)) return why + ", and " + own;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        int depth = VirtualDisplay.Depth();
        if (depth >= NeededDepth) return null;
        var display = "DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY");
        return (depth == 0 ? "the display at " + display + " does not open" : $"the display at {display} is {depth} bits deep, the pictures need {NeededDepth}")
            + ", and " + own;
    }

    public static ImageResult LoadPng(string path)
    {
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Red, green and blue of one pixel.</summary>
    public static byte[] Rgb(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return new[] { img.Data[i], img.Data[i + 1], img.Data[i + 2] };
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

    /// <summary>
    /// A runtime with a window. On a machine busy with other displays the window system now and
    /// then refuses a window; it is asked again a few times before the test fails for it.
    /// </summary>
    static Runtime OpenWindow(RuntimeOptions options, Action<string>? log)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return Runtime.Create(options); }
            catch (InvalidOperationException e) when (attempt < 3 && e.Message.StartsWith("The window could not be opened", StringComparison.Ordinal))
            {
                log?.Invoke("window refused, asking again: " + e.Message);
                Thread.Sleep(500);
                options = options with { backend = new RaylibBackend() };
            }
        }
    }

    /// <summary>
    /// Opens a real window, lets <paramref name="setup"/> fill the first scene, runs a few frames and
    /// returns the picture of the third one, decoded. Set ORV_KEEP_PICTURES to keep the PNG.
    /// </summary>
    public static ImageResult CaptureThirdFrame(WindowOptions window, Action<Runtime> setup, Orv.Platform.Render.Color? clearColor = null, Action<string>? log = null)
    {
        var dir = TempDir.Create("orv-window");
        var png = Path.Combine(dir, "frame.png");
        var options = new RuntimeOptions { backend = new RaylibBackend(), clock = new FixedStepClock(1.0 / 60), window = window };
        if (clearColor is { } c) options = options with { clearColor = c };
        var rt = OpenWindow(options, log);
        try
        {
            setup(rt);
            bool saved = false;
            using var hook = rt.OnPhase(FramePhase.EndOfFrame, () =>
            {
                if (rt.Time.frameCount == 3) saved = rt.Backend.SaveScreenshot(png);
            });
            rt.Run(maxFrames: 4);
            Xunit.Assert.True(saved, "the window saved no picture");
            return LoadPng(png);
        }
        finally
        {
            rt.Dispose();
            TempDir.DeleteUnlessKept(dir, log == null ? null : _ => log(png));
        }
    }
}
