using Orv.Platform.Backend;

namespace Orv.TestSupport;

/// <summary>A test that opens a real window: reported as skipped, not passed, where there is no display.</summary>
public sealed class WindowFactAttribute : Xunit.FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.available) Skip = "no display: run under xvfb-run to check the window";
    }
}
