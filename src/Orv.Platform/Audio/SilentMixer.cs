using Orv.Platform.Content;

namespace Orv.Platform.Audio;

/// <summary>One start of a sound on the silent mixer: what, how loud, where, in which frame.</summary>
public readonly record struct PlayedSound(string clip, bool loop, VoiceMix mix, int frame);

/// <summary>
/// The device of machines without sound: plays nothing, keeps time like a real one (a one-shot ends
/// after its clip's length) and records every start and the current mix of every voice, so tests
/// and headless runs can read what would be heard.
/// </summary>
public sealed class SilentMixer : IAudioDevice
{
    readonly List<SilentVoice> _voices = new();
    readonly List<PlayedSound> _played = new();
    int _frame;

    public string name => "silent";
    public bool isSilent => true;

    /// <summary>Voices still playing (paused ones included), oldest first.</summary>
    public IReadOnlyList<SilentVoice> voices => _voices;

    /// <summary>Every sound started, in order.</summary>
    public IReadOnlyList<PlayedSound> played => _played;

    /// <summary>The playing voices of one source, by the source's name.</summary>
    public IEnumerable<SilentVoice> VoicesOf(string source) => _voices.Where(v => v.mix.source == source);

    public void ClearRecords() => _played.Clear();

    public IAudioVoice? Play(AudioClip clip, bool loop, VoiceMix mix)
    {
        if (clip.IsDestroyed) return null;
        var v = new SilentVoice(clip, loop, mix);
        _voices.Add(v);
        _played.Add(new PlayedSound(clip.name, loop, mix, _frame));
        return v;
    }

    public void Update(float unscaledDeltaTime)
    {
        _frame++;
        foreach (var v in _voices) v.Advance(unscaledDeltaTime);
        _voices.RemoveAll(v => !v.isPlaying);
    }

    public void Dispose() => _voices.Clear();
}

/// <summary>A voice of the silent mixer.</summary>
public sealed class SilentVoice(AudioClip clip, bool loop, VoiceMix mix) : IAudioVoice
{
    bool _stopped, _paused;

    public AudioClip clip { get; } = clip;
    public bool loop { get; } = loop;
    public VoiceMix mix { get; private set; } = mix;
    public bool paused => _paused;
    public bool isPlaying => !_stopped;
    public float time { get; private set; }

    public void Mix(VoiceMix m) => mix = m;
    public void Pause() => _paused = true;
    public void Resume() => _paused = false;
    public void Stop() => _stopped = true;

    internal void Advance(float dt)
    {
        if (_stopped || _paused) return;
        float length = clip.length;
        time += dt * Math.Max(0f, mix.pitch);
        if (length <= 0f) { if (!loop) _stopped = true; return; }
        if (time < length) return;
        if (loop) time %= length;
        else _stopped = true;
    }
}
