using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Animation;

/// <summary>Where layer 0 of an animator stands.</summary>
public readonly record struct AnimatorStateInfo(string name, float time, float length, bool loop)
{
    /// <summary>Time in lengths of the clip (1 = once through).</summary>
    public float normalizedTime => length > 0 ? time / length : 0f;

    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Runs a controller on the transforms below its object: one layer, one state at a time, each
/// state playing its clip (the override's where an override controller replaces it). Advanced
/// once per frame after the update pass; <see cref="Update(float)"/> poses it at once.
/// </summary>
public sealed class Animator : Component
{
    RuntimeAnimatorController? _controller;
    readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    AnimatorState? _state;
    float _time;
    // Where each bound transform stood before this animator first moved it: a clip that leaves a
    // transform alone puts it back there instead of holding the last clip's pose on it.
    readonly Dictionary<Transform, (Vector3 position, Quaternion rotation, Vector3 scale)> _rest = new(ReferenceEqualityComparer.Instance);
    ClipBinding? _applied;

    /// <summary>Playback rate of every state (1 normal).</summary>
    public float speed { get; set; } = 1f;

    /// <summary>The controller; a new one starts at its default state.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _state = null;
            _time = 0f;
            var sm = value?.stateMachine;
            if (sm != null && sm.defaultState.Length > 0) _state = sm.GetState(sm.defaultState);
        }
    }

    public bool isInitialized => _controller != null && !_controller.IsDestroyed;

    /// <summary>The clip the current state plays, or null.</summary>
    public AnimationClip? currentClip => _state != null && isInitialized ? _controller!.ClipOf(_state) : null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var clip = currentClip;
        return new AnimatorStateInfo(_state?.name ?? "", _time, clip?.length ?? 0f, clip?.loop ?? false);
    }

    public bool HasState(int layerIndex, string stateName) => layerIndex == 0 && isInitialized && _controller!.stateMachine.GetState(stateName) != null;

    /// <summary>
    /// Switches layer <paramref name="layer"/> (0, or -1 for the first) to <paramref name="stateName"/>,
    /// at <paramref name="normalizedTime"/> lengths into its clip; left out, a new state starts at
    /// its beginning and the current one goes on. The pose changes with the next update.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (layer > 0)
        {
            PlatformLog.LogWarning("Animator.Play: only layer 0 is supported (asked for layer " + layer + ")");
            return;
        }
        var state = isInitialized ? _controller!.stateMachine.GetState(stateName) : null;
        if (state == null)
        {
            PlatformLog.LogWarning("Animator.Play: \"" + sceneObject.name + "\" has no state \"" + stateName + "\"");
            return;
        }
        bool same = ReferenceEquals(state, _state);
        _state = state;
        if (float.IsNegativeInfinity(normalizedTime)) { if (!same) _time = 0f; }
        else _time = normalizedTime * (_controller!.ClipOf(state)?.length ?? 0f);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (times speed) and poses the transforms; 0 poses the current time.</summary>
    public void Update(float deltaTime)
    {
        if (_state == null || !isInitialized) return;
        var clip = _controller!.ClipOf(_state);
        _time += deltaTime * speed * _state.speed;
        if (clip == null || clip.curves.Count == 0) return;
        // Poses only show in a drawn frame; where none is drawn (a load bot) the state runs on alone.
        if (Runtime.Current is { Backend.drawsFrames: false }) return;
        var binding = Binding(clip);
        if (!ReferenceEquals(binding, _applied))
        {
            if (_applied != null) RestLeftOut(_applied, binding);
            _applied = binding;
        }
        binding.Apply(Wrap(_time, clip.length, clip.loop ? WrapMode.Loop : WrapMode.ClampForever));
    }

    /// <summary>Forgets the transforms its clips were bound to (after the hierarchy below it changed).</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _applied = null;
    }

    ClipBinding Binding(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var b)) return b;
        _bindings[clip] = b = ClipBinding.Bind(transform, clip);
        foreach (var t in b.transforms) _rest.TryAdd(t, (t.localPosition, t.localRotation, t.localScale));
        return b;
    }

    /// <summary>The transforms <paramref name="before"/> moved and <paramref name="now"/> does not go back to where they stood.</summary>
    void RestLeftOut(ClipBinding before, ClipBinding now)
    {
        var kept = new HashSet<Transform>(now.transforms, ReferenceEqualityComparer.Instance);
        foreach (var t in before.transforms)
        {
            if (kept.Contains(t) || t.IsDestroyed || !_rest.TryGetValue(t, out var r)) continue;
            t.localPosition = r.position;
            t.localRotation = r.rotation;
            t.localScale = r.scale;
        }
    }

    internal static float Wrap(float time, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
                float t = time % length;
                return t < 0 ? t + length : t;
            case WrapMode.PingPong:
                float p = time % (2 * length);
                if (p < 0) p += 2 * length;
                return p <= length ? p : (2 * length) - p;
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    protected override void OnEnable() => AnimationSystem.Current.Add(this);

    protected override void OnDisable() => AnimationSystem.Current.Remove(this);

    protected override void OnDestroy() => AnimationSystem.Current.Remove(this);
}
