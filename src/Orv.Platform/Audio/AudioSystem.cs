using System.Numerics;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Audio;

/// <summary>
/// The mixer of one runtime: opens the backend's audio device on first use and, once per frame
/// after the late update (when objects have moved), hands every playing source its level and
/// pan for where it and the listener stand, then lets the device feed its streams.
/// </summary>
public sealed class AudioSystem
{
    static AudioSystem? _current;
    readonly Runtime _runtime;
    readonly List<AudioSource> _playing = new();
    Vector3 _listenerPosition;
    Quaternion _listenerRotation = Quaternion.Identity;

    AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        device = runtime.Backend.OpenAudio();
        runtime.OnPhase(FramePhase.LateUpdate, Update);
        PlaceListener();
    }

    /// <summary>The mixer of the running runtime, made on first use.</summary>
    public static AudioSystem Current
    {
        get
        {
            var rt = Runtime.Require();
            if (_current == null || _current._runtime != rt) _current = new AudioSystem(rt);
            return _current;
        }
    }

    public IAudioDevice device { get; }

    /// <summary>Where sounds are heard from this frame.</summary>
    public Vector3 listenerPosition => _listenerPosition;

    internal void Track(AudioSource s)
    {
        if (s.registered) return;
        s.registered = true;
        _playing.Add(s);
    }

    void Update()
    {
        PlaceListener();
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsDestroyed || !s.Mix(this))
            {
                s.registered = false;
                _playing.RemoveAt(i);
            }
        }
        device.Update(_runtime.Time.unscaledDeltaTime);
    }

    void PlaceListener()
    {
        Transform? t = AudioListener.active?.transform;
        if (t == null) t = SceneObject.FindWithTag("MainCamera")?.transform;
        _listenerPosition = t?.position ?? Vector3.Zero;
        _listenerRotation = t?.rotation ?? Quaternion.Identity;
    }

    /// <summary>The level, pan and pitch a voice of <paramref name="s"/> plays at now.</summary>
    internal VoiceMix MixFor(AudioSource s, float scale)
    {
        var position = s.transform.position;
        float gain = s.mute ? 0f : s.volume * scale * AudioGroups.Level(s.group);
        float pan = 0f;
        float blend = Math.Clamp(s.spatialBlend, 0f, 1f);
        if (blend > 0f)
        {
            var offset = position - _listenerPosition;
            float distance = offset.Length();
            float fade = Rolloff.Gain(s.rolloffMode, distance, s.minDistance, s.maxDistance);
            gain *= 1f + (blend * (fade - 1f));
            if (distance > 0.0001f)
            {
                var local = Vector3.Transform(offset / distance, Quaternion.Inverse(_listenerRotation));
                pan = Math.Clamp(local.X, -1f, 1f) * blend;
            }
        }
        return new VoiceMix(gain, pan, s.pitch, position, s.sceneObject.name);
    }
}
