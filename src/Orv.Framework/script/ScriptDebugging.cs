using ORV.Net;
using Orv.Lua.Debugger;
using Orv.Platform.Loop;

/// <summary>
/// The script debugger of a running game, as both hosts open it (--debug-scripts): the editor's
/// requests are served once a frame, a pause keeps drawing the scene as it stands, and the
/// paused time counts neither as game time nor against the connection's receive watchdog.
/// </summary>
public sealed class ScriptDebugging : IDisposable
{
    readonly IDisposable _poll;

    ScriptDebugging(ScriptDebugger debugger, IDisposable poll)
    {
        Debugger = debugger;
        _poll = poll;
    }

    public ScriptDebugger Debugger { get; }

    /// <summary>The port the editor attaches to on 127.0.0.1.</summary>
    public int Port => Debugger.Channel.Port;

    /// <summary>
    /// Listens on 127.0.0.1:<paramref name="port"/> (0: a free port) for the machine the script host
    /// starts next; <paramref name="scriptRoot"/> is the folder of the script files the editor opens.
    /// </summary>
    public static ScriptDebugging Start(Runtime runtime, int port, string? scriptRoot, double waitForEditorSeconds = 0)
    {
        var d = new ScriptDebugger(DapChannel.Listen(port)) { scriptRoot = scriptRoot, waitForEditorSeconds = waitForEditorSeconds };
        d.whilePaused = () =>
        {
            runtime.DrawHeld();
            // A window closed while paused quits the normal way once the frame ends.
            if (runtime.Backend.closeRequested) d.EndSession();
        };
        d.resumed += seconds =>
        {
            runtime.Time.ExcludePause(seconds);
            TcpGameClient.existing?.ExcludePause(seconds);
        };
        ScriptDebugger.active = d;
        return new ScriptDebugging(d, runtime.OnPhase(FramePhase.Input, d.Poll));
    }

    public void Dispose()
    {
        _poll.Dispose();
        Debugger.Dispose();
    }
}
