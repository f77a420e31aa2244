using System.Net;
using System.Net.Sockets;
using ORV.Net;

namespace Orv.DevServer.Tests.Game;

/// <summary>A bare client of the game server: sends frames and waits, with a time-out, for decoded ones.</summary>
sealed class RawGameClient : IFrameSink, IDisposable
{
    public readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    readonly TcpBuffer _reader;
    readonly Queue<(int cmd, int stamp, byte[]? body)> _frames = new();
    int _stamp = 1;

    public RawGameClient(int port, int maxFrameBytes = TcpBuffer.DEFAULT_MAX_FRAME)
    {
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _reader = new TcpBuffer(this) { maxFrameBytes = maxFrameBytes };
    }

    public void EnqueueEvent(int cmd, int stamp, byte[]? body) => _frames.Enqueue((cmd, stamp, body));

    public void Send(int cmd, byte[] body) => socket.Send(TcpFrame.Build(cmd, ++_stamp, (byte[])body.Clone()));

    /// <summary>The next frame, or null when none arrives within the time.</summary>
    public (int cmd, int stamp, byte[]? body)? Next(int timeoutMs = 3000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (_frames.Count == 0)
        {
            long left = until - Environment.TickCount64;
            if (left <= 0) return null;
            if (socket.Poll((int)Math.Min(left, 100) * 1000, SelectMode.SelectRead)) _reader.TryGetSocketData(socket);
        }
        return _frames.Dequeue();
    }

    /// <summary>The next frame of <paramref name="cmd"/>; frames of other commands before it are dropped.</summary>
    public (int cmd, int stamp, byte[]? body) NextOf(int cmd, int timeoutMs = 3000)
    {
        while (true)
        {
            var f = Next(timeoutMs) ?? throw new TimeoutException("no frame of command " + TcpFrame.CmdText(cmd));
            if (f.cmd == cmd) return f;
        }
    }

    public void Dispose() => socket.Dispose();
}
