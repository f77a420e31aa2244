namespace Orv.Platform.Backend;

/// <summary>A window was asked for where there is no display to put it on.</summary>
public sealed class NoDisplayException(string? reason)
    : InvalidOperationException(DisplayProbe.NoDisplay)
{
    /// <summary>What the probe found: no display set, or none answering.</summary>
    public string? reason { get; } = reason;
}
