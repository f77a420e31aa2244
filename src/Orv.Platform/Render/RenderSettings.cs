using Orv.Platform.Content;
using Orv.Platform.Loop;

namespace Orv.Platform.Render;

/// <summary>Scene-wide drawing settings: ambient light, linear fog, the default sky box.</summary>
public static class RenderSettings
{
    /// <summary>Whether the lit shaders fade into <see cref="fogColor"/> (the application's switch).</summary>
    public static bool fog
    {
        get => Application.fog;
        set => Application.fog = value;
    }

    public static FogMode fogMode
    {
        get => Application.fogMode;
        set => Application.fogMode = value;
    }

    public static Color fogColor { get; set; } = new(0.6f, 0.7f, 0.8f, 1f);
    public static float fogStartDistance { get; set; } = 30f;
    public static float fogEndDistance { get; set; } = 120f;
    public static Color ambientLight { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);

    /// <summary>The sky box of cameras that clear to a sky box and carry no <see cref="Skybox"/> of their own.</summary>
    public static Material? skybox { get; set; }

    /// <summary>Puts every setting back to its default (scene loads that bring their own call this first).</summary>
    public static void Reset()
    {
        fogColor = new Color(0.6f, 0.7f, 0.8f, 1f);
        fogStartDistance = 30f;
        fogEndDistance = 120f;
        ambientLight = new Color(0.35f, 0.35f, 0.4f, 1f);
        skybox = null;
    }
}
