using Orv.TestSupport;

namespace Orv.EndToEnd.Tests;

/// <summary>
/// A virtual display for this process alone: real pointer and key events go to whatever window
/// lies under the pointer, so the session's window must not share its display with the windows of
/// tests that run beside it (nor take a developer's own pointer). Points DISPLAY at it until disposed.
/// </summary>
internal sealed class OwnDisplay : IDisposable
{
    readonly VirtualDisplay _server;
    readonly string? _display, _wayland;

    public OwnDisplay(int width, int height)
    {
        _server = new VirtualDisplay(width, height);
        (_display, _wayland) = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        VirtualDisplay.SetVariable("DISPLAY", _server.name);
        VirtualDisplay.SetVariable("WAYLAND_DISPLAY", null);
    }

    public string name => _server.name;

    public void Dispose()
    {
        VirtualDisplay.SetVariable("DISPLAY", _display);
        VirtualDisplay.SetVariable("WAYLAND_DISPLAY", _wayland);
        _server.Dispose();
    }
}

/// <summary>A test on a display of its own: skipped, not passed, where Xvfb is not installed.</summary>
public sealed class OwnDisplayFactAttribute : Xunit.FactAttribute
{
    public OwnDisplayFactAttribute()
    {
        if (VirtualDisplay.ServerPath() == null) Skip = "Xvfb is not installed: the session needs a display of its own for its real input";
    }
}
