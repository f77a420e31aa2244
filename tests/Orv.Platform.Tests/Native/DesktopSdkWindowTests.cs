/*
 * Opens the desktop SDK's login screen over an empty game in a real window, then checks the
 * captured frame, first by single pixels and then as a whole picture. The pixel positions hold
 * only for the fixed 1280 by 720 window.
 */
using Orv.Platform.Backend;
using Orv.Platform.Native.Desktop;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.Platform.Tests.Native;

public class DesktopSdkWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void The_desktop_sdks_login_screen_draws_over_the_game_in_a_window()
    {
        // Without a display the test passes with just a note in its output.
        if (!Display.available)
        {
            output.WriteLine("no display: run under xvfb-run to check the window");
            return;
        }
        // The default font is static and outlives this test, so it is kept here and put back in
        // the finally block even when a check fails.
        var font = UILabel.defaultFont;
        // The shipped face, so the picture does not depend on the machine's fonts.
        UILabel.defaultFont = new TrueTypeFont("Heiti", File.ReadAllBytes(RepoPaths.Content("Font", "Heiti.otf")));
        try
        {
            var img = Display.CaptureThirdFrame(new WindowOptions("orv sdk login", 1280, 720, resizable: false), _ =>
            {
                UIRoot.Create();
                var sdk = new DesktopPublisherSdk(new DesktopSdkOptions { serverUrl = "http://127.0.0.1:9/" });
                sdk.Call("initCallBackGameObject", "SDKHelper", "OnMessage");
                sdk.Call("SdkLogin");
                Assert.Equal(DesktopSdkScreen.Login, sdk.screens.screen);
            }, Color.FromBytes(60, 120, 90), output.WriteLine);

            // The game behind is dimmed, the window and its header, the two light fields and the buttons.
            var dimmed = Display.Rgb(img, 40, 40);
            // The clear colour has green 120, so a value between 30 and 60 shows that a dark layer
            // covers it without hiding it.
            Assert.True(dimmed[1] < 60 && dimmed[1] > 30, "the game is not dimmed: " + string.Join(",", dimmed));
            Assert.Equal(new byte[] { 214, 86, 40 }, Display.Rgb(img, 400, 210));
            Assert.Equal(new byte[] { 28, 34, 48 }, Display.Rgb(img, 380, 300));
            Assert.Equal(new byte[] { 236, 238, 242 }, Display.Rgb(img, 850, 298));
            Assert.Equal(new byte[] { 236, 238, 242 }, Display.Rgb(img, 850, 366));
            Assert.Equal(new byte[] { 214, 86, 40 }, Display.Rgb(img, 400, 500));
            Assert.Equal(new byte[] { 70, 82, 104 }, Display.Rgb(img, 580, 500));
            // Comes last, so a wrong colour is first reported by the pixel check that names it.
            PictureCheck.Matches(img, "Orv.Platform.Tests", "desktop-sdk-login");
        }
        finally { UILabel.defaultFont = font; }
    }
}
