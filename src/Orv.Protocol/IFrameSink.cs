namespace ORV.Net;

/// <summary>Receiver of the frames a <see cref="TcpBuffer"/> has decoded and accepted.</summary>
public interface IFrameSink
{
    /// <summary>One frame: its command, stamp and plain body (null when empty).</summary>
    void EnqueueEvent(int cmd, int stamp, byte[]? body);
}
