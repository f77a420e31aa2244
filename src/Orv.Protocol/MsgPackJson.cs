using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using MessagePack;

namespace ORV.Net;

/// <summary>
/// Converts one MessagePack value to the JSON text the scripts see: maps become objects keyed by
/// the text form of their keys, arrays become arrays, byte strings become Base64 text, extension
/// values and non-finite numbers become null. A top-level value that is not a map gives "null".
/// Safe on any thread.
/// </summary>
public static class MsgPackJson
{
    const int MaxDepth = 100;

    static readonly JsonWriterOptions _options = new()
    {
        // Scripts read the text as UTF-8; escaping every non-ASCII letter would only bloat it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    [ThreadStatic] static ArrayBufferWriter<byte>? _out;
    [ThreadStatic] static Utf8JsonWriter? _writer;

    /// <summary>JSON text of <paramref name="body"/>; a body that is not MessagePack raises a <see cref="TcpFrameException"/>.</summary>
    public static string ToJson(ReadOnlyMemory<byte> body)
    {
        var output = _out ??= new ArrayBufferWriter<byte>(1024);
        output.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(output, _options);
        w.Reset(output);
        try
        {
            var reader = new MessagePackReader(body);
            if (reader.NextMessagePackType != MessagePackType.Map)
            {
                reader.Skip();
                return "null";
            }
            var start = reader;
            if (!WriteValue(ref reader, w, 0, lastWins: false))
            {
                // A map repeats a key: convert again, keeping one value per key.
                reader = start;
                output.ResetWrittenCount();
                w.Reset(output);
                WriteValue(ref reader, w, 0, lastWins: true);
            }
            w.Flush();
            return Encoding.UTF8.GetString(output.WrittenSpan);
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or InvalidOperationException or ArgumentException)
        {
            throw new TcpFrameException("body is not MessagePack: " + e.Message, e);
        }
    }

    /// <summary>
    /// Writes one value. Without <paramref name="lastWins"/>, stops with false at the first map
    /// that repeats a key, so the common body is read once; with it, such maps keep the last value of each key.
    /// </summary>
    static bool WriteValue(ref MessagePackReader r, Utf8JsonWriter w, int depth, bool lastWins)
    {
        if (depth > MaxDepth) throw new MessagePackSerializationException("nesting deeper than " + MaxDepth);
        switch (r.NextMessagePackType)
        {
            case MessagePackType.Nil:
                r.ReadNil();
                w.WriteNullValue();
                break;
            case MessagePackType.Boolean:
                w.WriteBooleanValue(r.ReadBoolean());
                break;
            case MessagePackType.Integer:
                if (r.NextCode == MessagePackCode.UInt64) w.WriteNumberValue(r.ReadUInt64());
                else w.WriteNumberValue(r.ReadInt64());
                break;
            case MessagePackType.Float:
                double d = r.NextCode == MessagePackCode.Float32 ? r.ReadSingle() : r.ReadDouble();
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteNullValue();
                break;
            case MessagePackType.String:
                WriteString(ref r, w, asName: false);
                break;
            case MessagePackType.Binary:
                var bin = r.ReadBytes()!.Value;
                if (bin.IsSingleSegment) w.WriteBase64StringValue(bin.FirstSpan);
                else w.WriteBase64StringValue(bin.ToArray());
                break;
            case MessagePackType.Array:
                int n = r.ReadArrayHeader();
                w.WriteStartArray();
                for (int i = 0; i < n; i++)
                    if (!WriteValue(ref r, w, depth + 1, lastWins)) return false;
                w.WriteEndArray();
                break;
            case MessagePackType.Map:
                int m = r.ReadMapHeader();
                if (lastWins && m > 1) WriteMapLastWins(ref r, w, m, depth);
                else if (!WriteMapOnce(ref r, w, m, depth, lastWins)) return false;
                break;
            default:
                r.Skip();
                w.WriteNullValue();
                break;
        }
        return true;
    }

    /// <summary>Most keys of one map compared pairwise; a larger map checks its keys through a set.</summary>
    const int PairwiseKeys = 32;

    /// <summary>Writes a map whose keys are all different; false at the first repeated key.</summary>
    static bool WriteMapOnce(ref MessagePackReader r, Utf8JsonWriter w, int m, int depth, bool lastWins)
    {
        // String keys are compared where they lie in the body; nearly every key is one.
        var body = r.Sequence.IsSingleSegment ? r.Sequence.FirstSpan : default;
        Span<int> ends = m <= PairwiseKeys ? stackalloc int[m] : default;
        Span<int> lengths = m <= PairwiseKeys ? stackalloc int[m] : default;
        HashSet<string>? seen = m > PairwiseKeys ? new HashSet<string>(StringComparer.Ordinal) : null;
        w.WriteStartObject();
        for (int i = 0; i < m; i++)
        {
            if (seen == null && r.NextMessagePackType == MessagePackType.String && r.Sequence.IsSingleSegment)
            {
                var key = StringBytes(ref r);
                ends[i] = (int)r.Consumed;
                lengths[i] = key.Length;
                for (int j = 0; j < i; j++)
                    if (body.Slice(ends[j] - lengths[j], lengths[j]).SequenceEqual(key)) return false;
                w.WritePropertyName(key);
            }
            else
            {
                if (seen == null)
                {
                    // A key of another kind (a number, most often), whose text may equal a string key's: go on by text.
                    seen = new HashSet<string>(StringComparer.Ordinal);
                    for (int j = 0; j < i; j++) seen.Add(Encoding.UTF8.GetString(body.Slice(ends[j] - lengths[j], lengths[j])));
                }
                var key = KeyText(ref r);
                if (!seen.Add(key)) return false;
                w.WritePropertyName(key);
            }
            if (!WriteValue(ref r, w, depth + 1, lastWins)) return false;
        }
        w.WriteEndObject();
        return true;
    }

    /// <summary>The text form of a map key, as the object's property name.</summary>
    static string KeyText(ref MessagePackReader r)
    {
        switch (r.NextMessagePackType)
        {
            case MessagePackType.String:
                return Encoding.UTF8.GetString(StringBytes(ref r));
            case MessagePackType.Integer:
                return r.NextCode == MessagePackCode.UInt64
                    ? r.ReadUInt64().ToString(CultureInfo.InvariantCulture)
                    : r.ReadInt64().ToString(CultureInfo.InvariantCulture);
            case MessagePackType.Float:
                double d = r.NextCode == MessagePackCode.Float32 ? r.ReadSingle() : r.ReadDouble();
                return d.ToString("R", CultureInfo.InvariantCulture);
            case MessagePackType.Boolean:
                return r.ReadBoolean() ? "true" : "false";
            case MessagePackType.Nil:
                r.ReadNil();
                return "";
            case MessagePackType.Binary:
                return Convert.ToBase64String(r.ReadBytes()!.Value.ToArray());
            default:
                // A container or extension as key has no text form worth keeping.
                r.Skip();
                return "";
        }
    }

    /// <summary>A map whose keys repeat: one property per key, at its first place, with its last value.</summary>
    static void WriteMapLastWins(ref MessagePackReader r, Utf8JsonWriter w, int m, int depth)
    {
        var order = new List<string>(m);
        var values = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>();
        using var vw = new Utf8JsonWriter(buffer, _options);
        for (int i = 0; i < m; i++)
        {
            var key = KeyText(ref r);
            buffer.ResetWrittenCount();
            vw.Reset(buffer);
            WriteValue(ref r, vw, depth + 1, lastWins: true);
            vw.Flush();
            if (!values.ContainsKey(key)) order.Add(key);
            values[key] = buffer.WrittenSpan.ToArray();
        }
        w.WriteStartObject();
        foreach (var key in order)
        {
            w.WritePropertyName(key);
            w.WriteRawValue(values[key], skipInputValidation: true);
        }
        w.WriteEndObject();
    }

    static void WriteString(ref MessagePackReader r, Utf8JsonWriter w, bool asName)
    {
        var span = StringBytes(ref r);
        if (asName) w.WritePropertyName(span);
        else w.WriteStringValue(span);
    }

    static ReadOnlySpan<byte> StringBytes(ref MessagePackReader r)
    {
        // A body read from memory is one segment, so the span is always there.
        if (!r.TryReadStringSpan(out var span)) span = r.ReadStringSequence()!.Value.ToArray();
        if (!System.Text.Unicode.Utf8.IsValid(span)) throw new MessagePackSerializationException("text that is not UTF-8");
        return span;
    }
}
