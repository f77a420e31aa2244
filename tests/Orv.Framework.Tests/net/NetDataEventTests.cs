/*
 * Checks that NetDataEvent.Init turns a command, stamp and MessagePack body into event fields, and
 * that Clear empties them again.
 */
using ORV.Events;

namespace Orv.Framework.Tests.net;

public class NetDataEventTests
{
    /// <summary>
    /// A null body reads as an empty map and an array body as null; neither is an error. In the
    /// byte rows 0xA6 starts a six-byte string, the key errMsg.
    /// </summary>
    [Theory]
    [InlineData(null, "{}", false, null)]
    [InlineData(new byte[] { 0x81, 0xA6, (byte)'e', (byte)'r', (byte)'r', (byte)'M', (byte)'s', (byte)'g', 0xA2, (byte)'n', (byte)'o' }, """{"errMsg":"no"}""", true, "no")]
    [InlineData(new byte[] { 0x92, 0x01, 0x02 }, "null", false, null)]
    // A repeated key: the last value wins, as it would in a script table.
    [InlineData(new byte[] { 0x82, 0xA6, (byte)'e', (byte)'r', (byte)'r', (byte)'M', (byte)'s', (byte)'g', 0x01, 0xA6, (byte)'e', (byte)'r', (byte)'r', (byte)'M', (byte)'s', (byte)'g', 0xA1, (byte)'x' }, """{"errMsg":"x"}""", true, "x")]
    public void Bodies_become_json_text_and_errMsg_marks_an_error(byte[]? body, string json, bool isError, string? errMsg)
    {
        var e = new NetDataEvent().Init(0x0302, 7, body);
        // The type is the command as four hex digits.
        Assert.Equal(("0302", 0x0302, 7), (e.type, e.cmd, e.stamp));
        Assert.Equal(json, e.body_str);
        Assert.Equal((isError, errMsg), (e.isError, e.errMsg));
        e.Clear();
        Assert.Equal(("", null, false), (e.body_str, e.type, e.isError));
    }
}
