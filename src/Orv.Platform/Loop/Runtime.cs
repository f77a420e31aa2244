using Orv.Platform.Backend;
using Orv.Platform.Objects;
using Orv.Platform.Prefs;
using Orv.Platform.Render;
using Orv.Platform.Scenes;

namespace Orv.Platform.Loop;

/// <summary>
/// The running game: one per process, owned by the thread that created it (the main thread).
/// Walks the phases of <see cref="FramePhase"/> once per frame.
/// </summary>
public sealed class Runtime : IDisposable
{
    static Runtime? _current;
    readonly Dictionary<FramePhase, List<Action>> _hooks = new();
    readonly int _mainThread;
    // A quit may be asked from a signal handler's thread; the loop reads it once per frame.
    volatile bool _quitRequested;
    bool _shutDown;

    Runtime(RuntimeOptions options)
    {
        _mainThread = Environment.CurrentManagedThreadId;
        Backend = options.backend;
        Time = new FrameTime(options.clock);
        Lifecycle = new Lifecycle(this);
        Tasks = new TaskScheduler(this);
        Scenes = new SceneRegistry(this, options.firstSceneName);
        NativeMessages = new Native.NativeMessages(this);
        clearColor = options.clearColor;
        Backend.Open(options.window);
    }

    /// <summary>The live runtime, or null when none runs.</summary>
    public static Runtime? Current => _current;

    /// <summary>The live runtime; an error when none runs.</summary>
    public static Runtime Require() =>
        _current ?? throw new InvalidOperationException("No runtime is running: create one with Runtime.Create.");

    public static Runtime Create(RuntimeOptions options)
    {
        if (_current != null) throw new InvalidOperationException("A runtime is already running; dispose it first.");
        Application.ResetQuit();
        var rt = new Runtime(options);
        _current = rt;
        return rt;
    }

    public IBackend Backend { get; }
    public FrameTime Time { get; }
    public Lifecycle Lifecycle { get; }
    public TaskScheduler Tasks { get; }
    public SceneRegistry Scenes { get; }

    /// <summary>Messages from native code, delivered in the input phase.</summary>
    public Native.NativeMessages NativeMessages { get; }
    public InputState Input { get; } = new();
    public DrawList Drawing { get; } = new();
    public Color clearColor { get; set; }
    public bool isMainThread => Environment.CurrentManagedThreadId == _mainThread;
    public bool quitRequested => _quitRequested;

    /// <summary>Runs <paramref name="action"/> in <paramref name="phase"/> of every frame, after the phase's own work.</summary>
    public IDisposable OnPhase(FramePhase phase, Action action)
    {
        if (!_hooks.TryGetValue(phase, out var list)) _hooks[phase] = list = new List<Action>();
        list.Add(action);
        return new Unhook(() => list.Remove(action));
    }

    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one frame; false once the game should stop.</summary>
    public bool RunFrame()
    {
        if (_shutDown) throw new InvalidOperationException("The runtime has shut down.");
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            RunPhase(phase);
            // End-of-frame hooks run inside their phase, before the picture is presented.
            if (phase != FramePhase.EndOfFrame) Hooks(phase);
        }
        Time.FrameDone();
        if (Backend.closeRequested) _quitRequested = true;
        return !_quitRequested;
    }

    void RunPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Input:
                Input.BeginFrame();
                Backend.PollInput(Input);
                break;
            case FramePhase.Time:
                Time.BeginFrame();
                Backend.SetTargetFrameRate(Application.targetFrameRate);
                break;
            case FramePhase.SceneLoad:
                Scenes.StepLoads();
                break;
            case FramePhase.Start:
                Lifecycle.RunStarts();
                break;
            case FramePhase.FixedUpdate:
                for (int n = Time.TakeFixedSteps(); n > 0; n--) Lifecycle.Walk(Lifecycle.fixedUpdaters, Notice.FixedUpdate);
                break;
            case FramePhase.Update:
                Lifecycle.Walk(Lifecycle.updaters, Notice.Update);
                break;
            case FramePhase.StagedTasks:
                Tasks.RunFrameTasks();
                break;
            case FramePhase.LateUpdate:
                Lifecycle.Walk(Lifecycle.lateUpdaters, Notice.LateUpdate);
                break;
            case FramePhase.Draw:
                if (!Backend.drawsFrames) break;
                _drawing = true;
                var ctx = Backend.BeginFrame(clearColor);
                Drawing.DrawAll(ctx);
                break;
            case FramePhase.EndOfFrame:
                Hooks(phase);
                Backend.EndFrame();
                _drawing = false;
                Tasks.RunEndOfFrameTasks();
                return;
            case FramePhase.ImmediateGui:
                Lifecycle.Walk(Lifecycle.guiPassers, Notice.OnGUI);
                break;
            case FramePhase.DeferredDestroy:
                Lifecycle.RunDeferredDestroys();
                break;
        }
    }

    bool _drawing;

    /// <summary>
    /// While the game is held in the middle of a frame (a script debugger's pause): draws the scene
    /// as it stands and presents it, which also answers the window system. Held inside the frame's
    /// own drawing, the window is only kept answering.
    /// </summary>
    public void DrawHeld()
    {
        if (_drawing || !Backend.drawsFrames)
        {
            Backend.HoldFrame();
            return;
        }
        var ctx = Backend.BeginFrame(clearColor);
        Drawing.DrawAll(ctx);
        Backend.EndFrame();
    }

    void Hooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list) || list.Count == 0) return;
        foreach (var h in list.ToArray())
        {
            try { h(); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
    }

    /// <summary>Runs frames until quit is asked for, or <paramref name="maxFrames"/> frames have run (when positive).</summary>
    public int Run(int maxFrames = -1)
    {
        int frames = 0;
        while (true)
        {
            bool more = RunFrame();
            frames++;
            if (!more || (maxFrames > 0 && frames >= maxFrames)) break;
        }
        return frames;
    }

    /// <summary>Application-quit notices, then every object is destroyed, preferences saved and the backend closed.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        try
        {
            Lifecycle.NotifyQuit();
            Scenes.DestroyEverything();
            PreferenceStore.SaveIfLoaded();
        }
        finally
        {
            Backend.Dispose();
            if (_current == this) _current = null;
        }
    }

    public void Dispose() => Shutdown();

    sealed class Unhook(Action undo) : IDisposable
    {
        Action? _undo = undo;
        public void Dispose() { _undo?.Invoke(); _undo = null; }
    }
}
