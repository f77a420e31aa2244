using Orv.Platform.Animation;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Core.Utilities;

public partial class UIUtil
{
    /// <summary>
    /// How long the effect below <paramref name="transform"/> runs in seconds: the latest start
    /// delay plus lifetime of its active systems that emit (a system that emits continuously lasts its
    /// duration or its lifetime, whichever is longer); −1 when any of them loops, or when an
    /// active animator drives part of it (its length is unknown).
    /// </summary>
    public static float GetParticleSystemLength(object? transform)
    {
        if (Obj(transform) is not { } o) return -1f;
        if (o.GetComponentsInChildren<Animator>().Any(a => a.isActiveAndEnabled)) return -1f;
        float result = -1f;
        foreach (var ps in o.GetComponentsInChildren<ParticleSystem>())
        {
            if (!ps.isActiveAndEnabled || !ps.emissionEnabled) continue;
            if (ps.loop) return -1f;
            float life = ps.emissionRate <= 0 ? ps.startLifetime : MathF.Max(ps.duration, ps.startLifetime);
            result = MathF.Max(result, ps.startDelay + life);
        }
        return result;
    }

    public static void ScaleParticleSystem(object? go) => ScaleParticleSystem(go, false);

    /// <summary>Start size, speed and rotation of every system below <paramref name="go"/> (inactive too) times its local (or world) x scale.</summary>
    public static void ScaleParticleSystem(object? go, bool locals)
    {
        if (Obj(go) is not { } o) return;
        Scale(o, locals ? o.transform.localScale.X : o.transform.lossyScale.X);
    }

    /// <summary>Scales the systems below <paramref name="go"/> and the object itself so that its local x scale becomes <paramref name="scale"/>.</summary>
    public static void ScaleParticleSystem(object? go, float scale)
    {
        if (Obj(go) is not { } o || o.transform.localScale.X == 0) return;
        float factor = scale / o.transform.localScale.X;
        Scale(o, factor);
        o.transform.localScale *= factor;
    }

    static void Scale(SceneObject o, float factor)
    {
        var systems = o.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        for (int i = systems.Length - 1; i >= 0; i--)
        {
            systems[i].startSize *= factor;
            systems[i].startSpeed *= factor;
            systems[i].startRotation *= factor;
        }
    }

    /// <summary>Plays every system below <paramref name="go"/> and runs its animators at normal speed.</summary>
    public static void PlayParticleSystem(object? go) => EachSystem(go, ps => ps.Play(false), 1f);
    public static void ResumeParticleSystem(object? go) => EachSystem(go, ps => ps.Play(false), 1f);

    /// <summary>Pauses every system below <paramref name="go"/> and holds its animators.</summary>
    public static void PauseParticleSystem(object? go) => EachSystem(go, ps => ps.Pause(false), 0f);

    /// <summary>Every system below <paramref name="go"/> back at time 0, its particles gone.</summary>
    public static void StopParticleSystem(object? go) => EachSystem(go, ps => ps.Stop(false, clear: true));

    static void EachSystem(object? go, Action<ParticleSystem> act, float? animatorSpeed = null)
    {
        if (Obj(go) is not { } o) return;
        foreach (var ps in o.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) act(ps);
        if (animatorSpeed is { } speed)
            foreach (var a in o.GetComponentsInChildren<Animator>(includeInactive: true)) a.speed = speed;
    }

    public static void SetEffectStartColor(ParticleSystem? ps, Color color)
    {
        if (ps != null && !ps.IsDestroyed) ps.startColor = color;
    }
}
