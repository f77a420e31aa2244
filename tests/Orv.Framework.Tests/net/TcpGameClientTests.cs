/*
 * Tests TcpGameClient against a dev game server on loopback, covering connecting, sending,
 * delivery, failures, the watchdog and heartbeats. Each test makes a ClientFixture, which resets
 * the client singleton and records statuses, data and log lines. Results reach those lists when
 * Pump, PumpFor or Await steps HandleMsg, so a test pumps before it asserts. Client time moves
 * only through Advance, while the pump limits run on real time; this lets a test cross a
 * ten-second limit at once and check both sides of it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orv.DevServer.Game;
using ORV.Events;
using ORV.Net;
using Orv.Protocol;

namespace Orv.Framework.Tests.net;

public class TcpGameClientTests
{
    const string Fail = NetStatusEvent.EVENT_CONNECTION_FAIL;

    [Fact]
    public void Connects_sends_with_rising_stamps_and_delivers_to_listeners_before_the_script_callback()
    {
        using var f = new ClientFixture();
        f.Connect();
        Assert.True(f.Pump(() => f.statuses.Count == 1));
        Assert.Equal(NetStatusEvent.EVENT_CONNECTION_SUCCEED, f.statuses[0]);
        Assert.True(f.client.isConnected);

        var order = new List<string>();
        string? tsi = null;
        OnEventHandler onMap = e =>
        {
            order.Add("listener");
            tsi = ((NetDataEvent)e).body?["tsi"]?.ToString();
        };
        f.client.AddDataPacketListener(GameCommands.MAP_CHANGED, onMap);
        // Registers the same handler again on purpose: the order checked below has room for only
        // one listener call per frame.
        f.client.AddDataPacketListener(GameCommands.MAP_CHANGED, onMap);
        f.client.dataInCallBack = (cmd, json) =>
        {
            order.Add("script");
            f.data.Add((cmd, json));
        };

        // The first stamped send after a connect returns 2, and each later send adds one whichever
        // send method is used.
        Assert.Equal(2, f.client.SendString(GameCommands.ECHO, """{"a":1}"""));
        Assert.Equal(3, f.client.SendBytes(GameCommands.MAP_CHANGE, GameBody.Map(("tsi", "1001"), ("tf", 0))));
        Assert.Equal(4, f.client.SendJson(GameCommands.ECHO, null));
        Assert.Equal("""{"a":1}""", f.Await(GameCommands.ECHO).json);
        f.Await(GameCommands.MAP_CHANGED);
        Assert.Equal("1001", tsi);
        // The first echo has no listener, so it gives script alone; the map frame then gives
        // listener before script. Only three entries are compared because the second echo may or
        // may not have arrived yet.
        Assert.Equal(new[] { "script", "listener", "script" }, order.Take(3));
        Assert.True(f.Pump(() => f.data.Count(d => d.cmd == GameCommands.ECHO) == 2));
        // A null body is delivered as empty braces, not as null or an empty string.
        Assert.Equal("{}", f.data.Last(d => d.cmd == GameCommands.ECHO).json);
        Assert.Equal(new[] { 2, 3, 4 }, f.server.received.Select(r => r.stamp));

        f.client.Close();
        f.PumpFor(100);
        Assert.Single(f.statuses); // a deliberate close reports nothing
    }

    [Fact]
    public void Refused_connect_fails_once_and_the_window_swallows_offline_sends_but_not_a_new_connect()
    {
        using var f = new ClientFixture();
        int closed = ClientFixture.ClosedPort();
        // The port was opened and released again, so nothing listens there and the connect is
        // refused at once instead of timing out.
        f.client.Connect("127.0.0.1", closed);
        f.PumpFor(50);
        Assert.Equal(new[] { Fail }, f.statuses);
        Assert.NotNull(f.client.errMsg);
        Assert.Equal($"refused (127.0.0.1:{closed})", f.client.lastFailure);
        Assert.True(f.Logged($"connection failed: refused (127.0.0.1:{closed})"));

        // The clock has not moved since the failure, so this send falls inside the window: it is
        // logged and adds no second failure.
        f.client.SendString(GameCommands.ECHO, "{}");
        f.PumpFor(50);
        Assert.True(f.Logged("send offlined"));
        Assert.Single(f.statuses);

        // An explicit connect is not swallowed by the window and reports its own failure.
        f.client.Connect("127.0.0.1", closed);
        f.PumpFor(50);
        Assert.Equal(new[] { Fail, Fail }, f.statuses);

        // 4000 ms after the last failure is still inside the window, so success is reported as a
        // reconnection.
        f.Advance(4000);
        f.Connect();
        Assert.True(f.Pump(() => f.statuses.Count == 3));
        Assert.Equal(NetStatusEvent.EVENT_RECONNECTION_SUCCEED, f.statuses[2]);

        // Connecting elsewhere while connected replaces the live connection and yields one
        // failure, which starts a new window.
        f.client.Connect("127.0.0.1", closed);
        f.PumpFor(30);
        // 5001 ms after the failure is past the window, so the same success now counts as a first
        // connection.
        f.Advance(5001);
        f.Connect();
        Assert.True(f.Pump(() => f.statuses.Count == 5), string.Join(",", f.statuses));
        Assert.Equal(new[] { Fail, NetStatusEvent.EVENT_CONNECTION_SUCCEED }, f.statuses[3..]);

        f.client.SendString(GameCommands.ECHO, "{}");
        f.Await(GameCommands.ECHO);
        // Twice the watchdog's ten-second limit, so an unanswered send would have ended the
        // connection here.
        f.Advance(20_000);
        f.PumpFor(50);
        Assert.Equal(5, f.statuses.Count); // an answered send stops the watchdog's clock
    }

    [Fact]
    public void Connect_to_a_peer_that_never_completes_times_out_with_one_failure()
    {
        using var f = new ClientFixture();
        // A listener whose backlog is full drops further handshakes, so the connect never completes.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var fillers = new List<Socket>();
        var ep = (IPEndPoint)listener.LocalEndPoint!;
        for (int i = 0; i < 4; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            // A non-blocking connect throws while the handshake is still under way; that is
            // expected, and the attempt goes on using up the backlog.
            try { s.Connect(ep); }
            catch (SocketException) { }
            // The sockets are kept until the end so that they go on holding their places in the
            // backlog.
            fillers.Add(s);
        }
        // This limit runs on real time, since the stepped clock is not advanced in this test; a
        // short value keeps the test quick.
        f.client.connectTimeout = 300;
        f.client.Connect("127.0.0.1", ep.Port);
        f.PumpFor(50);
        Assert.Equal(new[] { Fail }, f.statuses);
        Assert.True(f.Logged("connect timeout"));
        Assert.Equal($"timed out (127.0.0.1:{ep.Port})", f.client.lastFailure);
        foreach (var s in fillers) s.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Watchdog_ends_a_silent_connection_unless_switched_off(bool dotCutNet)
    {
        using var f = new ClientFixture();
        // Set before the connect so that the session starts out silent and the echo below gets no
        // answer.
        f.server.fault = GameFault.Silence;
        f.Connect();
        Assert.True(f.Pump(() => f.statuses.Count == 1));
        f.client.dotCutNet = dotCutNet;
        // The watchdog counts from an unanswered send, so this line starts its clock.
        f.client.SendString(GameCommands.ECHO, "{}");
        // Exactly 10,000 ms is still allowed; the 2 ms added below bring it to 10,002 and over the
        // limit.
        f.Advance(10_000);
        f.PumpFor(30);
        Assert.Single(f.statuses);
        f.Advance(2);
        f.PumpFor(50);
        if (dotCutNet)
        {
            Assert.Single(f.statuses);
            // With dotCutNet set the same silence leaves the connection open and reports nothing.
            Assert.True(f.client.isConnected);
        }
        else
        {
            Assert.Equal(Fail, f.statuses[^1]);
            Assert.Equal(2, f.statuses.Count);
            Assert.True(f.Logged("Receive delay"));
        }
    }

    [Theory]
    [InlineData(GameFault.BadZlib)]
    [InlineData(GameFault.BadMsgPack)]
    [InlineData(GameFault.HugeFrame)]
    [InlineData(GameFault.CloseMidFrame)]
    public void Each_malformed_answer_ends_the_connection_with_one_failure(GameFault fault)
    {
        using var f = new ClientFixture();
        // Lowers the frame limit to 1,048,576 bytes for the oversized frame case.
        f.client.maxFrameBytes = 1 << 20;
        f.Connect();
        Assert.True(f.Pump(() => f.statuses.Count == 1));
        f.client.SendBytes(GameCommands.FAULT, GameBody.Map(("fault", fault.ToString())));
        // The fault command itself is answered normally; waiting for that answer makes sure the
        // fault is armed before the echo, whose answer is the malformed one.
        f.Await(GameCommands.FAULT);
        f.client.SendString(GameCommands.ECHO, """{"pad":"0123456789"}""");
        Assert.True(f.Pump(() => f.statuses.Count == 2));
        Assert.Equal(Fail, f.statuses[1]);
        Assert.False(f.client.isConnected);
        // Goes well past both the watchdog limit and the failure window, to show that neither adds
        // a second failure to the one already reported.
        f.Advance(30_000);
        f.PumpFor(100);
        Assert.Equal(2, f.statuses.Count);
        // The broken answer must not reach the script callback, not even as an empty message.
        Assert.DoesNotContain(f.data, d => d.cmd == GameCommands.ECHO);
    }

    [Fact]
    public void A_pack_size_below_9_arrives_as_an_empty_message_and_the_connection_stays()
    {
        using var f = new ClientFixture();
        f.Connect();
        Assert.True(f.Pump(() => f.statuses.Count == 1));
        f.client.SendBytes(GameCommands.FAULT, GameBody.Map(("fault", GameFault.BadPackSize.ToString())));
        f.Await(GameCommands.FAULT);
        f.client.SendString(GameCommands.ECHO, """{"pad":"0123456789"}""");
        // The echo carried a pad field, so empty braces show that the body was dropped while the
        // frame was still delivered.
        Assert.Equal("{}", f.Await(GameCommands.ECHO).json);
        Assert.True(f.client.isConnected);
        Assert.Single(f.statuses);
    }

    [Fact]
    public void Empty_bodies_read_as_braces_and_errMsg_marks_errors()
    {
        using var f = new ClientFixture();
        f.Connect();
        // The client can report success before the server lists the session, and Push needs that
        // session, so both are awaited.
        Assert.True(f.Pump(() => f.statuses.Count == 1 && f.server.sessions.Length == 1));
        var seen = new List<(bool isError, string? errMsg, int stamp)>();
        f.client.AddDataPacketListener(0x0999, e => seen.Add((((NetDataEvent)e).isError, ((NetDataEvent)e).errMsg, ((NetDataEvent)e).stamp)));
        f.client.AddDataPacketListener(0x0444, e => seen.Add((((NetDataEvent)e).isError, ((NetDataEvent)e).errMsg, ((NetDataEvent)e).stamp)));
        f.server.Push(0x0444, []);
        Assert.Equal("{}", f.Await(0x0444).json);
        f.client.SendString(0x0999, "{}");
        Assert.Equal("""{"errMsg":"unknown command 0999"}""", f.Await(0x0999).json);
        // The pushed frame has no errMsg and is no error; the second is one because its body has
        // that key. Both carry stamp 1 although the client's first send is stamped 2, so an
        // event's stamp is not that of the request.
        Assert.Equal(new (bool, string?, int)[] { (false, null, 1), (true, "unknown command 0999", 1) }, seen);
    }

    [Fact]
    public void Status_events_keep_their_own_types_in_order_and_polling_mode_reads_on_the_main_thread()
    {
        using var f = new ClientFixture();
        f.client.EnqueueEvent(new NetStatusEvent().Init(NetStatusEvent.EVENT_CONNECTION_SUCCEED));
        f.client.EnqueueEvent(new NetStatusEvent().Init(Fail));
        // One call delivers both queued events, in the order they were queued.
        f.client.HandleMsg(0);
        Assert.Equal(new[] { NetStatusEvent.EVENT_CONNECTION_SUCCEED, Fail }, f.statuses);

        // Chosen before Connect, so the connection is read from HandleMsg and not by a receive
        // thread.
        f.client.useThread = false;
        f.Connect();
        f.client.SendString(GameCommands.ECHO, """{"p":true}""");
        Assert.Equal("""{"p":true}""", f.Await(GameCommands.ECHO).json);
    }

    [Fact]
    public void Heartbeats_go_out_unstamped_while_connected_and_their_answers_keep_the_watchdog_quiet()
    {
        using var f = new ClientFixture();
        f.Connect();
        Assert.True(f.Pump(() => f.statuses.Count == 1));
        // The fixture's 600,000 ms delay keeps heartbeats out of the other tests; here it is cut
        // to 20 so that two go out within the pump.
        f.client.heartbeatDelay = 20;
        Assert.True(f.Pump(() => f.server.received.Count(r => r.cmd == GameCommands.HEARTBEAT) >= 2));
        Assert.All(f.server.received, r => Assert.Equal(0, r.stamp));
        // 80 is an empty MessagePack map, so a heartbeat still carries a one-byte body.
        Assert.Equal(new byte[] { 0x80 }, f.server.received[0].body);
        Assert.True(f.Pump(() => f.data.Count(d => d.cmd == GameCommands.HEARTBEAT) >= 2));
        // Stops new heartbeats and lets the outstanding answers arrive, so that none is left
        // unanswered when the clock jumps.
        f.client.heartbeatDelay = 600_000;
        f.PumpFor(60);
        Assert.Equal(2, f.client.SendString(GameCommands.ECHO, "{}")); // heartbeats leave the stamp counter alone
        f.Await(GameCommands.ECHO);
        f.Advance(15_000);
        f.PumpFor(30);
        Assert.Single(f.statuses);
    }

    [Fact]
    public void Net_delay_is_the_time_from_a_send_to_the_next_frame_on_the_client_clock()
    {
        // The server holds its answer back for 50 ms of real time, which leaves room to advance
        // the client clock before the frame arrives.
        using var f = new ClientFixture(new GameServerOptions { delayMs = 50, testCommands = true, recordFrames = true });
        f.Connect();
        Assert.True(f.Pump(() => f.statuses.Count == 1 && f.server.sessions.Length == 1));
        // The fault is set on the session itself, which is why the wait above also asks for the
        // session to exist.
        f.server.sessions[0].fault = GameFault.Delay;
        f.client.SendString(GameCommands.ECHO, "{}");
        f.Advance(1234);
        f.Await(GameCommands.ECHO);
        // Exact equality is possible because only Advance moves the client clock: the 50 ms of
        // real delay do not count.
        Assert.Equal(1234, f.client.netDelay);
    }

    [Theory]
    [InlineData(true, 200)]
    [InlineData(false, 200)]
    [InlineData(true, 3000)]
    public void A_stream_of_frames_arrives_complete_and_in_order_across_reads(bool useThread, int size)
    {
        using var f = new ClientFixture();
        f.client.useThread = useThread;
        f.Connect();
        f.client.SendJson(GameCommands.STREAM, new { n = 3000, rate = 100_000, size });
        // Allows 10 seconds instead of the usual 3 for the 3000 frames.
        Assert.True(f.Pump(() => f.data.Count(d => d.cmd == GameCommands.STREAM) == 3000, 10_000));
        var indexes = f.data.Where(d => d.cmd == GameCommands.STREAM)
            .Select(d => System.Text.Json.JsonDocument.Parse(d.json).RootElement.GetProperty("i").GetInt32());
        // Comparing against 0 to 2999 in sequence catches a lost, repeated or reordered frame
        // alike.
        Assert.Equal(Enumerable.Range(0, 3000), indexes);
        Assert.Single(f.statuses);
    }

    [Fact]
    public void The_frame_timers_deliver_the_queue_until_the_client_is_disposed()
    {
        // Must come before the fixture, so that the new client registers its timers with the fresh
        // tick manager.
        ORV.Utils.TickManager.Reset();
        var fixture = new ClientFixture();
        using (fixture)
        {
            fixture.client.EnqueueEvent(new NetStatusEvent().Init(Fail));
            // HandleMsg is not called by this test; the tick alone has to empty the queue.
            ORV.Utils.TickManager.GetIns().Update(0.016f);
            Assert.Equal(new[] { Fail }, fixture.statuses);
        }
        fixture.client.EnqueueEvent(new NetStatusEvent().Init(Fail));
        ORV.Utils.TickManager.GetIns().Update(0.016f);
        // The event queued after disposal stays undelivered because the tick no longer drives this
        // client.
        Assert.Single(fixture.statuses);
    }
}
