/*
 * Tests dragging items between two grid containers with simulated mouse input. The constructor
 * sets up a bag with three items and an empty shelf, then runs a frame so the grid lays the items
 * out. Drag plays a whole press, move and release, after which the tests check the item's parent
 * and the grid positions.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Objects;
using Orv.Platform.Ui;

namespace Orv.Platform.Tests.Ui;

public sealed class UIDragDropTests : IDisposable
{
    readonly UiScene _ui = new();
    readonly UIPanel _panel;
    readonly SceneObject _bag, _shelf;

    public UIDragDropTests()
    {
        _panel = _ui.Panel("Panel");
        _bag = Area("Bag", -300);
        _shelf = Area("Shelf", 300);
        for (int i = 0; i < 3; i++)
        {
            // The items start on the same spot; the grid spreads them 90 apart, so item1 ends at
            // 90 and item2 at 180.
            var item = UiScene.Place<Box>("item" + i, _bag, 0, 0, 80, 80, 2);
            item.sceneObject.AddComponent<UICollider>();
            item.sceneObject.AddComponent<UIDragDropItem>();
        }
        _ui.test.Frames(1);
    }

    SceneObject Area(string name, float x)
    {
        // Each area is 300 wide, so the bag covers x from -450 to -150 and the shelf from 150 to
        // 450.
        var area = _ui.Widget<Box>(name, _panel, x, 0, 300, 300, depth: 0);
        area.sceneObject.AddComponent<UIDragDropContainer>();
        area.sceneObject.AddComponent<UIGrid>().cellWidth = 90;
        return area.sceneObject;
    }

    public void Dispose() => _ui.Dispose();

    void Drag(SceneObject item, float toX, float toY, int holdFrames = 0)
    {
        // Taken before the item moves, so the path stays fixed while the item follows the pointer.
        var from = item.transform.position;
        _ui.Queue(i => { i.mousePosition = _ui.Screen(from.X, from.Y); i.SetMouseButton(MouseButton.Left, true); });
        for (int k = 0; k < holdFrames; k++) _ui.Queue(_ => { });
        for (int k = 1; k <= 3; k++)
        {
            // Three equal steps: from -300 to 300 the pointer passes -100 and 100.
            var p = _ui.Screen(from.X + (toX - from.X) * k / 3, from.Y + (toY - from.Y) * k / 3);
            _ui.Queue(i => i.mousePosition = p);
        }
        _ui.Queue(i => i.SetMouseButton(MouseButton.Left, false));
        // One press, three moves and one release make five frames, plus the hold.
        _ui.test.Frames(5 + holdFrames);
    }

    [Fact]
    public void An_item_dropped_on_a_container_moves_there_and_both_layouts_are_redone()
    {
        var item = _bag.transform.Find("item0")!.sceneObject;
        Drag(item, 300, 0);
        Assert.Same(_shelf.transform, item.transform.parent);
        Assert.Equal(Vector3.Zero, item.transform.localPosition);
        // With item0 gone, item1 moves from 90 to 0 and item2 from 180 to 90.
        Assert.Equal(new Vector3(0, 0, 0), _bag.transform.Find("item1")!.localPosition);
        Assert.Equal(new Vector3(90, 0, 0), _bag.transform.Find("item2")!.localPosition);
        Assert.True(item.GetComponent<UICollider>()!.enabled);
        Assert.False(item.GetComponent<UIDragDropItem>()!.isDragging);
    }

    [Fact]
    public void An_item_dropped_on_nothing_goes_back_and_press_and_hold_needs_the_hold()
    {
        var item = _bag.transform.Find("item1")!.sceneObject;
        var before = item.transform.localPosition;
        // At y = 330 the pointer is above both areas, which reach only to 150.
        Drag(item, 0, 330);
        Assert.Same(_bag.transform, item.transform.parent);
        Assert.Equal(before, item.transform.localPosition);

        var dd = item.GetComponent<UIDragDropItem>()!;
        dd.restriction = UIDragDropItem.Restriction.PressAndHold;
        Drag(item, 300, 0); // moved at once: not picked up
        Assert.Same(_bag.transform, item.transform.parent);
        Drag(item, 300, 0, holdFrames: 20); // held two thirds of a second first
        Assert.Same(_shelf.transform, item.transform.parent);
    }
}
