using System.Diagnostics;

namespace Orv.Platform.Loop;

/// <summary>Where the frame loop gets its time from: real time, or a fixed step per frame.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the clock started, read once per frame by the loop.</summary>
    double Now { get; }

    /// <summary>Called by the loop after each frame.</summary>
    void FrameDone();
}

public sealed class RealClock : IFrameClock
{
    readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
    public void FrameDone() { }
}

/// <summary>Advances by the same step every frame, whatever the wall clock does (tests, bots).</summary>
public sealed class FixedStepClock : IFrameClock
{
    long _frames;
    public FixedStepClock(double step) => Step = step > 0 ? step : throw new ArgumentOutOfRangeException(nameof(step));
    public double Step { get; }
    public double Now => _frames * Step;
    public void FrameDone() => _frames++;
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : IFrameClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
    public void FrameDone() { }
}
