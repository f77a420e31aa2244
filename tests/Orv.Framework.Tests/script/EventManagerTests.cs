/*
 * Drives the event bus mostly through Lua, as game scripts do, and checks its results from C#. The
 * constructor writes a Main.lua with a recording listener, and each test adds listeners, then
 * either triggers an event directly or dispatches it to a queue that bus:Update() empties. Calls()
 * returns what was recorded since the last call and clears it, so each check sees only new calls.
 * The C# side reads the same singleton through EventManager.instance for its context and queue
 * counts.
 */
using Core.Manager;

namespace Orv.Framework.Tests.Script;

/// <summary>The event bus as scripts use it, on a live host.</summary>
public sealed class EventManagerTests : ScriptHostFixture
{
    public EventManagerTests()
    {
        // rec(name) makes a listener that records its name followed by its arguments joined with
        // commas, so data {1, 'x'} sent to 'a' reads as "a1,x".
        Script("Main.lua", """
            function Main() end
            EM = Core.Manager.EventManager
            bus = EM.instance
            ctx = {}
            calls = {}
            function rec(name) return function(...) calls[#calls + 1] = name .. table.concat({...}, ',') end end
            function Calls() local s = table.concat(calls, ' ') calls = {} return s end
            """);
        engine.StartUp();
    }

    /// <summary>
    /// Stores the value in a Lua global and reads it back. A chunk that fails to run fails the test
    /// with the logged errors as the message.
    /// </summary>
    object? Eval(string expression)
    {
        Assert.True(Machine.DoString("__r = " + expression), string.Join("\n", Errors));
        return Machine["__r"];
    }

    void Run(string chunk) => Assert.True(Machine.DoString(chunk), string.Join("\n", Errors));

    [Fact]
    public void Trigger_calls_listeners_in_order_with_the_data_and_once_listeners_leave_an_empty_table()
    {
        // The last argument, true, makes a listener leave after its first call. When both have
        // left, the context goes too, so the context count falls to 0 and a second Trigger returns
        // false.
        Run("EM.AddListener(ctx, 'hit', 'a', rec('a'), true) EM.AddListener(ctx, 'hit', 'b', rec('b'), true)");
        Assert.Equal(true, Eval("EM.Trigger(ctx, 'hit', {1, 'x'})"));
        Assert.Equal("a1,x b1,x", Eval("Calls()"));
        Assert.Equal(false, Eval("EM.HasListener(ctx, 'hit', 'a') or EM.HasListener(ctx, 'hit', 'b')"));
        Assert.Equal(0, EventManager.instance.ContextCount);
        Assert.Equal(false, Eval("EM.Trigger(ctx, 'hit', nil)"));
    }

    [Fact]
    public void A_listener_added_during_a_trigger_runs_in_the_same_walk_and_none_is_skipped()
    {
        // Listener a changes the list twice during the walk: it adds c at the end and, being a
        // once listener, is removed. The walk must still reach b and go on to c.
        Run("""
            EM.AddListener(ctx, 'e', 'a', function() rec('a')() EM.AddListener(ctx, 'e', 'c', rec('c')) end, true)
            EM.AddListener(ctx, 'e', 'b', rec('b'))
            """);
        Eval("EM.Trigger(ctx, 'e', nil)");
        Assert.Equal("a b c", Eval("Calls()"));
        Eval("EM.Trigger(ctx, 'e', nil)");
        Assert.Equal("b c", Eval("Calls()"));
    }

    [Fact]
    public void Adding_is_refused_for_missing_parts_and_for_a_duplicate_tag_including_two_null_tags()
    {
        Assert.Equal(true, Eval("EM.AddListener(ctx, 'e', nil, rec('a'))"));
        // A nil tag is a tag like any other here, so a second nil for the same event is a
        // duplicate. It is also the key that removes the listener at the end.
        Assert.Equal(false, Eval("EM.AddListener(ctx, 'e', nil, rec('b'))"));
        Assert.Contains("Event Manager: Listener: LuaFunction is already in list for event: e", Errors);
        Assert.Equal(false, Eval("EM.AddListener(ctx, '', 't', rec('b'))"));
        Assert.Equal(false, Eval("EM.AddListener(ctx, 'e', 't', nil)"));
        Assert.Equal(2, Errors.Count(e => e == "Event Manager: AddListener failed due to no listener or event name specified."));
        Eval("EM.Trigger(ctx, 'e', {})");
        Assert.Equal("a", Eval("Calls()"));
        // The first removal fails on an unknown tag, the second on an unknown context, as {} is a
        // new table each time.
        Assert.Equal(false, Eval("EM.RemoveListener(ctx, 'e', 'nope') or EM.RemoveListener({}, 'e', nil)"));
        Assert.Equal(true, Eval("EM.RemoveListener(ctx, 'e', nil)"));
    }

    [Fact]
    public void Dispatch_queues_only_for_known_contexts_and_delivers_on_update_from_another_thread()
    {
        Run("EM.AddListener('net', 'data', 't', rec('d'))");
        Assert.Equal(false, Eval("EM.Dispatch('nobody', 'data', {1})"));
        // Only the context has to be known. An event nobody listens to is queued all the same,
        // which is why the count below is 4: this one plus three from the worker.
        Assert.Equal(true, Eval("EM.Dispatch('net', 'unheard', {1})"));
        var worker = new Thread(() =>
        {
            // The context "net" was registered from Lua and is found from C#, so string contexts
            // match by value.
            for (int i = 0; i < 3; i++) EventManager.Dispatch("net", "data", new object?[] { i });
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(4, EventManager.instance.QueuedCount);
        // Dispatching calls no listener; that waits for Update on the thread that runs the
        // scripts.
        Assert.Equal("", Eval("Calls()"));
        Run("bus:Update()");
        Assert.Equal("d0 d1 d2", Eval("Calls()"));
        Assert.Equal(0, EventManager.instance.QueuedCount);
    }

    [Fact]
    public void With_a_zero_cap_each_update_handles_one_event_and_the_sweep_timer_waits_for_an_empty_queue()
    {
        // Even a time budget of 0 lets each Update handle one event, so a queue under a tight cap
        // still moves forward.
        Run("""
            EM.AddListener(ctx, 'e', 't', rec('e'))
            bus.LimitQueueProcesing = true
            bus.QueueProcessTime = 0
            bus.weakReferenceGCDelay = 0.05
            for i = 1, 3 do EM.Dispatch(ctx, 'e', {i}) end
            """);
        rt.Frames(2); // a frame time for the counter (the first frame has none)
        Run("bus:Update()");
        Assert.Equal("e1", Eval("Calls()"));
        Run("bus:Update()");
        Assert.Equal("e2", Eval("Calls()"));
        // A dead listener survives while frames stop early, and is swept once the queue empties.
        var dead = Machine.GetFunction("rec")!;
        EventManager.AddListener("other", "x", "t", dead);
        dead.Dispose();
        Run("bus:Update()");
        Assert.Equal("e3", Eval("Calls()"));
        // This update used up its budget on e3 and stopped early, so no sweep ran and the dead
        // listener's context is still counted next to ctx.
        Assert.Equal(2, EventManager.instance.ContextCount);
        // Nothing is queued now, so the update gets as far as the sweep and only ctx remains.
        Run("bus:Update()");
        Assert.Equal(1, EventManager.instance.ContextCount);
        Assert.Equal(false, Eval("EM.HasListener('other', 'x', 't')"));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_rest_still_run()
    {
        Run("EM.AddListener(ctx, 'e', 'a', function() error('listener broke') end) EM.AddListener(ctx, 'e', 'b', rec('b'))");
        // The error in a is caught for that listener alone, so b still runs and the message ends
        // up in the log.
        Eval("EM.Trigger(ctx, 'e', nil)");
        Assert.Equal("b", Eval("Calls()"));
        Assert.Contains(Errors, e => e.Contains("listener broke"));
    }

    [Fact]
    public void Init_registers_the_bus_as_a_tick_object_and_update_stays_with_the_scripts()
    {
        Run("EM.AddListener(ctx, 'e', 't', rec('e')) EM.Dispatch(ctx, 'e', nil) bus:Init()");
        // The tick list is static and outlives this test, so the bus is taken off it even when an
        // assertion fails.
        try
        {
            Assert.Contains(EventManager.instance, Engine.tickObjects);
            rt.Frames(3);
            // Three frames pass and the event is still queued: being a tick object doesn't empty
            // the queue, so scripts have to call bus:Update() themselves.
            Assert.Equal(1, EventManager.instance.QueuedCount);
        }
        finally { Engine.RemoveTickObject(EventManager.instance); }
    }
}
