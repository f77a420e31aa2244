using System.Numerics;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

namespace Orv.Client;

/// <summary>
/// The objects of the first scene, in the order they must wake: the log writer first (so it hears
/// the configuration's lines), the configuration, the main component, telemetry, the UI root, then the splash.
/// </summary>
public static class FirstScene
{
    public const string LanguageFile = "config/languages.json";

    /// <summary>The script preference that makes Main boot the sample screens instead of the game (1) or not (0).</summary>
    public const string SamplesKey = "samples";

    /// <summary>
    /// The world side: the main camera (kept across maps, placed round the map's focus from the
    /// configuration, turned by the camera zoom), the scene loader and the scene layers.
    /// </summary>
    static void World()
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.farClipPlane = 300;
        camera.backgroundColor = Color.black;
        cam.AddComponent<Skybox>();
        cam.AddComponent<MapCamera>();
        cam.AddComponent<CameraZoom>();
        // Sounds placed in the world are heard from the camera.
        cam.AddComponent<Orv.Platform.Audio.AudioListener>();
        new SceneObject("SceneLoader").AddComponent<SceneLoader>();
        // The scene layers are asked for on every map, so they outlive each map's load; not named
        // "Scene", which is the root of each map that the scene loader merges.
        var layers = new SceneObject("SceneLayers");
        layers.AddComponent<global::Scene>();
        SceneObject.DontDestroyOnLoad(layers);
    }

    /// <summary>
    /// The UI root's layers for texts over the world (name plates, drops, floating texts, from the
    /// bottom up), drawn under every screen the scripts open.
    /// </summary>
    public static void SceneLayers(UIRoot root)
    {
        int depth = -30;
        foreach (var name in new[] { "NamePanel", "DropPanel", "HurtNumPanel" })
        {
            var layer = new SceneObject(name) { layer = Orv.Platform.Objects.Layers.NameToLayer("UI") };
            layer.transform.SetParent(root.transform, false);
            layer.AddComponent<UIPanel>().depth = depth++;
        }
    }

    public static void Build(ClientOptions options)
    {
        new SceneObject("Logger").AddComponent<Logger>();

        // Fields are set while the object is inactive, so the component wakes with them.
        var configObject = new SceneObject("GameConfig");
        configObject.SetActive(false);
        var config = configObject.AddComponent<GameConfig>();
        config.platformTag = options.platformTag;
        config.languageConfig = LanguageConfigs.Load(Path.Combine(AppContext.BaseDirectory, LanguageFile));
        config.useUpdate = options.useUpdate;
        config.debugFlg = options.debug;
        // The sample ships all its resources; a game that fetches part of them later turns this on.
        config.uasAppSplit = false;
        config.uiSize = new Vector2(1280, 720);
        configObject.SetActive(true);
        // Written on every start, so one run with --samples does not leave the next one in the samples.
        GamePrefs.SetInt(SamplesKey, options.samples ? 1 : 0);

        new SceneObject("Engine").AddComponent<Engine>();
        new SceneObject("LogHelp").AddComponent<LogHelp>();
        SceneLayers(UIRoot.Create("UIRoot", (int)config.uiSize.X, (int)config.uiSize.Y));
        World();
        new SceneObject("Splash").AddComponent<BootSplash>();
        // Starts the update front end, which starts the game when the content is ready.
        new SceneObject("SplashPanel").AddComponent<SplashPanel>();
    }
}
