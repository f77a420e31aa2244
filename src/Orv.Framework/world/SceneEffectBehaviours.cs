using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

/// <summary>Follows the x of its object's scale with the size of the first projector on it or below it.</summary>
public sealed class ShadowSize : Component
{
    public float size = 1f;
    public Transform? trans;
    public Projector[]? projList;

    protected override void Update()
    {
        trans ??= transform;
        float x = trans.localScale.X;
        if (x == size) return;
        size = x;
        projList ??= sceneObject.GetComponentsInChildren<Projector>(true);
        if (projList.Length > 0) projList[0].orthographicSize = size;
    }
}

/// <summary>Mouse control of the camera path on its object: the left button pauses or plays, the right one starts it over.</summary>
public sealed class SimplePathControl : Component
{
    public CameraPathAnimator? animator;

    protected override void Update()
    {
        animator ??= GetComponent<CameraPathAnimator>();
        if (animator == null) return;
        var input = Runtime.Require().Input;
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            if (animator.isPlaying) animator.Pause();
            else animator.Play();
        }
        if (input.GetMouseButtonUp(MouseButton.Right))
        {
            animator.Seek(0);
            if (!animator.isPlaying) animator.Play();
        }
    }
}

namespace MyNamespace
{
    /// <summary>On layer 15, every active particle system on the object or below it simulates in local space.</summary>
    public sealed class CheckLayering : Component
    {
        public const int LAYER = 15;

        protected override void OnEnable()
        {
            if (sceneObject.layer != LAYER) return;
            foreach (var ps in sceneObject.GetComponentsInChildren<ParticleSystem>())
                ps.simulationSpace = ParticleSystemSimulationSpace.Local;
        }
    }
}

/// <summary>
/// Lets effect authors shift the start time and scale the size of every particle system below
/// it: a change of <see cref="changeTime"/> moves their start delay by the difference, a change of
/// <see cref="sizeRate"/> scales their start size by the ratio; both also switch shadows.
/// </summary>
public sealed class zxq_changeStartTime : Component
{
    public float changeTime;
    public bool shadow_On_Off;
    public float sizeRate = 1f;
    public float prevTime;
    public float preSize;

    protected override void Start()
    {
        prevTime = changeTime;
        preSize = sizeRate;
        shadow_On_Off = false;
    }

    protected override void Update()
    {
        if (changeTime == prevTime && sizeRate == preSize) return;
        foreach (var ps in sceneObject.GetComponentsInChildren<ParticleSystem>())
        {
            if (ps.GetComponent<ParticleSystemRenderer>() is { } r)
            {
                r.receiveShadows = shadow_On_Off;
                r.shadowCastingMode = ShadowCastingMode.Off;
            }
            ps.startDelay += changeTime - prevTime;
            if (preSize != 0) ps.startSize *= sizeRate / preSize;
        }
        prevTime = changeTime;
        preSize = sizeRate;
    }
}
