namespace Orv.Platform.Backend;

/// <summary>
/// Frames on a fixed schedule from the first one: frame n ends no earlier than n frame lengths after
/// the start, so a fixed-step game clock never runs ahead of real time (time-outs keep their length),
/// while frames after a slow one (the boot's) run without waiting until they are back on schedule.
/// </summary>
public static class FramePacing
{
    /// <summary>Behind by more than this many frames, the schedule starts again instead of racing to catch up.</summary>
    public const int MaxCatchUpFrames = 30;

    /// <summary>Seconds to wait after frame <paramref name="framesEnded"/> ended (counted from 1), <paramref name="elapsed"/> seconds after the schedule's start.</summary>
    public static double Wait(long framesEnded, int fps, double elapsed) => framesEnded / (double)fps - elapsed;

    /// <summary>True when the frames are so far behind that the schedule should start again from now.</summary>
    public static bool Restart(long framesEnded, int fps, double elapsed) => Wait(framesEnded, fps, elapsed) < -MaxCatchUpFrames / (double)fps;
}
