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

namespace Orv.Client.Dev.Tests;

/// <summary>
/// The sample game's screens in a real window, booted from the sample content like a player's
/// client, compared with reference pictures (tests/Orv.Client.Tests/Pictures). Installed
/// faces are hidden from fontconfig: every text comes from the game's own face.
/// </summary>
public sealed class ScriptUiWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly string _work = TempDir.Create("orv-scriptui");
    string? _fontconfig = Environment.GetEnvironmentVariable("FONTCONFIG_FILE");

    public void Dispose()
    {
        WindowedClient.Reset(_fontconfig);
        TempDir.DeleteUnlessKept(_work, output.WriteLine);
    }

    /// <summary>
    /// Boots the sample screens (the client's --samples) in a window and calls <paramref name="step"/> at
    /// the end of every frame with the frame count since the screens started (−1 before) until it
    /// returns false; as a <paramref name="firstStart"/> of the game or a later one.
    /// </summary>
    void RunGame(Func<int, Runtime, bool> step, int maxFrames = 2400, bool firstStart = false) =>
        WindowedClient.RunGame(_work, output.WriteLine, new ClientOptions { samples = true }, lua => lua["UISamples"] != null, (frame, rt, _) => step(frame, rt),
            maxFrames, installed: () =>
            {
                // Past the first start, the sample's guide to the settings button is done and shows no more.
                if (!firstStart) GamePrefs.SetInt("guide_settings_done", 1);
            });

    static void Lua(string chunk) => WindowedClient.Lua(chunk);

    [Fact]
    public void The_settings_screen_switches_its_texts_between_the_three_languages()
    {
        if (!Display.available)
        {
            output.WriteLine("no display: run under xvfb-run to check the settings screen");
            return;
        }
        _fontconfig = WindowedClient.HideInstalledFonts(_work);
        string[] languages = { "zh", "ko", "vi" };
        var shots = new List<string>();
        RunGame((frame, rt) =>
        {
            if (frame < 0) return true;
            if (frame == 0) Lua("Settings.Open() Settings.SetLanguage(1)");
            // A few frames per language, then the picture.
            int lang = frame / 10, at = frame % 10;
            if (lang >= languages.Length) return false;
            if (at == 8)
            {
                var png = Path.Combine(_work, "settings_" + languages[lang] + ".png");
                Assert.True(rt.Backend.SaveScreenshot(png));
                shots.Add(png);
                if (lang + 1 < languages.Length) Lua("Settings.SetLanguage(" + (lang + 2) + ")");
            }
            return true;
        });
        Assert.Equal(3, shots.Count);
        Assert.Equal("Cài đặt trò chơi", Core.Manager.OTManager.Get("settings_title"));
        for (int i = 0; i < shots.Count; i++) PictureCheck.Matches(Display.LoadPng(shots[i]), "Orv.Client.Dev.Tests", "settings_" + languages[i], maxDifferingFraction: 0.01);
    }

    [Fact]
    public void The_item_list_the_symbol_labels_and_the_tweened_dialog_draw_with_the_games_face()
    {
        if (!Display.available)
        {
            output.WriteLine("no display: run under xvfb-run to check the sample screens");
            return;
        }
        _fontconfig = WindowedClient.HideInstalledFonts(_work);
        var png = Path.Combine(_work, "screens.png");
        bool closed = false;
        RunGame((frame, rt) =>
        {
            if (frame < 0) return true;
            if (frame == 0) Lua("ItemList.Open(24) Symbols.Open() Dialog.Open(function() dialogClosed = true end)");
            // The dialog has grown in by then; the picture, then it tweens out and goes.
            if (frame == 40) Assert.True(rt.Backend.SaveScreenshot(png));
            if (frame == 41) Lua("Dialog.Close(function() dialogClosed = true end)");
            closed = LuaClient.GetMainState()!["dialogClosed"] is true;
            return !closed && frame < 400;
        });
        Assert.True(closed, "the dialog never finished tweening out");
        PictureCheck.Matches(Display.LoadPng(png), "Orv.Client.Dev.Tests", "sample_screens", maxDifferingFraction: 0.01);
    }

    [Fact]
    public void On_the_first_start_a_guide_points_at_the_settings_button_until_the_settings_open()
    {
        if (!Display.available)
        {
            output.WriteLine("no display: run under xvfb-run to check the sample's effects");
            return;
        }
        _fontconfig = WindowedClient.HideInstalledFonts(_work);
        string? first = null;
        RunGame((frame, rt) =>
        {
            if (frame < 0 || frame < 20) return true;
            if (frame == 20)
            {
                var mask = GuideMaskEffect.current;
                Assert.NotNull(mask);
                // The cut-out is the settings button's, in the menu on the left (the window is 960 wide).
                var hole = mask!.hole!.Value;
                Assert.InRange(hole.x + hole.width / 2, 100, 250);
                Assert.InRange(hole.width, 180, 220);
                first = Path.Combine(_work, "sample_first_start.png");
                Assert.True(rt.Backend.SaveScreenshot(first));
                Lua("Settings.Open()");
                return true;
            }
            Assert.Null(GuideMaskEffect.current);
            Assert.Equal(1, GamePrefs.GetInt("guide_settings_done", 0));
            return false;
        }, firstStart: true);
        PictureCheck.Matches(Display.LoadPng(first!), "Orv.Client.Dev.Tests", "sample_first_start", maxDifferingFraction: 0.01);
    }
}
