/*
 * Checks that stored preferences come back by key and kind, and that a damaged file or leftover
 * temporary file does not stop the store from working. The store is static, so the tests work on
 * shared state, and the TestRuntime is created before each test and disposed after it. The usual
 * path is to set values, Save, Reload, and read again, which makes the reads depend on the file
 * and not on values still in memory.
 */
using Orv.Platform.Loop;
using Orv.Platform.Prefs;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Prefs;

public class PreferenceStoreTests : IDisposable
{
    readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Values_survive_a_save_and_reload_by_kind()
    {
        PreferenceStore.SetInt("level", 3);
        PreferenceStore.SetFloat("volume", 1.5f);
        PreferenceStore.SetString("name", "Thành");
        PreferenceStore.Save();
        PreferenceStore.Reload();

        Assert.Equal(3, PreferenceStore.GetInt("level"));
        Assert.Equal(1.5f, PreferenceStore.GetFloat("volume"));
        Assert.Equal("Thành", PreferenceStore.GetString("name"));
        // A key read as another kind gives the default.
        Assert.Equal(7, PreferenceStore.GetInt("name", 7));
        // A completed save must leave no temporary file beside the real one.
        Assert.False(File.Exists(PreferenceStore.filePath + ".tmp"));
    }

    [Fact]
    public void Delete_key_and_delete_all()
    {
        PreferenceStore.SetInt("a", 1);
        PreferenceStore.SetInt("b", 2);
        PreferenceStore.DeleteKey("a");
        Assert.False(PreferenceStore.HasKey("a"));
        Assert.True(PreferenceStore.HasKey("b"));
        PreferenceStore.DeleteAll();
        Assert.False(PreferenceStore.HasKey("b"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    public void An_unreadable_file_starts_an_empty_store_and_logs_why(string content)
    {
        File.WriteAllText(PreferenceStore.filePath, content);
        PreferenceStore.Reload();
        var errors = new List<string>();
        PlatformLog.MessageHandler h = (m, _, k) => { if (k == LogKind.Error) errors.Add(m); };
        // Attached after Reload, yet it must still see the error, so the test relies on the file
        // being read at the first access, here HasKey. The event is static, hence the removal in
        // the finally block.
        PlatformLog.MessageReceived += h;
        try
        {
            Assert.False(PreferenceStore.HasKey("x"));
            Assert.Contains(errors, e => e.Contains("unreadable"));
            PreferenceStore.SetInt("x", 1);
            // The damaged file must not block writing: the new save replaces it and can be read
            // back.
            PreferenceStore.Save();
            PreferenceStore.Reload();
            Assert.Equal(1, PreferenceStore.GetInt("x"));
        }
        finally { PlatformLog.MessageReceived -= h; }
    }

    [Fact]
    public void A_left_over_temporary_file_from_a_crash_does_not_matter()
    {
        PreferenceStore.SetInt("kept", 5);
        PreferenceStore.Save();
        // Half a JSON document stands in the temporary file. Reload must ignore it, and the next
        // Save must cope with the name being taken.
        File.WriteAllText(PreferenceStore.filePath + ".tmp", "{\"half");
        PreferenceStore.Reload();
        Assert.Equal(5, PreferenceStore.GetInt("kept"));
        PreferenceStore.SetInt("kept", 6);
        PreferenceStore.Save();
        PreferenceStore.Reload();
        Assert.Equal(6, PreferenceStore.GetInt("kept"));
    }

    [Fact]
    public void Changes_are_saved_when_the_runtime_shuts_down()
    {
        PreferenceStore.SetString("unsaved", "yes");
        // There is no explicit Save, so the value can only come back after Reload if Shutdown
        // wrote it.
        _t.runtime.Shutdown();
        PreferenceStore.Reload();
        Assert.Equal("yes", PreferenceStore.GetString("unsaved"));
    }
}
