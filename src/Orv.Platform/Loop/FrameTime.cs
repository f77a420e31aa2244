namespace Orv.Platform.Loop;

/// <summary>The times of the current frame: scaled game time, real time, and the fixed step.</summary>
public sealed class FrameTime
{
    float _timeScale = 1f;

    /// <summary>Scaled seconds since the previous frame (0 on the first frame).</summary>
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double time { get; private set; }
    public double unscaledTime { get; private set; }

    /// <summary>Real seconds since start-up, read from the clock each time it is asked for.</summary>
    public double realtimeSinceStartup => _clock.Now - _start;
    public int frameCount { get; private set; }

    /// <summary>Seconds of scaled time between two fixed-rate steps.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The largest delta a frame may report; longer stalls are cut to it.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.");
    }

    readonly IFrameClock _clock;
    readonly double _start;
    double _last;
    double _fixedAccumulator;

    internal FrameTime(IFrameClock clock)
    {
        _clock = clock;
        _start = _last = clock.Now;
    }

    internal void BeginFrame()
    {
        double now = _clock.Now;
        float raw = frameCount == 0 ? 0f : (float)Math.Min(now - _last, maximumDeltaTime);
        _last = now;
        unscaledDeltaTime = raw;
        deltaTime = raw * _timeScale;
        unscaledTime += raw;
        time += deltaTime;
        _fixedAccumulator += deltaTime;
        frameCount++;
    }

    /// <summary>How many fixed-rate steps this frame owes; consumes them.</summary>
    internal int TakeFixedSteps()
    {
        if (fixedDeltaTime <= 0) return 0;
        int n = (int)(_fixedAccumulator / fixedDeltaTime);
        _fixedAccumulator -= n * fixedDeltaTime;
        return n;
    }

    internal void FrameDone() => _clock.FrameDone();

    /// <summary>
    /// Leaves <paramref name="seconds"/> the game was held (a script debugger's pause) out of the
    /// next frame's delta, so game time stands still over a pause instead of jumping after it.
    /// </summary>
    public void ExcludePause(double seconds)
    {
        if (seconds > 0) _last += seconds;
    }
}
