/*
 * Checks the exact bytes of a serialized map and its way back through MsgPackSerializeHelp.
 */
using ORV.Net;

namespace Orv.Framework.Tests.net;

public class MsgPackSerializeHelpTests
{
    [Fact]
    public void Serialize_help_round_trips_a_generic_map()
    {
        var bytes = MsgPackSerializeHelp.Serialize(new Dictionary<string, int> { ["t"] = 0 });
        // 81 opens a one-pair map, A1 74 is the one-letter string t, 00 is zero.
        Assert.Equal("81A17400", Convert.ToHexString(bytes));
        var back = MsgPackSerializeHelp.Deserialize<Dictionary<object, object>>(bytes);
        Assert.Equal((byte)0, back["t"]);
    }
}
