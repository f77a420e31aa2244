using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using Orv.TestSupport;
using StbImageSharp;
using Xunit.Abstractions;

namespace Orv.Platform.Tests.Ui;

public class UIWindowTests(ITestOutputHelper output)
{
    const string Vietnamese = "Tiếng Việt: Đang tải…";
    const string Chinese = "正在加载资源，请稍候";
    static readonly Color Background = Color.FromBytes(10, 10, 10);
    static readonly Color Border = Color.FromBytes(40, 60, 200);
    static readonly Color Centre = Color.FromBytes(230, 230, 230);

    [WindowFact]
    public void A_panel_with_a_sliced_sprite_clipped_texture_and_vietnamese_and_chinese_labels_draws_in_a_window()
    {
        // The game's own face: the test needs no font installed on the machine.
        var vietFont = TrueTypeFont.FromFile(RepoPaths.Content("Font", "Heiti.otf"));
        var cjkFont = vietFont;

        var img = Display.CaptureThirdFrame(new WindowOptions("orv ui test", 480, 270, resizable: false), _ =>
        {
            var root = UIRoot.Create(referenceWidth: 480, referenceHeight: 270);
            var panelGo = new SceneObject("Panel");
            panelGo.transform.SetParent(root.transform, false);
            var panel = panelGo.AddComponent<UIPanel>();
            panel.clipping = true;
            panel.clipRegion = new Vector4(0, 0, 440, 250); // screen x 20..460, y 10..260

            // Window (sliced): 300 × 160 at the centre → screen x 90..390, y 55..215.
            var frame = UiScene.Place<UISprite>("Frame", panelGo, 0, 0, 300, 160, 0);
            frame.atlas = UIContent.Atlas(AtlasTexture());
            frame.spriteName = "frame";
            frame.type = SpriteType.Sliced;

            var viet = UiScene.Place<UILabel>("Vietnamese", panelGo, 0, 40, 280, 30, 1);
            viet.font = vietFont;
            viet.text = Vietnamese;
            viet.fontSize = 22;
            viet.color = Color.black;
            viet.alignment = TextAlignment.Center;
            var zh = UiScene.Place<UILabel>("Chinese", panelGo, 0, -10, 280, 30, 1);
            zh.font = cjkFont;
            zh.text = "[c00000]" + Chinese + "[-]";
            zh.fontSize = 22;
            zh.alignment = TextAlignment.Center;
            var hidden = UiScene.Place<UILabel>("Hidden", panelGo, 0, -55, 280, 30, 1);
            hidden.font = vietFont;
            hidden.text = "[00000000]invisible[-]";

            // Red bar wider than the clip region: screen x 0..480, y 235..245; only 20..460 may show.
            var bar = UiScene.Place<UITexture>("Bar", panelGo, 0, -105, 480, 10, 2);
            var red = new Texture2D("red", 2, 2);
            for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) red.SetPixel(x, y, Color.red);
            bar.mainTexture = UIContent.Texture(red);
        }, Background, output.WriteLine);

        Assert.Equal(480, img.Width);
        Assert.Equal(Px(Background), Display.Rgb(img, 5, 5));
        // Sliced: the 8-pixel border keeps its size, so 20 pixels in is already the centre colour.
        Assert.Equal(Px(Border), Display.Rgb(img, 93, 58));
        Assert.Equal(Px(Border), Display.Rgb(img, 93, 135));
        Assert.Equal(Px(Centre), Display.Rgb(img, 110, 135));
        Assert.Equal(Px(Centre), Display.Rgb(img, 240, 200));
        // Clipping: the bar shows inside the clip region only.
        Assert.Equal(Px(Color.red), Display.Rgb(img, 240, 240));
        Assert.Equal(Px(Color.red), Display.Rgb(img, 25, 240));
        Assert.Equal(Px(Background), Display.Rgb(img, 10, 240));
        Assert.Equal(Px(Background), Display.Rgb(img, 470, 240));
        // Both labels left ink on the light centre: dark for Vietnamese, red for Chinese; the transparent one none.
        Assert.True(CountInk(img, new Rect(100, 80, 280, 30), c => c[0] < 120 && c[1] < 120) > 150, "no Vietnamese text drawn");
        Assert.True(CountInk(img, new Rect(100, 130, 280, 30), c => c[0] > 150 && c[1] < 120) > 150, "no Chinese text drawn");
        Assert.Equal(0, CountInk(img, new Rect(100, 175, 280, 30), c => c[0] < 200));
    }

    [WindowFact]
    public void The_confirmation_dialog_template_draws_scaled_to_a_smaller_window()
    {
        var atlas = FrontEndTemplateTests.LoadSourceAtlas("UI_LoadAtlas");
        var oldLoader = UIContent.loader;
        UIContent.loader = (name, type) => name == "ComAtlas/UI_LoadAtlas" ? atlas : null;
        var oldFont = UILabel.defaultFont;
        // As the front end does: the game's face, whatever the machine has installed.
        UILabel.defaultFont = TrueTypeFont.FromFile(RepoPaths.Content("Font", "Heiti.otf"));
        try
        {
            var img = Display.CaptureThirdFrame(new WindowOptions("orv dialog test", 640, 360, resizable: false), _ =>
            {
                UIRoot.Create(); // 1280 × 720 reference: everything at half size
                var dialog = FrontEndTemplateTests.OpenUnderUiCamera("UI_LoadConfirmPanel2");
                dialog.transform.Find("trsContent/txt_title")!.sceneObject.GetComponent<UILabel>()!.text = "提示";
                dialog.transform.Find("trsContent/txt_label")!.sceneObject.GetComponent<UILabel>()!.text = "发现新的资源，需要下载 5.00MB";
                dialog.transform.Find("trsContent/txt_label2")!.sceneObject.GetComponent<UILabel>()!.text = "Nên tải xuống qua Wi-Fi";
            }, Background, output.WriteLine);
            // The button face (orange) left of the OK caption: UI (-190, -115) is pixel (225, 237).
            var ok = Display.Rgb(img, 225, 237);
            Assert.True(ok[0] > 150 && ok[1] > 80 && ok[2] < 90, "no button face at the OK button: " + string.Join(",", ok));
            // Light message text on the dark frame, and the dimmed screen around the dialog.
            Assert.True(CountInk(img, new Rect(190, 145, 260, 30), c => c[0] > 110 && c[1] > 110 && c[2] > 110) > 60, "no message text drawn");
            var dimmed = Display.Rgb(img, 20, 20);
            Assert.True(dimmed[0] < Background.R8 + 4, "the mask is not dark");
        }
        finally
        {
            UIContent.loader = oldLoader;
            UILabel.defaultFont = oldFont;
        }
    }

    /// <summary>A 32 × 32 sprite: an 8-pixel border around a light centre.</summary>
    static SpriteAtlas AtlasTexture()
    {
        var tex = new Texture2D("atlas", 32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                tex.SetPixel(x, y, x < 8 || y < 8 || x >= 24 || y >= 24 ? Border : Centre);
        var atlas = new SpriteAtlas("atlas", tex);
        atlas.AddSprite("frame", 0, 0, 32, 32, new Vector4(8, 8, 8, 8));
        return atlas;
    }

    static byte[] Px(Color c) => new[] { c.R8, c.G8, c.B8 };

    internal static int CountInk(ImageResult img, Rect area, Func<byte[], bool> ink)
    {
        int n = 0;
        for (int y = (int)area.y; y < (int)area.yMax; y++)
            for (int x = (int)area.x; x < (int)area.xMax; x++)
                if (ink(Display.Rgb(img, x, y))) n++;
        return n;
    }
}
