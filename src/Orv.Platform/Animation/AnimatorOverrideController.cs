using Orv.Platform.Content;

namespace Orv.Platform.Animation;

/// <summary>A base clip of a controller and the clip that plays in its place (null when not overridden).</summary>
public readonly record struct AnimationClipPair(AnimationClip? originalClip, AnimationClip? overrideClip);

/// <summary>
/// The states of another controller with some of its clips replaced, by base clip name. Made at
/// run time (one per character type and animation, shared by every character of the type).
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    readonly Dictionary<string, AnimationClip> _overrides = new(StringComparer.Ordinal);
    RuntimeAnimatorController? _base;

    public AnimatorOverrideController(RuntimeAnimatorController? controller = null)
    {
        runtimeAnimatorController = controller;
        name = controller != null ? controller.name + " (Override)" : "Override";
    }

    /// <summary>The controller overridden (an override of an override runs the states of the innermost one).</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _base;
        set
        {
            if (ReferenceEquals(value, this)) throw new ArgumentException("An override controller cannot override itself.");
            _base = value;
        }
    }

    public override AnimationController stateMachine =>
        (_base != null && !_base.IsDestroyed ? _base.stateMachine : null) ?? Empty;

    static readonly AnimationController Empty = new("Empty");

    /// <summary>The clip playing in place of the base clip named <paramref name="clipName"/>; setting null removes the override.</summary>
    public AnimationClip? this[string clipName]
    {
        get => _overrides.TryGetValue(clipName, out var c) ? c : null;
        set
        {
            if (value == null) _overrides.Remove(clipName);
            else _overrides[clipName] = value;
        }
    }

    public AnimationClip? this[AnimationClip original]
    {
        get => this[original.name];
        set => this[original.name] = value;
    }

    public int overridesCount => _overrides.Count;

    public override AnimationClip? ClipOf(AnimatorState state)
    {
        var original = BaseClip(state);
        if (original == null) return null;
        return _overrides.TryGetValue(original.name, out var o) && !o.IsDestroyed ? o : original;
    }

    AnimationClip? BaseClip(AnimatorState state) => _base != null && !_base.IsDestroyed ? _base.ClipOf(state) : null;

    /// <summary>Every base clip of the states, in state order, with its override.</summary>
    public List<AnimationClipPair> clips
    {
        get
        {
            var list = new List<AnimationClipPair>();
            var seen = new HashSet<AnimationClip>();
            foreach (var s in stateMachine.states)
            {
                var original = BaseClip(s);
                if (original != null && !seen.Add(original)) continue;
                list.Add(new AnimationClipPair(original, original == null ? null : this[original.name]));
            }
            return list;
        }
    }

    public void GetOverrides(List<KeyValuePair<AnimationClip?, AnimationClip?>> overrides)
    {
        overrides.Clear();
        foreach (var p in clips) overrides.Add(new(p.originalClip, p.overrideClip));
    }
}
