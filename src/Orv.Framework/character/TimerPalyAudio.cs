using Orv.Platform.Audio;
using Orv.Platform.Content;
using Orv.Platform.Objects;

/// <summary>Plays a list of clips at set times (seconds) after it is enabled, paired by index; configured in the scene.</summary>
public sealed class TimerPalyAudio : Component
{
    public List<AudioClip?> audioClips = new();
    public List<float> Timer = new();
    public AudioSource? audioSource;
    public float _timer;
    public bool IsPaly;
    public int _cout;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        audioSource.playOnAwake = false;
        audioSource.minDistance = 5f;
    }

    protected override void OnEnable()
    {
        _timer = 0f;
        _cout = 0;
        IsPaly = true;
    }

    protected override void Update()
    {
        if (!IsPaly) return;
        _timer += Orv.Platform.Loop.Runtime.Require().Time.deltaTime;
        for (int i = _cout; i < Timer.Count; i++)
        {
            if (_timer < Timer[i]) continue;
            if (audioSource != null)
            {
                audioSource.clip = i < audioClips.Count ? audioClips[i] : null;
                audioSource.Play();
            }
            _cout++;
        }
        if (_cout >= Timer.Count) IsPaly = false;
    }

    /// <summary>Stops the schedule; called by whoever removes the object.</summary>
    public void Ondestroy() => IsPaly = false;
}
