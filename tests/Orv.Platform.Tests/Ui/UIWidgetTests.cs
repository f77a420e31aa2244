/*
 * Checks what widgets draw and how they react: panel order and clipping, sprite slicing, alpha,
 * buttons, sliders, templates, localization and label layout. Draw tests set up widgets in a
 * headless 1280 by 720 scene, run one frame through Draws and read the records the backend kept of
 * it, with destinations in pixels around the centre (640, 360). Input tests queue pointer or key
 * actions, one for each frame, and then run the frames. The language tables and the default font
 * are static, so they are reset around each test.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

namespace Orv.Platform.Tests.Ui;

public sealed class UIWidgetTests : IDisposable
{
    readonly UiScene _ui = new();
    readonly UIPanel _panel;

    public UIWidgetTests()
    {
        _panel = _ui.Panel("Panel");
        // Clears any language left in static state, so that the tests here start with none chosen.
        UILocalization.Clear();
    }

    public void Dispose()
    {
        UILocalization.Clear();
        UILabel.defaultFont = null;
        _ui.Dispose();
    }

    /// <summary>
    /// Runs one frame and returns what it drew. A change to a widget shows up only in a frame run
    /// after it, so tests call this again after each change.
    /// </summary>
    List<DrawRecord> Draws()
    {
        _ui.test.Frames(1);
        return _ui.test.backend.lastFrameDraws;
    }

    /// <summary>
    /// One sprite with 8 unit borders for slicing and a plain one for cases where only position and
    /// size matter.
    /// </summary>
    static SpriteAtlas Atlas()
    {
        var atlas = new SpriteAtlas("atlas", new Texture2D("atlas", 64, 32));
        atlas.AddSprite("frame", 0, 0, 32, 32, new Vector4(8, 8, 8, 8));
        atlas.AddSprite("dot", 32, 0, 4, 4);
        return atlas;
    }

    [Fact]
    public void Panels_draw_by_depth_and_widgets_by_depth_within_their_panel()
    {
        UILabel.defaultFont = new TrueTypeFont("any", MinimalFontBytes());
        var top = _ui.Panel("Top", depth: 2);
        Label(top, "top-low", depth: 0);
        Label(_panel, "base-high", depth: 9);
        Label(_panel, "base-low", depth: 1);
        Label(top, "top-high", depth: 3);
        // The panel depth decides first: "top-low" has widget depth 0 but follows "base-high" with
        // 9, because its panel is the higher one.
        Assert.Equal(new[] { "base-low", "base-high", "top-low", "top-high" }, Draws().Select(d => d.text));
    }

    UILabel Label(UIPanel p, string text, int depth)
    {
        var l = _ui.Widget<UILabel>(text, p, 0, 0, 300, 40, depth, collider: false);
        l.text = text;
        // Lets the label grow to its text, so that each label stays on one line and gives one draw
        // record.
        l.overflowMethod = TextOverflow.ResizeFreely;
        return l;
    }

    [Fact]
    public void A_clipping_panel_limits_its_widgets_and_skips_those_wholly_outside()
    {
        _panel.clipping = true;
        _panel.clipRegion = new Vector4(0, 0, 200, 100);
        var atlas = UIContent.Atlas(Atlas());
        var inside = _ui.Widget<UISprite>("in", _panel, 0, 0, 300, 50, collider: false);
        // It covers x 375 to 425 while the clip region ends at 100, so no record is expected for
        // it.
        var outside = _ui.Widget<UISprite>("out", _panel, 400, 0, 50, 50, collider: false);
        foreach (var s in new[] { inside, outside }) { s.atlas = atlas; s.spriteName = "dot"; }
        var draws = Draws();
        var d = Assert.Single(draws);
        // The clip is 640 - 100 = 540 and 360 - 50 = 310. The destination keeps the widget's full
        // 300 width: cutting is left to the clip rectangle passed with the draw.
        Assert.Equal(new Rect(540, 310, 200, 100), d.clip);
        Assert.Equal(new Rect(490, 335, 300, 50), d.dest);
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_corners_and_stretches_edges_and_centre()
    {
        var s = _ui.Widget<UISprite>("frame", _panel, 0, 0, 200, 100, collider: false);
        s.atlas = UIContent.Atlas(Atlas());
        s.spriteName = "frame";
        s.type = SpriteType.Sliced;
        var draws = Draws();
        // The nine pieces come row by row, so index 0 is the top-left corner, 4 the centre and 8
        // the bottom-right corner.
        Assert.Equal(9, draws.Count);
        Assert.Equal(new Rect(540, 310, 8, 8), draws[0].dest);     // top-left corner at its atlas size
        Assert.Equal(new Rect(548, 318, 184, 84), draws[4].dest);  // centre takes the rest
        // 540 + 200 - 8 = 732 and 310 + 100 - 8 = 402.
        Assert.Equal(new Rect(732, 402, 8, 8), draws[8].dest);
        s.fillCenter = false;
        Assert.Equal(8, Draws().Count);
        s.type = SpriteType.Simple;
        // A simple sprite is drawn as one piece, and fillCenter, still false, has no effect on it.
        Assert.Equal(new Rect(540, 310, 200, 100), Assert.Single(Draws()).dest);
        s.spriteName = "missing";
        // A name that is not in the atlas draws nothing and raises no error.
        Assert.Empty(Draws());
    }

    [Fact]
    public void Panel_alpha_fades_its_widgets_and_hidden_ones_are_not_drawn()
    {
        var t = _ui.Widget<UITexture>("tex", _panel, 0, 0, 10, 10, collider: false);
        t.mainTexture = UIContent.Texture(new Texture2D("t", 2, 2));
        _panel.alpha = 0.5f;
        // The widget is opaque itself, so the drawn alpha is the panel's 0.5.
        Assert.Equal(0.5f, Assert.Single(Draws()).color.a, 3);
        _panel.alpha = 0;
        Assert.Empty(Draws());
    }

    [Fact]
    public void A_button_tints_on_hover_and_press_and_calls_its_handlers_only_while_enabled()
    {
        var bg = _ui.Widget<UISprite>("btn", _panel, 0, 0, 100, 40);
        bg.color = Color.white;
        var button = bg.sceneObject.AddComponent<UIButton>();
        // Without a fade each colour is reached within the frame that causes it, so exact colours
        // can be compared.
        button.duration = 0;
        int clicks = 0;
        // UIButton.current names the clicked button only while its handlers run; it is null again
        // afterwards.
        button.onClick.Add(() => { clicks++; Assert.Same(button, UIButton.current); });
        var at = _ui.Screen(0, 0);
        _ui.Queue(i => i.mousePosition = at);
        _ui.test.Frames(1);
        Assert.Equal(button.hover, bg.color);
        _ui.Queue(i => i.SetMouseButton(MouseButton.Left, true));
        _ui.test.Frames(1);
        Assert.Equal(button.pressed, bg.color);
        _ui.Queue(i => i.SetMouseButton(MouseButton.Left, false));
        _ui.test.Frames(1);
        Assert.Equal(1, clicks);
        Assert.Equal(button.hover, bg.color);
        Assert.Null(UIButton.current);

        // Disabling also turns the collider off, so the queued press and release no longer reach
        // the button.
        button.isEnabled = false;
        Assert.False(bg.sceneObject.GetComponent<UICollider>()!.enabled);
        _ui.Queue(i => i.SetMouseButton(MouseButton.Left, true));
        _ui.Queue(i => i.SetMouseButton(MouseButton.Left, false));
        _ui.test.Frames(3);
        Assert.Equal(1, clicks);
        Assert.Equal(button.disabledColor, bg.color);
        button.isEnabled = true;
        // Enabling restores the normal colour at once; hover returns only in the next frame, when
        // the pointer is looked up again.
        Assert.Equal(Color.white, bg.color);
        _ui.test.Frames(1); // the pointer still rests on it
        Assert.Equal(button.hover, bg.color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_copied_from_a_hidden_template_is_as_enabled_as_the_template(bool enabled)
    {
        // Lists fill themselves from a hidden row: every copy must take clicks like the template would.
        var row = _ui.Widget<UISprite>("row", _panel, 0, 0, 100, 40);
        row.sceneObject.AddComponent<UIButton>().isEnabled = enabled;
        row.sceneObject.SetActive(false);
        // The copy is made while the template is hidden and is shown only afterwards, so the
        // enabled state must survive without the template being active. The template stays hidden
        // and takes no hit at the shared position.
        var copy = SceneObject.Instantiate(row.sceneObject, _panel.transform);
        copy.SetActive(true);
        var button = copy.GetComponent<UIButton>()!;
        Assert.Equal(enabled, button.isEnabled);
        Assert.Equal(enabled, copy.GetComponent<UICollider>()!.enabled);
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        var at = _ui.Screen(0, 0);
        _ui.Queue(i => i.mousePosition = at);
        _ui.Queue(i => i.SetMouseButton(MouseButton.Left, true));
        _ui.Queue(i => i.SetMouseButton(MouseButton.Left, false));
        _ui.test.Frames(3);
        Assert.Equal(enabled ? 1 : 0, clicks);
    }

    [Fact]
    public void A_button_fades_between_colours_over_its_duration()
    {
        var bg = _ui.Widget<UISprite>("btn", _panel, 0, 0, 100, 40);
        var button = bg.sceneObject.AddComponent<UIButton>();
        button.duration = 0.2f;
        button.hover = Color.black;
        var at = _ui.Screen(0, 0);
        _ui.Queue(i => i.mousePosition = at);
        // The first frame starts the fade, and the second takes it 1/30 of 0.2 s further, about a
        // sixth of the way. The wide range avoids tying the test to one easing.
        _ui.test.Frames(2); // 1/30 s into the fade
        Assert.InRange(bg.color.r, 0.1f, 0.95f);
        _ui.test.Frames(8);
        Assert.Equal(Color.black, bg.color);
    }

    /// <summary>
    /// The track is 200 units long around the origin. At x = -50 the value is 50 / 200 = 0.25, or
    /// 0.75 from the right. With n steps it snaps to multiples of 1 / (n - 1): three steps turn
    /// 0.35 into 0.5, and five turn 0.3 into 0.25 and 0.05 into 0.
    /// </summary>
    [Theory]
    [InlineData(FillDirection.LeftToRight, 0, -50, 0, 0.25f)]
    [InlineData(FillDirection.RightToLeft, 0, -50, 0, 0.75f)]
    [InlineData(FillDirection.LeftToRight, 5, -50, 0, 0.25f)]
    [InlineData(FillDirection.LeftToRight, 3, -30, 0, 0.5f)]
    [InlineData(FillDirection.BottomToTop, 0, 0, 50, 0.75f)]
    [InlineData(FillDirection.TopToBottom, 5, 0, 40, 0.25f)]
    [InlineData(FillDirection.LeftToRight, 5, -90, 0, 0f)]
    public void A_press_on_the_slider_sets_its_value_from_the_pointer(FillDirection dir, int steps, float x, float y, float expected)
    {
        var slider = Slider(dir, out var fg, out _);
        slider.numberOfSteps = steps;
        int changes = 0;
        slider.onChange.Add(() => changes++);
        var at = _ui.Screen(x, y);
        _ui.Queue(i => { i.mousePosition = at; i.SetMouseButton(MouseButton.Left, true); });
        _ui.test.Frames(1);
        Assert.Equal(expected, slider.value, 3);
        // One press gives one notice, even for the case expecting 0, so the slider must start at
        // another value.
        Assert.Equal(1, changes);
        Assert.NotEqual(new Vector4(0, 0, 1, 1), fg.drawRegion);
    }

    [Fact]
    public void Dragging_moves_the_slider_value_the_foreground_and_the_thumb()
    {
        var slider = Slider(FillDirection.LeftToRight, out var fg, out var thumb);
        // Pressing at the left end gives 0, then the moves give 80 / 200 = 0.4 and 160 / 200 =
        // 0.8. The thumb follows to -100 + 0.8 * 200 = 60.
        _ui.Queue(i => { i.mousePosition = _ui.Screen(-100, 0); i.SetMouseButton(MouseButton.Left, true); });
        _ui.Queue(i => i.mousePosition = _ui.Screen(-20, 0));
        _ui.Queue(i => i.mousePosition = _ui.Screen(60, 0));
        _ui.test.Frames(3);
        Assert.Equal(0.8f, slider.value, 3);
        Assert.Equal(new Vector4(0, 0, 0.8f, 1), fg.drawRegion);
        Assert.Equal(60f, thumb.localPosition.X, 3);
        // The foreground is drawn cut at the value.
        var d = Assert.Single(_ui.test.backend.lastFrameDraws);
        // 0.8 of the 200 wide foreground. The thumb is a bare transform with no widget, so the
        // foreground is the single draw.
        Assert.Equal(160f, d.dest.width, 3);
        _ui.Queue(i => i.SetMouseButton(MouseButton.Left, false));
        // With no step count set, one Left key press lowers the value by 0.125, from 0.8 to 0.675.
        _ui.Queue(i => i.SetKey(KeyCode.Left, true));
        _ui.test.Frames(2);
        Assert.Equal(0.675f, slider.value, 3);
    }

    /// <summary>
    /// Builds a slider with a 200 by 200 collider, so that horizontal and vertical directions share
    /// one track length. The collider sits on the slider's own object; the foreground has none and
    /// cannot take the press in its place.
    /// </summary>
    UISlider Slider(FillDirection dir, out UISprite fg, out Transform thumb)
    {
        var go = new SceneObject("Slider");
        go.transform.SetParent(_panel.transform, false);
        go.AddComponent<UICollider>().size = new Vector2(200, 200);
        fg = _ui.Widget<UISprite>("Foreground", _panel, 0, 0, 200, 200, collider: false);
        fg.transform.SetParent(go.transform, false);
        fg.atlas = UIContent.Atlas(Atlas());
        fg.spriteName = "dot";
        thumb = new SceneObject("Thumb").transform;
        thumb.SetParent(go.transform, false);
        var slider = go.AddComponent<UISlider>();
        slider.fillDirection = dir;
        slider.foregroundWidget = fg;
        slider.thumb = thumb;
        // Lets the slider apply its starting value before the caller adds handlers or sends input.
        _ui.test.Frames(1);
        return slider;
    }

    [Fact]
    public void A_child_from_a_template_joins_the_panel_on_the_parents_layer()
    {
        var template = Template.Parse("Row", """
            {"name": "Row", "position": [5, 6, 7], "scale": [2, 2, 2], "components": [{"type": "UISprite", "fields": {"width": 40, "height": 20, "depth": 3}}],
             "children": [{"name": "Label", "components": [{"type": "UILabel", "fields": {"text": "[ff0000]hi[-]", "fontSize": 18}}]}]}
            """);
        // The parent's layer is set before the child is added, since AddChild hands it down to the
        // new row and its children.
        var list = new SceneObject("List") { layer = 5 };
        list.transform.SetParent(_panel.transform, false);
        var row = UITools.AddChild(list, template);
        Assert.Equal("Row(Clone)", row.name);
        Assert.Same(list.transform, row.transform.parent);
        // Position and scale from the template, (5, 6, 7) and 2, are replaced so that the row
        // lines up with its parent.
        Assert.Equal(Vector3.Zero, row.transform.localPosition);
        Assert.Equal(Vector3.One, row.transform.localScale);
        Assert.Equal(5, row.transform.Find("Label")!.sceneObject.layer);
        Assert.Equal(2, _panel.widgets.Count);
        Assert.All(_panel.widgets, w => Assert.Same(_panel, w.panel));
        // One above the highest depth in use below the list, which is the sprite's 3. AddWidget
        // gives its new widget the same depth, in front of the row.
        Assert.Equal(4, UITools.CalculateNextDepth(list));
        var added = UITools.AddWidget<UITexture>(list);
        Assert.Equal(4, added.depth);
        Assert.Equal(5, added.sceneObject.layer);
    }

    [Fact]
    public void Setting_the_language_relabels_localized_labels_and_a_reset_flag_notifies_again()
    {
        UILocalization.Load("Vietnam", new Dictionary<string, string> { ["ok"] = "Đồng ý" });
        UILocalization.Load("simplified_Chinese", new Dictionary<string, string> { ["ok"] = "确定" });
        var label = _ui.Widget<UILabel>("ok", _panel, 0, 0, 100, 30, collider: false);
        label.text = "before";
        label.sceneObject.AddComponent<UILocalize>().key = "ok";
        // Adding the component does not touch the text while no language is set.
        Assert.Equal("before", label.text); // no language chosen yet
        int notices = 0;
        UILocalization.onLocalize += () => notices++;
        UILocalization.language = "Vietnam";
        Assert.Equal("Đồng ý", label.text);
        // Choosing the language already in use sends no notice.
        UILocalization.language = "Vietnam";
        Assert.Equal(1, notices);
        // Clearing the flag makes the next assignment count as a first one, so the same language
        // notifies again.
        UILocalization.localizationHasBeenSet = false;
        UILocalization.language = "Vietnam";
        Assert.Equal(2, notices);
        UILocalization.language = "simplified_Chinese";
        Assert.Equal("确定", label.text);
        // An unknown key comes back as its own text instead of null or an error.
        Assert.Equal("missing", UILocalization.Get("missing"));
    }

    [Fact]
    public void Labels_wrap_shrink_or_resize_to_their_text()
    {
        UILabel.defaultFont = new TrueTypeFont("any", MinimalFontBytes());
        var label = _ui.Widget<UILabel>("l", _panel, 0, 0, 100, 20, collider: false);
        label.fontSize = 20;
        label.spacingY = 0;
        label.text = "aaaa bbbb cccc";
        label.overflowMethod = TextOverflow.ResizeHeight;
        // At size 20 a Latin letter or space is 10 wide: "aaaa bbbb" takes 90 of 100 and fits, and
        // the third word would make 140. Two lines of 20 give the height 40.
        Draws();
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, label.lines.Select(l => l.text));
        Assert.Equal(40, label.height);
        label.overflowMethod = TextOverflow.ClampContent;
        // The height left by the previous mode is 40, which holds both lines, so it is set back to
        // 20 to make clamping drop the second.
        label.height = 20;
        Assert.Equal(new[] { "aaaa bbbb" }, Draws().Select(d => d.text));
        label.overflowMethod = TextOverflow.ShrinkContent;
        Draws();
        // Shrinking keeps the text and reduces its size until it fits; the small margin allows for
        // rounding.
        Assert.True(label.printedSize.Y <= 20.01f, "shrunk text still " + label.printedSize.Y + " high");
        label.overflowMethod = TextOverflow.ResizeFreely;
        Draws();
        // All 14 characters on one line: 14 * 10 = 140.
        Assert.Equal(140, label.width);
        Assert.Equal(new[] { "aaaa bbbb cccc" }, label.lines.Select(l => l.text));
    }

    [Fact]
    public void Character_positions_follow_the_printed_text_in_the_labels_own_units()
    {
        UILabel.defaultFont = new TrueTypeFont("any", MinimalFontBytes());
        var label = _ui.Widget<UILabel>("l", _panel, 0, 0, 200, 40, collider: false);
        label.fontSize = 20;
        label.text = "[ff0000]ab[-]你c";
        Assert.Equal("ab你c", label.processedText);
        var p = label.GetCharacterPositions();
        // Keys are indexes into the text without markup, and x starts at the left edge, -100. The
        // Chinese character is 20 wide, twice a Latin letter, so c follows at -60 rather than -70.
        Assert.Equal(new[] { -100f, -90f, -80f, -60f }, Enumerable.Range(0, 4).Select(i => p[i].X));
        Assert.All(p.Values, v => Assert.Equal(0f, v.Y));

        // Three letters fit in 30, so "ab cd" wraps at the space. The two lines of 20 are centred
        // on y = 10 and y = -10, and d stands one letter in from the left edge: -15 + 10 = -5.
        label.width = 30;
        label.spacingY = 0;
        label.overflowMethod = TextOverflow.ResizeHeight;
        label.text = "ab cd";
        Draws();
        p = label.GetCharacterPositions();
        Assert.Equal(new[] { 0, 1, 3, 4 }, p.Keys.Order()); // the space at the wrap is not printed
        Assert.Equal(new Vector2(-15, 10), p[0]);
        Assert.Equal(new Vector2(-5, -10), p[4]);
    }

    /// <summary>The header of a TrueType file: enough for the headless backend, which never reads the glyphs.</summary>
    static byte[] MinimalFontBytes() => new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
}
