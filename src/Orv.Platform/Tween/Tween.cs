using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Platform.Tween;

/// <summary>How a tween with more than one loop goes on after each loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
    /// <summary>Each loop starts where the last one ended and moves by the same change.</summary>
    Incremental,
}

/// <summary>What a tween drives.</summary>
internal enum TweenKind
{
    Position, LocalPosition, LocalPositionY, Jump, LocalJump, Scale, LocalRotation, Float, MaterialFloat, MaterialVector,
}

/// <summary>
/// One running animation of a value from a start to an end over a duration, after a delay, with
/// an ease curve and loops. Made by <see cref="Tweens"/> and its shortcuts; it runs on the frame
/// loop from the next frame on and stops by itself, without an error, when its target object is
/// destroyed. An ended tween goes back to the pool unless <see cref="SetRecyclable"/> said no; it
/// reads as ended until a new tween is made from it, so keep no reference to a recyclable tween
/// beyond its completion.
/// </summary>
public sealed class Tween
{
    internal TweenKind kind;
    internal Vector4 from, to, change;
    internal Transform? transform;
    internal Material? material;
    internal string? property;
    internal Action<float>? onValue;
    internal PlatformObject? life;
    internal float jumpPower;
    internal int numJumps;
    internal bool snapping, started, killed;
    internal int bornFrame;
    internal float elapsed;
    internal int loopsDone;
    internal Quaternion fromRotation, toRotation, rotationStep;

    internal Tween() { }

    /// <summary>What the tween animates (a transform, a material, or what the caller named); kills by target match it.</summary>
    public object? target { get; internal set; }
    public float duration { get; internal set; }
    public float delay { get; private set; }

    /// <summary>Loops in all; −1 loops for ever.</summary>
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public EaseType ease { get; private set; } = EaseType.easeOutQuad;

    /// <summary>Runs on real time, not on scaled game time.</summary>
    public bool ignoreTimeScale { get; private set; }
    public bool recyclable { get; private set; } = true;
    public bool isPlaying { get; private set; } = true;

    /// <summary>Still running or waiting (not completed, not killed).</summary>
    public bool isActive => !killed;
    public bool isComplete { get; private set; }
    public Action? onComplete { get; private set; }

    /// <summary>One of the 32 curves; a number that names none runs linear.</summary>
    public Tween SetEase(EaseType e) { ease = Enum.IsDefined(e) ? e : EaseType.linear; return this; }
    public Tween SetEase(int curveNumber) => SetEase((EaseType)curveNumber);

    /// <param name="count">Loops in all; −1 for ever, 0 counts as 1.</param>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count == 0 ? 1 : Math.Max(-1, count);
        loopType = type;
        return this;
    }

    public Tween SetDelay(float seconds) { delay = Math.Max(0, seconds); return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { this.ignoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetRecyclable(bool value) { recyclable = value; return this; }

    /// <summary>Sets the one completion callback (replacing an earlier one); called once, when the last loop ends or a kill completes it.</summary>
    public Tween OnComplete(Action? action) { onComplete = action; return this; }

    /// <summary>Names what kills by target match (the shortcuts set the object they animate).</summary>
    public Tween SetTarget(object? value) { target = value; return this; }

    public void Pause() => isPlaying = false;
    public void Play() => isPlaying = true;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete) Finish();
        killed = true;
    }

    /// <summary>Jumps to the end of the last loop and completes (an endless tween ends its current loop).</summary>
    public void Complete() => Kill(complete: true);

    // Running ------------------------------------------------------------------------------

    /// <summary>Moves the tween by <paramref name="dt"/> seconds; false once it is over.</summary>
    internal bool Advance(float dt)
    {
        if (killed) return false;
        if (!AliveTarget()) { killed = true; return false; }
        if (!isPlaying) return true;
        elapsed += dt;
        if (elapsed < delay) return true;
        if (!started) Begin();
        float t = elapsed - delay;
        if (duration <= 0) { Finish(); killed = true; return false; }
        while (t >= duration)
        {
            if (loops >= 0 && loopsDone + 1 >= loops) { Finish(); killed = true; return false; }
            NextLoop();
            elapsed -= duration;
            t -= duration;
        }
        Apply(Progress(t / duration));
        return true;
    }

    bool AliveTarget() => life is null || !life.IsDestroyed;

    float Progress(float linear)
    {
        bool backwards = loopType == LoopType.Yoyo && (loopsDone & 1) == 1;
        return EaseCurves.Curve(0f, 1f, backwards ? 1f - linear : linear, (int)ease);
    }

    void NextLoop()
    {
        loopsDone++;
        if (loopType != LoopType.Incremental) return;
        from += change;
        to += change;
        if (kind is not TweenKind.LocalRotation) return;
        fromRotation = toRotation;
        toRotation = Quaternion.Normalize(toRotation * rotationStep);
    }

    // Reads the start from the target when the tween really begins (after its delay), so chained tweens start where the last left off.
    void Begin()
    {
        started = true;
        switch (kind)
        {
            case TweenKind.Position: case TweenKind.Jump: from = new Vector4(transform!.position, 0); break;
            case TweenKind.LocalPosition: case TweenKind.LocalJump: from = new Vector4(transform!.localPosition, 0); break;
            case TweenKind.LocalPositionY: from = new Vector4(transform!.localPosition.Y, 0, 0, 0); break;
            case TweenKind.Scale: from = new Vector4(transform!.localScale, 0); break;
            case TweenKind.LocalRotation: fromRotation = transform!.localRotation; break;
            case TweenKind.MaterialFloat: from = new Vector4(material!.GetFloat(property!), 0, 0, 0); break;
            case TweenKind.MaterialVector: from = material!.GetVector(property!); break;
        }
        change = to - from;
        rotationStep = Quaternion.Inverse(fromRotation) * toRotation;
    }

    void Finish()
    {
        if (isComplete) return;
        isComplete = true;
        var cb = onComplete;
        onComplete = null;
        // A destroyed target gets neither its end value nor a callback that would reach for it.
        if (!AliveTarget()) return;
        if (!started) Begin();
        // The end of the last loop: a yoyo with an even number of loops ends where it began.
        bool back = loopType == LoopType.Yoyo && loops > 0 && (loops & 1) == 0;
        Apply(back ? 0f : 1f);
        cb?.Invoke();
    }

    void Apply(float k)
    {
        var v = from + change * k;
        switch (kind)
        {
            case TweenKind.Position: transform!.position = Snap(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.LocalPosition: transform!.localPosition = Snap(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.LocalPositionY:
                var p = transform!.localPosition;
                transform.localPosition = new Vector3(p.X, snapping ? MathF.Round(v.X) : v.X, p.Z);
                break;
            case TweenKind.Jump: transform!.position = Snap(new Vector3(v.X, v.Y + Hop(k), v.Z)); break;
            case TweenKind.LocalJump: transform!.localPosition = Snap(new Vector3(v.X, v.Y + Hop(k), v.Z)); break;
            case TweenKind.Scale: transform!.localScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalRotation: transform!.localRotation = Quaternion.Slerp(fromRotation, toRotation, k); break;
            case TweenKind.Float: onValue?.Invoke(v.X); break;
            case TweenKind.MaterialFloat: material!.SetFloat(property!, v.X); break;
            case TweenKind.MaterialVector: material!.SetVector(property!, v); break;
        }
    }

    // Height above the straight line: one parabola of the jump power per jump.
    float Hop(float k)
    {
        if (numJumps <= 0 || k <= 0 || k >= 1) return 0;
        float f = k * numJumps % 1f;
        return jumpPower * 4f * f * (1f - f);
    }

    Vector3 Snap(Vector3 v) => snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    /// <summary>Lets go of what the ended tween refers to; its state reads as ended until it is handed out again.</summary>
    internal void Release()
    {
        transform = null;
        material = null;
        property = null;
        onValue = null;
        life = null;
        target = null;
        onComplete = null;
    }

    /// <summary>Back to a fresh state when the pool hands it out again.</summary>
    internal void Reset()
    {
        Release();
        kind = default;
        from = to = change = default;
        jumpPower = 0;
        numJumps = 0;
        snapping = started = killed = false;
        bornFrame = 0;
        elapsed = 0;
        loopsDone = 0;
        fromRotation = toRotation = rotationStep = Quaternion.Identity;
        duration = delay = 0;
        loops = 1;
        loopType = LoopType.Restart;
        ease = EaseType.easeOutQuad;
        ignoreTimeScale = false;
        recyclable = true;
        isPlaying = true;
        isComplete = false;
        onComplete = null;
    }
}
