/*
 * Runs the sample game with a replacement first script that starts only the interface, drives it
 * through Lua calls at fixed frame numbers, and compares screenshots with reference pictures. The
 * frame callbacks save the pictures and collect findings in local variables; most are judged after
 * the run has ended. Installed fonts are hidden before each run, and Dispose resets the font
 * setting and the client state. Without a display the tests log a line and return.
 */
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.Client.Dev.Tests;

/// <summary>
/// The sample game's in-world interface in a real window at 1280 × 720: the HUD with the chat line
/// and the NPC dialog, fed by the world's and the connection's bus events (content/Lua/Game/HudDemo.lua),
/// over an empty scene so that only the interface is pictured.
/// </summary>
public sealed class HudWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly string _work = TempDir.Create("orv-hud");
    /// <summary>
    /// Read at construction so that Dispose has a value to pass to Reset even when a test returns
    /// before hiding the fonts.
    /// </summary>
    string? _fontconfig = Environment.GetEnvironmentVariable("FONTCONFIG_FILE");

    public void Dispose()
    {
        WindowedClient.Reset(_fontconfig);
        TempDir.DeleteUnlessKept(_work, output.WriteLine);
    }

    /// <summary>The sample content with a first script that starts only the interface.</summary>
    string StageContent()
    {
        // The script is overwritten in a copy under the work folder, so the repository's content
        // stays as it is. Language 3 is set at start and gives the first picture, the Vietnamese
        // one.
        var content = Path.Combine(_work, "content");
        ClientProcessTests.CopyTree(RepoPaths.Content(), content);
        File.WriteAllText(Path.Combine(content, "Lua", "Main.lua"), """
            require "UI/Settings"
            require "Game/GameNet"
            require "Game/HudDemo"
            function Main()
              Bus:Init()
              Looper.update:Add(function() Bus:Update() end)
              HLocalize.Init(OT.instance)
              Settings.SetLanguage(3)
            end
            """);
        return content;
    }

    [Fact]
    public void The_hud_with_the_chat_line_and_the_npc_dialog_in_vietnamese_and_korean()
    {
        if (!Display.available)
        {
            output.WriteLine("no display: run under xvfb-run to picture the in-world interface");
            return;
        }
        _fontconfig = WindowedClient.HideInstalledFonts(_work);
        // The order must follow the language switches in the run: shots.Count is 0 at frame 40 and
        // 1 at frame 60, and it picks the name of each picture.
        string[] languages = { "vi", "ko" };
        var shots = new List<string>();
        int symbols = 0;
        var clickable = new List<string>();
        string? shrunk = null;
        WindowedClient.RunGame(StageContent(), _work, output.WriteLine, "HudDemo", (frame, rt) =>
        {
            // Negative frames come before the interface can be driven; returning true lets the run
            // go on.
            if (frame < 0) return true;
            if (frame == 0) WindowedClient.Lua("HudDemo.Run()");
            if (frame == 40 || frame == 60)
            {
                var png = Path.Combine(_work, "hud_" + languages[shots.Count] + ".png");
                Assert.True(rt.Backend.SaveScreenshot(png));
                shots.Add(png);
                // The elder's greeting opens with a star drawn where its code stood.
                var text = SceneObject.Find("NpcText")!;
                symbols = Enumerable.Range(0, text.transform.childCount).Count(i => text.transform.GetChild(i).name == "04");
                if (frame == 40)
                {
                    // Measured after the screenshot because it turns the pages of the talk, and
                    // before the switch to language 2 so that it judges the Vietnamese answers.
                    // The 20 frames up to the next shot let the Korean texts be drawn.
                    shrunk = ShrunkAnswers();
                    WindowedClient.Lua("Settings.SetLanguage(2)");
                    // A name is kept only if the object is found and has a collider, so a missing
                    // button shows up as a gap in the list compared below.
                    foreach (var name in new[] { "BtnSettings", "BtnSwitch", "BtnLogout", "InputChat", "BtnChatSend", "BtnNpcClose" })
                        if (SceneObject.Find(name)?.GetComponent<UICollider>() != null) clickable.Add(name);
                }
            }
            return frame < 60;
        }, width: 1280, height: 720);
        Assert.Equal(1, symbols);
        // The variable starts as null, so this also fails if frame 40 was never reached.
        Assert.Equal("", shrunk);
        // What the end-to-end run clicks, found by name on screen.
        Assert.Equal(new[] { "BtnSettings", "BtnSwitch", "BtnLogout", "InputChat", "BtnChatSend", "BtnNpcClose" }, clickable);
        for (int i = 0; i < shots.Count; i++) PictureCheck.Matches(Display.LoadPng(shots[i]), "Orv.Client.Dev.Tests", "hud_" + languages[i], maxDifferingFraction: 0.01);
    }

    /// <summary>Every page of the elder's talk: the answers printed smaller than their size (shrunk to fit their button), or "".</summary>
    static string ShrunkAnswers()
    {
        var content = SceneObject.Find("NpcText")!.transform.parent!;
        var shrunk = new List<string>();
        // The greeting comes last so that the talk is left on that page for the next picture.
        foreach (var page in new[] { "gate", "portal", "gift", "greet" })
        {
            WindowedClient.Lua("NpcTalk.Turn('" + page + "')");
            for (int i = 1; i <= 4; i++)
            {
                var button = content.Find("NpcAnswer" + i)!;
                // A page may have fewer than four answers; the buttons it does not use are
                // inactive and hold nothing to measure.
                if (!button.sceneObject.activeSelf) continue;
                var label = button.Find("Label")!.GetComponent<UILabel>()!;
                // The height of one unshrunk line: size 20 with 1.2 line heights per em gives 24.
                // A printed height of 23.6 passes the half-unit tolerance, while 23 is reported.
                float full = label.fontSize * label.activeFont!.lineHeightPerEm;
                if (MathF.Abs(label.printedSize.Y - full) > 0.5f) shrunk.Add(page + "/" + i + " \"" + label.text + "\" " + label.printedSize.Y + " of " + full);
            }
        }
        return string.Join("; ", shrunk);
    }

    [Fact]
    public void The_reconnect_dialog_after_its_tries_and_a_message_over_the_hud()
    {
        if (!Display.available)
        {
            output.WriteLine("no display: run under xvfb-run to picture the in-world dialogs");
            return;
        }
        _fontconfig = WindowedClient.HideInstalledFonts(_work);
        string[] names = { "hud_reconnect_failed", "hud_message" };
        var shots = new List<string>();
        WindowedClient.RunGame(StageContent(), _work, output.WriteLine, "HudDemo", (frame, rt) =>
        {
            if (frame < 0) return true;
            // Closes the talk first so that it does not cover the dialog, then reports the
            // connection lost and gives up at once instead of waiting for the tries to run out.
            if (frame == 0) WindowedClient.Lua("HudDemo.Run() NpcTalk.Close(true) EventManager.Trigger(Bus, 'net.lost', { 'gone' }) Reconnect.GiveUp()");
            if (frame == 30 || frame == 60)
            {
                var png = Path.Combine(_work, names[shots.Count] + ".png");
                Assert.True(rt.Backend.SaveScreenshot(png));
                shots.Add(png);
                // Runs only after the first shot is saved: the reconnect dialog is closed and the
                // refusal message has 30 frames to appear before the second shot.
                if (frame == 30) WindowedClient.Lua("Reconnect.Close() EventManager.Trigger(Bus, 'world.refused', { 'no such map: 1003' })");
            }
            return frame < 60;
        }, width: 1280, height: 720);
        // Pictures are compared after the window has closed; up to one percent of the pixels may
        // differ.
        for (int i = 0; i < shots.Count; i++) PictureCheck.Matches(Display.LoadPng(shots[i]), "Orv.Client.Dev.Tests", names[i], maxDifferingFraction: 0.01);
    }
}
