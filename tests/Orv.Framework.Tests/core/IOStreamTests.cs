/*
 * Checks the binary format of IOStream by writing files under the runtime's data directory and
 * comparing raw bytes, then reading the values back in the order they were written. Further tests
 * cover files too short for a value, a failed open, and SerializableDictionary lists of unequal
 * length. xUnit builds a new instance per test case, so each case gets its own TestRuntime, which
 * Dispose ends.
 */
using Orv.Framework.Tests.Update;
using Orv.Platform.Loop;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Core;

public sealed class IOStreamTests : IDisposable
{
    readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Values_round_trip_little_endian_and_an_empty_counted_string_is_four_zero_bytes()
    {
        using (var s = IOStream.OpenStream("/d/values.bin", FileMode.Create)!)
        {
            s.WriteBool(true);
            s.WriteInt(-2);
            s.WriteFloat(1.5f);
            s.WriteString("", true);
            s.WriteString("hé", true);
        }
        var bytes = File.ReadAllBytes(_rt.dataDir + "/d/values.bin");
        // 1.5f is 0x3FC00000, stored as 00 00 C0 3F. The last length is 3, not 2, because it
        // counts UTF-8 bytes and é takes two.
        Assert.Equal(new byte[] { 1, 0xFE, 0xFF, 0xFF, 0xFF, 0, 0, 0xC0, 0x3F, 0, 0, 0, 0, 3, 0, 0, 0, (byte)'h', 0xC3, 0xA9 }, bytes);

        using var r = IOStream.OpenStream("/d/values.bin", FileMode.Open)!;
        Assert.True(r.ReadBool());
        Assert.Equal(-2, r.ReadInt());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.Equal("", r.ReadString());
        Assert.Equal("hé", r.ReadString());
    }

    [Fact]
    public void Reads_from_a_file_no_longer_than_the_value_give_the_default_without_moving()
    {
        File.WriteAllBytes(_rt.dataDir + "/four.bin", new byte[] { 5, 0, 0, 0 });
        using var s = IOStream.OpenStream("/four.bin", FileMode.Open)!;
        // A read needs strictly more bytes than the value's size, so four bytes give no int, while
        // the one-byte bool still reads the 5 as true.
        Assert.Equal(0, s.ReadInt());
        Assert.Equal(0, s.fileStream.Position);
        Assert.True(s.ReadBool());
    }

    [Fact]
    public void Opening_fails_as_null_with_an_information_line()
    {
        int level = Logger.level;
        Logger.level = (int)Logger.LogLevel.DEBUG;
        try
        {
            using var log = new LogCapture();
            Assert.Null(IOStream.OpenStream("/absent/file.bin", FileMode.Open));
            Assert.Contains(log.Lines(LogKind.Log), l => l.StartsWith("openStream:/absent/file.bin failed! for ", StringComparison.Ordinal));
            Assert.Empty(log.Lines(LogKind.Warning));
        }
        finally { Logger.level = level; }
    }

    [Fact]
    public void A_stored_table_reloads_as_many_entries_as_the_shorter_list()
    {
        var table = new SerializableDictionary<string, int>(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 });
        table.OnBeforeSerialize();
        table._keys.Add("c");
        // The key "c" has no value, so rebuilding must stop after two pairs.
        table.OnAfterDeserialize();
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, table);
    }
}
