using Core;
using Core.Config;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Client.Tests;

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
    }

    public static Runtime Open(string title) => Runtime.Create(new RuntimeOptions
    {
        backend = new RaylibBackend(),
        clock = new RealClock(),
        window = new WindowOptions(title, 960, 540, resizable: false),
    });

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
