/*
 * Subscribes to the static log event on construction and unsubscribes in Dispose, so an instance
 * left undisposed would keep collecting messages from later tests.
 */
using Orv.Platform.Loop;

namespace Orv.Framework.Tests.world;

/// <summary>Collects the platform log's error lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<string> errors = new();

    public LogCapture() => PlatformLog.MessageReceived += OnMessage;

    void OnMessage(string condition, string stackTrace, LogKind kind)
    {
        if (kind == LogKind.Error) errors.Add(condition);
    }

    public void Dispose() => PlatformLog.MessageReceived -= OnMessage;
}
