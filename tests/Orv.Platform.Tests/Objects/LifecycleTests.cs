/*
 * Pins down which notices components get, in what order and in which frame. Recorder components
 * write name:Notice into a static log; a test sets up objects, runs frames, empties the log with
 * Take, performs one operation and compares what was added. Hooks such as onStart and onUpdate let
 * a test create or destroy objects in the middle of a walk over the components.
 */
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Objects;

public class LifecycleTests : IDisposable
{
    // A fixed step of 0.02 s equals the fixed-rate clock, so each frame owes exactly one fixed step.
    readonly TestRuntime _t = new(frameTime: 0.02);

    /// <summary>
    /// The log is static and so still holds the entries of earlier tests.
    /// </summary>
    public LifecycleTests() => Recorder.log.Clear();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Returns the notices since the last call and empties the log. Calls that ignore the result
    /// discard setup notices.
    /// </summary>
    static string[] Take()
    {
        var copy = Recorder.log.ToArray();
        Recorder.log.Clear();
        return copy;
    }

    [Fact]
    public void Frame_order_of_one_component_follows_the_phases()
    {
        new SceneObject("a").AddComponent<Recorder>();
        // Awake and OnEnable arrive inside AddComponent, before any frame; Start waits for the
        // next frame.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Take());

        // The first frame has a delta of zero and owes no fixed step, so FixedUpdate first shows
        // up in the second, ahead of Update.
        _t.Frames(2);
        Assert.Equal(new[]
        {
            "a:Start", "a:Update", "a:LateUpdate", "a:OnGUI",
            "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnGUI",
        }, Take());
    }

    /// <summary>
    /// Each row holds a label, an operation on a parent and its child, and the notices due before
    /// the operation returns. Parents are told before children. Immediate destruction finishes the
    /// parent's OnDisable and OnDestroy before it turns to the child, while a deferred one delivers
    /// nothing yet.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, SceneObject>, string[]> Cases => new()
    {
        {
            "disable parent", (parent, child) => parent.SetActive(false),
            new[] { "parent:OnDisable", "child:OnDisable" }
        },
        {
            "disable then enable parent", (parent, child) => { parent.SetActive(false); parent.SetActive(true); },
            new[] { "parent:OnDisable", "child:OnDisable", "parent:OnEnable", "child:OnEnable" }
        },
        {
            "disable component", (parent, child) => child.GetComponent<Recorder>()!.enabled = false,
            new[] { "child:OnDisable" }
        },
        {
            "destroy immediate", (parent, child) => SceneObject.DestroyImmediate(parent),
            new[] { "parent:OnDisable", "parent:OnDestroy", "child:OnDisable", "child:OnDestroy" }
        },
        {
            "destroy deferred", (parent, child) => SceneObject.Destroy(child),
            Array.Empty<string>()
        },
        {
            "re-parent under inactive", (parent, child) =>
            {
                // The holder has no Recorder, so only the child's own notice is logged when it
                // becomes inactive through its new parent.
                var holder = new SceneObject("holder");
                holder.SetActive(false);
                child.transform.SetParent(holder.transform);
            },
            new[] { "child:OnDisable" }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Notices_delivered_at_once_by_an_operation(string name, Action<SceneObject, SceneObject> act, string[] expected)
    {
        // The name only labels the row in the test output.
        _ = name;
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        // Gets Awake, OnEnable and Start out of the way, so that the log holds only what the
        // operation causes.
        _t.Frames(1);
        Take();

        act(parent, child);
        Assert.Equal(expected, Take());
    }

    [Fact]
    public void Deferred_destroy_runs_at_the_end_of_the_frame_after_the_gui_pass()
    {
        var a = new SceneObject("a");
        var rec = a.AddComponent<Recorder>();
        _t.Frames(1);
        Take();

        // The object is destroyed from its own update, yet it still gets LateUpdate and OnGUI in
        // that frame.
        rec.onUpdate = r => SceneObject.Destroy(r.sceneObject);
        _t.Frames(1);
        Assert.Equal(new[] { "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnGUI", "a:OnDisable", "a:OnDestroy" }, Take());
        Assert.True(a.IsDestroyed);
        // A destroyed object compares equal to null although the reference is still there and
        // IsDestroyed can be read from it.
        Assert.True(a == null);
    }

    [Fact]
    public void Component_added_during_update_is_started_next_frame_and_then_updated()
    {
        var a = new SceneObject("a");
        var rec = a.AddComponent<Recorder>();
        _t.Frames(1);
        Take();

        rec.onUpdate = r =>
        {
            // Clears the hook first, so that the second frame does not create another b.
            r.onUpdate = null;
            new SceneObject("b").AddComponent<Recorder>();
        };
        _t.Frames(2);
        var log = Take();
        // In the first frame b gets only Awake and OnEnable, nested in a's update. In the second
        // its Start comes before the fixed step, and from then on it follows a in each phase.
        Assert.Equal(new[] { "a:FixedUpdate", "a:Update", "b:Awake", "b:OnEnable", "a:LateUpdate", "a:OnGUI",
                             "b:Start", "a:FixedUpdate", "b:FixedUpdate", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate", "a:OnGUI", "b:OnGUI" }, log);
    }

    [Fact]
    public void Component_added_by_a_start_notice_is_started_in_the_same_phase()
    {
        var a = new SceneObject("a");
        // Unlike an object added during update, b is made while starts are still being handed out,
        // so it is started and updated in this same frame.
        a.AddComponent<Recorder>().onStart = _ => new SceneObject("b").AddComponent<Recorder>();
        _t.Frames(1);
        var log = Take();
        // The other phases are filtered out; EndsWith("LateUpdate") leaves the plain Update
        // entries in.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "b:Awake", "b:OnEnable", "b:Start", "a:Update", "b:Update" },
                     log.Where(l => !l.EndsWith("LateUpdate") && !l.EndsWith("OnGUI") && !l.EndsWith("FixedUpdate")).ToArray());
    }

    [Fact]
    public void Destroying_a_later_component_during_the_update_walk_skips_it()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.AddComponent<UpdateOnly>();
        b.AddComponent<UpdateOnly>();
        var killer = new SceneObject("killer").AddComponent<Recorder>();
        _t.Frames(1);
        Take();

        // The killer runs after a and b; make it kill a, then check the next frame only b updates.
        killer.onUpdate = _ => SceneObject.DestroyImmediate(a);
        _t.Frames(1);
        Take();
        // Without this the hook would destroy a again in the next frame.
        killer.onUpdate = null;
        _t.Frames(1);
        // The colon in ":Update" keeps LateUpdate and FixedUpdate from matching.
        Assert.Equal(new[] { "b:Update" }, Take().Where(l => l.EndsWith(":Update") && !l.StartsWith("killer")).ToArray());
    }

    [Fact]
    public void Object_created_inactive_is_awoken_when_first_activated()
    {
        var o = new SceneObject("o");
        // Deactivated before the component is added; on an active object Awake would come at once.
        o.SetActive(false);
        o.AddComponent<Recorder>();
        Assert.Empty(Take());

        o.SetActive(true);
        Assert.Equal(new[] { "o:Awake", "o:OnEnable" }, Take());
    }

    [Fact]
    public void A_component_never_awoken_gets_no_destroy_notice()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        o.AddComponent<Recorder>();
        // OnDisable is missing as well as OnDestroy: without Awake and OnEnable there is nothing
        // to pair them with.
        SceneObject.DestroyImmediate(o);
        Assert.Empty(Take());
    }

    [Fact]
    public void Quit_notifies_then_destroys_everything()
    {
        new SceneObject("a").AddComponent<Recorder>();
        _t.Frames(1);
        Take();
        // The quit notice comes while the object is still alive and enabled; disabling and
        // destroying follow in the same call.
        _t.runtime.Shutdown();
        Assert.Equal(new[] { "a:OnApplicationQuit", "a:OnDisable", "a:OnDestroy" }, Take());
    }

    [Fact]
    public void Exception_in_a_notice_is_logged_and_the_walk_goes_on()
    {
        var errors = new List<string>();
        // Kept in a variable so that the very same delegate can be removed from the static event
        // afterwards; otherwise it would stay subscribed in later tests.
        PlatformLog.MessageHandler h = (m, _, k) => { if (k == LogKind.Exception) errors.Add(m); };
        PlatformLog.MessageReceived += h;
        try
        {
            new SceneObject("bad").AddComponent<Recorder>().onUpdate = _ => throw new InvalidOperationException("boom");
            // Added after the throwing component, so its update shows that the exception did not
            // end the walk.
            new SceneObject("good").AddComponent<UpdateOnly>();
            _t.Frames(1);
            Assert.Contains("good:Update", Take());
            Assert.Contains(errors, e => e.Contains("boom"));
        }
        finally { PlatformLog.MessageReceived -= h; }
    }

    [Fact]
    public void Using_a_destroyed_object_is_an_error()
    {
        var o = new SceneObject("o");
        SceneObject.DestroyImmediate(o);
        // A destroyed object is refused with an exception rather than silently ignored, unlike the
        // comparison with null, which still works.
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Recorder>());
        Assert.Throws<InvalidOperationException>(() => o.SetActive(false));
    }
}
