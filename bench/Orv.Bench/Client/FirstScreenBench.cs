using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Orv.Bench.Client;

/// <summary>
/// The README's first command as a newcomer runs it, timed from outside as a whole process: for
/// each run `dotnet run --project src/Orv.Client.Dev` starts with a fresh data folder (or, with --again,
/// the folder of the first run), the display is watched for the client's window to be mapped, and
/// then the window's picture is read until a part of it matches the reference picture of the first
/// game screen (the login screen kept by the end-to-end test). Prints, for each run and as median,
/// min and max: start → window, window → screen, start → screen. Needs a display (run under xvfb-run).
/// Run by hand: dotnet run -c Release --project bench/Orv.Bench -- first-screen [--runs 5] [--again]
///   [--picture PNG --region x,y,w,h] [--poll-ms 50] [--timeout 60]
/// </summary>
public static partial class FirstScreenBench
{
    public static int Run(string[] args)
    {
        int runs = int.Parse(BenchArgs.Option(args, "--runs", "5"), CultureInfo.InvariantCulture);
        int pollMs = int.Parse(BenchArgs.Option(args, "--poll-ms", "50"), CultureInfo.InvariantCulture);
        double timeout = double.Parse(BenchArgs.Option(args, "--timeout", "60"), CultureInfo.InvariantCulture);
        bool again = args.Contains("--again");
        var root = Repo();
        var picture = BenchArgs.Option(args, "--picture", Path.Combine(root, "tests", "Orv.EndToEnd.Tests", "Pictures", "login.png"));
        var region = Region(BenchArgs.Option(args, "--region", DefaultRegion));
        var reference = Load(picture);

        using var x = XScreen.Open() ?? throw new InvalidOperationException("no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
        // The build is not what is measured: the command runs once first, so every run finds it done.
        Console.WriteLine("first screen: " + picture + " region " + string.Join(",", region) + ", " + runs + " runs" + (again ? " (data folder of the first run)" : " (fresh data folder each)"));
        var work = Path.Combine(Path.GetTempPath(), "orv-first-screen-" + Environment.ProcessId);
        var results = new List<(double window, double screen)>();
        try
        {
            for (int i = 0; i <= runs; i++)
            {
                var data = Path.Combine(work, again ? "data" : "data" + i);
                var r = OneRun(x, root, data, reference, region, pollMs, timeout);
                string label = i == 0 ? "warm-up" : "run " + i;
                Console.WriteLine($"{label,-8} start→window {r.window:0.00} s  window→screen {r.screen - r.window:0.00} s  start→screen {r.screen:0.00} s");
                if (i > 0) results.Add(r);
            }
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        Summary("start → window", results.Select(r => r.window));
        Summary("window → screen", results.Select(r => r.screen - r.window));
        Summary("start → screen", results.Select(r => r.screen));
        return 0;
    }

    /// <summary>The login form of the reference picture (left, top, width, height).</summary>
    const string DefaultRegion = "860,210,380,400";

    static (double window, double screen) OneRun(XScreen x, string root, string data, ImageResult reference, int[] region, int pollMs, double timeout)
    {
        if (x.WindowShown("Orv")) throw new InvalidOperationException("a window called Orv is already on the display");
        var psi = new ProcessStartInfo("dotnet", ["run", "--project", "src/Orv.Client.Dev", "--", "--data-dir", data])
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double window = -1;
        try
        {
            while (clock.Elapsed.TotalSeconds < timeout)
            {
                if (p.HasExited) throw new InvalidOperationException("the client ended (exit code " + p.ExitCode + ") before its first screen");
                if (window < 0 && x.WindowShown("Orv")) window = clock.Elapsed.TotalSeconds;
                if (window >= 0 && Matches(x.Grab(region[0], region[1], region[2], region[3]), reference, region))
                    return (window, clock.Elapsed.TotalSeconds);
                Thread.Sleep(pollMs);
            }
            throw new TimeoutException(window < 0 ? "no window within " + timeout + " s" : "the first screen did not show within " + timeout + " s");
        }
        finally
        {
            // The command and the client it started are ours: end them all.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10000);
            // The next run must not find this one's window.
            for (var gone = Stopwatch.StartNew(); x.WindowShown("Orv") && gone.Elapsed.TotalSeconds < 10;) Thread.Sleep(pollMs);
        }
    }

    /// <summary>The same test as the picture checks of the window tests: few pixels off by more than 40 in a channel.</summary>
    static bool Matches(byte[] rgb, ImageResult reference, int[] region)
    {
        int off = 0, n = region[2] * region[3];
        for (int yy = 0; yy < region[3]; yy++)
            for (int xx = 0; xx < region[2]; xx++)
            {
                int i = (yy * region[2] + xx) * 3, j = ((region[1] + yy) * reference.Width + region[0] + xx) * 4;
                if (Math.Abs(rgb[i] - reference.Data[j]) > 40 || Math.Abs(rgb[i + 1] - reference.Data[j + 1]) > 40 || Math.Abs(rgb[i + 2] - reference.Data[j + 2]) > 40) off++;
            }
        return off <= 0.02 * n;
    }

    static void Summary(string what, IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return;
        double median = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        Console.WriteLine($"{what,-16} median {median:0.00} s  min {v[0]:0.00} s  max {v[^1]:0.00} s");
    }

    static ImageResult Load(string path)
    {
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
    }

    static int[] Region(string s)
    {
        var parts = s.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        if (parts.Length != 4) throw new ArgumentException("--region needs x,y,w,h");
        return parts;
    }

    static string Repo() => Path.GetDirectoryName(Orv.Client.Dev.SampleContent.FindContentFolder(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory))!;

    /// <summary>What the display shows: whether a window of a name is mapped, and the pixels of a part of the screen.</summary>
    sealed unsafe partial class XScreen : IDisposable
    {
        const string X11 = "libX11.so.6";
        nint _d;
        readonly nuint _root;

        XScreen(nint d)
        {
            _d = d;
            _root = XDefaultRootWindow(d);
        }

        public static XScreen? Open()
        {
            var d = XOpenDisplay(0);
            return d == 0 ? null : new XScreen(d);
        }

        public bool WindowShown(string name)
        {
            if (XQueryTree(_d, _root, out _, out _, out var children, out uint count) == 0) return false;
            try
            {
                for (int i = 0; i < count; i++)
                    if (Shown(children[i], name, 2)) return true;
                return false;
            }
            finally
            {
                if (children != null) XFree(children);
            }
        }

        // The window library may put its window below a frame of its own: look one level down too.
        bool Shown(nuint w, string name, int depth)
        {
            var attributes = stackalloc byte[256];
            if (XFetchName(_d, w, out var n) != 0 && n != 0)
            {
                var title = Marshal.PtrToStringUTF8(n);
                XFree((void*)n);
                // map_state of XWindowAttributes: IsViewable is 2.
                if (title == name && XGetWindowAttributes(_d, w, attributes) != 0 && *(int*)(attributes + 92) == 2) return true;
            }
            if (depth <= 1 || XQueryTree(_d, w, out _, out _, out var children, out uint count) == 0) return false;
            try
            {
                for (int i = 0; i < count; i++)
                    if (Shown(children[i], name, depth - 1)) return true;
                return false;
            }
            finally
            {
                if (children != null) XFree(children);
            }
        }

        /// <summary>Red, green, blue bytes of a part of the root window (a 24-bit true-colour screen).</summary>
        public byte[] Grab(int x, int y, int w, int h)
        {
            var image = XGetImage(_d, _root, x, y, (uint)w, (uint)h, ~(nuint)0, 2);
            if (image == null) throw new InvalidOperationException("the screen could not be read");
            try
            {
                // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48; pixels as 0x00RRGGBB.
                var data = *(byte**)((byte*)image + 16);
                int stride = *(int*)((byte*)image + 44), bpp = *(int*)((byte*)image + 48);
                if (bpp != 32) throw new InvalidOperationException("a 24-bit screen is needed (-screen 0 1280x720x24), not " + bpp + " bits a pixel");
                var rgb = new byte[w * h * 3];
                for (int yy = 0; yy < h; yy++)
                    for (int xx = 0; xx < w; xx++)
                    {
                        uint px = *(uint*)(data + yy * stride + xx * 4);
                        int i = (yy * w + xx) * 3;
                        rgb[i] = (byte)(px >> 16);
                        rgb[i + 1] = (byte)(px >> 8);
                        rgb[i + 2] = (byte)px;
                    }
                return rgb;
            }
            finally
            {
                // XDestroyImage is a macro over the image's own destroy function (at 96).
                var destroy = *(delegate* unmanaged<void*, int>*)((byte*)image + 96);
                destroy(image);
            }
        }

        public void Dispose()
        {
            if (_d == 0) return;
            XCloseDisplay(_d);
            _d = 0;
        }

        [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
        [LibraryImport(X11)] private static partial int XCloseDisplay(nint d);
        [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint d);
        [LibraryImport(X11)] private static partial int XQueryTree(nint d, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
        [LibraryImport(X11)] private static partial int XFetchName(nint d, nuint w, out nint name);
        [LibraryImport(X11)] private static partial int XGetWindowAttributes(nint d, nuint w, byte* attributes);
        [LibraryImport(X11)] private static partial void* XGetImage(nint d, nuint w, int x, int y, uint width, uint height, nuint planes, int format);
        [LibraryImport(X11)] private static partial int XFree(void* p);
    }
}
