namespace Orv.Platform.Render;

/// <summary>Which shadows are drawn.</summary>
public enum ShadowQuality { Disable = 0, HardOnly = 1, All = 2 }

/// <summary>The size class of shadow pictures.</summary>
public enum ShadowResolution { Low = 0, Medium = 1, High = 2, VeryHigh = 3 }

/// <summary>Drawing quality chosen at run time; renderers that draw shadows read it each frame.</summary>
public static class QualitySettings
{
    static ShadowQuality _shadows = ShadowQuality.All;
    static ShadowResolution _resolution = ShadowResolution.Medium;

    public static ShadowQuality shadows
    {
        get => _shadows;
        set { if (_shadows == value) return; _shadows = value; changed?.Invoke(); }
    }

    public static ShadowResolution shadowResolution
    {
        get => _resolution;
        set { if (_resolution == value) return; _resolution = value; changed?.Invoke(); }
    }

    /// <summary>How far from the camera shadows are drawn, in world units; the shadow map covers that much of the view.</summary>
    public static float shadowDistance { get; set; } = 40f;

    /// <summary>Side in pixels of a shadow picture at a resolution class.</summary>
    public static int ShadowMapSize(ShadowResolution r) => 512 << (int)r;

    /// <summary>Raised on the main thread after a setting changed.</summary>
    public static event Action? changed;
}
