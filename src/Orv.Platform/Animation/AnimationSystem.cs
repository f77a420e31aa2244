using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Animation;

/// <summary>
/// Advances the enabled animators and legacy animations of one runtime once per frame, after the
/// update pass and the staged tasks (so scripts' plays of this frame show) and before the late
/// update (so late scripts see this frame's pose).
/// </summary>
public sealed class AnimationSystem
{
    static AnimationSystem? _current;
    readonly Runtime _runtime;
    readonly List<Component> _running = new();

    AnimationSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.OnPhase(FramePhase.StagedTasks, Advance);
    }

    public static AnimationSystem Current
    {
        get
        {
            var rt = Runtime.Require();
            if (_current == null || _current._runtime != rt) _current = new AnimationSystem(rt);
            return _current;
        }
    }

    public int count => _running.Count;

    internal void Add(Component c)
    {
        if (!_running.Contains(c)) _running.Add(c);
    }

    internal void Remove(Component c) => _running.Remove(c);

    void Advance()
    {
        float dt = _runtime.Time.deltaTime;
        // Index walk: an animation event may enable or disable others during it.
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.isActiveAndEnabled) continue;
            if (c is Animator a) a.Update(dt);
            else if (c is Animation legacy) legacy.Advance(dt);
        }
    }
}
