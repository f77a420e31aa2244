/*
 * Exercises the TCP frame reader from its keystream up to a live socket. TcpFrame.Build or
 * WriteHeader makes the bytes, Feed takes them in pieces of whatever size, and complete frames
 * land in a FrameRecorder. The reader carries state from one Feed to the next: an unfinished
 * frame, and the last stamp of each command. Order therefore matters within a test, and a new
 * reader starts each one. Bad input must raise TcpFrameException, after the good frames before it
 * have been delivered.
 */
using System.Net;
using System.Net.Sockets;
using ORV.Net;

using Orv.Framework.Tests.net;

namespace Orv.Protocol.Tests;

public class TcpBufferTests
{
    /// <summary>
    /// Passes Build a copy, so the caller's array stays plain whatever Build does to its own. Tests
    /// compare delivered bodies with that array afterwards.
    /// </summary>
    static byte[] Frame(int cmd, int stamp, params byte[] body) => TcpFrame.Build(cmd, stamp, (byte[])body.Clone());

    /// <summary>
    /// Fixed outputs pin the wire format. The comparison with PlainKey alone would still pass if
    /// both forms changed in the same way.
    /// </summary>
    [Theory]
    [InlineData(266, 0, 1, "00")]
    [InlineData(769, 2, 8, "d1645d3238404464")]
    [InlineData(-7, 123456789, 6, "ab247f4185e2")]
    [InlineData(int.MaxValue, int.MinValue, 5, "eb0070d19d")]
    public void Keystream_matches_known_vectors(int cmd, int stamp, int len, string hex)
    {
        Assert.Equal(hex, Convert.ToHexStringLower(TcpBuffer.GetKey(cmd, stamp, len)));
    }

    /// <summary>The recurrence as written down, for comparing the reader's fast form against.</summary>
    static byte[] PlainKey(int cmd, int stamp, int len)
    {
        var key = new byte[len];
        // The arithmetic has to wrap: commands and stamps near the ends of the int range overflow
        // here, and a checked build would throw.
        unchecked
        {
            int c = cmd, s = stamp;
            // For command 266, stamp 0 and length 1, a is (266 + 0) % 255 = 11. The loop then
            // takes c to 266 - 11 = 255, b is 0, and the key is the single byte 00, as in the
            // first known vector.
            int a = ((c ^ s) + (c & len)) % 255;
            for (int i = 0; i < len; i++)
            {
                // The order matters: c is updated with the old s and a, s then drops by the old a,
                // and only after that does a take the new b.
                c -= ((a * len) ^ s) % 255;
                int b = c % 255;
                // The remainder keeps the sign of c, so b can be negative. The cast keeps its low
                // eight bits: -1 becomes 255.
                key[i] = (byte)b;
                s -= a;
                a = b;
            }
        }
        return key;
    }

    [Theory]
    // Small commands walk c back and forth across 0; the ends of the range make c wrap.
    [InlineData(0x0501, 1, 1)]
    [InlineData(int.MaxValue - 300, 7, 2)]
    [InlineData(int.MinValue + 300, -7, 3)]
    [InlineData(0, 0, 4)]
    public void Keystream_equals_the_plain_recurrence(int cmdNear, int stampNear, int seed)
    {
        var rnd = new Random(seed);
        for (int n = 0; n < 3000; n++)
        {
            // The offset of up to 600 carries the commands across zero or past the end of the int
            // range, depending on the row.
            int cmd = unchecked(cmdNear + rnd.Next(-600, 600));
            int stamp = n % 3 == 0 ? rnd.Next(int.MinValue, int.MaxValue) : unchecked(stampNear + n);
            // One length in fifty is between 20,000 and 69,999; the rest are below 400 and include
            // 0, which must give an empty key.
            int len = n % 50 == 0 ? rnd.Next(20_000, 70_000) : rnd.Next(0, 400);
            Assert.Equal(PlainKey(cmd, stamp, len), TcpBuffer.GetKey(cmd, stamp, len));
        }
    }

    [Theory]
    [InlineData(769, 2, 200)]
    [InlineData(-1, -99, 33)]
    [InlineData(1, 0, 3)]
    public void Scrambling_twice_restores_the_bytes(int cmd, int stamp, int len)
    {
        // Four bytes more than len, to show that Encrypt leaves everything past len alone.
        var data = Enumerable.Range(0, len + 4).Select(i => (byte)(i * 7)).ToArray();
        var copy = (byte[])data.Clone();
        TcpBuffer.Encrypt(cmd, stamp, len, data);
        // Without this check an Encrypt that did nothing would pass the round trip.
        Assert.NotEqual(copy, data);
        Assert.Equal(copy[len..], data[len..]);
        TcpBuffer.Encrypt(cmd, stamp, len, data);
        Assert.Equal(copy, data);
    }

    [Fact]
    public void Heartbeat_frame_is_fourteen_fixed_bytes()
    {
        var frame = TcpFrame.Build(266, 0, TcpFrame.EmptyMap.ToArray());
        // The pack size is 10, the 1 byte body plus 9. Command 266 is 0x10A, and stamp and flag
        // are zero. The body stays 80 because the key for these values is the single byte 00. The
        // header takes 4 + 4 + 4 + 1 = 13 bytes.
        Assert.Equal("0000000A0000010A00000000" + "00" + "80", Convert.ToHexString(frame));
    }

    [Fact]
    public void Header_and_body_in_separate_segments_deliver_once_the_body_is_there()
    {
        var sink = new FrameRecorder();
        var reader = new TcpBuffer(sink);
        // 13 header bytes and 5 body bytes make 18, fed as 6, 7, 4 and 1. The cuts fall inside the
        // header, right after it, and one byte before the end.
        var frame = Frame(0x0302, 1, 1, 2, 3, 4, 5);
        reader.Feed(frame.AsSpan(0, 6));
        reader.Feed(frame.AsSpan(6, 7));
        Assert.Empty(sink.frames);
        // The header has been read by now although no body byte has arrived, so body_size is
        // already 5.
        Assert.Equal(10, reader.body_size + 5);
        reader.Feed(frame.AsSpan(13, 4));
        Assert.Empty(sink.frames);
        reader.Feed(frame.AsSpan(17));
        var f = Assert.Single(sink.frames);
        Assert.Equal((0x0302, 1), (f.cmd, f.stamp));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, f.body);
        Assert.Equal(0, reader.pendingBytes);
    }

    [Fact]
    public void Two_frames_in_one_segment_are_both_delivered_and_an_empty_body_is_null()
    {
        var sink = new FrameRecorder();
        new TcpBuffer(sink).Feed([.. Frame(1, 1, 9, 9), .. Frame(2, 0)]);
        Assert.Equal(2, sink.frames.Count);
        Assert.Equal(new byte[] { 9, 9 }, sink.frames[0].body);
        Assert.Null(sink.frames[1].body);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(9, 3)]
    [InlineData(23, 4)]
    public void Many_frames_in_one_segment_arrive_whole_and_in_order(int count, int seed)
    {
        // Frames complete in one read are unscrambled side by side; lengths differ, some are empty, some compressed.
        var rnd = new Random(seed);
        var sent = new List<(int cmd, int stamp, byte[]? body)>();
        var stream = new List<byte>();
        for (int i = 0; i < count; i++)
        {
            // Stamps rise with i, so the stamp filter drops none of these frames even when two
            // share a command.
            int cmd = rnd.Next(0x0100, 0x0600), stamp = i + 1;
            var body = new byte[rnd.Next(0, 4) == 0 ? 0 : rnd.Next(1, 700)];
            rnd.NextBytes(body);
            // An empty body is never compressed, so it must arrive as null.
            bool compress = body.Length > 0 && rnd.Next(3) == 0;
            stream.AddRange(TcpFrame.Build(cmd, stamp, compress ? TcpFrame.Deflate(body) : (byte[])body.Clone(), compress));
            sent.Add((cmd, stamp, body.Length == 0 ? null : body));
        }
        var sink = new FrameRecorder();
        new TcpBuffer(sink).Feed(stream.ToArray());
        // Turns a frame into text so that bodies are compared by content; arrays inside tuples
        // would be compared by reference.
        static string Text((int cmd, int stamp, byte[]? body) f) => f.cmd + ":" + f.stamp + ":" + (f.body == null ? "null" : Convert.ToHexString(f.body));
        Assert.Equal(sent.Select(Text), sink.frames.Select(Text));
    }

    /// <summary>
    /// An equal stamp passes. Stamp 0 also passes and leaves the history alone: in 7, 0, 6, 0 the 6
    /// is dropped because 7 still counts as the last one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 4 }, new[] { 5 })]
    [InlineData(new[] { 5, 5 }, new[] { 5, 5 })]
    [InlineData(new[] { 7, 0, 6, 0 }, new[] { 7, 0, 0 })]
    [InlineData(new[] { 1, 3, 2, 4 }, new[] { 1, 3, 4 })]
    public void Stamp_filter_drops_frames_older_than_the_last_of_their_command(int[] sent, int[] delivered)
    {
        var sink = new FrameRecorder();
        var reader = new TcpBuffer(sink);
        foreach (var s in sent)
        {
            reader.Feed(Frame(0x0301, s, 0x80));
            reader.Feed(Frame(0x0400, 1, 0x80)); // another command keeps its own history
        }
        Assert.Equal(delivered, sink.frames.Where(f => f.cmd == 0x0301).Select(f => f.stamp));
        Assert.All(sink.frames.Where(f => f.cmd == 0x0301), f => Assert.Equal(new byte[] { 0x80 }, f.body));
    }

    [Fact]
    public void A_header_announcing_a_huge_body_takes_no_memory_until_the_bytes_arrive()
    {
        var sink = new FrameRecorder();
        var reader = new TcpBuffer(sink, 4096);
        var head = new byte[TcpFrame.HEAD_SIZE];
        // Announces the largest default frame, while only the header and 1000 bytes follow. The
        // buffer must stay at its starting 4096 and not grow to the announced size.
        TcpFrame.WriteHeader(head, TcpBuffer.DEFAULT_MAX_FRAME, 0x0301, 1, false);
        reader.Feed(head);
        reader.Feed(new byte[1000]);
        Assert.Equal(4096, reader.bufferBytes);
        // What does arrive is kept, and the buffer grows with it.
        for (int i = 0; i < 64; i++) reader.Feed(new byte[1000]);
        // 13 + 65 × 1000 = 65,013 bytes are held by now. The upper limit leaves room for growth in
        // steps but rules out a jump to the announced size.
        Assert.InRange(reader.bufferBytes, 65_000, 4 * 65_000);
        Assert.Empty(sink.frames);
    }

    [Fact]
    public void Clear_forgets_stamp_history_and_a_pending_header()
    {
        var sink = new FrameRecorder();
        var reader = new TcpBuffer(sink);
        reader.Feed(Frame(5, 9, 1));
        // This frame is 15 bytes long, so 14 of them leave the reader waiting for one body byte.
        reader.Feed(Frame(5, 10, 1, 2).AsSpan(0, 14));
        reader.Clear();
        Assert.Equal(-1, reader.packSize);
        // Stamp 1 is older than 9 and would be dropped if the history survived. If the pending
        // frame survived, its first byte would be taken as the missing body byte.
        reader.Feed(Frame(5, 1, 1));
        Assert.Equal(new[] { 9, 1 }, sink.stamps);
    }

    [Fact]
    public void Compressed_and_oversized_bodies_complete_across_many_segments()
    {
        var big = Enumerable.Range(0, 300_000).Select(i => (byte)(i % 251)).ToArray();
        var sink = new FrameRecorder();
        var reader = new TcpBuffer(sink);
        var plain = Frame(1, 1, big);
        var packed = TcpFrame.Build(2, 1, TcpFrame.Deflate(big), compressed: true);
        var stream = plain.Concat(packed).ToArray();
        // The plain frame is 300,013 bytes, not a multiple of 4096, so one segment holds its end
        // and the start of the compressed frame.
        for (int at = 0; at < stream.Length; at += 4096)
            reader.Feed(stream.AsSpan(at, Math.Min(4096, stream.Length - at)));
        Assert.Equal(2, sink.frames.Count);
        Assert.Equal(big, sink.frames[0].body);
        Assert.Equal(big, sink.frames[1].body);
    }

    public static TheoryData<string, byte[]> BadFrames()
    {
        // One above the limit of 1000 that the test sets. The header alone must raise the error,
        // with no body sent.
        var huge = new byte[TcpFrame.HEAD_SIZE];
        TcpFrame.WriteHeader(huge, 1001, 1, 1, false);
        // 5000 equal bytes compress to far less than 1000, so the frame passes the size check and
        // only the inflated body exceeds the limit.
        var bomb = TcpFrame.Build(1, 1, TcpFrame.Deflate(new byte[5000]), compressed: true);
        return new()
        {
            { "above the limit", huge },
            { "not a zlib stream", TcpFrame.Build(1, 1, "not zlib at all"u8.ToArray(), compressed: true) },
            { "inflated body larger", bomb },
        };
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void Unreadable_frames_raise_a_frame_error_naming_the_cause(string cause, byte[] frame)
    {
        var reader = new TcpBuffer(new FrameRecorder()) { maxFrameBytes = 1000 };
        var e = Assert.Throws<TcpFrameException>(() => reader.Feed(frame));
        Assert.Contains(cause, e.Message);
    }

    public static TheoryData<string, byte[]> DamagedZlib()
    {
        var text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 400).Select(i => "entry " + i + ";")));
        var z = TcpFrame.Deflate(text);
        // Damages a fresh copy each time, so one case cannot spoil the stream for the next.
        byte[] With(Action<byte[]> damage) { var c = (byte[])z.Clone(); damage(c); return c; }
        // A zlib header read as a 16-bit number must divide by 31, which flipping one bit breaks.
        // 0x78BB still divides (31 × 997), so that case gets past the check and fails on its
        // dictionary flag. The last four bytes of the stream are the checksum.
        return new()
        {
            { "bad header check", With(c => c[1] ^= 0x01) },
            { "preset dictionary asked", With(c => { c[0] = 0x78; c[1] = 0xBB; }) },
            { "bad block type", new byte[] { 0x78, 0x9C, 0x07, 0x00, 0x00 } },
            { "bad checksum", With(c => c[^1] ^= 0xFF) },
            { "cut before the checksum", z[..^4] },
            { "cut inside the data", z[..(z.Length / 2)] },
            { "header only", z[..2] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedZlib))]
    public void Corrupt_or_cut_short_zlib_bodies_raise_the_frame_error_and_deliver_nothing(string damage, byte[] zlib)
    {
        var sink = new FrameRecorder();
        var reader = new TcpBuffer(sink);
        // Records the exception instead of asserting its type, so that a failure can name the
        // damage and what was thrown.
        var e = Record.Exception(() => reader.Feed(TcpFrame.Build(5, 1, zlib, compressed: true)));
        Assert.True(e is TcpFrameException, damage + ": " + (e?.GetType().FullName ?? "no error") + " " + e?.Message);
        Assert.Empty(sink.frames);
    }

    [Fact]
    public void Frames_before_a_bad_header_in_the_same_read_are_delivered_before_the_error()
    {
        var huge = new byte[TcpFrame.HEAD_SIZE];
        TcpFrame.WriteHeader(huge, 5000, 9, 1, false);
        var sink = new FrameRecorder();
        var reader = new TcpBuffer(sink) { maxFrameBytes = 1000 };
        // Everything goes in with one Feed. Frames 7 and 8 must reach the sink although the same
        // call ends in an exception.
        var e = Assert.Throws<TcpFrameException>(() => reader.Feed(Frame(7, 1, 1, 2).Concat(Frame(8, 1, 3)).Concat(huge).ToArray()));
        Assert.Contains("above the limit", e.Message);
        Assert.Equal(new[] { 7, 8 }, sink.frames.Select(f => f.cmd));
    }

    [Fact]
    public void A_pack_size_below_9_is_delivered_with_a_null_body_and_the_stream_goes_on()
    {
        var small = new byte[TcpFrame.HEAD_SIZE];
        // A negative size must not move the reader backwards: the next frame starts right after
        // these 13 bytes.
        TcpFrame.WriteHeader(small, -5, 7, 0, false);
        var sink = new FrameRecorder();
        var reader = new TcpBuffer(sink);
        reader.Feed(small.Concat(Frame(8, 1, 1, 2)).ToArray());
        Assert.Equal(2, sink.frames.Count);
        Assert.Equal((7, (byte[]?)null), (sink.frames[0].cmd, sink.frames[0].body));
        Assert.Equal(new byte[] { 1, 2 }, sink.frames[1].body);
    }

    [Fact]
    public void Socket_reads_continue_a_frame_and_report_a_closed_peer()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free one, so parallel runs don't collide.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        client.Connect(listener.LocalEndPoint!);
        using var server = listener.Accept();

        var sink = new FrameRecorder();
        var reader = new TcpBuffer(sink);
        var frame = Frame(3, 1, 1, 2, 3);
        // The frame has 16 bytes. The first 14 end one byte into the body, so the second read has
        // to continue from kept state.
        server.Send(frame.AsSpan(0, 14));
        // Even on loopback the bytes arrive a little later. Without the wait the read could find
        // nothing, and both parts might come in one later read.
        WaitAvailable(client, 14);
        reader.TryGetSocketData(client);
        Assert.Empty(sink.frames);
        server.Send(frame.AsSpan(14));
        WaitAvailable(client, 2);
        reader.TryGetSocketData(client);
        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.Single(sink.frames).body);

        reader.TryGetSocketData(client); // nothing there yet: returns at once
        server.Shutdown(SocketShutdown.Both);
        // Waits up to 2 s, given in microseconds. With no data left, a readable socket means the
        // peer has closed, and the next read must report that as an error.
        Assert.True(client.Poll(2_000_000, SelectMode.SelectRead));
        Assert.Throws<TcpFrameException>(() => reader.TryGetSocketData(client));
    }

    /// <summary>
    /// Gives up after 2 s without failing, so a slow arrival shows up in the assertion that follows
    /// the read.
    /// </summary>
    static void WaitAvailable(Socket s, int n)
    {
        var until = DateTime.UtcNow.AddSeconds(2);
        while (s.Available < n && DateTime.UtcNow < until) s.Poll(10_000, SelectMode.SelectRead);
    }
}
