/*
 * Renders the three screens of the desktop publisher SDK (login, pay and account) over a plain
 * background colour and checks the picture. The theory runs once per screen: it swaps in the
 * shipped font, opens the screen inside the capture callback and then samples pixels of the
 * captured frame. Fixed points give a quick answer about dimming, header, fields and buttons, and
 * PictureCheck judges the image last.
 */
using Orv.Platform.Backend;
using Orv.Client.Dev.Sdk;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.Client.Dev.Sdk.Tests;

public class DesktopSdkWindowTests(ITestOutputHelper output)
{
    static readonly byte[] Header = { 214, 86, 40 }, Window = { 28, 34, 48 }, Field = { 236, 238, 242 }, Secondary = { 70, 82, 104 };

    [WindowTheory]
    [InlineData(DesktopSdkScreen.Login)]
    [InlineData(DesktopSdkScreen.Pay)]
    [InlineData(DesktopSdkScreen.Account)]
    public void The_desktop_sdks_screens_draw_over_the_game_in_a_window(DesktopSdkScreen screen)
    {
        // The default font is static and so shared with whatever else runs in this process. The
        // finally block puts it back even when an assertion throws.
        var font = UILabel.defaultFont;
        // The shipped face, so the picture does not depend on the machine's fonts.
        UILabel.defaultFont = new TrueTypeFont("Heiti", File.ReadAllBytes(RepoPaths.Content("Font", "Heiti.otf")));
        try
        {
            var img = Display.CaptureThirdFrame(new WindowOptions("orv sdk " + screen, 1280, 720, resizable: false), _ =>
            {
                UIRoot.Create();
                var sdk = new DesktopPublisherSdk(new DesktopSdkOptions { serverUrl = "http://127.0.0.1:9/" });
                sdk.Call("initCallBackGameObject", "SDKHelper", "OnMessage");
                // Login is opened with no session; for the other two screens the session is set
                // directly, without going through a login.
                if (screen != DesktopSdkScreen.Login) sdk.session = new DesktopSdkSession("12", "sign", "1700000000", "thu");
                switch (screen)
                {
                    case DesktopSdkScreen.Login: sdk.Call("SdkLogin"); break;
                    case DesktopSdkScreen.Pay: sdk.Call("SdkPay", "gem_60", "60 gems", "0.99", "", "c1"); break;
                    default: sdk.screens.ShowAccount(); break;
                }
                Assert.Equal(screen, sdk.screens.screen);
            }, Color.FromBytes(60, 120, 90), output.WriteLine);

            // The game behind is dimmed; the window with its header; the light fields of the login; the buttons.
            var dimmed = Display.Rgb(img, 40, 40);
            // The background's green is 120, so the bounds ask for a shade darker than half and
            // lighter than a quarter of it.
            Assert.True(dimmed[1] < 60 && dimmed[1] > 30, "the game is not dimmed: " + string.Join(",", dimmed));
            Assert.Equal(Window, Display.Rgb(img, 370, 360));
            // The account screen has its header and button at other heights: 230 and 450, against
            // 160 and 500.
            if (screen == DesktopSdkScreen.Account)
            {
                Assert.Equal(Header, Display.Rgb(img, 400, 230));
                Assert.Equal(Secondary, Display.Rgb(img, 700, 450));
            }
            else
            {
                Assert.Equal(Header, Display.Rgb(img, 400, 160));
                Assert.Equal(Secondary, Display.Rgb(img, screen == DesktopSdkScreen.Login ? 585 : 700, 500));
            }
            if (screen == DesktopSdkScreen.Login)
            {
                Assert.Equal(Field, Display.Rgb(img, 850, 298));
                Assert.Equal(Field, Display.Rgb(img, 850, 366));
            }
            PictureCheck.Matches(img, "Orv.Client.Dev.Sdk.Tests", "desktop-sdk-" + screen.ToString().ToLowerInvariant());
        }
        finally { UILabel.defaultFont = font; }
    }
}
