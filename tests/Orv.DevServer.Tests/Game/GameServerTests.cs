/*
 * Drives a running game server over loopback sockets and checks the frames it sends back, with no
 * account login. Each test gets its own server, started in the field initializer and stopped by
 * Dispose, with test commands and frame recording switched on. Most tests send through
 * RawGameClient, which returns decoded frames, so the one about compression also opens a plain
 * socket to see the bytes themselves. Faults are set either by a FAULT command from the client or
 * directly on the server, and they spoil later answers.
 */
using System.Net.Sockets;
using System.Text;
using Orv.DevServer.Game;
using ORV.Net;
using Orv.Protocol;

namespace Orv.DevServer.Tests.Game;

public sealed class GameServerTests : IDisposable
{
    readonly GameServer _server = new GameServer(new GameServerOptions { compressThreshold = 256, hugeFrameBytes = 1 << 20, testCommands = true, recordFrames = true }).Start();

    public void Dispose() => _server.Stop();

    /// <summary>
    /// A frame without a body reads as an empty object, so a row expecting "{}" accepts both a
    /// missing body and an empty map.
    /// </summary>
    static string Json(byte[]? body) => body == null ? "{}" : MsgPackJson.ToJson(body);

    /// <summary>
    /// Each row holds the command sent, its body, the answering command and the answer as JSON. The
    /// byte 0x80 is an empty MessagePack map. ECHO appears with a JSON text body and with a
    /// MessagePack one, and both must come back as the same JSON.
    /// </summary>
    public static TheoryData<int, byte[], int, string> Answers() => new()
    {
        { GameCommands.HEARTBEAT, [0x80], GameCommands.HEARTBEAT, "{}" },
        { GameCommands.MAP_CHANGE, GameBody.Map(("tsi", "1001"), ("ln", 2), ("tf", 0)), GameCommands.MAP_CHANGED, """{"tsi":"1001"}""" },
        { GameCommands.MAP_CHANGE, GameBody.Map(("tf", 0)), GameCommands.MAP_CHANGED, """{"errMsg":"map change without tsi"}""" },
        { GameCommands.SWITCH_ACCOUNT, [0x81, 0xA1, 0x74, 0x00], GameCommands.SWITCH_ACCOUNT, """{"t":0}""" },
        { GameCommands.ECHO, Encoding.UTF8.GetBytes("""{"say":"hi","n":[1,2]}"""), GameCommands.ECHO, """{"say":"hi","n":[1,2]}""" },
        { GameCommands.ECHO, GameBody.Map(("a", true)), GameCommands.ECHO, """{"a":true}""" },
        { 0x0999, [0x80], 0x0999, """{"errMsg":"unknown command 0999"}""" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_each_known_command(int cmd, byte[] body, int answerCmd, string answerJson)
    {
        using var c = new RawGameClient(_server.port);
        c.Send(cmd, body);
        var f = c.Next() ?? throw new TimeoutException("no answer");
        Assert.Equal(answerCmd, f.cmd);
        Assert.Equal(answerJson, Json(f.body));
        // The server fills this list because recordFrames is on; Single also proves that one
        // request was recorded once.
        Assert.Equal(cmd, Assert.Single(_server.received).cmd);
    }

    [Fact]
    public void Stamps_count_per_command_and_large_bodies_travel_compressed()
    {
        using var c = new RawGameClient(_server.port);
        var big = GameBody.Map(("pad", new string('p', 2000)));
        c.Send(GameCommands.ECHO, [0x80]);
        c.Send(GameCommands.HEARTBEAT, [0x80]);
        c.Send(GameCommands.ECHO, big);
        var frames = new[] { c.Next(), c.Next(), c.Next() }.Select(f => f!.Value).ToArray();
        // The server counts stamps separately for each command, so the heartbeat between the two
        // echoes gets 1 and the second echo gets 2.
        Assert.Equal(new[] { (GameCommands.ECHO, 1), (GameCommands.HEARTBEAT, 1), (GameCommands.ECHO, 2) }, frames.Select(f => (f.cmd, f.stamp)));
        Assert.Equal(big, frames[2].body);

        // RawGameClient hands out bodies already unpacked, so only a plain socket can show how the
        // answer travelled.
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        raw.Connect("127.0.0.1", _server.port);
        raw.Send(TcpFrame.Build(GameCommands.ECHO, 2, (byte[])big.Clone()));
        var head = new byte[TcpFrame.HEAD_SIZE];
        raw.ReceiveTimeout = 3000;
        // Receive may return part of the header, so the loop goes on until the whole header is in.
        for (int got = 0; got < head.Length;) got += raw.Receive(head, got, head.Length - got, SocketFlags.None);
        Assert.NotEqual(0, head[12]);
        Assert.True(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head) - TcpFrame.HEAD_COUNTED < big.Length);
    }

    [Fact]
    public void Streams_frames_in_stamp_order()
    {
        using var c = new RawGameClient(_server.port);
        c.Send(GameCommands.STREAM, Encoding.UTF8.GetBytes("""{"n":300,"rate":3000,"size":200,"cmd":1234}"""));
        var stamps = new List<int>();
        for (int i = 0; i < 300; i++) stamps.Add((c.Next() ?? throw new TimeoutException("stream stopped at " + i)).stamp);
        Assert.Equal(Enumerable.Range(1, 300), stamps);
    }

    [Theory]
    [InlineData(GameFault.BadZlib, "not a zlib stream")]
    [InlineData(GameFault.HugeFrame, "above the limit")]
    [InlineData(GameFault.CloseMidFrame, "closed by the server")]
    public void Faulty_answers_are_unreadable_for_the_client(GameFault fault, string cause)
    {
        // The client accepts at most 65536 bytes a frame while the server's huge frame is set to 1
        // << 20, so the HugeFrame case must go over the limit.
        using var c = new RawGameClient(_server.port, maxFrameBytes: 65536);
        c.Send(GameCommands.FAULT, GameBody.Map(("fault", fault.ToString())));
        // The answer to FAULT itself still arrives intact; the fault strikes the echo that
        // follows.
        Assert.Equal("""{"fault":"__"}""".Replace("__", fault.ToString()), Json(c.Next()!.Value.body));
        c.Send(GameCommands.ECHO, GameBody.Map(("pad", new string('p', 100))));
        var e = Assert.Throws<TcpFrameException>(() => c.Next());
        Assert.Contains(cause, e.Message);
    }

    [Fact]
    public void A_pack_size_below_9_reads_as_a_frame_without_a_body()
    {
        using var c = new RawGameClient(_server.port);
        c.Send(GameCommands.FAULT, GameBody.Map(("fault", GameFault.BadPackSize.ToString())));
        c.Next();
        c.Send(GameCommands.ECHO, GameBody.Map(("pad", "p")));
        var f = c.Next()!.Value;
        Assert.Equal((GameCommands.ECHO, (byte[]?)null), (f.cmd, f.body));
    }

    [Fact]
    public void Bad_MessagePack_is_framed_correctly_and_silence_answers_nothing()
    {
        _server.fault = GameFault.BadMsgPack;
        using (var c = new RawGameClient(_server.port))
        {
            c.Send(GameCommands.ECHO, [0x80]);
            var f = c.Next()!.Value;
            // The frame is read without trouble and only turning its body into JSON throws, so the
            // damage is in the body and not in the framing.
            Assert.Throws<TcpFrameException>(() => MsgPackJson.ToJson(f.body));
        }
        _server.fault = GameFault.Silence;
        using (var c = new RawGameClient(_server.port))
        {
            c.Send(GameCommands.HEARTBEAT, [0x80]);
            Assert.Null(c.Next(300));
        }
    }
}
