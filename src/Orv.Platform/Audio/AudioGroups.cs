namespace Orv.Platform.Audio;

/// <summary>
/// Named volume groups that sources join by name (music, voice, effects, …), under one "Master"
/// level that scales every sound. A group nobody set plays at full volume.
/// </summary>
public static class AudioGroups
{
    public const string Master = "Master";
    static readonly Dictionary<string, float> _volumes = new(StringComparer.Ordinal);

    public static float GetVolume(string group) => _volumes.GetValueOrDefault(group, 1f);

    public static void SetVolume(string group, float volume) => _volumes[group] = Math.Clamp(volume, 0f, 1f);

    /// <summary>The factor a source of <paramref name="group"/> plays at: its group's level times the master level.</summary>
    public static float Level(string group) =>
        GetVolume(Master) * (string.IsNullOrEmpty(group) || group == Master ? 1f : GetVolume(group));

    /// <summary>Every group back to full volume.</summary>
    public static void Reset() => _volumes.Clear();
}
