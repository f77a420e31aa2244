/*
 * Checks that a package stamp matches only while both the content folder and the built package
 * stay as they were. Each case writes a stamp, confirms that it matches, makes one change and
 * computes again. The package is a single file written by hand, so no real build runs.
 */
using Orv.TestSupport;
using Orv.Tools.ContentBuild;

namespace Orv.Tools.Tests.ContentBuild;

public sealed class PackageStampTests : IDisposable
{
    readonly string _src = TempDir.Create("orv-stamp-content");
    readonly string _out = TempDir.Create("orv-stamp-package");

    public PackageStampTests()
    {
        Write(_src, "Lua/Main.lua", "function Main() end");
        Write(_src, "Configs/welcome.txt", "Welcome!");
        Write(_out, "assets/and/lua/lua", "built");
    }

    public void Dispose()
    {
        TempDir.Delete(_src);
        TempDir.Delete(_out);
    }

    static void Write(string root, string rel, string text)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public static TheoryData<string> Changes => new()
    {
        "same size, new text",
        "file added",
        "file removed",
        "file renamed",
        "output changed",
        "output removed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_the_content_or_the_package_misses_the_stamp(string change)
    {
        // The stamp lies beside the package folder, not in it, so that writing it does not alter
        // what is being stamped. Dispose does not reach it there, hence the delete at the end of
        // the test.
        var stampFile = Path.Combine(Path.GetDirectoryName(_out)!, Path.GetFileName(_out) + ".stamp");
        PackageStamp.Write(stampFile, PackageStamp.Compute(_src, _out));
        // Without this check, a stamp that never matched would pass every case.
        Assert.True(PackageStamp.Matches(stampFile, PackageStamp.Compute(_src, _out)));

        var main = Path.Combine(_src, "Lua/Main.lua");
        switch (change)
        {
            case "same size, new text":
                // The same length: only the write time tells (an editor's save moves it on).
                var before = File.GetLastWriteTimeUtc(main);
                File.WriteAllText(main, "function Main() x=1");
                // Both texts have 19 characters. The time is set explicitly because two quick
                // writes could share one clock tick.
                File.SetLastWriteTimeUtc(main, before.AddSeconds(1));
                break;
            case "file added": Write(_src, "Lua/Other.lua", "x = 1"); break;
            case "file removed": File.Delete(Path.Combine(_src, "Configs/welcome.txt")); break;
            // The new name has the same length, and a move keeps the content, so only the name
            // itself can give the change away.
            case "file renamed": File.Move(Path.Combine(_src, "Configs/welcome.txt"), Path.Combine(_src, "Configs/welcomf.txt")); break;
            case "output changed": Write(_out, "assets/and/lua/lua", "built again"); break;
            case "output removed": File.Delete(Path.Combine(_out, "assets/and/lua/lua")); break;
        }
        Assert.False(PackageStamp.Matches(stampFile, PackageStamp.Compute(_src, _out)));
        File.Delete(stampFile);
    }

    /// <summary>
    /// A stamp file that does not exist must count as a mismatch, not raise an error.
    /// </summary>
    [Fact]
    public void A_missing_stamp_misses() =>
        Assert.False(PackageStamp.Matches(Path.Combine(_out, "none.stamp"), PackageStamp.Compute(_src, _out)));
}
