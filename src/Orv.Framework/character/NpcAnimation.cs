using Orv.Platform.Animation;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

/// <summary>Makes a non-player character alternate between two legacy clips: idle for <see cref="speed"/> seconds, then <see cref="Name"/> once.</summary>
public sealed class NpcAnimation : Component
{
    public string idleName = "idle";
    public string Name = "idle2";

    /// <summary>Seconds of idling between two plays of <see cref="Name"/>.</summary>
    public float speed;
    public float Timer;
    public float length;
    public bool isrun;
    public Orv.Platform.Animation.Animation? palyer;

    protected override void Start() => palyer = GetComponent<Orv.Platform.Animation.Animation>();

    protected override void Update()
    {
        if (palyer == null) return;
        float dt = Runtime.Require().Time.deltaTime;
        if (!isrun)
        {
            Timer += dt;
            if (Timer <= speed) return;
            length = 0f;
            isrun = true;
            palyer.CrossFade(Name, 0.15f);
            return;
        }
        length += dt;
        if (length <= (palyer[Name]?.length ?? 0f)) return;
        Timer = 0f;
        isrun = false;
        palyer.CrossFade(idleName, 0.15f);
    }
}
