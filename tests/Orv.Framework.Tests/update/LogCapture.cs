/*
 * Listens to the static PlatformLog event from construction until Dispose, keeping the lines under
 * a lock because messages can come from several threads.
 */
using Orv.Platform.Loop;

namespace Orv.Framework.Tests.Update;

/// <summary>Collects the platform log lines written while it is alive (from any thread).</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(string text, LogKind kind)> _lines = new();

    public LogCapture() => PlatformLog.MessageReceived += OnMessage;

    void OnMessage(string text, string stack, LogKind kind)
    {
        lock (_lines) _lines.Add((text, kind));
    }

    /// <summary>
    /// A null kind takes all lines; the array is built inside the lock, so later messages do not
    /// change it.
    /// </summary>
    public string[] Lines(LogKind? kind = null)
    {
        lock (_lines) return _lines.Where(l => kind == null || l.kind == kind).Select(l => l.text).ToArray();
    }

    public bool Has(string text) => Lines().Contains(text);

    public void Dispose() => PlatformLog.MessageReceived -= OnMessage;
}
