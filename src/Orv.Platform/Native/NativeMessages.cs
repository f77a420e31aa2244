using System.Collections.Concurrent;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Native;

/// <summary>
/// Messages from native code to the game: a text sent to a method name of the scene object with a
/// given name. Any thread may send; the messages are delivered on the main thread in the input
/// phase of the next frame, in the order they were sent. A message that no live receiver takes is
/// logged and dropped.
/// </summary>
public sealed class NativeMessages
{
    readonly ConcurrentQueue<(string objectName, string method, string message)> _queue = new();
    readonly List<Receiver> _receivers = new();

    sealed record Receiver(SceneObject target, string method, Action<string> handler);

    internal NativeMessages(Runtime runtime) => runtime.OnPhase(FramePhase.Input, Deliver);

    /// <summary>Messages of the running game; an error when no game runs.</summary>
    public static NativeMessages current => Runtime.Require().NativeMessages;

    /// <summary>Sends <paramref name="message"/> to <paramref name="method"/> of the object named <paramref name="objectName"/>. Thread-safe.</summary>
    public void Send(string objectName, string method, string? message) => _queue.Enqueue((objectName ?? "", method ?? "", message ?? ""));

    /// <summary>
    /// Lets <paramref name="target"/> take messages sent to <paramref name="method"/>; dispose the
    /// answer to stop. A destroyed target stops by itself. Main thread only.
    /// </summary>
    public IDisposable Listen(SceneObject target, string method, Action<string> handler)
    {
        var r = new Receiver(target, method, handler);
        _receivers.Add(r);
        return new Stop(() => _receivers.Remove(r));
    }

    /// <summary>Messages sent and not yet delivered.</summary>
    public int pending => _queue.Count;

    void Deliver()
    {
        int n = _queue.Count;
        _receivers.RemoveAll(r => r.target.IsDestroyed);
        while (n-- > 0 && _queue.TryDequeue(out var m))
        {
            bool taken = false;
            foreach (var r in _receivers.ToArray())
            {
                if (r.method != m.method || r.target.IsDestroyed || r.target.name != m.objectName) continue;
                taken = true;
                try { r.handler(m.message); }
                catch (Exception e) { PlatformLog.LogException(e); }
            }
            // Only the size of the text: it may carry a session token.
            if (!taken) PlatformLog.LogWarning("Native message " + m.method + " to " + m.objectName + " has no receiver; dropped (" + m.message.Length + " characters)");
        }
    }

    sealed class Stop(Action undo) : IDisposable
    {
        Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}
