using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orv.TestSupport;

/// <summary>
/// An Xvfb server of this process's own, 24 bits deep, on a free display number. A small shell
/// holds it and ends it when this process's end closes its input, so a test run that is killed
/// leaves no server behind.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    const string Server = "Xvfb";
    // Background jobs of a shell without job control read /dev/null, so only `read` holds the pipe.
    const string Keeper = "\"$0\" \"$@\" & x=$!; read _; kill $x; wait $x";
    readonly Process _keeper;

    /// <summary>Where the display server's program is, or null when it is not installed.</summary>
    public static string? ServerPath() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, Server)).FirstOrDefault(File.Exists);

    /// <summary>Starts the server; throws with the reason when it does not come up.</summary>
    public VirtualDisplay(int width, int height)
    {
        var path = ServerPath() ?? throw new InvalidOperationException(Server + " is not installed");
        // -displayfd 1: the server picks a free number and writes it to its output once it listens.
        var psi = new ProcessStartInfo("/bin/sh", ["-c", Keeper, path, "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _keeper = Process.Start(psi) ?? throw new InvalidOperationException(Server + " did not start");
        var errors = new Queue<string>();
        _keeper.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) { errors.Enqueue(e.Data); if (errors.Count > 5) errors.Dequeue(); }
        };
        _keeper.BeginErrorReadLine();
        var line = _keeper.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            Dispose();
            string said;
            lock (errors) said = string.Join(" / ", errors);
            throw new InvalidOperationException(Server + " named no display within 20 s" + (said.Length > 0 ? ": " + said : ""));
        }
        name = ":" + number;
    }

    /// <summary>The value for DISPLAY, such as ":5".</summary>
    public string name { get; } = "";

    public void Dispose()
    {
        try { _keeper.StandardInput.Close(); } catch (IOException) { }
        if (!_keeper.WaitForExit(10000)) _keeper.Kill(entireProcessTree: true);
        _keeper.Dispose();
    }

    /// <summary>
    /// Sets or clears a variable in .NET's copy of the environment (which child processes get) and
    /// in the process's own, which the window and X libraries read.
    /// </summary>
    public static void SetVariable(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (value == null) unsetenv(name);
        else setenv(name, value, 1);
    }

    /// <summary>Bits per pixel of the default screen of the display in DISPLAY; 0 when it cannot be asked.</summary>
    public static int Depth()
    {
        nint d;
        try { d = XOpenDisplay(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
        if (d == 0) return 0;
        try { return XDefaultDepth(d, XDefaultScreen(d)); }
        finally { XCloseDisplay(d); }
    }

    const string X11 = "libX11.so.6";
    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XDefaultScreen(nint display);
    [LibraryImport(X11)] private static partial int XDefaultDepth(nint display, int screen);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int setenv(string name, string value, int overwrite);
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int unsetenv(string name);
}
