/*
 * Checks the scene tree and scene loading: how transforms combine, how objects are found, and what
 * a scene load keeps, destroys or holds back. Objects are made directly in the runtime that the
 * fixture creates for each test. Loads started with LoadSceneAsync move on only as frames are run,
 * while LoadScene has finished by the time it returns.
 */
using System.Numerics;
using Orv.Platform.Objects;
using Orv.Platform.Scenes;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Objects;

public class TransformAndSceneTests : IDisposable
{
    readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    sealed class Marker : Component;

    [Fact]
    public void World_position_composes_parent_scale_rotation_and_translation()
    {
        var parent = new SceneObject("p");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(0, 0, 1);

        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned 90 degrees about y to (2, 0, 0),
        // then moved by 10 to x 12. Another order of the three steps would give another place.
        var p = child.transform.position;
        Assert.Equal(12f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        Assert.Equal(90f, child.transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_when_asked()
    {
        var a = new SceneObject("a");
        a.transform.position = new Vector3(1, 2, 3);
        var b = new SceneObject("b");
        b.transform.position = new Vector3(5, 5, 5);
        // Keeping the world position is the default, so the local one is recomputed: (1, 2, 3)
        // less (5, 5, 5) is (-4, -3, -2).
        a.transform.SetParent(b.transform);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);
        Assert.Equal(new Vector3(-4, -3, -2), a.transform.localPosition);
        // a is already below b, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => b.transform.SetParent(a.transform));
    }

    [Fact]
    public void Lookup_by_path_tag_and_type_name()
    {
        var root = new SceneObject("UI");
        var panel = new SceneObject("Panel");
        panel.transform.SetParent(root.transform);
        var btn = new SceneObject("Button") { tag = "UICamera2D" };
        btn.transform.SetParent(panel.transform);
        btn.AddComponent<Marker>();

        Assert.Same(btn.transform, root.transform.Find("Panel/Button"));
        Assert.Null(root.transform.Find("Panel/Missing"));
        Assert.Same(btn, SceneObject.Find("UI/Panel/Button"));
        // A bare name is found at any depth, but a leading slash asks for a root object, and Panel
        // is not one.
        Assert.Same(btn, SceneObject.Find("Button"));
        Assert.Null(SceneObject.Find("/Panel"));
        Assert.Same(btn, SceneObject.FindWithTag("UICamera2D"));
        Assert.NotNull(btn.GetComponent("Marker"));
        // Marker is a nested class, so its full name also carries the namespace and the outer
        // class; both forms must find it.
        Assert.NotNull(btn.GetComponent(typeof(Marker).FullName!));
        Assert.NotNull(root.GetComponentInChildren<Marker>());

        // Only the parent is switched off, yet the button below it drops out of both lookups
        // unless inactive objects are asked for.
        panel.SetActive(false);
        Assert.Null(SceneObject.Find("Button"));
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_load_and_others_are_destroyed()
    {
        var keep = new SceneObject("keep");
        var child = new SceneObject("child");
        child.transform.SetParent(keep.transform);
        // Only the parent is marked; the child survives because it hangs below it.
        SceneObject.DontDestroyOnLoad(keep);
        var drop = new SceneObject("drop");
        Scene? loaded = null;
        _t.runtime.Scenes.sceneLoaded += (s, _) => loaded = s;
        _t.runtime.Scenes.RegisterBuilder("Town", _ => new SceneObject("house"));

        _t.runtime.Scenes.LoadScene("Town");

        // The variable still holds its reference, so Assert.Null would fail here. SceneObject's
        // own == operator is what reports a destroyed object as null.
        Assert.True(drop == null);
        Assert.False(keep == null);
        Assert.False(child == null);
        Assert.Equal("Town", loaded?.name);
        Assert.NotNull(SceneObject.Find("house"));
        Assert.Equal("Town", SceneObject.Find("house")!.scene.name);
    }

    [Fact]
    public void An_abandoned_held_load_leaves_the_queue_and_the_load_behind_it_activates()
    {
        var scenes = _t.runtime.Scenes;
        scenes.RegisterBuilder("A", _ => new SceneObject("a"));
        scenes.RegisterBuilder("B", _ => new SceneObject("b"));
        var a = scenes.LoadSceneAsync("A");
        // A held load stops at progress 0.9 and blocks the queue, so the load behind it stays at 0
        // however many frames run.
        a.allowSceneActivation = false;
        var b = scenes.LoadSceneAsync("B");
        _t.Frames(5);
        Assert.Equal(0.9f, a.progress);
        Assert.Equal(0f, b.progress);

        Assert.True(scenes.AbandonLoad(a));
        // The load has already left the queue, so a second call finds nothing to abandon.
        Assert.False(scenes.AbandonLoad(a));
        // An abandoned load also counts as done, so isDone alone does not mean the scene was
        // loaded; error tells the two apart.
        Assert.True(a.isDone);
        Assert.NotNull(a.error);
        _t.Frames(5);
        Assert.True(b.isDone);
        Assert.Equal("B", scenes.activeScene.name);
        // Scene A was never activated, so no object from its builder may be found.
        Assert.Null(SceneObject.Find("a"));
        Assert.False(scenes.isLoading);
    }
}
