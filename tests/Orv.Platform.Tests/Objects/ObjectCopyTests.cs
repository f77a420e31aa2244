/*
 * Checks what SceneObject.Instantiate carries over, using one UI object with two children and
 * several components. The source is given values that differ from one another and references of
 * both kinds: to a sprite inside the copied hierarchy and to a panel outside it. After a single
 * copy, the test reads each value back and compares references by identity, since equal values
 * alone would not show which object is meant.
 */
using System.Numerics;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Objects;

public sealed class ObjectCopyTests : IDisposable
{
    readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void A_copy_has_the_hierarchy_and_values_with_inner_references_pointing_at_the_copies()
    {
        var root = UIRoot.Create();
        var panel = new SceneObject("Panel");
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<UIPanel>();
        var source = new SceneObject("Toggle") { layer = 5, tag = "Item" };
        source.transform.SetParent(panel.transform, false);
        source.transform.localPosition = new Vector3(3, 4, 0);
        var tick = new SceneObject("tick");
        tick.transform.SetParent(source.transform, false);
        // Lies below the source, so the toggle's reference to it must be redirected to the copied
        // sprite.
        var tickSprite = tick.AddComponent<UISprite>();
        tickSprite.spriteName = "tick";
        var hidden = new SceneObject("hidden");
        hidden.transform.SetParent(source.transform, false);
        // Inactive on its own account, which the copy has to keep even though its parent is
        // active.
        hidden.SetActive(false);
        var toggle = source.AddComponent<UIToggle>();
        toggle.activeSprite = tickSprite;
        toggle.group = 7;
        var button = source.AddComponent<UIButton>();
        button.tweenTarget = panel; // outside the copy: stays
        // Gives the source a handler, so that the empty list on the copy means something.
        button.onClick.Add(() => { });
        var label = source.AddComponent<UILabel>();
        label.text = "Hello";
        // Only this component is switched off, which shows that enabled is copied per component.
        label.enabled = false;

        var copy = SceneObject.Instantiate(source, panel.transform);
        // The name is taken over as it is, with no suffix to mark a copy.
        Assert.Equal(("Toggle", 5, "Item"), (copy.name, copy.layer, copy.tag));
        // The local position is kept under the given parent; here that is also the source's
        // parent.
        Assert.Equal(new Vector3(3, 4, 0), copy.transform.localPosition);
        Assert.Same(panel.transform, copy.transform.parent);
        // Children keep their order, and the inactive one is copied too.
        Assert.Equal(new[] { "tick", "hidden" }, copy.transform.children.Select(c => c.name));
        Assert.False(copy.transform.Find("hidden")!.sceneObject.activeSelf);
        var copyToggle = copy.GetComponent<UIToggle>()!;
        Assert.Equal(7, copyToggle.group);
        // Looked up through the copy's own hierarchy: a reference left on the source's sprite
        // would have the same spriteName and pass the next check, but not this one.
        Assert.Same(copy.transform.Find("tick")!.sceneObject.GetComponent<UISprite>(), copyToggle.activeSprite);
        Assert.Equal("tick", ((UISprite)copyToggle.activeSprite!).spriteName);
        Assert.Same(panel, copy.GetComponent<UIButton>()!.tweenTarget);
        // Handlers belong to whoever added them: the copy's click list starts empty.
        Assert.Empty(copy.GetComponent<UIButton>()!.onClick);
        Assert.Equal("Hello", copy.GetComponent<UILabel>()!.text);
        Assert.False(copy.GetComponent<UILabel>()!.enabled);
        // The copy's widgets draw with the panel above them.
        Assert.Same(panel.GetComponent<UIPanel>(), copy.transform.Find("tick")!.sceneObject.GetComponent<UISprite>()!.panel);
        // Both have two children, so copying neither added to the source nor took from it.
        Assert.Equal(source.transform.childCount, copy.transform.childCount);
    }
}
