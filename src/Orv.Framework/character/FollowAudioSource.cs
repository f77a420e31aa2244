using ORV.Asset;
using Orv.Platform.Audio;
using Orv.Platform.Content;
using Orv.Platform.Objects;

/// <summary>A sound source that stays on a moving object (a skill sound on its caster), made by the sound manager.</summary>
public sealed class FollowAudioSource : Component
{
    Transform? _target;
    AudioSource? _audio;
    AudioClip? _clip;

    public Transform? target { get => _target; set => _target = value; }

    /// <summary>Whether its source exists and is playing; a source not yet started is not.</summary>
    public bool isPlaying => _audio != null && _audio.isPlaying;

    public AudioClip? clip => _clip;

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _audio.volume = SoundManager.instance.soundVolume;
        if (_clip != null) PlayClip();
    }

    protected override void Update()
    {
        if (_target != null) transform.position = _target.position;
    }

    public void Play(Transform? target, AudioClip? clip)
    {
        if (clip == null || target == null) return;
        _target = target;
        _clip = clip;
        if (_audio != null) PlayClip();
    }

    void PlayClip()
    {
        if (_target != null) transform.position = _target.position;
        _audio!.clip = _clip;
        _audio.loop = false;
        _audio.Play();
    }

    public void SetVolume(float volume)
    {
        if (_audio != null) _audio.volume = volume;
    }
}
