/*
 * Routes sound requests to audio sources and holds the volumes and switches that govern them. Init
 * builds the fixed sources, and until it has run, music, voice and interface requests return
 * without playing, while settings are kept in fields and applied once the sources exist. Sound
 * effects and voice lines share one clip table keyed by full asset path; music tracks are loaded
 * outside it, and a newly loaded track replaces the last one. Skill sounds borrow an idle
 * FollowAudioSource from a growing pool, and each of those reads the sound volume from here when
 * it starts.
 */
using Core.Utilities;
using Orv.Platform.Audio;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Ui;

namespace ORV.Asset;

/// <summary>
/// The game's sound: one looping music track, voice lines, interface sounds and skill sounds that
/// follow a moving object. Three fixed sources hang under the main camera (music, voice,
/// interface); follow-sources are made as skill sounds need them. Both switches start off.
/// </summary>
public sealed class SoundManager
{
    public const string bgMusicPath = "Sound/BgMusic/";
    public const string uiSoundEffectPath = "Sound/UISound/";
    public const string skillSoundEffectPath = "Sound/SkillSound/";

    static SoundManager? _instance;

    readonly Dictionary<string, AudioClip> _map = new(StringComparer.Ordinal);
    string _lastMusic = "";
    /// <summary>
    /// Must stay at 3 or more, because Init reads indices 0 to 2 by number.
    /// </summary>
    readonly int _maxAudioCount = 3;
    /// <summary>
    /// Empty rather than null, so the soundVolume setter can loop over it before Init.
    /// </summary>
    AudioSource?[] _sources = Array.Empty<AudioSource?>();
    AudioSource? _musicSource, _voiceSource, _uiSource;
    readonly List<FollowAudioSource> _followAudios = new();
    float _musicVolume = 0.5f;
    float _soundVolume = 0.5f;
    bool _isAudioOpen;
    bool _isMusicOpen;
    string _temp = "";

    public static SoundManager instance
    {
        get => _instance ??= new SoundManager();
        set => _instance = value;
    }

    /// <summary>Clips loaded for sounds and voice lines, by asset path.</summary>
    public IReadOnlyDictionary<string, AudioClip> clips => _map;

    public IReadOnlyList<FollowAudioSource> followAudios => _followAudios;
    public AudioSource? musicSource => _musicSource;
    public AudioSource? voiceSource => _voiceSource;
    public AudioSource? uiSource => _uiSource;

    /// <summary>The last music asset path formed.</summary>
    public string lastMusicPath => _temp;

    public float soundVolume
    {
        get => _soundVolume;
        set
        {
            if (_soundVolume == value) return;
            _soundVolume = value;
            // Starts at 1 because slot 0 is the music source, which follows musicVolume instead.
            for (int i = 1; i < _sources.Length; i++)
                if (_sources[i] != null) _sources[i]!.volume = value;
            // A follow-source that has not started has no audio source yet and ignores this call;
            // its Start reads soundVolume, so it still gets the new value.
            foreach (var f in _followAudios)
                if (f != null) f.SetVolume(value);
        }
    }

    public float musicVolume
    {
        get => _musicVolume;
        set
        {
            if (_musicVolume == value) return;
            _musicVolume = value;
            if (_musicSource != null) _musicSource.volume = value;
        }
    }

    public bool isAudioOpen
    {
        get => _isAudioOpen;
        set
        {
            if (_voiceSource != null) _voiceSource.mute = !value;
            if (_uiSource != null) _uiSource.mute = !value;
            _isAudioOpen = value;
        }
    }

    public bool isMusicOpen
    {
        get => _isMusicOpen;
        set
        {
            if (_isMusicOpen == value) return;
            // Set before PlayMusic, which tests this field and would otherwise just remember the
            // name. If no track was requested yet, the name is empty and nothing plays.
            _isMusicOpen = value;
            if (_musicSource != null) _musicSource.mute = !value;
            if (value) PlayMusic(_lastMusic);
            else StopMusic();
        }
    }

    /// <summary>Makes the three fixed sources under the main camera.</summary>
    public void Init()
    {
        var parent = SceneObject.FindWithTag("MainCamera");
        if (parent == null)
        {
            // Sounds still play (the fixed sources are heard flat); they just do not move with a camera.
            Logger.LogWarning("SoundManager.Init: no object tagged MainCamera; the sound sources hang under \"SoundManager\"");
            parent = new SceneObject("SoundManager");
            // Keeps the substitute parent, and the sources under it, alive across scene loads.
            SceneObject.DontDestroyOnLoad(parent);
        }
        _sources = new AudioSource?[_maxAudioCount];
        for (int i = 0; i < _maxAudioCount; i++)
        {
            var go = UITools.AddChild(parent, "Audio_" + i);
            var s = go.AddComponent<AudioSource>();
            s.playOnAwake = false;
            // Each source gets the sound volume first; the music source is given its own volume
            // after the loop.
            s.volume = _soundVolume;
            s.rolloffMode = AudioRolloffMode.Linear;
            _sources[i] = s;
        }
        // The slot order is fixed: 0 music, 1 voice, 2 interface. The soundVolume setter relies on
        // music being first.
        _musicSource = _sources[0];
        _musicSource!.volume = _musicVolume;
        _musicSource.mute = !_isMusicOpen;
        _musicSource.group = "music";
        _voiceSource = _sources[1];
        _voiceSource!.mute = !_isAudioOpen;
        _voiceSource.group = "voice";
        _uiSource = _sources[2];
        _uiSource!.mute = !_isAudioOpen;
        _uiSource.group = "ui";
    }

    /// <summary>
    /// While music is off, the name is only remembered, so the isMusicOpen setter can start that
    /// track when music is switched on.
    /// </summary>
    public bool PlayMusic(string name)
    {
        if (!_isMusicOpen)
        {
            _lastMusic = name ?? "";
            return false;
        }
        return PlayMusic(name, bgMusicPath);
    }

    /// <summary>True only when the track had to be loaded and could not be.</summary>
    public bool PlayMusic(string name, string prefix)
    {
        _temp = prefix + name;
        if (_musicSource == null || !_isMusicOpen || string.IsNullOrEmpty(name)) return false;
        bool failed = false;
        if (_map.TryGetValue(_temp, out var known) && known != null)
            PlayLooped(known);
        else
        {
            // Music clips are not entered in the table, so ClearClip does not release them; the
            // remembered track is handed back here, before the next one is requested.
            Resourcer.Recycle(Avtar.ReleasePath(bgMusicPath + _lastMusic));
            var clip = Resourcer.GetAudioClip(_temp);
            if (clip != null) PlayLooped(clip);
            else failed = true;
        }
        _lastMusic = name;
        return failed;
    }

    void PlayLooped(AudioClip clip)
    {
        _musicSource!.clip = clip;
        _musicSource.loop = true;
        _musicSource.Play();
    }

    /// <summary>
    /// Leaves _lastMusic alone, so switching music off and on again starts the same track.
    /// </summary>
    public void StopMusic()
    {
        if (_musicSource == null) return;
        _musicSource.clip = null;
        _musicSource.Stop();
    }

    public string GetLastMusic() => _lastMusic;

    public void PlayAudio(string name)
    {
        if (_isAudioOpen) PlayAudio(name, uiSoundEffectPath);
    }

    public void PlayAudio(string name, string prefix)
    {
        var path = prefix + name;
        if (!_isAudioOpen || string.IsNullOrEmpty(path) || _uiSource == null) return;
        var clip = Cached(path);
        // The clip is passed directly and the source's own clip stays unchanged, unlike a voice
        // line, which replaces the clip of its source.
        if (clip != null) _uiSource.PlayOneShot(clip);
    }

    public void PlayVoice(string name)
    {
        if (_isAudioOpen) PlayVoice(name, uiSoundEffectPath);
    }

    /// <summary>
    /// Does not test the sound switch: with sounds off the line still plays, but on a source that
    /// Init and the isAudioOpen setter keep muted.
    /// </summary>
    public void PlayVoice(string name, string prefix)
    {
        var path = prefix + name;
        if (string.IsNullOrEmpty(path) || _voiceSource == null) return;
        if (_map.TryGetValue(path, out var known) && known != null)
        {
            _voiceSource.clip = known;
            _voiceSource.Play();
            return;
        }
        var clip = BuiltinResources.Load<AudioClip>(path);
        if (clip == null) return;
        _map[path] = clip;
        _voiceSource.clip = clip;
        _voiceSource.Play();
        _voiceSource.volume = _soundVolume;
    }

    public void PlayAudioByGameObject(SceneObject? go, string name)
    {
        if (_isAudioOpen) PlayAudioByGameObject(go, name, skillSoundEffectPath);
    }

    public void PlayAudioByGameObject(SceneObject? go, string name, string prefix)
    {
        var path = prefix + name;
        if (go == null || string.IsNullOrEmpty(path)) return;
        // The source is taken before the clip is looked up. If the clip cannot be loaded, a source
        // made for this call stays idle in the pool for a later sound.
        var follow = _GetFollowAudio();
        var clip = Cached(path);
        if (follow == null || clip == null) return;
        follow.Play(go.transform, clip);
    }

    /// <summary>A clip of the table, loaded and entered on first use; null when it cannot be loaded.</summary>
    AudioClip? Cached(string path)
    {
        if (_map.TryGetValue(path, out var known) && known != null) return known;
        var clip = Resourcer.GetAudioClip(path);
        // Failures are not stored, so a path that could not be loaded is tried again on its next
        // use.
        if (clip != null) _map[path] = clip;
        return clip;
    }

    /// <summary>The first follow-source not playing, or a new one from the "FollowAudio" template.</summary>
    FollowAudioSource? _GetFollowAudio()
    {
        // The pool grows only when no entry is free: with three sources all playing, a fourth
        // skill sound makes a fourth source, and later sounds reuse whichever is idle first in
        // list order.
        foreach (var f in _followAudios)
            if (f != null && !f.isPlaying) return f;
        var go = Resourcer.Get("Prefabs/Others", "FollowAudio");
        var made = go?.GetComponent<FollowAudioSource>();
        if (made == null)
        {
            Logger.LogError("SoundManager: the template Prefabs/Others/FollowAudio with a FollowAudioSource is missing; the skill sound is not played");
            return null;
        }
        // Pooled sources outlive the scene they were made in, so the list can offer them again
        // after a scene change.
        SceneObject.DontDestroyOnLoad(go!);
        _followAudios.Add(made);
        return made;
    }

    public void StopUISource()
    {
        if (_uiSource == null) return;
        _uiSource.clip = null;
        _uiSource.Stop();
    }

    /// <summary>
    /// Mutes voice and music without changing the switches. Resuming recomputes each mute from its
    /// switch, so with music off and sounds on, only the voice source becomes audible again.
    /// Interface and follow-sources are not touched.
    /// </summary>
    public void Puase(bool val)
    {
        if (val)
        {
            if (_voiceSource != null) _voiceSource.mute = true;
            if (_musicSource != null) _musicSource.mute = true;
            return;
        }
        if (_voiceSource != null) _voiceSource.mute = !_isAudioOpen;
        if (_musicSource != null) _musicSource.mute = !_isMusicOpen;
    }

    public void ClearClip()
    {
        // The keys are needed to release the assets, so this runs before the table is emptied; a
        // later request loads its clip afresh.
        foreach (var path in _map.Keys) Resourcer.Recycle(Avtar.ReleasePath(path));
        _map.Clear();
    }

    /// <summary>Forgets the instance; the next read of <see cref="instance"/> starts with default settings.</summary>
    public void ShutDown()
    {
        // Compares identity because the instance setter may have installed another manager, which
        // a call on the old one must not drop.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
