using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Platform.Animation;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>The clip's own setting: loop when it is a looping clip, else once.</summary>
    Default = 0,
    /// <summary>Plays once and stops.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Plays once and holds the last pose.</summary>
    ClampForever = 8,
}

/// <summary>One named clip of a legacy animation component, with its time, speed and blend weight.</summary>
public sealed class AnimationState
{
    internal ClipBinding? binding;
    internal float targetWeight, fadeSpeed;

    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public float weight { get; set; }
    public bool enabled { get; set; }
    public WrapMode wrapMode { get; set; } = WrapMode.Default;
    public float length => clip.length;
    public float normalizedTime { get => length > 0 ? time / length : 0f; set => time = value * length; }
}

/// <summary>
/// The legacy animation component: named clips played directly (no controller), with cross-fades
/// between them and a wrap mode per clip. Advanced once per frame after the update pass.
/// </summary>
public sealed class Animation : Component
{
    readonly List<AnimationState> _states = new();
    readonly Dictionary<Transform, PoseSum> _sums = new();

    /// <summary>The clip <see cref="Play()"/> plays; the first of <see cref="clips"/> when not set.</summary>
    public AnimationClip? clip { get; set; }

    /// <summary>Clips added when the component is created, each under its own name (templates fill this).</summary>
    public AnimationClip?[] clips { get; set; } = Array.Empty<AnimationClip?>();

    public bool playAutomatically { get; set; } = true;

    /// <summary>The wrap mode of clips whose state says <see cref="WrapMode.Default"/>.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    public AnimationState? this[string name] => _states.Find(s => s.name == name);

    public int GetClipCount() => _states.Count;

    public bool isPlaying => _states.Exists(s => s.enabled);

    public bool IsPlaying(string name) => this[name]?.enabled ?? false;

    public void AddClip(AnimationClip? newClip, string newName)
    {
        if (newClip == null) return;
        _states.RemoveAll(s => s.name == newName);
        _states.Add(new AnimationState(newName, newClip));
    }

    public void RemoveClip(string clipName) => _states.RemoveAll(s => s.name == clipName);

    public AnimationClip? GetClip(string name) => this[name]?.clip;

    /// <summary>Plays the default clip alone.</summary>
    public bool Play() => (clip ?? _states.FirstOrDefault()?.clip) is { } c && Play(StateOf(c).name);

    /// <summary>Plays the clip <paramref name="name"/> alone from its start; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var s = this[name];
        if (s == null) return false;
        foreach (var o in _states)
            if (o != s) { o.enabled = false; o.weight = 0f; }
        s.enabled = true;
        s.time = 0f;
        s.weight = s.targetWeight = 1f;
        s.fadeSpeed = 0f;
        return true;
    }

    /// <summary>Fades <paramref name="name"/> in and every other clip out over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = this[name];
        if (s == null) return;
        if (fadeLength <= 0f) { Play(name); return; }
        if (!s.enabled) { s.enabled = true; s.time = 0f; s.weight = 0f; }
        else if (s.weight >= 1f) s.time = 0f;
        foreach (var o in _states)
        {
            o.targetWeight = o == s ? 1f : 0f;
            o.fadeSpeed = 1f / fadeLength;
        }
    }

    public void Stop()
    {
        foreach (var s in _states) { s.enabled = false; s.weight = 0f; }
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) { s.enabled = false; s.weight = 0f; }
    }

    /// <summary>Poses the transforms for the clips' current times without advancing them.</summary>
    public void Sample() => Advance(0f);

    internal void Advance(float dt)
    {
        int playing = 0;
        AnimationState? only = null;
        foreach (var s in _states)
        {
            if (!s.enabled) continue;
            if (s.fadeSpeed > 0f)
            {
                s.weight = s.weight < s.targetWeight ? Math.Min(s.targetWeight, s.weight + (s.fadeSpeed * dt)) : Math.Max(s.targetWeight, s.weight - (s.fadeSpeed * dt));
                if (s.weight == s.targetWeight) s.fadeSpeed = 0f;
                if (s.weight <= 0f && s.targetWeight <= 0f) { s.enabled = false; continue; }
            }
            s.time += dt * s.speed;
            if (ModeOf(s) == WrapMode.Once && s.time >= s.length)
            {
                // A clip played once rests on its last pose, then stops.
                Pose(s, s.length);
                s.enabled = false;
                s.weight = 0f;
                continue;
            }
            playing++;
            only = s;
        }
        if (playing == 0) return;
        if (playing == 1 && only!.weight >= 1f) { Pose(only, Time(only)); return; }
        _sums.Clear();
        foreach (var s in _states)
            if (s.enabled && s.weight > 0f) Bind(s).Accumulate(Time(s), s.weight, _sums);
        ClipBinding.ApplySums(_sums);
    }

    WrapMode ModeOf(AnimationState s) =>
        s.wrapMode != WrapMode.Default ? s.wrapMode : wrapMode != WrapMode.Default ? wrapMode : s.clip.loop ? WrapMode.Loop : WrapMode.Once;

    float Time(AnimationState s) => Animator.Wrap(s.time, s.length, ModeOf(s));

    void Pose(AnimationState s, float t) => Bind(s).Apply(t);

    ClipBinding Bind(AnimationState s) => s.binding ??= ClipBinding.Bind(transform, s.clip);

    AnimationState StateOf(AnimationClip c)
    {
        var s = _states.Find(x => ReferenceEquals(x.clip, c));
        if (s != null) return s;
        AddClip(c, c.name);
        return this[c.name]!;
    }

    protected override void Awake()
    {
        foreach (var c in clips)
            if (c != null && this[c.name] == null) AddClip(c, c.name);
        if (clip != null && this[clip.name] == null) AddClip(clip, clip.name);
    }

    protected override void OnEnable()
    {
        AnimationSystem.Current.Add(this);
        if (playAutomatically && !isPlaying) Play();
    }

    protected override void OnDisable() => AnimationSystem.Current.Remove(this);

    protected override void OnDestroy() => AnimationSystem.Current.Remove(this);
}
