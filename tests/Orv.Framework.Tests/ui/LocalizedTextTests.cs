/*
 * Runs HLocalize, SymbolLabel and OTManager against labels under one UI root. The constructor
 * resets the text manager, builds a panel and hands the manager to HLocalize. A test then loads
 * its texts or sets a label's text, attaches the component through the helpers, and runs a frame
 * or calls UpdateLabel before it reads the label back. OTManager, HLocalize's language and
 * UILabel.defaultFont are static, so Dispose clears them; otherwise a language chosen in one test
 * would pick the layout in the next.
 */
using System.Numerics;
using Core.Manager;
using Orv.Framework.Tests.Update;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Framework.Tests.ui;

/// <summary>
/// Localized labels and labels with symbols on the headless backend, which measures a Latin
/// letter (and a space) half a line wide and a CJK character a full line; the bare face has lines
/// one em high, so at size 20 those are 10 and 20 pixels.
/// </summary>
public sealed class LocalizedTextTests : IDisposable
{
    readonly TestRuntime _rt = new();
    readonly LogCapture _log = new();
    readonly SceneObject _panel;

    public LocalizedTextTests()
    {
        OTManager.Reset();
        // Set before a label exists, because the pixel widths asserted below rest on this face.
        UILabel.defaultFont = new TrueTypeFont("bare", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        var root = UIRoot.Create();
        _panel = new SceneObject("Panel");
        _panel.transform.SetParent(root.transform, false);
        _panel.AddComponent<UIPanel>();
        // Comes after the reset, so that HLocalize reads from the same manager that the tests fill
        // through OTManager.instance.
        HLocalize.Init(OTManager.instance);
    }

    public void Dispose()
    {
        HLocalize.Init(null);
        HLocalize.language = null;
        OTManager.Reset();
        UILabel.defaultFont = null;
        _log.Dispose();
        _rt.Dispose();
    }

    /// <summary>
    /// Starts in ResizeFreely, so a label is as wide as its text until a layout limits it. The
    /// layout theory relies on this: a change to ShrinkContent shows that the limit was applied.
    /// </summary>
    UILabel Label(string name, SceneObject parent, int fontSize = 20)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        var l = go.AddComponent<UILabel>();
        l.fontSize = fontSize;
        l.overflowMethod = TextOverflow.ResizeFreely;
        return l;
    }

    /// <summary>
    /// The alignment numbers show in the asserts: 1 gives Left, 2 Center and 3 Right. The
    /// lrInterval is the padding on each side of the text, not the sum of both.
    /// </summary>
    static LocalizeData Layout(Language lang, int maxWidth, int alignment, Vector3 at, bool needSprite = false, int lrInterval = 10) =>
        new() { language = lang, maxWidth = maxWidth, lrInterval = lrInterval, alignment = alignment, localPosition = at, needSprite = needSprite };

    /// <summary>
    /// Gives the label a normal layout (limit 200, left) and a special one for Vietnamese (limit
    /// 400, right). The fields are filled after AddComponent, so a test must run a frame before it
    /// looks at the label; until then it may still replace these layouts.
    /// </summary>
    HLocalize Localized(UILabel label, string key)
    {
        var h = label.sceneObject.AddComponent<HLocalize>();
        h.key = key;
        h.normal = Layout(Language.ZH_CN, 200, 1, new Vector3(1, 2, 0));
        h.special = new[] { Layout(Language.VIETNAM, 400, 3, new Vector3(5, 6, 0)) };
        return h;
    }

    /// <summary>
    /// The text is 260 pixels wide. The normal limit of 200 is exceeded, so the width stops at 200
    /// and the label shrinks its content; the Vietnamese limit of 400 leaves it at 260. No
    /// language, or one without a special entry such as Korean, falls back to the normal layout.
    /// </summary>
    [Theory]
    [InlineData(null, TextAlignment.Left, 1f, 200)]
    [InlineData(Language.VIETNAM, TextAlignment.Right, 5f, 260)]
    [InlineData(Language.KOREAN, TextAlignment.Left, 1f, 200)]
    public void A_label_takes_the_layout_of_its_language_and_shrinks_past_its_widest(Language? language, TextAlignment alignment, float x, int width)
    {
        // 26 letters at size 20: 260 pixels.
        OTManager.instance.AddOT("LONG=abcdefghijklmnopqrstuvwxyz");
        HLocalize.language = language;
        var label = Label("title", _panel);
        Localized(label, "LONG");
        _rt.Frames(1);
        Assert.Equal("abcdefghijklmnopqrstuvwxyz", label.text);
        Assert.Equal(alignment, label.alignment);
        Assert.Equal(x, label.transform.localPosition.X);
        Assert.Equal(width, label.width);
        Assert.Equal(width == 200 ? TextOverflow.ShrinkContent : TextOverflow.ResizeFreely, label.overflowMethod);
    }

    /// <summary>
    /// Label and background share the parent "row". With reLocaltion set, the label keeps its
    /// authored position (7, 7) although both layouts say zero.
    /// </summary>
    [Fact]
    public void The_background_widens_to_keep_the_padding_and_a_language_switch_shows_the_new_texts()
    {
        OTManager.instance.AddOT("T=中文标题");
        var row = new SceneObject("row");
        row.transform.SetParent(_panel.transform, false);
        var bg = new SceneObject("bg").AddComponent<UISprite>();
        bg.transform.SetParent(row.transform, false);
        bg.width = 50;
        var label = Label("title", row);
        var h = Localized(label, "T");
        // Replaces the layouts from Localized before the first frame, so the component starts with
        // sprite padding of 12 and a limit of 300, well above the 80-pixel title.
        h.needSprite = true;
        h.normal = Layout(Language.ZH_CN, 300, 2, Vector3.Zero, needSprite: true, lrInterval: 12);
        h.special = new[] { Layout(Language.VIETNAM, 300, 2, Vector3.Zero, needSprite: true, lrInterval: 12) };
        h.reLocaltion = true;
        label.transform.localPosition = new Vector3(7, 7, 0);
        _rt.Frames(1);
        // Four CJK characters: 80 pixels, and 12 on each side.
        Assert.Equal(104, bg.width);
        Assert.Equal(new Vector3(7, 7, 0), label.transform.localPosition);
        Assert.Equal(TextAlignment.Center, label.alignment);

        OTManager.instance.Clear();
        OTManager.instance.AddOT("T=Tiêu đề rất dài ở đây");
        // No frame runs between this call and the asserts: switching the language must rewrite the
        // label and resize the background at once.
        HLocalize.SetLanguage((int)Language.VIETNAM);
        Assert.Equal("Tiêu đề rất dài ở đây", label.text);
        // The 24 is the padding of 12 on both sides; one pixel of slack allows for a text width
        // that is not whole.
        Assert.True(bg.width >= label.printedSize.X + 24 - 1, "background " + bg.width + " for a text " + label.printedSize.X + " wide");
    }

    /// <summary>
    /// The authored text is no fallback: an unknown key overwrites it with an empty string, and the
    /// log names the key so that the gap can be found.
    /// </summary>
    [Fact]
    public void A_missing_key_empties_the_label_and_is_logged()
    {
        var label = Label("x", _panel);
        label.text = "authored";
        Localized(label, "no_such_key");
        _rt.Frames(1);
        Assert.Equal("", label.text);
        Assert.Contains(_log.Lines(), l => l.Contains("no_such_key"));
        Assert.Equal("", OTManager.Get("no_such_key"));
    }

    /// <summary>
    /// Lays the sprites side by side, 32 pixels each, so the 64-pixel texture has room for two
    /// names: the first at x 0, the second at x 32.
    /// </summary>
    static IUIAtlas Atlas(params string[] names)
    {
        var atlas = new SpriteAtlas("symbols", new Texture2D("symbols", 64, 32));
        for (int i = 0; i < names.Length; i++) atlas.AddSprite(names[i], i * 32, 0, 32, 32);
        return UIContent.Atlas(atlas);
    }

    /// <summary>
    /// A code found in the atlas is swapped for a "#00#" marker inside a colour tag, which holds
    /// the room where the sprite goes. "#99#" has no sprite and stays as written, so two symbols
    /// come from three codes.
    /// </summary>
    [Fact]
    public void Codes_with_a_sprite_become_sprites_at_their_printed_place_in_a_mixed_script_label()
    {
        var label = Label("reward", _panel);
        label.text = "获得 #01# ×10 và #02# Tiếng #99#";
        var symbols = label.sceneObject.AddComponent<SymbolLabel>();
        symbols.atlas = Atlas("01", "02");
        symbols.offsetX = 1;
        symbols.offsetY = -2;
        Assert.True(symbols.UpdateLabel());

        Assert.Equal("获得 [00000000]#00#[-] ×10 và [00000000]#00#[-] Tiếng #99#", label.text);
        Assert.Equal(2, symbols.symbols.Count);
        Assert.Equal(40, symbols.symbolSize);
        var printed = label.processedText;
        var positions = label.GetCharacterPositions();
        int at = -1;
        foreach (var s in symbols.symbols)
        {
            // An index into the processed text also picks the entry in positions. Starting at -1
            // lets the first search begin at 0, and each later one begins past the marker just
            // found, so the symbols must be listed in text order.
            at = printed.IndexOf("#00#", at + 1, StringComparison.Ordinal);
            var p = positions[at];
            Assert.Equal(new Vector3(p.X + 1, p.Y - 2, 0), s.trf!.localPosition);
            Assert.Equal(40, s.sprite!.width);
            Assert.Equal(label.depth + 1, s.sprite.depth);
            Assert.Same(label.transform, s.trf.parent);
        }
        Assert.Equal(new[] { "01", "02" }, symbols.symbols.Select(s => s.sprite!.spriteName));
        // The first code sits after "获得 " (two CJK characters and a space: 50 pixels from the left edge).
        Assert.Equal(positions[0].X + 50, symbols.symbols[0].trf!.localPosition.X - 1, 2);
    }

    /// <summary>
    /// Compares the objects as sets, because which sprite serves which code may change between
    /// updates; what counts is that the same two objects come back. Without codes they move under
    /// "symbolPool" and are inactive, not destroyed.
    /// </summary>
    [Fact]
    public void Symbol_sprites_are_reused_and_parked_in_the_pool_when_cleared()
    {
        var label = Label("l", _panel);
        var symbols = label.sceneObject.AddComponent<SymbolLabel>();
        symbols.atlas = Atlas("05");
        label.text = "#05# a #05#";
        symbols.UpdateLabel();
        var first = symbols.symbols.Select(s => s.go).ToArray();
        label.text = "b #05# c #05#";
        symbols.UpdateLabel();
        Assert.Equal(first.ToHashSet(), symbols.symbols.Select(s => s.go).ToHashSet());

        label.text = "nothing here";
        Assert.False(symbols.UpdateLabel());
        Assert.All(first, go => Assert.Equal("symbolPool", go!.transform.parent!.name));
        Assert.All(first, go => Assert.False(go!.activeInHierarchy));
        Assert.Equal("nothing here", label.text);
    }

    /// <summary>
    /// The result tells whether the text has codes by their form, two digits between hashes, and
    /// not whether a sprite was made. "#5#" has one digit and "##" none, so neither counts. In all
    /// three cases the text stays untouched.
    /// </summary>
    [Theory]
    [InlineData("Tiếng #99#", true)]
    [InlineData("#98# và #99#", true)]
    [InlineData("no codes #5# ##", false)]
    public void A_label_with_only_unknown_codes_still_counts_as_having_codes(string text, bool expected)
    {
        var label = Label("l", _panel);
        var symbols = label.sceneObject.AddComponent<SymbolLabel>();
        symbols.atlas = Atlas("05");
        label.text = text;
        Assert.Equal(expected, symbols.UpdateLabel());
        Assert.Empty(symbols.symbols);
        Assert.Equal(text, label.text);
    }
}
