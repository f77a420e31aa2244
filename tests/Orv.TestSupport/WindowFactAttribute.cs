using Orv.Platform.Backend;

namespace Orv.TestSupport;

/// <summary>A test that opens a real window: reported as skipped, not passed, where there is no display.</summary>
public sealed class WindowFactAttribute : Xunit.FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.available) Skip = "no display for the window: " + Display.missingReason;
    }
}

/// <summary>A table of cases that each open a real window: skipped, not passed, where there is no display.</summary>
public sealed class WindowTheoryAttribute : Xunit.TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.available) Skip = "no display for the window: " + Display.missingReason;
    }
}
