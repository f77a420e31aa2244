/*
 * Tests UserConfig, a singleton that keeps string pairs and stores them in one file as a four-byte
 * count followed by UTF-8 text, and the key prefix that GamePrefs puts on stored preferences.
 * Resetting UserConfig drops the loaded instance, so the next GetInstance reads the file again;
 * the tests use this to check what was really saved. The reset also runs around each test because
 * the instance is static.
 */
using Orv.Framework.Tests.Update;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Core;

public sealed class UserConfigTests : IDisposable
{
    readonly TestRuntime _rt = new();

    public UserConfigTests() => UserConfig.Reset();

    public void Dispose()
    {
        UserConfig.Reset();
        _rt.Dispose();
    }

    string FilePath => _rt.dataDir + "/User/user_config.bytes";

    [Fact]
    public void Saved_entries_are_a_counted_utf8_text_of_key_colon_value_pairs()
    {
        var config = UserConfig.GetInstance();
        config.SetConfig("lang", "VN");
        config.SetConfig("name", "Đức");
        config.Save();

        var bytes = File.ReadAllBytes(FilePath);
        var text = "lang:VN,name:Đức";
        int count = System.Text.Encoding.UTF8.GetByteCount(text);
        // The count is in UTF-8 bytes, not characters; Đ alone takes two.
        Assert.Equal(count, BitConverter.ToInt32(bytes, 0));
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(bytes, 4, count));

        UserConfig.Reset();
        Assert.Equal("Đức", UserConfig.GetInstance().GetValue("name"));
        Assert.Equal("", UserConfig.GetInstance().GetValue("missing"));
    }

    [Fact]
    public void A_shorter_save_over_a_longer_file_leaves_the_old_tail_which_the_next_load_ignores()
    {
        var config = UserConfig.GetInstance();
        config.SetConfig("a", "1");
        config.SetConfig("b", "2");
        config.Save();
        config.configDic.Remove("b");
        config.Save();

        // The first save wrote the seven bytes a:1,b:2. The second overwrites the count and the
        // first three without shortening the file, so only the count tells a reader where the text
        // ends.
        Assert.Equal(new byte[] { 3, 0, 0, 0, (byte)'a', (byte)':', (byte)'1', (byte)',', (byte)'b', (byte)':', (byte)'2' }, File.ReadAllBytes(FilePath));
        UserConfig.Reset();
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, UserConfig.GetInstance().configDic);
    }

    /// <summary>
    /// Builds a file image in the saved layout, so a row can hold text that SetConfig would refuse.
    /// </summary>
    static byte[] Counted(string text)
    {
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        return BitConverter.GetBytes(utf8.Length).Concat(utf8).ToArray();
    }

    /// <summary>
    /// The first two counts are the largest and the smallest int, with one byte behind them. Four
    /// bytes are not longer than an int, so the count reads as 0. A part needs exactly one colon: y
    /// and z:2:3 are skipped, while a lone colon gives an empty key with an empty value. The later
    /// x:9 does not replace x:1.
    /// </summary>
    public static TheoryData<string, byte[], string> OddFiles => new()
    {
        { "count past the end", new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 1 }, "" },
        { "negative count", new byte[] { 0x00, 0x00, 0x00, 0x80, 1 }, "" },
        { "four bytes only: no count read", new byte[] { 3, 0, 0, 0 }, "" },
        { "no colon", Counted("abc"), "" },
        { "first wins, malformed parts skipped", Counted("x:1,y,z:2:3,x:9"), "x=1" },
        { "empty parts", Counted(",a:1,,:,b:"), "a=1;=;b=" },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void Odd_files_load_only_their_well_formed_first_entries(string why, byte[] content, string expected)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, content);
        var loaded = string.Join(";", UserConfig.GetInstance().configDic.Select(kv => kv.Key + "=" + kv.Value));
        // Assert.True is used for its message, which names the failing row and what was loaded.
        Assert.True(expected == loaded, why + ": " + loaded);
    }

    [Fact]
    public void Separators_inside_keys_or_values_are_refused_with_an_error()
    {
        using var log = new LogCapture();
        var config = UserConfig.GetInstance();
        // Comma and colon separate entries in the file, so a stored one would split differently on
        // the next load.
        config.SetConfig("a,b", "1");
        config.SetConfig("c", "x:y");
        Assert.Empty(config.configDic);
        Assert.Equal(2, log.Lines(LogKind.Error).Length);
    }

    [Fact]
    public void Script_preferences_carry_the_prefix_and_delete_all_clears_everything()
    {
        GamePrefs.SetInt("level", 7);
        PreferenceStore.SetString("own", "x");
        Assert.Equal(7, PreferenceStore.GetInt("_level"));
        Assert.False(PreferenceStore.HasKey("level"));
        Assert.True(GamePrefs.HasKey("level"));
        // The deletion is not limited to prefixed keys: "own", written without the prefix, goes
        // too.
        GamePrefs.DeleteAll();
        Assert.False(PreferenceStore.HasKey("own"));
    }
}
