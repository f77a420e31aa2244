/*
 * Checks which object a screen point hits when panels, widgets, clip regions and free-standing
 * colliders overlap. xUnit builds a new instance for each case, so the scene made in the
 * constructor starts fresh and a test may change depths, scale or parents freely. The hit tests
 * give pixel positions to the static UICamera.Raycast, mostly turning UI units, counted from the
 * window's centre, into pixels with _ui.Screen first.
 */
using System.Numerics;
using Orv.Platform.Objects;
using Orv.Platform.Ui;

namespace Orv.Platform.Tests.Ui;

public sealed class UIHitTestTests : IDisposable
{
    readonly UiScene _ui = new();
    readonly UIPanel _low, _clipped;

    public UIHitTestTests()
    {
        _low = _ui.Panel("Low", depth: 0);
        // A spans x -100 to 100 and B -50 to 150, so x = -80 touches A alone while x = 0 lies on
        // both.
        _ui.Widget<Box>("A", _low, 0, 0, 200, 200, depth: 0);
        _ui.Widget<Box>("B", _low, 50, 0, 200, 200, depth: 1);
        _clipped = _ui.Panel("Clipped", depth: 5);
        _clipped.clipping = true;
        // Centre x, centre y, width, height: x 250 to 350, y -50 to 50. C reaches 150 units from
        // its centre, so (300, 120) is on C yet clipped away.
        _clipped.clipRegion = new Vector4(300, 0, 100, 100);
        _ui.Widget<Box>("C", _clipped, 300, 0, 300, 300);
        var bare = _ui.Widget<Box>("NoCollider", _low, -400, 0, 100, 100, collider: false);
        var sized = new SceneObject("Sized");
        sized.transform.SetParent(_low.transform, false);
        sized.transform.localPosition = new Vector3(-400, 200, 0);
        // Centred at y 200 and 20 high, it covers y 190 to 210: 205 hits, 215 misses.
        sized.AddComponent<UICollider>().size = new Vector2(40, 20);
        Assert.NotNull(bare);
    }

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(0, 0, "B")]            // both widgets: the higher widget depth wins
    [InlineData(-80, 0, "A")]          // only the lower widget
    [InlineData(300, 0, "C")]          // inside the clip region of its panel
    [InlineData(300, 120, null)]       // on the widget but outside its panel's clip region
    [InlineData(-400, 0, null)]        // a widget without a collider is not a target
    [InlineData(-400, 205, "Sized")]   // a collider with its own size and no widget
    [InlineData(-400, 215, null)]
    [InlineData(-600, 330, null)]
    public void Raycast_finds_the_topmost_target(float x, float y, string? expected)
    {
        Assert.Equal(expected, UICamera.Raycast(_ui.Screen(x, y))?.name);
    }

    [Fact]
    public void A_higher_panel_wins_over_a_higher_widget_depth_and_disabled_panels_take_no_hits()
    {
        var top = _ui.Panel("Top", depth: 3);
        _ui.Widget<Box>("T", top, 100, 0, 50, 50, depth: -5);
        Assert.Equal("T", UICamera.Raycast(_ui.Screen(100, 0))?.name);
        // Panel depth is compared before widget depth: 3 beat 0 although T's own depth is -5, and
        // 10 now beats 3.
        _low.depth = 10;
        Assert.Equal("B", UICamera.Raycast(_ui.Screen(100, 0))?.name);
        _low.depth = 0;
        top.enabled = false;
        Assert.Equal("B", UICamera.Raycast(_ui.Screen(100, 0))?.name);
        top.enabled = true;
        top.sceneObject.SetActive(false);
        Assert.Equal("B", UICamera.Raycast(_ui.Screen(100, 0))?.name);
    }

    [Fact]
    public void Widgets_follow_the_root_scale_when_the_window_differs_from_the_reference_size()
    {
        _ui.root.referenceWidth = 640;
        _ui.root.referenceHeight = 360; // the 1280 × 720 window shows every UI unit as 2 pixels
        Assert.Equal("A", UICamera.Raycast(new Vector2(640 - 180, 360))?.name); // 90 units left of the centre
        Assert.Null(UICamera.Raycast(new Vector2(640 - 220, 360)));              // 110 units: outside A (half width 100)
        var r = _low.widgets.First(w => w.name == "A").screenRect;
        // 200 units are 400 pixels around the centre (640, 360), so the left edge is 640 - 200 =
        // 440 and the top 360 - 200 = 160.
        Assert.Equal(new Orv.Platform.Render.Rect(440, 160, 400, 400), r);
    }

    [Fact]
    public void The_ui_camera_is_found_by_its_tag_under_the_root()
    {
        var cam = UIRoot.FindUICamera();
        Assert.NotNull(cam);
        Assert.Equal("Camera", cam!.name);
        Assert.Same(_ui.root.transform, cam.transform.parent);
        Assert.NotNull(cam.GetComponent<UICamera>());
        Assert.Same(cam.GetComponent<UICamera>(), UICamera.current);
    }

    [Fact]
    public void A_widget_moved_under_another_panel_draws_and_hits_there()
    {
        var a = _low.widgets.First(w => w.name == "A");
        a.transform.SetParent(_clipped.transform, false);
        // Brings the widget's panel and the old panel's list up to date after the move. Its kept
        // local position (0, 0) leaves it clear of the region starting at x = 250.
        a.ParentHasChanged();
        Assert.Same(_clipped, a.panel);
        Assert.DoesNotContain(a, _low.widgets);
        Assert.Null(UICamera.Raycast(_ui.Screen(-80, 0)));                  // now outside the clip region of its new panel
        Assert.Equal("B", UICamera.Raycast(_ui.Screen(0, 0))?.name);
    }
}
