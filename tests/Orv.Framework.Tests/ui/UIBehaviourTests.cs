/*
 * Plays presses, moves and releases through the headless backend and checks what the drag, tween
 * and scroll components make of them. The constructor builds a root as large as the backend's
 * screen with one panel under it. Widget hangs sized widgets with colliders below a parent, Screen
 * turns UI points into mouse positions, and Drag performs a whole gesture. Queued input takes
 * effect when frames run, so the assertions come after the frames they depend on.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Framework.Tests.ui;

/// <summary>The drag-and-drop listener, the centring scroller and the tween triggers under real pointer input on the headless backend (one UI unit a pixel).</summary>
public sealed class UIBehaviourTests : IDisposable
{
    readonly TestRuntime _rt = new(frameTime: 0.05);
    readonly SceneObject _panel;

    public UIBehaviourTests()
    {
        var root = UIRoot.Create(referenceWidth: _rt.backend.width, referenceHeight: _rt.backend.height);
        _panel = new SceneObject("Panel");
        _panel.transform.SetParent(root.transform, false);
        _panel.AddComponent<UIPanel>();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The UI has its origin in the middle with y up, while mouse positions count from the top left
    /// with y down; hence the half sizes and the minus on Y.
    /// </summary>
    Vector2 Screen(Vector3 ui) => new(_rt.backend.width / 2f + ui.X, _rt.backend.height / 2f - ui.Y);

    T Widget<T>(string name, SceneObject parent, float x, float y, int size = 80) where T : UIWidget, new()
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        var w = go.AddComponent<T>();
        w.width = w.height = size;
        go.AddComponent<UICollider>();
        return w;
    }

    /// <summary>Presses on <paramref name="from"/>, moves to <paramref name="to"/> in three steps (checking after each) and lets go.</summary>
    void Drag(Vector3 from, Vector3 to, Action? whileDragging = null)
    {
        // The press gets a frame of its own, so it lands on the widget at the start point before
        // the pointer moves.
        _rt.backend.QueueInput(i => { i.mousePosition = Screen(from); i.SetMouseButton(MouseButton.Left, true); });
        _rt.Frames(1);
        for (int k = 1; k <= 3; k++)
        {
            // The vector is multiplied before it is divided, so the steps are one third, two
            // thirds and exactly the end point. A fresh local per pass gives the queued lambda its
            // own position.
            var p = Screen(from + (to - from) * k / 3);
            _rt.backend.QueueInput(i => i.mousePosition = p);
            _rt.Frames(1);
            whileDragging?.Invoke();
        }
        _rt.backend.QueueInput(i => i.SetMouseButton(MouseButton.Left, false));
        _rt.Frames(2);
    }

    [Fact]
    public void A_clone_on_drag_item_stays_in_place_unpressed_and_unhovered_while_its_copy_follows_and_reports()
    {
        var bag = Widget<UISprite>("Bag", _panel, -200, 0, 300);
        var shelf = Widget<UISprite>("Shelf", _panel, 200, 0, 300);
        shelf.sceneObject.AddComponent<UIDragDropContainer>();
        var item = Widget<UISprite>("Potion", bag.sceneObject, 0, 0);
        // The bag covers the same point, so the item needs the higher depth to receive the press.
        item.depth = 2;
        item.spriteName = "06";
        var button = item.sceneObject.AddComponent<UIButton>();
        // Without a transition time the button's colour switches at once, so a source left in its
        // pressed or hovered look would show up in the colour check during the drag.
        button.duration = 0;
        var normal = item.color;
        var listener = item.sceneObject.AddComponent<UIDragDropListener>();
        listener.cloneOnDrag = true;
        var started = new List<SceneObject>();
        var dropped = new List<SceneObject?>();
        listener.onDragStart = started.Add;
        listener.onDragDrop = dropped.Add;
        _rt.Frames(1);

        SceneObject? copy = null;
        Drag(item.transform.position, shelf.transform.position, () =>
        {
            // The copy is looked for under the bag until it is found and then kept, because after
            // the drop it hangs under the shelf, where this search would miss it.
            copy ??= bag.transform.children.Select(t => t.sceneObject).FirstOrDefault(o => o != item.sceneObject);
            // The source is back to its normal look and takes no part in the drag.
            Assert.Equal(new Vector3(0, 0, 0), item.transform.localPosition);
            Assert.Equal(normal, item.color);
            Assert.False(listener.isDragging);
        });

        Assert.NotNull(copy);
        Assert.Equal("Potion", copy!.name);
        Assert.Equal("06", copy.GetComponent<UISprite>()!.spriteName);
        Assert.Equal(new[] { copy }, started);
        Assert.Equal(new SceneObject?[] { shelf.sceneObject }, dropped);
        // The copy went to the shelf; the item is where it was, under the bag.
        Assert.Same(shelf.transform, copy.transform.parent);
        Assert.Same(bag.transform, item.transform.parent);
        Assert.Equal(Vector3.Zero, item.transform.localPosition);
        Assert.True(item.sceneObject.GetComponent<UICollider>()!.enabled);
    }

    [Fact]
    public void A_copy_dropped_where_no_container_takes_it_goes_and_a_plain_listener_drags_itself()
    {
        var bag = Widget<UISprite>("Bag", _panel, -200, 0, 300);
        var item = Widget<UISprite>("Gem", bag.sceneObject, 0, 0);
        item.depth = 2;
        var listener = item.sceneObject.AddComponent<UIDragDropListener>();
        listener.cloneOnDrag = true;
        _rt.Frames(1);
        // The bag covers x from -350 to -50 and y from -150 to 150, so (250, 250) lies outside it,
        // with no container underneath.
        Drag(item.transform.position, new Vector3(250, 250, 0));
        Assert.Equal(new[] { item.sceneObject }, bag.transform.children.Select(t => t.sceneObject).Where(o => !o.IsDestroyed));

        listener.cloneOnDrag = false;
        SceneObject? reported = null;
        listener.onDragStart = go => reported = go;
        // The check runs after the first step too, so a move of about 17 by 13 pixels must already
        // count as a drag.
        Drag(item.transform.position, new Vector3(-150, 40, 0), () => Assert.True(listener.isDragging));
        Assert.Same(item.sceneObject, reported);
        Assert.Single(bag.transform.children);
    }

    [Fact]
    public void A_press_trigger_plays_the_button_tween_forward_and_back()
    {
        var btn = Widget<UISprite>("Ok", _panel, 0, 0);
        var scale = btn.sceneObject.AddComponent<TweenScale>();
        scale.to = new Vector3(0.9f, 0.9f, 1);
        scale.duration = 0.1f;
        // Switched off so that the tween rests until the press starts it.
        scale.enabled = false;
        btn.sceneObject.AddComponent<UIPlayTween>().trigger = TweenTrigger.OnPress;
        _rt.Frames(1);
        _rt.backend.QueueInput(i => { i.mousePosition = Screen(Vector3.Zero); i.SetMouseButton(MouseButton.Left, true); });
        // Four frames of 0.05 s make 0.2 s, twice the tween's duration, so it has reached its end
        // value.
        _rt.Frames(4);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1), btn.transform.localScale);
        _rt.backend.QueueInput(i => i.SetMouseButton(MouseButton.Left, false));
        _rt.Frames(4);
        Assert.Equal(Vector3.One, btn.transform.localScale);
        Assert.False(scale.enabled);
    }

    [Fact]
    public void The_centring_scroller_names_the_child_it_centred_when_the_spring_stops_and_when_pressed()
    {
        var view = new SceneObject("View");
        view.transform.SetParent(_panel.transform, false);
        var clip = view.AddComponent<UIPanel>();
        clip.clipping = true;
        clip.clipRegion = new Vector4(0, 0, 300, 100);
        var scroll = view.AddComponent<UIScrollView>();
        var grid = new SceneObject("Grid");
        grid.transform.SetParent(view.transform, false);
        // The pages lie at x = -30, 90, 210, 330 and 450. page0 is nearest the middle at the
        // start, and centring it shifts the view by 30.
        for (int i = 0; i < 5; i++) Widget<UISprite>("page" + i, grid, i * 120 - 30, 0, 100).sceneObject.AddComponent<UIDragScrollView>();
        var centre = grid.AddComponent<MyUICenterOnChild>();
        var finished = new List<string>();
        var pressed = new List<string>();
        centre.onFinishedHandler = finished.Add;
        centre.onPressedHandler = pressed.Add;
        _rt.Frames(20);
        Assert.Equal("page0", centre.centeredObject!.name);

        // Drag the pages left by a bit more than one: the second page is nearest the middle.
        Drag(new Vector3(90, 0, 0), new Vector3(-50, 0, 0));
        // With page0 centred, page1 stood at 120; the drag of 140 to the left takes it to -20 and
        // page2 to 100. The 40 frames give the spring two seconds to settle.
        _rt.Frames(40);
        Assert.Equal("page1", centre.centeredObject!.name);
        Assert.Equal("page1", finished[^1]);
        // The press at x = 90 hits page1, which then covers 70 to 170, yet the handler gets page0,
        // the page centred at that moment.
        Assert.Contains("page0", pressed);
        // page1 lies at 90 inside the grid, so the view must stand at -90 to bring it to the
        // middle.
        Assert.Equal(-90f, view.transform.localPosition.X + 0, 0);
    }
}
