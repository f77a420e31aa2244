using System.Numerics;
using Orv.Platform.Objects;

namespace Orv.Platform.Render;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>
/// A light source. The lit shaders use one directional light: the first active, enabled one
/// (light shines along the object's forward).
/// </summary>
public sealed class Light : Component
{
    static readonly List<Light> _enabled = new();

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;

    /// <summary>The light the lit shaders use this frame, or null.</summary>
    public static Light? sun
    {
        get
        {
            foreach (var l in _enabled)
                if (l.type == LightType.Directional && l.isActiveAndEnabled) return l;
            return null;
        }
    }

    public Vector3 direction => Vector3.Normalize(transform.forward);

    protected override void OnEnable()
    {
        if (!_enabled.Contains(this)) _enabled.Add(this);
    }

    protected override void OnDisable() => _enabled.Remove(this);
    protected override void OnDestroy() => _enabled.Remove(this);
}
