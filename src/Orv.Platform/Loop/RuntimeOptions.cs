using Orv.Platform.Backend;
using Orv.Platform.Render;

namespace Orv.Platform.Loop;

/// <summary>How a runtime is set up: its backend, its clock and its first scene.</summary>
public sealed record RuntimeOptions
{
    public IBackend backend { get; init; } = new HeadlessBackend();
    public IFrameClock clock { get; init; } = new RealClock();
    public WindowOptions window { get; init; } = new();
    public string firstSceneName { get; init; } = "Main";
    public Color clearColor { get; init; } = Color.black;

    /// <summary>A headless runtime whose frames are all <paramref name="frameTime"/> seconds long.</summary>
    public static RuntimeOptions Headless(double frameTime = 1.0 / 30) =>
        new() { backend = new HeadlessBackend(), clock = new FixedStepClock(frameTime) };
}
