using System.Text.Json;
using System.Text.Json.Nodes;
using ORV.Net;

namespace ORV.Events;

/// <summary>
/// One received data frame: its command, stamp and body as JSON text. Its type is the command as
/// at least four upper-case hexadecimal digits. Pooled by the game connection.
/// </summary>
public sealed class NetDataEvent : Event
{
    JsonNode? _body;
    bool _parsed;
    int _stamp;
    int _cmd;
    public string body_str = "";

    public int cmd => _cmd;
    public int stamp => _stamp;

    /// <summary>
    /// Fills the event; an absent body reads "{}". A body that is not MessagePack raises a
    /// <see cref="TcpFrameException"/>.
    /// </summary>
    public NetDataEvent Init(int cmd, int stamp, byte[]? body)
    {
        type = TcpFrame.CmdText(cmd);
        _cmd = cmd;
        _stamp = stamp;
        body_str = body == null ? "{}" : MsgPackJson.ToJson(body);
        return this;
    }

    /// <summary>The JSON text parsed, on first use; null when it does not parse.</summary>
    public JsonNode? body
    {
        get
        {
            if (_parsed) return _body;
            _parsed = true;
            try
            {
                // Not JsonNode.Parse: a MessagePack map may repeat a key, and like a script table the last value wins.
                using var doc = JsonDocument.Parse(body_str);
                _body = LastWins(doc.RootElement);
            }
            catch (JsonException) { _body = null; }
            return _body;
        }
    }

    static JsonNode? LastWins(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject()) o[p.Name] = LastWins(p.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray()) a.Add(LastWins(item));
                return a;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonValue.Create(e.Clone());
        }
    }

    public bool isError => body is JsonObject o && o.ContainsKey("errMsg");

    public string? errMsg
    {
        get
        {
            if (body is not JsonObject o || !o.TryGetPropertyValue("errMsg", out var v)) return null;
            return v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v?.ToJsonString();
        }
    }

    public override void Clear()
    {
        base.Clear();
        body_str = "";
        _body = null;
        _parsed = false;
    }
}
