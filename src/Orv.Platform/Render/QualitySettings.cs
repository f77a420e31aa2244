namespace Orv.Platform.Render;

/// <summary>Which shadows are drawn.</summary>
public enum ShadowQuality { Disable = 0, HardOnly = 1, All = 2 }

/// <summary>The size class of shadow pictures.</summary>
public enum ShadowResolution { Low = 0, Medium = 1, High = 2, VeryHigh = 3 }

/// <summary>
/// Drawing quality chosen at run time; the pipeline reads it each frame. The default, soft shadows
/// in a 1024-pixel map, was chosen by measurement in the sample town on the software GL driver
/// (bench "shadows"): soft costs what hard costs (+4.4 against +4.0 ms over off, 10.5 ms), while
/// the map size is what counts (+3.2 ms at 512, +5.5 at 2048, +10 at 4096).
/// </summary>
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
