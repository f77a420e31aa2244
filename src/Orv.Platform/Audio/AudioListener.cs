using Orv.Platform.Objects;

namespace Orv.Platform.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera. The most recently enabled listener hears;
/// with none, the object tagged "MainCamera" does, and with neither the world origin.
/// </summary>
public sealed class AudioListener : Component
{
    static readonly List<AudioListener> _enabled = new();

    /// <summary>The listener in use, or null.</summary>
    public static AudioListener? active
    {
        get
        {
            for (int i = _enabled.Count - 1; i >= 0; i--)
                if (_enabled[i].isActiveAndEnabled) return _enabled[i];
            return null;
        }
    }

    protected override void OnEnable()
    {
        _enabled.Remove(this);
        _enabled.Add(this);
    }

    protected override void OnDisable() => _enabled.Remove(this);

    protected override void OnDestroy() => _enabled.Remove(this);
}
