using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Platform.Render;

/// <summary>
/// A scene's own drawing settings, placed on an object of the scene: linear fog, ambient light and
/// a gradient sky box. Applied to <see cref="RenderSettings"/> when the object wakes.
/// </summary>
public sealed class SceneRenderSettings : Component
{
    public bool fog = true;
    public Color fogColor = new(0.72f, 0.8f, 0.88f, 1f);
    public float fogStartDistance = 30f;
    public float fogEndDistance = 120f;
    public Color ambientLight = new(0.42f, 0.44f, 0.5f, 1f);
    public Color skyColor = new(0.32f, 0.55f, 0.9f, 1f);
    public Color horizonColor = new(0.78f, 0.85f, 0.92f, 1f);
    public Color groundColor = new(0.45f, 0.5f, 0.42f, 1f);

    protected override void Awake() => Apply();

    public void Apply()
    {
        RenderSettings.fog = fog;
        RenderSettings.fogMode = Loop.FogMode.Linear;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogEndDistance;
        RenderSettings.ambientLight = ambientLight;
        var sky = new Material(Shader.Find(Shader.NameOf(BuiltinShader.Skybox))!) { name = "Sky " + name };
        sky.SetColor("_SkyColor", skyColor);
        sky.SetColor("_HorizonColor", horizonColor);
        sky.SetColor("_GroundColor", groundColor);
        RenderSettings.skybox = sky;
    }
}
