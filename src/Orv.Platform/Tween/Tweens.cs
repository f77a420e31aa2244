using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Tween;

/// <summary>
/// The running tweens: made here (or by the shortcuts on transforms and materials), advanced once
/// per frame after the per-frame notices by the runtime's frame time, and killed by tween or by
/// target. Finished tweens go back to a pool, so a steady stream of tweens allocates nothing.
/// Main thread only.
/// </summary>
public static class Tweens
{
    static readonly List<Tween> _running = new();
    static readonly Stack<Tween> _pool = new();
    static Runtime? _hooked;
    static IDisposable? _hook;
    static bool _walking;

    /// <summary>Tweens that are still running or waiting for their delay.</summary>
    public static int activeCount
    {
        get
        {
            int n = 0;
            foreach (var t in _running) if (!t.killed) n++;
            return n;
        }
    }

    /// <summary>Idle tweens kept for reuse.</summary>
    public static int pooledCount => _pool.Count;

    /// <summary>A tween of a number from <paramref name="from"/> to <paramref name="to"/>; <paramref name="onValue"/> receives every value.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue, object? target = null)
    {
        var t = Make(TweenKind.Float, target, duration, null);
        t.from = new Vector4(from, 0, 0, 0);
        t.to = new Vector4(to, 0, 0, 0);
        t.onValue = onValue;
        return t;
    }

    internal static Tween Make(TweenKind kind, object? target, float duration, PlatformObject? life)
    {
        Hook();
        Tween t;
        if (_pool.Count > 0) { t = _pool.Pop(); t.Reset(); }
        else t = new Tween();
        t.kind = kind;
        t.target = target;
        t.duration = Math.Max(0, duration);
        t.life = life;
        t.bornFrame = Runtime.Require().Time.frameCount;
        _running.Add(t);
        return t;
    }

    internal static Tween OnTransform(TweenKind kind, Transform target, Vector3 to, float duration, bool snapping)
    {
        var t = Make(kind, target, duration, target);
        t.transform = target;
        t.to = new Vector4(to, 0);
        t.snapping = snapping;
        return t;
    }

    internal static Tween OnMaterial(TweenKind kind, Material target, string property, Vector4 to, float duration)
    {
        var t = Make(kind, target, duration, target);
        t.material = target;
        t.property = property;
        t.to = to;
        return t;
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/> (completing each first when asked); how many.</summary>
    public static int Kill(object? target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        // Completion callbacks may start or kill tweens: walk by index over what is there now.
        for (int i = 0, count = _running.Count; i < count && i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.killed || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        Compact();
        return n;
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> each ends first.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].killed) continue;
            _running[i].Kill(complete);
            n++;
        }
        Compact();
        return n;
    }

    /// <summary>Kills one tween; false when it had already ended.</summary>
    public static bool Kill(Tween? tween, bool complete = false)
    {
        if (tween == null || tween.killed) return false;
        tween.Kill(complete);
        Compact();
        return true;
    }

    /// <summary>Drops every tween and the pool (a new runtime starts with none).</summary>
    public static void Clear()
    {
        foreach (var t in _running) t.killed = true;
        _running.Clear();
        _pool.Clear();
    }

    static void Hook()
    {
        var rt = Runtime.Require();
        if (_hooked == rt) return;
        Clear();
        _hook?.Dispose();
        _hooked = rt;
        _hook = rt.OnPhase(FramePhase.Update, Step);
    }

    /// <summary>Advances every tween by this frame's time: game time, or real time for tweens that ignore the time scale.</summary>
    static void Step()
    {
        var time = Runtime.Require().Time;
        float dt = time.deltaTime, real = time.unscaledDeltaTime;
        _walking = true;
        try
        {
            // A tween moves from the frame after the one it was made in; those made during the walk
            // (by completion callbacks) sit past its end.
            int frame = time.frameCount, count = _running.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _running[i];
                if (t.bornFrame != frame) t.Advance(t.ignoreTimeScale ? real : dt);
            }
        }
        finally { _walking = false; }
        Compact();
    }

    // Removes ended tweens in place, keeping the order of the others, and pools the recyclable ones.
    static void Compact()
    {
        if (_walking) return;
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var t = _running[r];
            if (!t.killed) { _running[w++] = t; continue; }
            if (t.recyclable) { t.Release(); _pool.Push(t); }
        }
        _running.RemoveRange(w, _running.Count - w);
    }
}
