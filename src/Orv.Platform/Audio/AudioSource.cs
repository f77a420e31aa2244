using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Platform.Audio;

/// <summary>
/// Plays clips from its object's position: one main clip (<see cref="Play"/>, looping or not) and
/// any number of overlapping one-shots. With <see cref="spatialBlend"/> 0 it is heard flat (2D),
/// with 1 it fades with distance from the listener and pans to its side (3D); the level follows
/// the object as it moves. Volume, mute and group apply at once to everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? _clip;
    IAudioVoice? _main;
    readonly List<(IAudioVoice voice, float scale)> _oneShots = new();
    float _volume = 1f, _pitch = 1f;
    bool _mute, _paused;
    internal bool registered;

    /// <summary>The main clip; changing it stops what the main clip was playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            StopMain();
        }
    }

    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Remix(); } }
    public float pitch { get => _pitch; set { _pitch = value; Remix(); } }
    public bool mute { get => _mute; set { _mute = value; Remix(); } }
    public bool loop { get; set; }

    /// <summary>Plays the clip whenever the source is enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>0 heard flat wherever it is, 1 fully placed in the world.</summary>
    public float spatialBlend { get; set; }

    public float minDistance { get; set; } = 1f;
    public float maxDistance { get; set; } = 500f;
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Volume group (<see cref="AudioGroups"/>); empty for the master level only.</summary>
    public string group { get; set; } = "";

    /// <summary>Whether the main clip or a one-shot is playing (paused is not playing).</summary>
    public bool isPlaying => !_paused && ((_main?.isPlaying ?? false) || _oneShots.Exists(o => o.voice.isPlaying));

    /// <summary>Seconds into the main clip.</summary>
    public float time => _main?.time ?? 0f;

    /// <summary>Starts the main clip from the beginning, replacing what it played.</summary>
    public void Play()
    {
        StopMain();
        _paused = false;
        if (_clip == null || !isActiveAndEnabled) return;
        var system = AudioSystem.Current;
        _main = system.device.Play(_clip, loop, system.MixFor(this, 1f));
        if (_main != null) system.Track(this);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever plays already, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        var system = AudioSystem.Current;
        var v = system.device.Play(oneShot, false, system.MixFor(this, volumeScale));
        if (v == null) return;
        _oneShots.Add((v, volumeScale));
        system.Track(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var o in _oneShots) o.voice.Stop();
        _oneShots.Clear();
        _paused = false;
    }

    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        _main?.Pause();
        foreach (var o in _oneShots) o.voice.Pause();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _main?.Resume();
        foreach (var o in _oneShots) o.voice.Resume();
    }

    void StopMain()
    {
        _main?.Stop();
        _main = null;
    }

    void Remix()
    {
        if (_main == null && _oneShots.Count == 0) return;
        Mix(AudioSystem.Current);
    }

    /// <summary>Gives every voice its level for this frame; false once nothing plays any more.</summary>
    internal bool Mix(AudioSystem system)
    {
        if (_main != null && !_main.isPlaying) _main = null;
        _oneShots.RemoveAll(o => !o.voice.isPlaying);
        if (_main == null && _oneShots.Count == 0) return false;
        _main?.Mix(system.MixFor(this, 1f));
        foreach (var o in _oneShots) o.voice.Mix(system.MixFor(this, o.scale));
        return true;
    }

    protected override void OnEnable()
    {
        if (playOnAwake && _clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
