using ORV.Net;

namespace Orv.Framework.Tests.net;

/// <summary>A frame sink that keeps what it is given.</summary>
sealed class FrameRecorder : IFrameSink
{
    public readonly List<(int cmd, int stamp, byte[]? body)> frames = new();

    public void EnqueueEvent(int cmd, int stamp, byte[]? body) => frames.Add((cmd, stamp, body));

    public int[] stamps => frames.Select(f => f.stamp).ToArray();
}
