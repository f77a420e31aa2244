/*
 * Sends Debug Adapter Protocol requests over a loopback socket and lets a test wait for the
 * replies or events it names. The constructor connects, then starts a background thread that
 * decodes framed messages into a blocking queue. Next moves messages from that queue into a list
 * on the caller's thread and searches there, so the list needs no lock as long as one thread calls
 * Next.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Orv.Lua.Tests.Debugger;

/// <summary>A bare editor for the parts' tests: framed JSON over TCP, read on a thread of its own.</summary>
sealed class RawDapClient : IDisposable
{
    readonly TcpClient _tcp = new();
    readonly NetworkStream _s;
    readonly System.Collections.Concurrent.BlockingCollection<JsonObject> _in = new();
    int _seq;

    public RawDapClient(int port)
    {
        _tcp.Connect("127.0.0.1", port);
        _s = _tcp.GetStream();
        new Thread(Read) { IsBackground = true }.Start();
    }

    public void Send(string command, JsonObject? args = null)
    {
        var body = Encoding.UTF8.GetBytes(new JsonObject { ["seq"] = ++_seq, ["type"] = "request", ["command"] = command, ["arguments"] = args ?? new JsonObject() }.ToJsonString());
        // The length is taken from the encoded body, because the receiver counts bytes when it
        // cuts the stream into messages.
        _s.Write(Encoding.ASCII.GetBytes("Content-Length: " + body.Length + "\r\n\r\n"));
        _s.Write(body);
    }

    readonly List<JsonObject> _kept = new();

    /// <summary>The first message matching <paramref name="match"/>; others are kept for later looks. Null when none came in time.</summary>
    public JsonObject? Next(Func<JsonObject, bool> match, int ms = 10_000, Action? meanwhile = null)
    {
        var end = Environment.TickCount64 + ms;
        while (true)
        {
            // The oldest match wins, and a message that arrived before this call is found too.
            int i = _kept.FindIndex(m => match(m));
            if (i >= 0)
            {
                var found = _kept[i];
                _kept.RemoveAt(i);
                return found;
            }
            // Checked after the search, so a message taken in the last round is still looked at,
            // and a wait of 0 ms still searches once.
            if (Environment.TickCount64 > end) return null;
            meanwhile?.Invoke();
            if (_in.TryTake(out var m, 20)) _kept.Add(m);
        }
    }

    public static Func<JsonObject, bool> Event(string name) => m => m["type"]?.ToString() == "event" && m["event"]?.ToString() == name;
    public static Func<JsonObject, bool> Response(string command) => m => m["type"]?.ToString() == "response" && m["command"]?.ToString() == command;

    void Read()
    {
        try
        {
            while (true)
            {
                var head = new StringBuilder();
                // Read byte by byte so that nothing of the body is consumed with the header.
                while (!head.ToString().EndsWith("\r\n\r\n"))
                {
                    int c = _s.ReadByte();
                    if (c < 0) return;
                    head.Append((char)c);
                }
                // Takes the text after the first colon: "Content-Length: 52" gives 52. This holds
                // for a header of one field.
                int n = int.Parse(head.ToString().Split(':')[1].Trim());
                var body = new byte[n];
                _s.ReadExactly(body);
                _in.Add((JsonObject)JsonNode.Parse(body)!);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Closing the socket also ends the reader thread: its blocked read fails with an exception
    /// that Read swallows.
    /// </summary>
    public void Dispose() => _tcp.Close();
}
