using System.Numerics;
using Orv.Platform.Content;

namespace Orv.Platform.Audio;

/// <summary>
/// What one playing sound is given each frame: its level after volume, mute, group and distance,
/// its stereo position (-1 left … 1 right) and pitch; where its source stands, for records.
/// </summary>
public readonly record struct VoiceMix(float volume, float pan, float pitch, Vector3 position, string source);

/// <summary>One sound being played by a device.</summary>
public interface IAudioVoice
{
    AudioClip clip { get; }
    bool loop { get; }

    /// <summary>False once a one-shot has run out or the voice was stopped.</summary>
    bool isPlaying { get; }

    /// <summary>Seconds into the clip.</summary>
    float time { get; }

    void Mix(VoiceMix mix);
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>
/// Where sounds are played. Looping clips are streamed, one-shots decoded whole. A clip the device
/// cannot decode gives no voice (and a logged error), never an exception.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string name { get; }

    /// <summary>True when nothing reaches a speaker (no device, headless runs, tests).</summary>
    bool isSilent { get; }

    IAudioVoice? Play(AudioClip clip, bool loop, VoiceMix mix);

    /// <summary>Once per frame: streams are fed, finished voices end.</summary>
    void Update(float unscaledDeltaTime);
}
