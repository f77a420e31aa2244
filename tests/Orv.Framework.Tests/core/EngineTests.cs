/*
 * Tests the Engine component from creation through StartUp, restart, delayed calls, log collection
 * and tick registration to quitting. The constructor resets TickManager and adds an Engine to a
 * fresh runtime; it stays disabled until a test calls StartUp. Time moves only when a test runs
 * frames, so results are checked at exact frame numbers. Much of what Engine touches is static,
 * such as its instance, callbacks, tick list and the network client, so tests undo what they
 * register.
 */
using Core.Interface;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.TestSupport;
using ORV.Utils;
using Timer = ORV.Utils.Timer;

namespace Orv.Framework.Tests.Core;

public sealed class EngineTests : IDisposable
{
    readonly TestRuntime _rt = new();
    readonly Engine _engine;

    public EngineTests()
    {
        // Static tick state outlives a runtime, so it is cleared both before the component is made
        // and after the runtime is gone.
        TickManager.Reset();
        _engine = new SceneObject("Main").AddComponent<Engine>();
    }

    public void Dispose()
    {
        _rt.Dispose();
        TickManager.Reset();
    }

    [Fact]
    public void Creation_leaves_the_main_component_disabled_persistent_with_the_sdk_bridge_and_a_duplicate_destroys_itself()
    {
        Assert.Same(_engine, Engine.instance);
        Assert.False(_engine.enabled);
        Assert.NotNull(_engine.GetComponent<SDKHelper>());
        Assert.Equal("DontDestroyOnLoad", _engine.sceneObject.scene.name);
        Assert.Equal(Orv.Platform.Loop.ThreadPriority.Low, Application.backgroundLoadingPriority);

        var second = new SceneObject("Main2").AddComponent<Engine>();
        // The duplicate is destroyed in the course of a frame, not inside AddComponent, so one
        // frame must run before the check.
        _rt.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(_engine, Engine.instance);
    }

    [Fact]
    public void A_second_main_component_never_runs_an_update_before_its_destroy()
    {
        _engine.StartUp();
        int fires = 0;
        // A timer of zero length with repeat 0 goes on firing as frames pass, so its count shows
        // how often the timers were advanced.
        _ = new Timer(0f, 0) { timerHandler = _ => fires++ };
        _rt.Frames(2);
        int before = fires;
        _rt.Frames(1);
        // Firings in one frame with a single component, taken as the yardstick. An Update by the
        // second component would advance the timers again and raise the count.
        int alone = fires - before;

        var second = new SceneObject("Main2").AddComponent<Engine>();
        before = fires;
        _rt.Frames(1);
        Assert.True(second.IsDestroyed);
        // Without this the comparison below would also pass if the timers stood still, as 0 equals
        // 0.
        Assert.True(alone > 0);
        Assert.Equal(alone, fires - before);   // the timers advanced in that frame as often as with one component
    }

    [Fact]
    public void StartUp_sets_the_frame_rate_fog_touch_and_creates_the_script_host()
    {
        _engine.StartUp();
        Assert.Equal(30, Application.targetFrameRate);
        Assert.Equal(FogMode.Linear, Application.fogMode);
        Assert.True(Application.multiTouchEnabled);
        Assert.True(_engine.enabled);
        Assert.NotNull(ScriptHostSlot.current);
        // flg is 0 whenever no restart is under way; the restart test sees it pass through 2.
        Assert.Equal(0, _engine.flg);
    }

    [Fact]
    public void Restart_spends_one_frame_without_a_host_and_does_not_advance_the_timers_on_either_frame()
    {
        _engine.StartUp();
        int fires = 0;
        _ = new Timer(0f, 0) { timerHandler = _ => fires++ };
        _rt.Frames(2);
        int before = fires;
        var oldHost = ScriptHostSlot.current;
        // Set so that the restart has something to clear: these handlers are static and would
        // otherwise outlive the old host.
        UICamera.onClick = _ => { };
        UICamera.onMouseMove = _ => { };

        // Only asks for the restart. The next frame destroys the host and leaves flg at 2, and the
        // frame after that creates a new host and returns flg to 0.
        _engine.ReStartGame();
        _rt.Frames(1); // clear frame
        Assert.Null(ScriptHostSlot.current);
        Assert.True(oldHost!.IsDestroyed);
        Assert.Equal(2, _engine.flg);
        Assert.Null(UICamera.onClick);
        Assert.Null(UICamera.onMouseMove);
        _rt.Frames(1); // re-create frame
        var newHost = ScriptHostSlot.current;
        Assert.NotNull(newHost);
        Assert.NotSame(oldHost, newHost);
        Assert.Equal(0, _engine.flg);
        // Checked after both restart frames, so neither advanced the timers; the next ordinary
        // frame adds exactly one firing.
        Assert.Equal(before, fires);
        _rt.Frames(1);
        Assert.Equal(before + 1, fires);
    }

    [Fact]
    public void DoAfter_frames_runs_at_once_for_zero_and_on_the_nth_following_frame()
    {
        var log = new List<string>();
        // Zero and negative counts run the action inside the call, with no frame in between.
        _engine.DoAfter(0, () => log.Add("now"));
        _engine.DoAfter(-3, () => log.Add("negative"));
        Assert.Equal(new[] { "now", "negative" }, log);

        int start = _rt.runtime.Time.frameCount;
        int ranAt = -1;
        // Counted from the current frame: asked for at frame n, it has not run at n + 1 and runs
        // at n + 2.
        _engine.DoAfter(2, () => ranAt = _rt.runtime.Time.frameCount);
        _engine.DoAfter(1, null); // waits, calls nothing
        _rt.Frames(1);
        Assert.Equal(-1, ranAt);
        _rt.Frames(1);
        Assert.Equal(start + 2, ranAt);
    }

    [Fact]
    public void DoAfter_seconds_waits_scaled_time_and_stops_with_the_main_component()
    {
        // 30 frames a second; at half speed one second of game time takes 60 frames.
        _rt.Frames(1);
        _engine.mTimeScale = 0.5f;
        int ranAtFrame = -1, start = _rt.runtime.Time.frameCount;
        _engine.DoAfter(1f, () => ranAtFrame = _rt.runtime.Time.frameCount - start);
        _rt.Frames(55);
        Assert.Equal(-1, ranAtFrame);
        _rt.Frames(10);
        // A small range rather than exactly 60, because the wait adds up scaled frame times in
        // floating point.
        Assert.InRange(ranAtFrame, 59, 62);

        bool ran = false;
        // At half speed 0.1 s takes about 6 frames and the other wait takes 5, so both would end
        // well within the 20 frames run after the component is destroyed.
        _engine.DoAfter(0.1f, () => ran = true);
        _engine.DoAfter(5, () => ran = true);
        SceneObject.DestroyImmediate(_engine.sceneObject);
        _rt.Frames(20);
        Assert.False(ran);
        Assert.Null(Engine.instance);
    }

    [Fact]
    public void Scene_load_resets_the_time_scale_only_once_the_main_component_is_enabled()
    {
        _engine.mTimeScale = 0.25f;
        // The component is still disabled here, so the scene load leaves the scale alone; after
        // StartUp the same load puts it back to 1.
        _rt.runtime.Scenes.LoadScene("A");
        Assert.Equal(0.25f, _engine.mTimeScale);
        _engine.StartUp();
        _engine.mTimeScale = 0.25f;
        _rt.runtime.Scenes.LoadScene("B");
        Assert.Equal(1f, _engine.mTimeScale);
    }

    [Fact]
    public void Errors_and_exceptions_are_collected_and_passed_to_the_log_callbacks()
    {
        var got = new List<string>();
        // Kept in a variable so that the same delegate can be removed; the event is static and
        // would otherwise keep it after the test.
        Engine.LogCallBack cb = got.Add;
        Engine.logCallBack += cb;
        try
        {
            PlatformLog.Write("bad", LogKind.Error, "at X\n");
            PlatformLog.Write("ignored", LogKind.Warning, "");
            PlatformLog.Write("ignored too", LogKind.Assert, "");
            PlatformLog.Write("boom", LogKind.Exception, "at Y");
            // An entry is message, stack and a line break joined without separators: "bad" and "at
            // X\n" give "badat X\n\n". Warnings and asserts are left out, and GetLogError returns
            // the entries run together.
            Assert.Equal(new[] { "badat X\n\n", "boomat Y\n" }, got);
            Assert.Equal("badat X\n\nboomat Y\n", _engine.GetLogError());
        }
        finally { Engine.logCallBack -= cb; }
        PlatformLog.Write("after", LogKind.Error, "");
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void Log_callbacks_added_and_removed_from_many_threads_all_arrive_and_all_leave()
    {
        const int n = 64;
        int calls = 0;
        var handlers = Enumerable.Range(0, n).Select(_ => (Engine.LogCallBack)(_ => Interlocked.Increment(ref calls))).ToArray();
        // A plain read-and-write of the delegate could lose handlers when threads overlap. All 64
        // must be called here, and after the parallel removal the count must stay at 64.
        Parallel.ForEach(handlers, h => Engine.logCallBack += h);
        PlatformLog.Write("e", LogKind.Error, "");
        Assert.Equal(n, calls);
        Parallel.ForEach(handlers, h => Engine.logCallBack -= h);
        PlatformLog.Write("e", LogKind.Error, "");
        Assert.Equal(n, calls);
    }

    /// <summary>
    /// Has no equality of its own, so two tickers are different objects to the tick list.
    /// </summary>
    sealed class Ticker : ITickObject
    {
        public void Update() { }
    }

    [Fact]
    public void Tick_objects_are_registered_once_and_bad_calls_warn_in_the_script_debug_log()
    {
        var lines = new List<string>();
        // The method group makes a new delegate here and at the removal, but the two are equal, so
        // the removal finds it.
        global::Core.ScriptDebugLog.written += lines.Add;
        try
        {
            var t = new Ticker();
            Engine.AddTickObject(t);
            Engine.AddTickObject(t);
            Engine.AddTickObject(null);
            // Filtered to this ticker because the list is static and may hold other objects.
            Assert.Single(Engine.tickObjects, x => x == t);
            // Never added, so the removal finds nothing, warns and leaves t registered.
            Engine.RemoveTickObject(new Ticker());
            Engine.RemoveTickObject(null);
            Assert.Single(Engine.tickObjects, x => x == t);
            Engine.RemoveTickObject(t);
            Assert.DoesNotContain(t, Engine.tickObjects);
            Assert.Equal(new[]
            {
                "Warning: Don't add the same tick object twice.",
                "Warning: Don't add the null object to tick object list",
                "Warning: Remove tick object error. May be the tick object is not in list.",
                "Warning: Can not remove the null object from the tick object list",
            }, lines);
        }
        finally { global::Core.ScriptDebugLog.written -= lines.Add; }
    }

    [Fact]
    public void Quitting_is_reported_to_later_quit_listeners_and_shutdown_clears_the_instance()
    {
        Assert.False(Engine.isQuitting);
        bool quittingSeen = false;
        var probe = new SceneObject("probe").AddComponent<QuitProbe>();
        probe.onQuit = () => quittingSeen = Engine.isQuitting;
        _rt.runtime.Shutdown();
        Assert.True(quittingSeen); // the main component was added first, so it heard the quit first
        Assert.Null(Engine.instance);
    }

    [Fact]
    public void Quitting_closes_the_game_connection_and_no_connection_is_made_just_to_close_it()
    {
        ORV.Net.TcpGameClient.Reset();
        using var server = new Orv.DevServer.Game.GameServer().Start();
        _rt.runtime.Shutdown();
        // Reading existing does not create a client, whereas GetIns would, so null shows that
        // quitting made none.
        Assert.Null(ORV.Net.TcpGameClient.existing);

        ORV.Net.TcpGameClient.Reset();
        // The first runtime has been shut down, so the second half needs its own runtime and its
        // own Engine to hear the quit.
        using var rt = new TestRuntime();
        new SceneObject("Main").AddComponent<Engine>();
        var client = ORV.Net.TcpGameClient.GetIns();
        client.connectTimeout = 2000;
        client.Connect("127.0.0.1", server.port);
        Assert.True(client.isConnected);
        rt.runtime.Shutdown();
        Assert.False(client.isConnected);
        // The client is static; the reset keeps this closed one from reaching later tests.
        ORV.Net.TcpGameClient.Reset();
    }

    sealed class QuitProbe : Component
    {
        public Action? onQuit;
        protected override void OnApplicationQuit() => onQuit?.Invoke();
    }
}
