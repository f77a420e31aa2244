using Orv.Framework.Tests.Update;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Native;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Sdk;

/// <summary>
/// A headless game with the configuration of one profile, the main component (which carries the
/// SDK bridge), a UI root and the exit panel's template in the package, on a chosen platform. The
/// bridge has picked its implementation once the constructor returns.
/// </summary>
public sealed class SdkSite : IDisposable
{
    public readonly TestRuntime rt = new();
    public readonly LogCapture log = new();
    public readonly Engine engine;
    public readonly GameConfig config;
    readonly RuntimePlatform _platform = Application.platform;

    public SdkSite(PlatformDataEnum profile = PlatformDataEnum.kma_Oversea_Test, RuntimePlatform? platform = null, INativeBridge? bridge = null)
    {
        if (platform is { } p) Application.platform = p;
        NativeBridge.current = bridge;
        AndriodSDKParent.ForgetActivity();
        SDKHelper.showExitPanel = false;
        var json = File.ReadAllBytes(RepoPaths.Content("MAIN", SDKParent.ExitPanelName + ".prefab.json"));
        new BundleWriter().Add(SDKParent.ExitPanelName, AssetKind.Template, json).Write(Path.Combine(Application.dataPath, "MAIN", SDKParent.ExitPanelName));

        var configObject = new SceneObject("GameConfig");
        configObject.SetActive(false);
        config = configObject.AddComponent<GameConfig>();
        config.platformTag = profile;
        config.languageConfig = LanguageConfigs.Load(Path.Combine(RepoPaths.Root(), "src", "Orv.Client", "config", "languages.json"));
        configObject.SetActive(true);
        UIRoot.Create();
        engine = new SceneObject("Engine").AddComponent<Engine>();
        rt.Frames(1);
    }

    public SDKHelper helper => SDKHelper.instance ?? throw new InvalidOperationException("no SDK bridge");

    public SDKParent impl => helper.sdkParent ?? throw new InvalidOperationException("no implementation");

    /// <summary>Sends a native message to the bridge's object and delivers it.</summary>
    public void Native(string method, string text)
    {
        NativeMessages.current.Send(helper.sceneObject.name, method, text);
        rt.Frames(1);
    }

    /// <summary>Live exit panels under the UI root.</summary>
    public SceneObject[] ExitPanels =>
        UIRoot.FindUICamera()!.transform.parent!.children.Select(c => c.sceneObject).Where(o => !o.IsDestroyed && o.GetComponent<ExitPanel>() != null).ToArray();

    public void Dispose()
    {
        NativeBridge.current = null;
        AndriodSDKParent.ForgetActivity();
        SDKHelper.showExitPanel = false;
        Application.platform = _platform;
        rt.Dispose();
        log.Dispose();
        ORV.Net.TcpGameClient.Reset();
        ORV.Utils.TickManager.Reset();
    }
}

/// <summary>A native side that records each call and answers from a table (method → answer or exception).</summary>
public sealed class RecordingActivity : INativeBridge, INativeObject
{
    public readonly List<(string method, object?[] args)> calls = new();
    public readonly Dictionary<string, Func<object?>> answers = new();

    public INativeObject? GetStatic(string className, string field) =>
        className == NativeBridge.PlayerClass && field == NativeBridge.CurrentActivity ? this : null;

    public void Call(string method, params object?[] args) => Call<object?>(method, args);

    public T Call<T>(string method, params object?[] args)
    {
        calls.Add((method, args));
        return answers.TryGetValue(method, out var a) ? (T)a()! : default!;
    }

    public string[] Methods => calls.Select(c => c.method).ToArray();
}
