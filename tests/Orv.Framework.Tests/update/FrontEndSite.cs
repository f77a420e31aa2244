using Core;
using Core.Config;
using Orv.DevServer.Log;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.Framework.Tests.Sdk;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Update;

/// <summary>
/// The first scene of a client over an <see cref="UpdateSite"/>: configuration with the front-end
/// texts, main component, telemetry to a log server, the UI root, the front end's templates in the
/// package (built-in and in the UI pack), and the splash that runs the front end.
/// </summary>
public sealed class FrontEndSite : IDisposable
{
    public static readonly string[] Templates = { "UI_LoadPanel", "UI_LoadConfirmPanel", "UI_LoadConfirmPanel2", "UI_ExitPanel" };

    public readonly UpdateSite site = new();
    public readonly LogSite log = new();
    public readonly List<string> opened = new();
    readonly Action<string> _opener = Application.urlOpener;
    // The splash sets the bundle manager's switches for the whole process.
    readonly (bool update, bool local, bool debug) _switches = (AssetMgr.useUpdate, AssetMgr.uselocalAsset, AssetMgr.useAbDebug);

    public FrontEndSite()
    {
        // The configuration hands the profile's content address to the update state machine.
        DeploymentSettings.Set(DeploymentSettings.ContentServer, site.baseUrl);
        PlatformDataAll.Rebuild();
        Application.urlOpener = opened.Add;
        AssetsBehaviour.Reset();
        var gui = new BundleWriter();
        foreach (var t in Templates)
        {
            var json = File.ReadAllBytes(RepoPaths.Content("MAIN", t + ".prefab.json"));
            new BundleWriter().Add(t, AssetKind.Template, json).Write(Path.Combine(Application.dataPath, "MAIN", t));
            gui.Add(t, AssetKind.Template, json);
        }
        var guiFile = Path.Combine(Application.dataPath, "gui.tmp");
        gui.Write(guiFile);
        site.packaged["gui/gui"] = File.ReadAllBytes(guiFile);
        File.Delete(guiFile);
    }

    public LogHelp? telemetry => LogHelp.instance;
    public AssetsBehaviour front => AssetsBehaviour.instance;

    /// <summary>Builds the first scene; the splash starts the front end on the next frame.</summary>
    public void Boot(bool useUpdate = true)
    {
        site.WritePackage();
        var configObject = new SceneObject("GameConfig");
        configObject.SetActive(false);
        var config = configObject.AddComponent<GameConfig>();
        config.platformTag = LogSite.Profile;
        config.languageConfig = LanguageConfigs.Load(Path.Combine(RepoPaths.Root(), "src", "Orv.Client", "config", "languages.json"));
        config.useUpdate = useUpdate;
        config.uasAppSplit = false;
        configObject.SetActive(true);
        new SceneObject("Engine").AddComponent<Engine>();
        new SceneObject("LogHelp").AddComponent<LogHelp>();
        UIRoot.Create();
        new SceneObject("SplashPanel").AddComponent<SplashPanel>();
    }

    public string Text(LanguageId id) => GameConfig.instance!.GetLanguageById(id);

    /// <summary>Frames until <paramref name="until"/> holds (bounded by wall time).</summary>
    public void RunUntil(Func<bool> until, double seconds = 30) => site.Run(until, seconds);

    public static UILabel Label(SceneObject dialog, string path) => dialog.transform.Find(path)!.sceneObject.GetComponent<UILabel>()!;

    public static void Click(SceneObject dialog, string path) =>
        dialog.transform.Find(path)!.sceneObject.GetComponent<UIEventListener>()!.onClick!(null);

    public LogReport[] Reports(string path) => log.Reports(path);

    public void Dispose()
    {
        AssetsBehaviour.Reset();
        HLocalize.Init(null);
        global::Core.Manager.OTManager.Reset();
        Application.urlOpener = _opener;
        UIContent.loader = BuiltinResources.Load;
        (AssetMgr.useUpdate, AssetMgr.uselocalAsset, AssetMgr.useAbDebug) = _switches;
        site.Dispose();
        // Puts back the secret and every deployment setting, the content address included.
        log.Dispose();
    }
}
