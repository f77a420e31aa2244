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
        Assert.Equal(count, BitConverter.ToInt32(bytes, 0));
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(bytes, 4, count));

        UserConfig.Reset();
        Assert.Equal("Đức", UserConfig.GetInstance().GetValue("name"));
        Assert.Equal("", UserConfig.GetInstance().GetValue("missing"));
    }

    [Fact]
    public void A_shorter_save_over_a_longer_file_reads_back_without_the_old_tail()
    {
        var config = UserConfig.GetInstance();
        config.SetConfig("a", "a-long-value-that-makes-the-file-long");
        config.Save();
        config.configDic.Clear();
        config.SetConfig("b", "2");
        config.Save();

        UserConfig.Reset();
        var reread = UserConfig.GetInstance();
        Assert.Equal(new Dictionary<string, string> { ["b"] = "2" }, reread.configDic);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 1 })]   // count past the end
    [InlineData(new byte[] { 0x00, 0x00, 0x00, 0x80 })]       // negative count
    [InlineData(new byte[] { 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c' })] // no colon: skipped
    public void An_unreadable_file_starts_empty(byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, content);
        Assert.Empty(UserConfig.GetInstance().configDic);
    }

    [Fact]
    public void Separators_inside_keys_or_values_are_refused_with_an_error()
    {
        using var log = new LogCapture();
        var config = UserConfig.GetInstance();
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
        GamePrefs.DeleteAll();
        Assert.False(PreferenceStore.HasKey("own"));
    }
}
