using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Orv.Lua.Debugger;

/// <summary>
/// The Debug Adapter Protocol's wire on 127.0.0.1: messages framed by a Content-Length header.
/// One editor at a time (a new one replaces the old); a reader thread per editor queues what it
/// sends, and the main thread takes the queue at its own pace. Sends may come from any thread.
/// </summary>
public sealed class DapChannel : IDisposable
{
    /// <summary>Largest message accepted; an editor's requests are small.</summary>
    public const int MaxMessageBytes = 4 << 20;
    const int MaxQueued = 10_000;

    readonly TcpListener _listener;
    readonly BlockingCollection<JsonObject> _inbox = new(MaxQueued);
    readonly object _sendLock = new();
    TcpClient? _client;
    Stream? _stream;
    int _generation;
    volatile bool _disposed;

    DapChannel(TcpListener listener)
    {
        _listener = listener;
        new Thread(Accept) { IsBackground = true, Name = "Script debugger" }.Start();
    }

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0: a free port).</summary>
    public static DapChannel Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        return new DapChannel(listener);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>True while an editor is connected.</summary>
    public bool Connected => _client != null;

    /// <summary>Raised on the reader thread for each message before it is queued; true keeps it out of the queue.</summary>
    public Func<JsonObject, bool>? early;

    /// <summary>The next message, waiting up to <paramref name="waitMs"/> ms; a lost editor arrives as a "disconnect" request.</summary>
    public bool TryReceive(out JsonObject message, int waitMs) => _inbox.TryTake(out message!, waitMs);

    public void Send(JsonObject message)
    {
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        var head = Encoding.ASCII.GetBytes("Content-Length: " + body.Length + "\r\n\r\n");
        lock (_sendLock)
        {
            if (_stream is not { } s) return;
            try
            {
                s.Write(head);
                s.Write(body);
                s.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    void Accept()
    {
        while (!_disposed)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception) when (_disposed) { return; }
            catch (SocketException) { continue; }
            client.NoDelay = true;
            int generation;
            lock (_sendLock)
            {
                _client?.Close();
                _client = client;
                _stream = client.GetStream();
                generation = ++_generation;
            }
            new Thread(() => Read(client, generation)) { IsBackground = true, Name = "Script debugger reader" }.Start();
        }
    }

    void Read(TcpClient client, int generation)
    {
        try
        {
            var stream = client.GetStream();
            while (!_disposed && ReadMessage(stream) is { } message)
                if (early?.Invoke(message) != true) _inbox.TryAdd(message, 1000);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidDataException or System.Text.Json.JsonException or InvalidOperationException) { }
        lock (_sendLock)
        {
            if (generation != _generation) return;
            _client = null;
            _stream = null;
        }
        client.Close();
        if (!_disposed) _inbox.TryAdd(new JsonObject { ["type"] = "request", ["seq"] = 0, ["command"] = "disconnect", ["lost"] = true }, 1000);
    }

    static JsonObject? ReadMessage(Stream s)
    {
        int length = -1;
        while (true)
        {
            var line = ReadLine(s);
            if (line == null) return null;
            if (line.Length == 0) break;
            int colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                if (!int.TryParse(line[(colon + 1)..].Trim(), out length) || length < 0 || length > MaxMessageBytes)
                    throw new InvalidDataException("bad Content-Length: " + line);
        }
        if (length < 0) throw new InvalidDataException("a message without Content-Length");
        var body = new byte[length];
        s.ReadExactly(body);
        return JsonNode.Parse(body) as JsonObject ?? throw new InvalidDataException("a message that is not an object");
    }

    static string? ReadLine(Stream s)
    {
        var sb = new StringBuilder();
        while (true)
        {
            int c = s.ReadByte();
            if (c < 0) return null;
            if (c == '\n') return sb.ToString().TrimEnd('\r');
            if (sb.Length > 1024) throw new InvalidDataException("a header line too long");
            sb.Append((char)c);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _listener.Stop();
        lock (_sendLock)
        {
            _client?.Close();
            _client = null;
            _stream = null;
        }
    }
}
