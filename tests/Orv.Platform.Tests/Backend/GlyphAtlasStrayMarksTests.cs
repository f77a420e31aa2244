using Orv.Platform.Backend;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using Orv.TestSupport;
using StbImageSharp;
using Xunit.Abstractions;

namespace Orv.Platform.Tests.Backend;

/// <summary>
/// The loading panel's last frame: the version labels were drawn, then a label later in the same
/// frame brought new characters and the shared glyph atlas was rebuilt under them, so they came
/// out as stray marks.
/// </summary>
public sealed class GlyphAtlasStrayMarksTests
{
    static readonly string[] Finishing = { "检查更新", "下载资源", "更新完成", "进入游戏" };

    static ImageResult Draw(bool newCharactersLater)
    {
        var font = TrueTypeFont.FromFile(RepoPaths.Content("Font", "Heiti.otf"));
        UILabel? status = null;
        int frame = 0;
        var img = Display.CaptureThirdFrame(new WindowOptions("glyph atlas", 320, 120, resizable: false), rt =>
        {
            var root = UIRoot.Create(referenceWidth: 320, referenceHeight: 120);
            var panelGo = new SceneObject("Panel");
            panelGo.transform.SetParent(root.transform, false);
            panelGo.AddComponent<UIPanel>();
            var version = Label(panelGo, "version", 30, 0, font);
            version.text = "当前版本：1.0.3";
            var newest = Label(panelGo, "newVersion", 0, 1, font);
            newest.text = "最新版本：1.0.4";
            status = Label(panelGo, "stateDes", -30, 2, font);
            status.text = "正在检查";
            // Each frame the status line shows characters the atlas has not seen yet.
            rt.OnPhase(Orv.Platform.Loop.FramePhase.LateUpdate, () =>
            {
                if (newCharactersLater) status!.text = Finishing[frame % Finishing.Length];
                frame++;
            });
        }, Color.black);
        return img;
    }

    static UILabel Label(SceneObject parent, string name, float y, int depth, IFontSource font)
    {
        var l = Orv.Platform.Tests.Ui.UiScene.Place<UILabel>(name, parent, 0, y, 300, 28, depth);
        l.font = font;
        l.fontSize = 20;
        l.alignment = TextAlignment.Center;
        return l;
    }

    [WindowFact]
    public void Labels_drawn_before_an_atlas_rebuild_in_the_same_frame_keep_their_glyphs()
    {
        var steady = Draw(newCharactersLater: false);
        var growing = Draw(newCharactersLater: true);
        // The two version lines (top two thirds of the window) must be the same picture either way.
        int differing = 0;
        for (int y = 0; y < 75; y++)
            for (int x = 0; x < steady.Width; x++)
            {
                int i = (y * steady.Width + x) * 4;
                if (Math.Abs(steady.Data[i] - growing.Data[i]) + Math.Abs(steady.Data[i + 1] - growing.Data[i + 1]) > 60) differing++;
            }
        Assert.True(Display.PixelsDifferingFromBackground(steady) > 300, "the version labels drew nothing");
        Assert.True(differing < 20, $"{differing} pixels of the version labels changed when a later label grew the atlas");
    }
}
