namespace Orv.Platform.Audio;

/// <summary>How a 3D sound fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance: full up to the minimum distance, then min/d, held beyond the maximum distance.</summary>
    Logarithmic,
    /// <summary>Full up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
}

public static class Rolloff
{
    /// <summary>The distance factor (0 … 1) at <paramref name="distance"/>.</summary>
    public static float Gain(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        float min = Math.Max(0.0001f, minDistance);
        float max = Math.Max(min, maxDistance);
        if (distance <= min) return 1f;
        if (mode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Math.Clamp((max - distance) / (max - min), 0f, 1f);
        return min / Math.Min(distance, max);
    }
}
