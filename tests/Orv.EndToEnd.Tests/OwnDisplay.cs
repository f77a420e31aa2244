using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orv.EndToEnd.Tests;

/// <summary>
/// A virtual display for this process alone: real pointer and key events go to whatever window
/// lies under the pointer, so the session's window must not share its display with the windows of
/// tests that run beside it (nor take a developer's own pointer). Starts Xvfb on a free display
/// number and points DISPLAY at it until disposed.
/// </summary>
internal sealed partial class OwnDisplay : IDisposable
{
    const string Server = "Xvfb";
    readonly Process _xvfb;
    readonly string? _display, _wayland;

    /// <summary>Where the display server's program is, or null when it is not installed.</summary>
    public static string? ServerPath() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, Server)).FirstOrDefault(File.Exists);

    public OwnDisplay(int width, int height)
    {
        var path = ServerPath() ?? throw new InvalidOperationException(Server + " is not installed");
        // -displayfd 1: the server picks a free number and writes it to its output once it listens.
        var psi = new ProcessStartInfo(path, ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _xvfb = Process.Start(psi) ?? throw new InvalidOperationException(Server + " did not start");
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            Stop();
            throw new InvalidOperationException(Server + " named no display within 20 s");
        }
        (_display, _wayland) = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        SetVariable("DISPLAY", ":" + number);
        SetVariable("WAYLAND_DISPLAY", null);
        name = ":" + number;
    }

    public string name { get; } = "";

    void Stop()
    {
        if (!_xvfb.HasExited) _xvfb.Kill();
        _xvfb.WaitForExit(10000);
        _xvfb.Dispose();
    }

    // The window and X libraries read the process's own environment, which .NET's copy does not change.
    static void SetVariable(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value == null) unsetenv(name);
        else setenv(name, value, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int setenv(string name, string value, int overwrite);
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int unsetenv(string name);

    public void Dispose()
    {
        SetVariable("DISPLAY", _display);
        SetVariable("WAYLAND_DISPLAY", _wayland);
        Stop();
    }
}

/// <summary>A test on a display of its own: skipped, not passed, where Xvfb is not installed.</summary>
public sealed class OwnDisplayFactAttribute : Xunit.FactAttribute
{
    public OwnDisplayFactAttribute()
    {
        if (OwnDisplay.ServerPath() == null) Skip = "Xvfb is not installed: the session needs a display of its own for its real input";
    }
}
