using System.Numerics;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Render;

/// <summary>
/// Moves its object along a smooth path through <see cref="points"/> in <see cref="duration"/>
/// seconds (Catmull-Rom through every point), looking at <see cref="lookAt"/> when set or along
/// the path otherwise. Play, pause, seek to a fraction of the path; loops when asked.
/// </summary>
public sealed class CameraPathAnimator : Component
{
    public Vector3[] points { get; set; } = Array.Empty<Vector3>();
    public float duration { get; set; } = 10f;
    public bool loop { get; set; }
    public bool playOnStart { get; set; }

    /// <summary>A point to keep looking at; null looks along the path.</summary>
    public Vector3? lookAt { get; set; }

    /// <summary>How far along the path it is, 0 to 1.</summary>
    public float normalisedTime { get; private set; }
    public bool isPlaying { get; private set; }

    protected override void Start()
    {
        if (playOnStart) Play();
        else Apply();
    }

    public void Play()
    {
        if (normalisedTime >= 1f && !loop) normalisedTime = 0f;
        isPlaying = true;
    }

    public void Pause() => isPlaying = false;

    public void Stop()
    {
        isPlaying = false;
        Seek(0);
    }

    /// <summary>Jumps to a fraction of the path (clamped to 0..1) and places the object there.</summary>
    public void Seek(float fraction)
    {
        normalisedTime = Math.Clamp(fraction, 0f, 1f);
        Apply();
    }

    protected override void Update()
    {
        if (!isPlaying || duration <= 0) return;
        float t = normalisedTime + Runtime.Require().Time.deltaTime / duration;
        if (t >= 1f)
        {
            if (loop) t -= MathF.Floor(t);
            else { t = 1f; isPlaying = false; }
        }
        normalisedTime = t;
        Apply();
    }

    void Apply()
    {
        if (points.Length == 0) return;
        var pos = Sample(normalisedTime);
        transform.position = pos;
        var target = lookAt ?? Sample(MathF.Min(1f, normalisedTime + 0.01f));
        if (lookAt == null && normalisedTime >= 0.99f && points.Length > 1) target = pos + (pos - Sample(0.98f));
        var dir = target - pos;
        if (dir.LengthSquared() > 1e-8f) transform.rotation = Transform.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>The point a fraction of the way along the path.</summary>
    public Vector3 Sample(float fraction)
    {
        if (points.Length == 1) return points[0];
        int segments = loop ? points.Length : points.Length - 1;
        float f = Math.Clamp(fraction, 0f, 1f) * segments;
        int i = Math.Min((int)f, segments - 1);
        float u = f - i;
        Vector3 P(int k) => loop ? points[((k % points.Length) + points.Length) % points.Length] : points[Math.Clamp(k, 0, points.Length - 1)];
        Vector3 p0 = P(i - 1), p1 = P(i), p2 = P(i + 1), p3 = P(i + 2);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * ((2f * p1) + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
