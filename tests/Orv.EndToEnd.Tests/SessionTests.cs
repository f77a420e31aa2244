using System.Collections;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.EndToEnd.Tests;

/// <summary>
/// A player's session with the sample game, played through real pointer and key events on the
/// client's own window, against the dev servers the client starts; a picture at every step.
/// ORV_KEEP_PICTURES=1 keeps them (the folder is named in the output).
/// </summary>
public sealed class SessionTests(ITestOutputHelper output) : IDisposable
{
    readonly ClientSession _client = new(output.WriteLine);

    public void Dispose() => _client.Dispose();

    [WindowFact]
    public void A_player_session_through_real_input()
    {
        // The sample screens' settings over the town, as the client booted before the game had its own screens.
        int exit = _client.Run(Session, maxFrames: 30000, samples: true);
        var d = _client.driver!;
        Assert.True(d.failure == null, "the session stopped: " + d.failure?.Message);
        Assert.True(d.finished, "the client quit before the session ended");
        Assert.Equal(0, exit);
    }

    IEnumerable Session(SessionDriver d)
    {
        yield return d.Until(() => ClientSession.Lua("UISamples.menu") != null
            && ClientSession.Eval("ORV.Scene.SceneManager.GetIns().curMapSceneId") as string == "town" && SessionDriver.Settled(), 3000, "the first screen of the game over the town, faded in");
        Assert.Equal("UI_LoadPanel", _client.screens[0]);
        d.Shot("first");

        yield return d.Click("UI_SampleMenu/content/settings");
        yield return d.Until(() => SessionDriver.Shown("UI_Settings"), 120, "the settings screen");
        yield return d.Click("UI_Settings/content/lang3");
        yield return d.Until(() => ClientSession.Lua("Settings.language") is { } l && Convert.ToDouble(l) == 3, 60, "Vietnamese chosen");
        Assert.Equal(ClientSession.Text("OT_VIETNAM", "settings_title"), SessionDriver.Label("UI_Settings/content/titleRow/title"));
        yield return d.Frames(20);
        // The screen's own panel: the blurred world behind it moves.
        PictureCheck.Matches(Display.LoadPng(d.Shot("settings_vietnamese")), "Orv.EndToEnd.Tests", "settings_vietnamese", region: (341, 126, 598, 468));

        yield return d.Click("UI_Settings/content/close");
        yield return d.Until(() => !SessionDriver.Shown("UI_Settings"), 120, "the settings screen closed");
        d.Shot("settings_closed");
    }
}
