/*
 * Pins the exact JSON text that MsgPackJson.ToJson makes from MessagePack bodies, and the frame
 * error it raises for unreadable ones. Ordinary bodies come from the MessagePack serializer
 * through Pack. Bodies with repeated keys are written byte by byte, because a dictionary cannot
 * hold the same key twice.
 */
using MessagePack;
using ORV.Net;

namespace Orv.Protocol.Tests;

public class MsgPackJsonTests
{
    /// <summary>
    /// Takes object so that one helper serves maps, arrays and bare numbers.
    /// </summary>
    static byte[] Pack(object? value) => MessagePackSerializer.Serialize(value);

    /// <summary>
    /// A root that is not a map gives null. Number keys become strings, binary becomes Base64 (1,
    /// 2, 3 gives AQID) and NaN becomes null.
    /// </summary>
    public static TheoryData<byte[], string> Bodies() => new()
    {
        { Pack(new Dictionary<string, object?> { ["tsi"] = "1001", ["ln"] = 3, ["ok"] = true, ["no"] = null }), """{"tsi":"1001","ln":3,"ok":true,"no":null}""" },
        { Pack(new Dictionary<object, object> { [1] = "a", [-2] = 1.5 }), """{"1":"a","-2":1.5}""" },
        { Pack(new Dictionary<string, object> { ["list"] = new object[] { 1, "x", new Dictionary<string, int> { ["k"] = 2 } } }), """{"list":[1,"x",{"k":2}]}""" },
        { Pack(new Dictionary<string, object> { ["big"] = ulong.MaxValue, ["neg"] = long.MinValue }), """{"big":18446744073709551615,"neg":-9223372036854775808}""" },
        { Pack(new Dictionary<string, object> { ["bin"] = new byte[] { 1, 2, 3 }, ["nan"] = double.NaN }), """{"bin":"AQID","nan":null}""" },
        { Pack(new Dictionary<string, string> { ["名"] = "勇者 \"a\"" }), """{"名":"勇者 \"a\""}""" },
        { Pack(new object[] { 1, 2 }), "null" },
        { Pack(5), "null" },
        { [0x80], "{}" },
        // Repeated keys: one value per key, the last one, where the key first stood.
        { [0x83, 0xA1, 0x61, 0x01, 0xA1, 0x62, 0x02, 0xA1, 0x61, 0x03], """{"a":3,"b":2}""" },
        { [0x82, 0x01, 0xA1, 0x78, 0xA1, 0x31, 0x91, 0x02], """{"1":[2]}""" },
        { [0x81, 0xA1, 0x6B, 0x82, 0xA1, 0x7A, 0xC2, 0xA1, 0x7A, 0x81, 0xA1, 0x71, 0xC0], """{"k":{"z":{"q":null}}}""" },
        { LargeMapRepeating("k5"), "{" + string.Join(",", Enumerable.Range(0, 40).Select(i => "\"k" + i + "\":" + (i == 5 ? 99 : i))) + "}" },
    };

    /// <summary>A map of keys k0 … k39 with values 0 … 39, then <paramref name="repeat"/> again with 99.</summary>
    static byte[] LargeMapRepeating(string repeat)
    {
        // A map header with a 16-bit count, high byte first: 40 keys plus the repeated one make
        // 41.
        var bytes = new List<byte> { 0xDE, 0x00, 41 };
        // The low five bits of the first byte hold the length, so this works for keys of up to 31
        // ASCII characters; k12 starts with 0xA3.
        void Key(string k) { bytes.Add((byte)(0xA0 | k.Length)); bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(k)); }
        for (int i = 0; i < 40; i++) { Key("k" + i); bytes.Add((byte)i); }
        Key(repeat);
        bytes.Add(99);
        return bytes.ToArray();
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Converts_MessagePack_to_the_scripts_json(byte[] body, string json)
    {
        // Compared as text, so key order and the absence of spaces count too.
        Assert.Equal(json, MsgPackJson.ToJson(body));
    }

    /// <summary>
    /// Covers a byte the format leaves unused, a map that ends early, and text that is not valid
    /// UTF-8, both as a key and as a value.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xC1 })]
    [InlineData(new byte[] { 0x82, 0xA1, 0x61 })]
    [InlineData(new byte[] { 0x81, 0xA2, 0xC3, 0x28, 0x01 })]
    [InlineData(new byte[] { 0x81, 0xA1, 0x61, 0xA2, 0xC3, 0x28 })]
    public void Bodies_that_are_not_MessagePack_raise_a_frame_error(byte[] body)
    {
        Assert.Throws<TcpFrameException>(() => MsgPackJson.ToJson(body));
    }

    [Fact]
    public void Deep_nesting_is_refused()
    {
        // 500 one-entry maps inside each other, 3 bytes per level plus a final nil, 1501 bytes in
        // all. The body is well formed, so only its depth can cause the error.
        var body = Enumerable.Repeat((byte)0x81, 500).SelectMany(b => new byte[] { b, 0xA1, 0x61 }).Append((byte)0xC0).ToArray();
        Assert.Throws<TcpFrameException>(() => MsgPackJson.ToJson(body));
    }
}
