namespace Orv.Platform.Loop;

/// <summary>
/// What a staged task yields to say when it goes on. Yielding null waits one frame; yielding
/// another <see cref="StagedTask"/> waits until that task has ended.
/// </summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new FramesWait(1);
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    public static Wait Frames(int frames) => new FramesWait(Math.Max(1, frames));

    /// <summary>Seconds of scaled game time (stretches when the time scale is below 1).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);

    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition ?? throw new ArgumentNullException(nameof(condition)));
}

internal sealed class FramesWait(int frames) : Wait
{
    public readonly int frames = frames;
}

internal sealed class SecondsWait(float seconds, bool scaled) : Wait
{
    public readonly float seconds = seconds;
    public readonly bool scaled = scaled;
}

internal sealed class EndOfFrameWait : Wait;

internal sealed class UntilWait(Func<bool> condition) : Wait
{
    public readonly Func<bool> condition = condition;
}

/// <summary>Something a staged task can wait on that finishes by itself (a web request, a load).</summary>
public interface IAwaitable
{
    bool isDone { get; }
}
