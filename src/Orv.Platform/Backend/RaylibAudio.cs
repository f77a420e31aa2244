/*
 * Plays clips through raylib and owns the native memory behind them. Play builds a voice, either
 * an alias of a cached decoded sound or a music stream over its own copy of the file, and keeps it
 * in a shared list. Update must run regularly: it feeds the streams, unloads voices that have
 * ended and then drops decoded sounds whose clip is destroyed. Callers may keep a voice after it
 * was unloaded, so its controls check for that before they touch raylib. Dispose releases voices,
 * then sounds, then the device.
 */
using System.Runtime.InteropServices;
using Orv.Platform.Audio;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Raylib_cs;

namespace Orv.Platform.Backend;

/// <summary>
/// Sound through raylib's audio device. Looping clips play as music streams decoded as they go;
/// one-shots share one decoded sound per clip and play on aliases of it, so they can overlap.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice
{
    /// <summary>
    /// Holds only sounds that loaded successfully, so a clip that fails is decoded and logged again
    /// on its next play.
    /// </summary>
    readonly Dictionary<AudioClip, Sound> _decoded = new();
    /// <summary>
    /// Paused voices stay here too; Update removes a voice once it no longer counts as playing.
    /// </summary>
    readonly List<Voice> _voices = new();
    bool _closed;

    public string name => "raylib";
    public bool isSilent => false;

    public IAudioVoice? Play(AudioClip clip, bool loop, VoiceMix mix)
    {
        if (_closed || clip.IsDestroyed) return null;
        Voice? v = loop ? Stream(clip) : OneShot(clip);
        if (v == null) return null;
        // The mix is set before the start, so the first audible samples already have the right
        // volume, pan and pitch.
        v.Mix(mix);
        v.Start();
        _voices.Add(v);
        return v;
    }

    Voice? OneShot(AudioClip clip)
    {
        if (!_decoded.TryGetValue(clip, out var sound))
        {
            Wave wave;
            // raylib expects a C string here, hence the terminating zero in the extension bytes.
            fixed (byte* ext = Extension(clip))
            fixed (byte* data = clip.bytes)
                wave = Raylib.LoadWaveFromMemory((sbyte*)ext, data, clip.bytes.Length);
            if (!Raylib.IsWaveValid(wave))
            {
                PlatformLog.LogError("audio clip \"" + clip.name + "\" could not be decoded; it stays silent");
                return null;
            }
            sound = Raylib.LoadSoundFromWave(wave);
            // The sound has its own copy of the samples, so the wave can go whether or not the
            // sound turns out valid.
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                PlatformLog.LogError("audio clip \"" + clip.name + "\" could not be made a sound; it stays silent");
                return null;
            }
            _decoded[clip] = sound;
        }
        // An alias shares the samples but has its own play position, volume, pan and pitch. The
        // cached sound must therefore outlive its aliases.
        return new SoundVoice(clip, Raylib.LoadSoundAlias(sound));
    }

    static Voice? Stream(AudioClip clip)
    {
        // The stream reads its file as it plays, so the bytes live in native memory until it is unloaded.
        var copy = (byte*)NativeMemory.Alloc((nuint)clip.bytes.Length);
        clip.bytes.AsSpan().CopyTo(new Span<byte>(copy, clip.bytes.Length));
        Music music;
        fixed (byte* ext = Extension(clip))
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, copy, clip.bytes.Length);
        if (!Raylib.IsMusicValid(music))
        {
            // No voice was made to take over the copy, so it is freed here.
            NativeMemory.Free(copy);
            PlatformLog.LogError("audio clip \"" + clip.name + "\" could not be opened as a stream; it stays silent");
            return null;
        }
        music.Looping = true;
        // From here the voice owns the copy and frees it in Unload.
        return new StreamVoice(clip, music, copy);
    }

    static ReadOnlySpan<byte> Extension(AudioClip clip) => clip.format == AudioFormat.Ogg ? ".ogg\0"u8 : ".wav\0"u8;

    public void Update(float unscaledDeltaTime)
    {
        // Runs from the end so that RemoveAt does not shift voices still to be visited.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Feed(unscaledDeltaTime);
            if (v.isPlaying) continue;
            v.Unload();
            _voices.RemoveAt(i);
        }
        // A clip unloaded by its bundle takes its decoded sound along once no alias plays it.
        foreach (var clip in _decoded.Keys.Where(c => c.IsDestroyed).ToArray())
        {
            // Paused voices count as well; the sound waits for a later Update until they are gone.
            if (_voices.Exists(v => ReferenceEquals(v.clip, clip))) continue;
            Raylib.UnloadSound(_decoded[clip]);
            _decoded.Remove(clip);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        // Aliases are unloaded before the sounds whose samples they share, and the device closes
        // after both.
        foreach (var v in _voices) v.Unload();
        _voices.Clear();
        foreach (var s in _decoded.Values) Raylib.UnloadSound(s);
        _decoded.Clear();
        Raylib.CloseAudioDevice();
    }

    // raylib's pan is 1 for the left side and 0 for the right.
    static float Pan(float pan) => 0.5f - (Math.Clamp(pan, -1f, 1f) * 0.5f);

    abstract class Voice(AudioClip clip, bool loop) : IAudioVoice
    {
        protected bool stopped, paused, unloaded;
        public AudioClip clip { get; } = clip;
        public bool loop { get; } = loop;
        public abstract bool isPlaying { get; }
        public float time { get; protected set; }
        public abstract void Mix(VoiceMix mix);
        public abstract void Start();
        public abstract void Pause();
        public abstract void Resume();
        public abstract void Stop();
        public abstract void Feed(float dt);
        public abstract void Unload();
    }

    sealed class SoundVoice(AudioClip clip, Sound alias) : Voice(clip, false)
    {
        float _pitch = 1f;
        /// <summary>
        /// raylib reports a paused sound as not playing. Without the paused test, Update would
        /// unload the voice and Resume would have nothing to continue.
        /// </summary>
        public override bool isPlaying => !stopped && !unloaded && (paused || Raylib.IsSoundPlaying(alias));
        public override void Mix(VoiceMix mix)
        {
            if (unloaded) return;
            Raylib.SetSoundVolume(alias, mix.volume);
            // Pan maps -1 to 1, -0.5 to 0.75, 0 to 0.5 and 1 to 0.
            Raylib.SetSoundPan(alias, Pan(mix.pan));
            // The floor keeps the pitch above zero; the clamped value is kept because Feed needs
            // it to advance the time.
            Raylib.SetSoundPitch(alias, _pitch = Math.Max(0.01f, mix.pitch));
        }
        public override void Start() => Raylib.PlaySound(alias);
        public override void Pause() { if (unloaded) return; paused = true; Raylib.PauseSound(alias); }
        public override void Resume() { if (unloaded) return; paused = false; Raylib.ResumeSound(alias); }
        public override void Stop() { if (unloaded) return; stopped = true; Raylib.StopSound(alias); }
        /// <summary>
        /// The position is estimated from elapsed time: 0.02 seconds at pitch 1.5 adds 0.03 seconds
        /// of clip.
        /// </summary>
        public override void Feed(float dt) { if (!paused) time += dt * _pitch; }
        public override void Unload()
        {
            if (unloaded) return;
            unloaded = true;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    sealed class StreamVoice(AudioClip clip, Music music, byte* bytes) : Voice(clip, true)
    {
        /// <summary>
        /// A looping stream has no natural end, so only Stop or Unload finishes it; a paused one
        /// stays alive.
        /// </summary>
        public override bool isPlaying => !stopped && !unloaded;
        public override void Mix(VoiceMix mix)
        {
            if (unloaded) return;
            Raylib.SetMusicVolume(music, mix.volume);
            Raylib.SetMusicPan(music, Pan(mix.pan));
            Raylib.SetMusicPitch(music, Math.Max(0.01f, mix.pitch));
        }
        public override void Start() => Raylib.PlayMusicStream(music);
        public override void Pause() { if (unloaded) return; paused = true; Raylib.PauseMusicStream(music); }
        public override void Resume() { if (unloaded) return; paused = false; Raylib.ResumeMusicStream(music); }
        public override void Stop() { if (unloaded) return; stopped = true; Raylib.StopMusicStream(music); }
        public override void Feed(float dt)
        {
            if (unloaded || stopped) return;
            // Decodes the next part into the stream's buffers; if this is called too rarely, the
            // sound breaks up.
            Raylib.UpdateMusicStream(music);
            time = Raylib.GetMusicTimePlayed(music);
        }
        public override void Unload()
        {
            if (unloaded) return;
            unloaded = true;
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            // Freed last, because the stream may read these bytes until it is unloaded.
            NativeMemory.Free(bytes);
        }
    }
}
