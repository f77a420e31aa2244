/*
 * Runs the layout and input components (grid, table, toggle, input field, key binding, text list,
 * scroll view, anchor, scroll bar) in a headless scene and compares positions and texts with
 * values worked out by hand. Input is queued as actions that are played back one per frame, so a
 * helper such as Click or Drag queues its steps and then runs enough frames to consume them.
 * Components that lay themselves out during a frame need a frame before their result is read.
 * Positions are in UI units with y pointing up, so rows going down the screen have falling y
 * values.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

namespace Orv.Platform.Tests.Ui;

public sealed class UILayoutTests : IDisposable
{
    readonly UiScene _ui = new();
    readonly UIPanel _panel;

    public UILayoutTests() => _panel = _ui.Panel("Panel");

    public void Dispose()
    {
        // The default font is static and would outlive this instance, so it is cleared for
        // whichever test runs next.
        UILabel.defaultFont = null;
        _ui.Dispose();
    }

    /// <summary>
    /// Places a centred box under the parent at its origin, leaving it to the layout component to
    /// move it. Inactive children serve to show that they take no cell.
    /// </summary>
    SceneObject Child(SceneObject parent, string name, int w = 50, int h = 30, bool active = true)
    {
        var box = UiScene.Place<Box>(name, parent, 0, 0, w, h, 0);
        box.sceneObject.SetActive(active);
        return box.sceneObject;
    }

    /// <summary>
    /// Cells are 100 by 40. Horizontal fills a row before going down, Vertical fills a column
    /// before going right, and a limit of 0 keeps all four on one line.
    /// </summary>
    [Theory]
    [InlineData(UIGrid.Arrangement.Horizontal, 2, "0,0 100,0 0,-40 100,-40")]
    [InlineData(UIGrid.Arrangement.Vertical, 2, "0,0 0,-40 100,0 100,-40")]
    [InlineData(UIGrid.Arrangement.Horizontal, 0, "0,0 100,0 200,0 300,0")]
    public void A_grid_places_its_active_children_in_cells(UIGrid.Arrangement arrangement, int perLine, string expected)
    {
        var go = UITools.AddChild(_panel.sceneObject, "Grid");
        // The children are added out of order, with "b" after the hidden one, so the expected
        // order a b c d can only come from sorting by name.
        foreach (var n in new[] { "d", "a", "c" }) Child(go, n);
        Child(go, "hidden", active: false);
        Child(go, "b");
        var grid = go.AddComponent<UIGrid>();
        grid.arrangement = arrangement;
        grid.maxPerLine = perLine;
        grid.cellWidth = 100;
        grid.cellHeight = 40;
        grid.sorting = ChildSorting.Alphabetic;
        // The grid places its children during the frame; no explicit call is made here.
        _ui.test.Frames(1);
        var placed = grid.GetChildList().Select(t => $"{t.localPosition.X},{t.localPosition.Y}");
        Assert.Equal(expected, string.Join(' ', placed));
        Assert.Equal("a b c d", string.Join(' ', grid.GetChildList().Select(t => t.sceneObject.name)));
    }

    [Fact]
    public void A_table_sizes_columns_and_rows_to_its_children()
    {
        var go = UITools.AddChild(_panel.sceneObject, "Table");
        Child(go, "a", 40, 20);
        Child(go, "b", 60, 50);
        Child(go, "c", 30, 10);
        var table = go.AddComponent<UITable>();
        table.columns = 2;
        table.padding = new Vector2(2, 3);
        // Column one is as wide as its widest child plus padding on both sides, 40 + 2 * 2 = 44,
        // and row one as high as its tallest, 50 + 2 * 3 = 56. These are the offsets that b and c
        // start from.
        table.Reposition();
        // Centred widgets: a cell's top-left corner is the child's position minus half its size.
        Assert.Equal(new Vector3(22, -13, 0), go.transform.Find("a")!.localPosition);
        Assert.Equal(new Vector3(44 + 2 + 30, -3 - 25, 0), go.transform.Find("b")!.localPosition);
        Assert.Equal(new Vector3(2 + 15, -56 - 3 - 5, 0), go.transform.Find("c")!.localPosition);
    }

    [Fact]
    public void Toggles_of_a_group_are_exclusive_and_a_check_box_flips()
    {
        var toggles = new List<UIToggle>();
        for (int i = 0; i < 3; i++)
        {
            var w = _ui.Widget<Box>("t" + i, _panel, -200 + 200 * i, 0, 100, 40);
            var mark = UiScene.Place<Box>("mark", w.sceneObject, 0, 0, 20, 20, 1);
            var t = w.sceneObject.AddComponent<UIToggle>();
            t.group = 1;
            t.activeSprite = mark;
            // Only the first toggle starts on; the frame run below applies this before the values
            // are read.
            t.startsActive = i == 0;
            toggles.Add(t);
        }
        // No group is set here, so this toggle can be switched off again by a second click, unlike
        // those of group 1.
        var box = _ui.Widget<Box>("check", _panel, 0, 200, 40, 40).sceneObject.AddComponent<UIToggle>();
        int changes = 0;
        toggles[2].onChange.Add(() => changes++);
        _ui.test.Frames(1);
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.value));
        Click(200, 0);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.value));
        // The mark of each toggle shows its state through alpha: 1 when on, 0 when off.
        Assert.Equal(new[] { 0f, 0f, 1f }, toggles.Select(t => t.activeSprite!.alpha));
        Assert.Same(toggles[2], UIToggle.GetActiveToggle(1));
        Click(200, 0); // the only active one of a group stays on
        Assert.True(toggles[2].value);
        // The second click on the active toggle changed nothing, so its handler ran only for the
        // first.
        Assert.Equal(1, changes);
        Click(0, 200);
        Assert.True(box.value);
        Click(0, 200);
        Assert.False(box.value);
    }

    /// <summary>
    /// Presses and releases the left button at a point in UI units. Press and release are separate
    /// queue entries because a click needs the button down in one frame and up in a later one; the
    /// two frames consume both.
    /// </summary>
    void Click(float x, float y)
    {
        var at = _ui.Screen(x, y);
        _ui.Queue(i => { i.mousePosition = at; i.SetMouseButton(MouseButton.Left, true); });
        _ui.Queue(i => i.SetMouseButton(MouseButton.Left, false));
        _ui.test.Frames(2);
    }

    [Fact]
    public void An_input_field_takes_typed_text_while_selected_and_submits_on_return()
    {
        UILabel.defaultFont = new Orv.Platform.Render.TrueTypeFont("any", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        var bg = _ui.Widget<Box>("Input", _panel, 0, 0, 200, 40);
        var label = UiScene.Place<UILabel>("Label", bg.sceneObject, 0, 0, 200, 40, 1);
        var input = bg.sceneObject.AddComponent<UIInput>();
        input.defaultText = "Tên đăng nhập";
        input.characterLimit = 6;
        string? submitted = null;
        input.onSubmit.Add(() => submitted = input.value);
        _ui.test.Frames(1);
        // While the field is empty and not selected, the label shows the default text in the
        // default colour, although the value itself stays empty.
        Assert.Equal("Tên đăng nhập", label.text);
        Assert.Equal(input.defaultColor, label.color);
        _ui.Queue(i => i.typedText = "lost");
        _ui.test.Frames(1);
        Assert.Equal("", input.value); // not selected: typing goes nowhere
        Click(0, 0);
        _ui.Queue(i => i.typedText = "Việt");
        // The four letters of the first entry plus two of these reach the limit of 6, so the x is
        // dropped. Backspace then removes the second of the two, leaving five characters.
        _ui.Queue(i => { i.typedText = "名字x"; });
        _ui.Queue(i => i.SetKey(KeyCode.Backspace, true));
        _ui.test.Frames(3);
        Assert.Equal("Việt名", input.value);
        Assert.Equal("Việt名", label.text.TrimEnd('|'));
        Assert.Equal(Color.white, label.color);
        var seen = new HashSet<string>();
        // The caret blinks, so the label is sampled over 20 frames: the set must hold the text
        // with and without the trailing bar and nothing else. This is also why other checks trim
        // the bar.
        for (int k = 0; k < 20; k++) { _ui.test.Frames(1); seen.Add(label.text); }
        Assert.Equal(new[] { "Việt名", "Việt名|" }, seen.Order());
        _ui.Queue(i => i.SetKey(KeyCode.Return, true));
        _ui.test.Frames(1);
        Assert.Equal("Việt名", submitted);
        input.inputType = UIInput.InputType.Password;
        input.value = "abc";
        Assert.Equal("***", label.text.TrimEnd('|'));
        Click(500, 300); // selecting nothing ends the typing: no caret
        Assert.Equal("***", label.text);
        // The face takes two UTF-16 units, the sixth and seventh. Cutting at 6 would leave half a
        // surrogate pair, so the whole character is dropped and five remain.
        input.value = "abcde😀"; // the sixth unit is half of the face
        Assert.Equal("abcde", input.value);
        input.value = "";
        Assert.Equal("Tên đăng nhập", label.text);
        input.defaultText = "계정"; // the language changed while the field is empty
        Assert.Equal("계정", label.text);
    }

    [Fact]
    public void A_key_binding_gives_its_field_the_keyboard_or_clicks_its_button_only_while_nobody_types()
    {
        UILabel.defaultFont = new Orv.Platform.Render.TrueTypeFont("any", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        var chat = _ui.Widget<Box>("Chat", _panel, 0, -100, 200, 40);
        UiScene.Place<UILabel>("Label", chat.sceneObject, 0, 0, 200, 40, 1);
        var input = chat.sceneObject.AddComponent<UIInput>();
        var enter = chat.sceneObject.AddComponent<UIKeyBinding>();
        (enter.keyCode, enter.action) = (KeyCode.Return, UIKeyBinding.Action.Select);
        var submitted = new List<string>();
        input.onSubmit.Add(() => submitted.Add(input.value));
        var map = _ui.Widget<Box>("Map", _panel, 0, 100, 80, 40);
        var clicks = new Clicks();
        map.sceneObject.AddComponent<UIKeyBinding>().keyCode = 'M';
        map.sceneObject.AddComponent<ClickCounter>().clicks = clicks;
        _ui.test.Frames(1);

        // Holds a key for one frame and releases it in the next, so that a later press of the same
        // key counts as new.
        void Press(int key)
        {
            _ui.Queue(i => i.SetKey(key, true));
            _ui.Queue(i => i.SetKey(key, false));
            _ui.test.Frames(2);
        }
        Press('M');
        Assert.Equal(1, clicks.count);
        Press(KeyCode.Return); // nobody types: the field takes the keyboard, nothing is sent
        Assert.Same(chat.sceneObject, UICamera.selectedObject);
        Assert.Empty(submitted);
        _ui.Queue(i => i.typedText = "hi M");
        _ui.test.Frames(1);
        // The key press alone adds no text, since text arrives through typedText; it only tests
        // that the binding keeps quiet while the field is selected.
        Press('M'); // typed into the field, not a shortcut
        Assert.Equal(1, clicks.count);
        Press(KeyCode.Return);
        Assert.Equal(new[] { "hi M" }, submitted);
        // Submitting leaves the field selected, and the binding on the same Return key does not
        // disturb that.
        Assert.Same(chat.sceneObject, UICamera.selectedObject);
    }

    /// <summary>
    /// A counter shared between the test and the component, so the test can read the count without
    /// holding the component.
    /// </summary>
    sealed class Clicks { public int count; }

    sealed class ClickCounter : Component
    {
        public Clicks? clicks;
        /// <summary>
        /// Nothing here calls this directly: the UI delivers the click to the object. The counter
        /// must be assigned before the first click, as a null one would throw.
        /// </summary>
        void OnClick() => clicks!.count++;
    }

    [Fact]
    public void A_text_list_shows_the_newest_lines_that_fit_and_scrolls_back()
    {
        UILabel.defaultFont = new Orv.Platform.Render.TrueTypeFont("any", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        var label = _ui.Widget<UILabel>("Log", _panel, 0, 0, 100, 60);
        label.fontSize = 20;
        label.spacingY = 0;
        var list = label.sceneObject.AddComponent<UITextList>();
        list.paragraphHistory = 4;
        _ui.test.Frames(1);
        // The history holds 4 paragraphs, so adding the fifth pushes out "one".
        foreach (var p in new[] { "one", "two", "[ff0000]three[-]", "four five six seven", "eight" }) list.Add(p);
        Assert.Equal(4, list.paragraphs.Count);
        // 100 units hold 10 letters of 10: "four five six seven" takes two lines; three lines fit in 60.
        Assert.Equal("four five/six seven/eight", ColorMarkup.Strip(label.text).Replace('\n', '/'));
        // The four paragraphs make five lines, three of which are visible, so the furthest scroll
        // back is two lines although one wheel step asks for three.
        _ui.Queue(i => { i.mousePosition = _ui.Screen(0, 0); i.scrollDelta = 1; }); // three lines back, held at the oldest
        _ui.test.Frames(1);
        Assert.Equal("two/three/four five", ColorMarkup.Strip(label.text).Replace('\n', '/'));
        // Scrolling works on lines, yet colour markup survives in the label, written back with an
        // alpha part.
        Assert.Contains("[ff0000ff]three[-]", label.text);
        list.Clear();
        Assert.Equal("", label.text);
    }

    /// <summary>
    /// Builds a horizontal scroll view whose clip area is 300 by 100 around the origin, filled with
    /// draggable items 100 wide. The grid starts at x = -100, so the first item's left edge meets
    /// the clip's left edge at -150; six items overflow to 450, while two end at 50 and leave room.
    /// </summary>
    UIScrollView ScrollView(out UIPanel panel, int items)
    {
        panel = _ui.Panel("Scroll", depth: 1);
        panel.clipping = true;
        panel.clipRegion = new Vector4(0, 0, 300, 100);
        var view = panel.sceneObject.AddComponent<UIScrollView>();
        view.movement = ScrollMovement.Horizontal;
        var grid = UITools.AddChild(panel.sceneObject, "Grid");
        grid.transform.localPosition = new Vector3(-100, 0, 0);
        for (int i = 0; i < items; i++)
        {
            var item = UiScene.Place<Box>("item" + i, grid, 0, 0, 100, 80, 0);
            // An item needs a collider to receive the press, and the drag component to pass the
            // movement on to the scroll view.
            item.sceneObject.AddComponent<UICollider>();
            item.sceneObject.AddComponent<UIDragScrollView>();
        }
        var g = grid.AddComponent<UIGrid>();
        g.cellWidth = 100;
        // Lets the grid spread the items before a caller relies on the size of the content.
        _ui.test.Frames(1);
        return view;
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_the_content_under_a_fixed_clip_area_and_springs_back_past_the_edge()
    {
        var view = ScrollView(out var panel, items: 6); // content x -150..450, clip -150..150
        var clipBefore = panel.ScreenClip(new Vector2(1280, 720));
        int started = 0, finished = 0;
        view.onDragStarted.Add(() => started++);
        view.onDragFinished.Add(() => finished++);
        Drag(0, 0, -120, 0);
        // The panel itself has moved with its content, so an unchanged screen clip means the clip
        // area was shifted back by the same amount.
        Assert.Equal(clipBefore, panel.ScreenClip(new Vector2(1280, 720)));
        Assert.InRange(panel.transform.localPosition.X, -200f, -115f); // the drag, and the first glide of the release frame
        Assert.Equal((1, 1), (started, finished));
        _ui.test.Frames(90); // momentum runs out
        Assert.InRange(view.bounds!.Value.xMax, 149.5f, 450f);
        // ConstrainOffset gives the move still needed to bring the content within bounds: zero
        // here, negative x below, where the content must go back left.
        Assert.Equal(Vector2.Zero, view.ConstrainOffset());

        view.ResetPosition();
        Drag(0, 0, 200, 0); // past the left edge: follows at half speed, then springs back
        Assert.True(view.ConstrainOffset().X < 0);
        _ui.test.Frames(90);
        Assert.Equal(-150f, view.bounds!.Value.x, 1);
    }

    [Fact]
    public void The_wheel_scrolls_within_bounds_and_small_content_sits_at_the_top_left()
    {
        var view = ScrollView(out var panel, items: 6);
        // Two wheel steps move the panel by -80, which is 40 units a step. The pointer is put over
        // the view first because the wheel acts on what lies under it.
        _ui.Queue(i => { i.mousePosition = _ui.Screen(0, 0); i.scrollDelta = 2; });
        _ui.test.Frames(1);
        Assert.Equal(-80f, panel.transform.localPosition.X, 2);
        // Five steps the other way more than undo the first two, so the view must stop at the
        // start of its content; the 30 frames give it time to settle.
        _ui.Queue(i => i.scrollDelta = -5);
        _ui.test.Frames(30);
        Assert.Equal(-150f, view.bounds!.Value.x, 1);

        var small = ScrollView(out var smallPanel, items: 2);
        small.movement = ScrollMovement.Unrestricted;
        // Two items are 200 by 80 in a 300 by 100 area, so this content could rest at many places
        // inside it. Restricting must choose one: left edges together and, as y points up, the
        // yMax edges together.
        small.MoveRelative(new Vector2(70, -30));
        small.RestrictWithinBounds(instant: true);
        var b = small.bounds!.Value;
        var clip = smallPanel.localClipRect;
        Assert.Equal((clip.x, clip.yMax), (b.x, b.yMax));
    }

    [Fact]
    public void Centre_on_child_springs_the_nearest_item_to_the_middle_after_a_drag()
    {
        var view = ScrollView(out var panel, items: 6);
        var grid = panel.transform.Find("Grid")!.sceneObject;
        var centre = grid.AddComponent<UICenterOnChild>();
        int finished = 0;
        centre.onFinished = () => finished++;
        // Item centres lie at -100, 0, 100 and so on, so item1 already sits at the clip's centre
        // and is chosen without a drag. This counts as the first of the two onFinished calls.
        _ui.test.Frames(60);
        Assert.Equal("item1", centre.centeredObject?.name);
        // After -130 the centre of item2 is at 100 - 130 = -30 and that of item3 at 70, so item2
        // is the nearest and springs to the middle.
        Drag(0, 0, -130, 0);
        _ui.test.Frames(60);
        Assert.Equal("item2", centre.centeredObject?.name);
        // Both the item and the clip rectangle are compared in the panel's own space, since the
        // panel has moved.
        var p = view.transform.InverseTransformPoint(centre.centeredObject!.transform.position);
        var c = panel.localClipRect;
        Assert.Equal(c.x + c.width / 2, p.X, 1);
        Assert.Equal(2, finished);
    }

    /// <summary>
    /// Presses at the start point, moves there in four equal steps and releases: six queue entries,
    /// matched by the six frames. Several moves are needed so that the view sees a continuing drag.
    /// </summary>
    void Drag(float x0, float y0, float dx, float dy)
    {
        _ui.Queue(i => { i.mousePosition = _ui.Screen(x0, y0); i.SetMouseButton(MouseButton.Left, true); });
        for (int k = 1; k <= 4; k++)
        {
            var p = _ui.Screen(x0 + dx * k / 4, y0 + dy * k / 4);
            _ui.Queue(i => i.mousePosition = p);
        }
        _ui.Queue(i => i.SetMouseButton(MouseButton.Left, false));
        _ui.test.Frames(6);
    }

    [Theory]
    [InlineData(UIAnchor.Side.TopLeft, 10, -10, -790, 350)]
    [InlineData(UIAnchor.Side.BottomRight, 0, 0, 800, -360)]
    [InlineData(UIAnchor.Side.Center, 5, 5, 5, 5)]
    public void Anchors_follow_the_screen_edges_of_a_wider_window(UIAnchor.Side side, float ox, float oy, float x, float y)
    {
        // Half of 1600 by 720 puts the edges at x = ±800 and y = ±360, so TopLeft with offset (10,
        // -10) gives (-790, 350).
        _ui.test.backend.width = 1600; // wider than the 1280 × 720 reference: the UI gains width, not scale
        var a = UITools.AddChild(_panel.sceneObject, "Corner").AddComponent<UIAnchor>();
        a.side = side;
        a.pixelOffset = new Vector2(ox, oy);
        _ui.test.Frames(1);
        Assert.Equal(new Vector3(x, y, 0), a.transform.localPosition);
    }

    [Fact]
    public void An_anchor_to_a_widget_follows_the_widget_and_can_place_once()
    {
        var box = _ui.Widget<Box>("Box", _panel, 100, 50, 200, 100);
        var a = UITools.AddChild(_panel.sceneObject, "Tag").AddComponent<UIAnchor>();
        a.container = box;
        a.side = UIAnchor.Side.Right;
        // The offset is a fraction of the widget's size. The box's right side has its middle at
        // (200, 50), and 0.25 of the height 100 adds 25, giving (200, 75).
        a.relativeOffset = new Vector2(0, 0.25f);
        a.runOnlyOnce = true;
        _ui.test.Frames(1);
        Assert.Equal(new Vector3(200, 75, 0), a.transform.localPosition);
        // With runOnlyOnce set, moving the widget no longer moves the anchor on its own; UpdateAll
        // below places it again, at 100 and 0 + 25.
        box.transform.localPosition = new Vector3(0, 0, 0);
        _ui.test.Frames(1);
        Assert.Equal(new Vector3(200, 75, 0), a.transform.localPosition);
        UIAnchor.UpdateAll(_panel.sceneObject);
        Assert.Equal(new Vector3(100, 25, 0), a.transform.localPosition);
    }

    [Fact]
    public void A_scroll_bar_shows_the_scroll_position_and_sets_it()
    {
        var view = ScrollView(out var panel, items: 6); // 600 units of content in a 300 wide window
        var bar = UITools.AddChild(_panel.sceneObject, "Bar");
        bar.transform.localPosition = new Vector3(0, -200, 0);
        bar.AddComponent<UICollider>().size = new Vector2(300, 20);
        var thumb = UiScene.Place<Box>("Thumb", bar, 0, 0, 300, 20, 3);
        var sb = bar.AddComponent<UIScrollBar>();
        sb.foregroundWidget = thumb;
        view.horizontalScrollBar = sb;
        view.UpdateScrollbars();
        // The bar size is the visible share, 300 / 600 = 0.5, and the value is 0 while the content
        // is at its start.
        Assert.Equal((0f, 0.5f), (sb.value, sb.barSize));
        Assert.Equal(new Vector4(0, 0, 0.5f, 1), thumb.drawRegion);
        // 300 of the 600 units are hidden, so moving 150 is half the way. The thumb then starts at
        // 0.5 * (1 - 0.5) = 0.25 and ends at 0.75 of the bar.
        view.MoveRelative(new Vector2(-150, 0));
        Assert.Equal(0.5f, sb.value, 3);
        Assert.Equal(new Vector4(0.25f, 0, 0.75f, 1), thumb.drawRegion);
        // Control also runs the other way: setting the value moves the content until its right
        // edge meets the clip's.
        sb.value = 1;
        Assert.Equal(panel.localClipRect.xMax, view.bounds!.Value.xMax, 2);
        // A press at the bar's left quarter puts the thumb's middle there: the start of the content.
        var at = _ui.Screen(-75, -200);
        _ui.Queue(i => { i.mousePosition = at; i.SetMouseButton(MouseButton.Left, true); });
        _ui.test.Frames(1);
        // The press is at (-75 + 150) / 300 = 0.25 of the bar; taking off half the thumb, 0.25,
        // leaves 0.
        Assert.Equal(0f, sb.value, 3);
        Assert.Equal(panel.localClipRect.x, view.bounds!.Value.x, 2);
    }
}
