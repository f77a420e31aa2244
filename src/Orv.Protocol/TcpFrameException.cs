namespace ORV.Net;

/// <summary>
/// A frame that cannot be read (bad size, bad compression, bad MessagePack) or a peer that went
/// away. The connection cannot continue after it: the stream position is lost.
/// </summary>
public sealed class TcpFrameException : IOException
{
    public TcpFrameException(string message) : base(message) { }
    public TcpFrameException(string message, Exception inner) : base(message, inner) { }
}
