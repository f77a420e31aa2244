using System.Buffers;
using System.Text;
using System.Text.Json.Nodes;
using MessagePack;
using ORV.Net;

namespace Orv.DevServer.Game;

/// <summary>Bodies as the server sees them: clients send MessagePack maps or JSON text.</summary>
public static class GameBody
{
    /// <summary>True when <paramref name="body"/> is exactly one MessagePack value.</summary>
    public static bool IsMsgPack(byte[] body)
    {
        try
        {
            var r = new MessagePackReader(body);
            r.Skip();
            return r.End;
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>The body as a JSON object; null when it is neither a MessagePack map nor a JSON object, or holds a text that is not one (half a surrogate pair).</summary>
    public static JsonObject? Read(byte[]? body)
    {
        if (body == null || body.Length == 0) return new JsonObject();
        try
        {
            var json = IsMsgPack(body) ? MsgPackJson.ToJson(body) : Encoding.UTF8.GetString(body);
            var node = JsonNode.Parse(json) as JsonObject;
            // Texts are decoded lazily; one that cannot be must fail here, not in a handler.
            ReadTexts(node);
            return node;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or TcpFrameException or InvalidOperationException)
        {
            return null;
        }
    }

    static void ReadTexts(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o) ReadTexts(v);
                break;
            case JsonArray a:
                foreach (var v in a) ReadTexts(v);
                break;
            case JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    /// <summary>MessagePack of any body: MessagePack stays as it is, JSON text is converted.</summary>
    public static byte[] ToMsgPack(byte[]? body)
    {
        if (body == null || body.Length == 0) return [0x80];
        if (IsMsgPack(body)) return body;
        try { return MessagePackSerializer.ConvertFromJson(Encoding.UTF8.GetString(body)); }
        catch (Exception) { return Map(("text", Encoding.UTF8.GetString(body))); }
    }

    /// <summary>A MessagePack map of text keys and simple values (text, integers, booleans, null).</summary>
    public static byte[] Map(params (string key, object? value)[] entries)
    {
        var buf = new ArrayBufferWriter<byte>(64);
        var w = new MessagePackWriter(buf);
        w.WriteMapHeader(entries.Length);
        foreach (var (key, value) in entries)
        {
            w.Write(key);
            switch (value)
            {
                case null: w.WriteNil(); break;
                case string s: w.Write(s); break;
                case bool b: w.Write(b); break;
                case int i: w.Write(i); break;
                case long l: w.Write(l); break;
                case double d: w.Write(d); break;
                default: w.Write(value.ToString()); break;
            }
        }
        w.Flush();
        return buf.WrittenSpan.ToArray();
    }
}
