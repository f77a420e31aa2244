using BenchmarkDotNet.Attributes;
using MessagePack;
using Orv.DevServer.Game;
using ORV.Net;

namespace Orv.Bench.net;

/// <summary>
/// Received frames of 200-byte MessagePack bodies through the whole reading path (header parse,
/// stamp filter, unscramble, conversion to JSON text) against the serializer's own conversion of
/// the same bodies.
/// </summary>
[MemoryDiagnoser]
public class FrameDecodeBench
{
    const int Frames = 1000;
    const int Cmd = 0x0501;

    byte[][] _bodies = [];
    byte[] _stream = [];
    TcpBuffer _reader = null!, _plainReader = null!;
    JsonSink _sink = null!;
    CountSink _count = null!;

    sealed class JsonSink : IFrameSink
    {
        public int chars;

        public void EnqueueEvent(int cmd, int stamp, byte[]? body) => chars += body == null ? 2 : MsgPackJson.ToJson(body).Length;
    }

    sealed class CountSink : IFrameSink
    {
        public int bytes;

        public void EnqueueEvent(int cmd, int stamp, byte[]? body) => bytes += body?.Length ?? 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        _bodies = new byte[Frames][];
        using var all = new MemoryStream();
        for (int i = 0; i < Frames; i++)
        {
            var body = GameBody.Map(("id", i), ("name", "player" + i), ("x", 1234.5 + i), ("y", -77.25), ("hp", 980), ("alive", true),
                ("guild", "northern lights"), ("pad", new string('p', 200 - 110 - (i.ToString().Length * 2))));
            _bodies[i] = body;
            all.Write(TcpFrame.Build(Cmd, i + 1, (byte[])body.Clone()));
        }
        _stream = all.ToArray();
        _sink = new JsonSink();
        _reader = new TcpBuffer(_sink);
        _count = new CountSink();
        _plainReader = new TcpBuffer(_count);
    }

    [Benchmark(Baseline = true)]
    public int SerializerConvertToJson()
    {
        int chars = 0;
        foreach (var b in _bodies) chars += MessagePackSerializer.ConvertToJson(b).Length;
        return chars;
    }

    /// <summary>The conversion alone, to show what the framing adds.</summary>
    [Benchmark]
    public int ConversionOnly()
    {
        int chars = 0;
        foreach (var b in _bodies) chars += MsgPackJson.ToJson(b).Length;
        return chars;
    }

    /// <summary>The keystream alone over the same bodies.</summary>
    [Benchmark]
    public int KeystreamOnly()
    {
        for (int i = 0; i < _bodies.Length; i++) TcpBuffer.Encrypt(Cmd, i + 1, _bodies[i].Length, _bodies[i]);
        for (int i = 0; i < _bodies.Length; i++) TcpBuffer.Encrypt(Cmd, i + 1, _bodies[i].Length, _bodies[i]);
        return _bodies.Length;
    }

    /// <summary>The same, with the recurrence written plainly.</summary>
    [Benchmark]
    public int KeystreamTextbook()
    {
        for (int i = 0; i < _bodies.Length; i++) TextbookKeystream.Encrypt(Cmd, i + 1, _bodies[i]);
        for (int i = 0; i < _bodies.Length; i++) TextbookKeystream.Encrypt(Cmd, i + 1, _bodies[i]);
        return _bodies.Length;
    }

    /// <summary>The reading path without the conversion: header, stamp filter, copy and unscrambling as frames arrive.</summary>
    [Benchmark]
    public int FramesUnscrambled()
    {
        _count.bytes = 0;
        FeedAll(_plainReader);
        return _count.bytes;
    }

    [Benchmark]
    public int FramesToJson()
    {
        _sink.chars = 0;
        FeedAll(_reader);
        return _sink.chars;
    }

    /// <summary>The whole stream in socket-sized pieces, as the receive thread reads them.</summary>
    void FeedAll(TcpBuffer reader)
    {
        reader.Clear();
        for (int at = 0; at < _stream.Length; at += TcpBuffer.MAX_RECEIVE)
            reader.Feed(_stream.AsSpan(at, Math.Min(TcpBuffer.MAX_RECEIVE, _stream.Length - at)));
    }
}
