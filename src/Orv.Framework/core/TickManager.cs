namespace ORV.Utils;

/// <summary>Something the tick manager advances once per frame while it is valid and not paused.</summary>
public class Tick
{
    /// <summary>False asks the manager to drop the tick on its next pass.</summary>
    public bool isValid;

    /// <summary>Keeps the tick registered but skips its update.</summary>
    public bool isPause;

    public Tick()
    {
        isValid = true;
        Register();
    }

    public void Register() => TickManager.GetIns().Register(this);

    public virtual void Update(float delay) { }
}

/// <summary>
/// The frame-driven timer service the main component advances. The walk runs from the newest
/// tick to the oldest, so removal during the walk is safe and ticks added meanwhile wait a frame.
/// </summary>
public sealed class TickManager
{
    static TickManager? _ins;
    readonly List<Tick> _timers = new();

    public static TickManager GetIns() => _ins ??= new TickManager();

    /// <summary>Ticks in registration order (dropped ones leave on the next update).</summary>
    public IReadOnlyList<Tick> timers => _timers;

    public void Register(Tick? t)
    {
        if (t == null) return;
        _timers.Add(t);
    }

    public void UnRegister(Tick? t)
    {
        if (t == null) return;
        t.isValid = false;
    }

    public void Update(float delay)
    {
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            var t = _timers[i];
            if (!t.isValid) _timers.RemoveAt(i);
            else if (!t.isPause) t.Update(delay);
        }
    }

    /// <summary>Starts over with no ticks (tests, a new runtime in the same process).</summary>
    internal static void Reset() => _ins = null;
}

/// <summary>Fires every <c>delay</c> seconds of frame time, <c>repeat</c> times (0 or less: forever).</summary>
public sealed class Timer : Tick
{
    public delegate void OnTimerHandler(float delay);
    public delegate void OnCompleteHandler();

    public OnTimerHandler? timerHandler;
    public OnCompleteHandler? completeHandler;
    internal float _delay;
    internal float _time;
    internal int _repeat;

    public Timer(float delay, int repeat)
    {
        _delay = delay;
        _time = 0;
        _repeat = repeat;
    }

    public void resetTime() => _time = 0;

    public override void Update(float delay)
    {
        if (isPause) return;
        _time += delay;
        if (!(_time > _delay)) return;
        // The surplus is kept, but a frame fires at most once however many periods it spans.
        _time -= _delay;
        timerHandler?.Invoke(delay);
        if (_repeat <= 0) return;
        _repeat--;
        if (_repeat != 0) return;
        completeHandler?.Invoke();
        isValid = false;
    }
}
