/*
 * Boots the sample client against embedded servers in a 960 by 540 window, takes its settings
 * screen through three languages and compares a screenshot of each with a stored reference
 * picture. RunGame owns the frame loop: it prepares the content, resets the client's statics and
 * calls the test's step at each end of frame until the step returns false. The test collects the
 * pictures during the run and compares them only after the runtime is gone. Since the client lives
 * in static state and an environment variable, Dispose has to put both back for the tests that
 * follow.
 */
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
using Xunit.Abstractions;

namespace Orv.Client.Tests;

/// <summary>
/// The sample game's screens in a real window, booted from the sample content like a player's
/// client, compared with reference pictures (tests/Orv.Client.Tests/References). Installed
/// faces are hidden from fontconfig: every text comes from the game's own face.
/// </summary>
public sealed class ScriptUiWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly string _work = TempDir.Create("orv-scriptui");
    /// <summary>
    /// Field initialisers run before HideInstalledFonts changes the variable, so this holds the
    /// outer value; null means it was unset, and writing null back removes it again.
    /// </summary>
    readonly string? _fontconfig = Environment.GetEnvironmentVariable("FONTCONFIG_FILE");

    static string References => Path.Combine(RepoPaths.Root(), "tests", "Orv.Client.Tests", "References");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("FONTCONFIG_FILE", _fontconfig);
        AssetsBehaviour.Reset();
        VersionMgr.Reset();
        AssetMgr.Reset();
        DeploymentSettings.Reload();
        PlatformDataAll.Rebuild();
        PreferenceStore.Reload();
        UILabel.defaultFont = null;
        Core.Manager.OTManager.Reset();
        HLocalize.Init(null);
        // Setting ORV_KEEP_PICTURES to any value leaves the work folder in place and prints its
        // path, which helps when a picture does not match.
        if (Environment.GetEnvironmentVariable("ORV_KEEP_PICTURES") == null) TempDir.Delete(_work);
        else output.WriteLine(_work);
    }

    /// <summary>A fontconfig set-up that knows no font at all, as on a machine with no CJK (or any other) face installed.</summary>
    void HideInstalledFonts()
    {
        var conf = Path.Combine(_work, "fonts.conf");
        File.WriteAllText(conf, "<?xml version=\"1.0\"?>\n<!DOCTYPE fontconfig SYSTEM \"fonts.dtd\">\n<fontconfig><cachedir>" + Path.Combine(_work, "fc-cache") + "</cachedir></fontconfig>\n");
        Environment.SetEnvironmentVariable("FONTCONFIG_FILE", conf);
        // Proves that the empty set-up took hold: were a system face still found for this Chinese
        // text, the pictures would depend on the machine.
        Assert.Null(SystemFonts.Find("当前版本"));
    }

    /// <summary>
    /// Boots the sample client in a window and calls <paramref name="step"/> at the end of every
    /// frame with the frame count since the game started (−1 before) until it returns false.
    /// </summary>
    void RunGame(Func<int, Runtime, bool> step, int maxFrames = 2400)
    {
        var sample = SampleContent.Prepare(RepoPaths.Content(), Path.Combine(_work, "sample"), output.WriteLine);
        Application.persistentDataPath = Path.Combine(_work, "data");
        PreferenceStore.Reload();
        Application.dataPath = sample.packageDir;
        AssetsBehaviour.Reset();
        VersionMgr.Reset();
        AssetMgr.Reset();
        // Declared outside the try, so the servers outlive the runtime: the finally block disposes
        // the client first and the servers stop after it.
        using var servers = EmbeddedServers.Start(sample.servedDir, Path.Combine(_work, "web"), output.WriteLine);
        PlatformDataAll.Rebuild();
        var rt = Runtime.Create(new RuntimeOptions
        {
            backend = new RaylibBackend(),
            clock = new RealClock(),
            window = new WindowOptions("script ui", 960, 540, resizable: false),
        });
        try
        {
            FirstScene.Build(new ClientOptions());
            // Stays −1 until the Lua global UISamples exists; that same frame passes 0 to the
            // step, the next one 1, and so on.
            int since = -1;
            bool more = true;
            using var hook = rt.OnPhase(FramePhase.EndOfFrame, () =>
            {
                // A frame that still ends after the quit request must not call the step again, as
                // the step has already said it is finished.
                if (!more) return;
                if (rt.Time.frameCount % 200 == 0) output.WriteLine($"frame {rt.Time.frameCount}: dialog {AssetsBehaviour.confirmGo != null}, engine {Engine.instance?.enabled}, lua {LuaClient.GetMainState() != null}, samples {LuaClient.GetMainState()?["UISamples"]}, state {AssetsBehaviour.instance.currentState}");
                if (since < 0 && LuaClient.GetMainState() is { } lua && lua["UISamples"] != null) since = 0;
                more = step(since, rt);
                if (since >= 0) since++;
                if (!more) Application.Quit();
            });
            rt.Run(maxFrames);
            Assert.False(more, "the game did not get through its steps in " + maxFrames + " frames");
        }
        finally
        {
            rt.Dispose();
        }
    }

    /// <summary>
    /// Needs a running Lua state, so steps call it only from frame 0 on; the chunk doubles as the
    /// failure message.
    /// </summary>
    static void Lua(string chunk) => Assert.True(LuaClient.GetMainState()!.DoString(chunk), chunk);

    [Fact]
    public void The_settings_screen_switches_its_texts_between_the_three_languages()
    {
        // Without a display the test returns early and counts as passed, having checked nothing.
        if (!Display.available)
        {
            output.WriteLine("no display: run under xvfb-run to check the settings screen");
            return;
        }
        HideInstalledFonts();
        string[] languages = { "zh", "ko", "vi" };
        var shots = new List<string>();
        RunGame((frame, rt) =>
        {
            if (frame < 0) return true;
            if (frame == 0) Lua("Settings.Open() Settings.SetLanguage(1)");
            // A few frames per language, then the picture.
            int lang = frame / 10, at = frame % 10;
            // Ten frames go to each language: pictures fall on frames 8, 18 and 28, and frame 30
            // gives lang 3, which ends the run.
            if (lang >= languages.Length) return false;
            if (at == 8)
            {
                var png = Path.Combine(_work, "settings_" + languages[lang] + ".png");
                Assert.True(rt.Backend.SaveScreenshot(png));
                shots.Add(png);
                // Lua counts languages from 1 and lang from 0, so the next one is lang + 2: after
                // zh (lang 0) it asks for 2, ko. The switch follows the screenshot, which leaves
                // the new texts ten frames before theirs.
                if (lang + 1 < languages.Length) Lua("Settings.SetLanguage(" + (lang + 2) + ")");
            }
            return true;
        });
        Assert.Equal(3, shots.Count);
        // The text table is static and outlives the runtime, so it still shows the last language
        // chosen, Vietnamese.
        Assert.Equal("Cài đặt trò chơi", Core.Manager.OTManager.Get("settings_title"));
        for (int i = 0; i < shots.Count; i++) Pictures.AssertMatches(shots[i], References, "settings_" + languages[i]);
    }
}
