using Core;
using Core.Config;
using Orv.Client;
using Orv.Lua;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Client.Dev.Tests;

/// <summary>The client booted from a built sample package in a real window, as a player runs it; and the clean-up after it.</summary>
internal static class WindowedClient
{
    /// <summary>Installs <paramref name="sample"/> as the package and a fresh data folder below <paramref name="work"/>.</summary>
    public static void Install(SampleContent sample, string work)
    {
        Application.persistentDataPath = Path.Combine(work, "data");
        PreferenceStore.Reload();
        Application.dataPath = sample.packageDir;
        AssetsBehaviour.Reset();
        VersionMgr.Reset();
        AssetMgr.Reset();
        // A world an earlier test entered leaves its sky and fog in the process; a player's client starts without.
        Orv.Platform.Render.RenderSettings.Reset();
    }

    /// <summary>
    /// Boots the sample client built from <paramref name="contentDir"/> in a window and calls
    /// <paramref name="step"/> at the end of every frame with the frame count since the script
    /// global <paramref name="readyGlobal"/> appeared (−1 before) until it returns false; as a
    /// <paramref name="firstStart"/> of the game or a later one.
    /// </summary>
    public static void RunGame(string contentDir, string work, Action<string> log, string readyGlobal, Func<int, Runtime, bool> step,
        int maxFrames = 2400, bool firstStart = false, int width = 960, int height = 540) =>
        RunGame(work, log, new ClientOptions(), lua => lua[readyGlobal] != null, (frame, rt, _) => step(frame, rt), maxFrames, width, height,
            installed: () =>
            {
                // Past the first start, the sample's guide to the settings button is done and shows no more.
                if (!firstStart) GamePrefs.SetInt("guide_settings_done", 1);
            }, contentDir: contentDir);

    /// <summary>Runs a chunk in the game's script machine.</summary>
    public static void Lua(string chunk) => Xunit.Assert.True(LuaClient.GetMainState()!.DoString(chunk), chunk);

    /// <param name="headless">No window: the headless backend keeping pace with real time, as the client's --headless runs.</param>
    public static Runtime Open(string title, int width = 960, int height = 540, bool headless = false) => Runtime.Create(new RuntimeOptions
    {
        backend = headless ? new HeadlessBackend(pace: true) : new RaylibBackend(),
        clock = headless ? new FixedStepClock(1.0 / 30) : new RealClock(),
        window = new WindowOptions(title, width, height, resizable: false),
    });

    /// <summary>
    /// Boots the sample client in a window with the dev servers (accounts below work/web) and calls
    /// <paramref name="step"/> at the end of every frame with the frame count since
    /// <paramref name="started"/> first held (−1 before) until it returns false.
    /// <paramref name="installed"/> runs once the fresh data folder is in place, before the boot;
    /// <paramref name="contentDir"/> replaces the repository's sample content; <paramref name="headless"/> runs it without a window.
    /// </summary>
    public static void RunGame(string work, Action<string> say, ClientOptions options, Func<LuaState, bool> started, Func<int, Runtime, EmbeddedServers, bool> step,
        int maxFrames = 2400, int width = 960, int height = 540, Action? installed = null, string? contentDir = null, bool headless = false)
    {
        var sample = SampleContent.Prepare(contentDir ?? RepoPaths.Content(), Path.Combine(work, "sample"), say);
        Install(sample, work);
        installed?.Invoke();
        using var servers = EmbeddedServers.Start(sample.servedDir, Path.Combine(work, "web"), say);
        PlatformDataAll.Rebuild();
        // As the dev host runs it: its desktop SDK answers for the publisher profiles.
        Orv.Client.Dev.Sdk.DesktopSdkSetup.Attach();
        var rt = Open("sample game", width, height, headless);
        try
        {
            FirstScene.Build(options);
            int since = -1;
            bool more = true;
            using var hook = rt.OnPhase(FramePhase.EndOfFrame, () =>
            {
                if (!more) return;
                if (since < 0 && LuaClient.GetMainState() is { } lua && started(lua)) since = 0;
                more = step(since, rt, servers);
                if (since >= 0) since++;
                if (!more) Application.Quit();
            });
            rt.Run(maxFrames);
            Xunit.Assert.False(more, "the game did not get through its steps in " + maxFrames + " frames");
        }
        finally
        {
            rt.Dispose();
            Orv.Client.Dev.Sdk.DesktopSdkSetup.Uninstall();
            SDKHelper.desktopStandIn = null;
        }
    }

    /// <summary>
    /// Points fontconfig at a set-up that knows no font at all, as on a machine with no CJK (or any
    /// other) face installed; every text must then come from the game's own face. Undo with the
    /// returned value in <see cref="Reset"/>.
    /// </summary>
    public static string? HideInstalledFonts(string work)
    {
        var before = Environment.GetEnvironmentVariable("FONTCONFIG_FILE");
        var conf = Path.Combine(work, "fonts.conf");
        File.WriteAllText(conf, "<?xml version=\"1.0\"?>\n<!DOCTYPE fontconfig SYSTEM \"fonts.dtd\">\n<fontconfig><cachedir>" + Path.Combine(work, "fc-cache") + "</cachedir></fontconfig>\n");
        Environment.SetEnvironmentVariable("FONTCONFIG_FILE", conf);
        Xunit.Assert.Null(SystemFonts.Find("当前版本"));
        return before;
    }

    public static void Reset(string? fontconfig)
    {
        Environment.SetEnvironmentVariable("FONTCONFIG_FILE", fontconfig);
        // A game that went into the world leaves the maps' fog and sky in the render settings and the
        // map name in the scene manager; the game connection is one for the process.
        Orv.Platform.Render.RenderSettings.Reset();
        ORV.Scene.SceneManager.Reset();
        typeof(ORV.Net.TcpGameClient).GetMethod("Reset", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, null);
        Avtar.Clear();
        AssetsBehaviour.Reset();
        VersionMgr.Reset();
        AssetMgr.Reset();
        DeploymentSettings.Reload();
        PlatformDataAll.Rebuild();
        PreferenceStore.Reload();
        UILabel.defaultFont = null;
        Core.Manager.OTManager.Reset();
        HLocalize.Init(null);
    }
}
