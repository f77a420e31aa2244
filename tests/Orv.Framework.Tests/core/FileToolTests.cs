/*
 * Checks FileTool's reading, writing, moving and listing against real files in a temporary folder
 * that each test gets and deletes afterwards. The shared rule is that a failure comes back as
 * false, null, 0 or an empty list and not as an exception. Where logging is part of the behaviour,
 * a LogCapture is opened before the calls and its lines are compared. P turns a relative name into
 * a path inside the folder.
 */
using Core;
using Orv.Framework.Tests.Update;
using Orv.Platform.Loop;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Core;

public sealed class FileToolTests : IDisposable
{
    readonly string _dir = TempDir.Create("orv-files");

    public void Dispose() => TempDir.Delete(_dir);

    string P(string relative) => Path.Combine(_dir, relative);

    [Fact]
    public void Failures_give_their_failure_value_and_never_throw()
    {
        using var log = new LogCapture();
        // A file where a folder is needed makes every write below it fail.
        File.WriteAllText(P("blocker"), "x");
        var under = P("blocker/inner.txt");

        // A folder that is not there gives false without a log line, so this must be checked
        // before the calls that do log.
        Assert.False(FileTool.DeleteDirectory(P("missing"), true));
        Assert.Empty(log.Lines());

        Assert.False(FileTool.WriteBytesToFile(under, new byte[] { 1 }, false));
        Assert.False(FileTool.WriteBytesToFile("", new byte[] { 1 }, false));
        // Null data is refused before the file is opened, so no empty a.bin is left behind.
        Assert.False(FileTool.WriteBytesToFile(P("a.bin"), null, false));
        Assert.False(File.Exists(P("a.bin")));
        Assert.False(FileTool.WriteAllText(under, "text"));
        Assert.Null(FileTool.ReadBytesFromFile(P("none.bin")));
        Assert.Null(FileTool.ReadAllText(P("none.txt")));
        Assert.Equal(0, FileTool.GetFileSize(P("none.bin")));
        Assert.False(FileTool.Copy(P("blocker"), under, true));
        // Two of the three steps up cancel nowhere/x and the third leaves the test folder, so the
        // target is an existing folder and not a usable file name.
        Assert.False(FileTool.Move(P("blocker"), P("nowhere/x/../../../")));
        Assert.Empty(FileTool.GetAllFilePaths(P("none"), "*", SearchOption.AllDirectories));
        FileTool.DeleteFile(P("none"));

        var errors = log.Lines(LogKind.Error);
        Assert.Contains("FileTool.writeBytesToFile(),args Error", errors);
        // The two are the empty path and the null data. The write below the blocker has valid
        // arguments and fails later, so it does not log this line.
        Assert.Equal(2, errors.Count(e => e == "FileTool.writeBytesToFile(),args Error"));
        // The text writer reports failure by its result only.
        Assert.DoesNotContain("FileTool.WriteAllText(),args Error", errors);
    }

    [Fact]
    public void Argument_checks_of_the_readers_and_the_text_writer_log_and_carry_on()
    {
        using var log = new LogCapture();
        // Empty text logs an argument error, yet the file is still written and true returned,
        // unlike the byte writer, which refuses null data.
        Assert.True(FileTool.WriteAllText(P("empty.txt"), ""));
        Assert.True(File.Exists(P("empty.txt")));
        Assert.Null(FileTool.ReadAllText(""));
        Assert.Null(FileTool.ReadBytesFromFile(""));
        Assert.Equal(
            new[] { "FileTool.WriteAllText(),args Error", "FileTool.readAllText(),args Error", "FileTool.readBytesFromFile(),args Error" },
            log.Lines(LogKind.Error).Where(l => l.Contains("args Error")));
    }

    [Fact]
    public void A_split_pattern_lists_each_parts_matches_in_turn()
    {
        foreach (var f in new[] { "b.txt", "a.bytes", "c.txt", "d.png" }) File.WriteAllText(P(f), f);
        var found = FileTool.GetAllFilePaths(_dir, "*.txt|*.bytes", SearchOption.TopDirectoryOnly).Select(Path.GetFileName).ToArray();
        // Order within one pattern is up to the file system, so the two .txt names are sorted
        // before comparing; the .bytes match must still come third.
        Assert.Equal(new[] { "b.txt", "c.txt" }, found.Take(2).Order());
        Assert.Equal("a.bytes", found[2]);
        Assert.Equal(3, found.Length);
        // A file path: itself when the pattern is "*" or part of its path.
        Assert.Single(FileTool.GetAllFilePaths(P("d.png"), "png", SearchOption.TopDirectoryOnly));
        Assert.Empty(FileTool.GetAllFilePaths(P("d.png"), "*.txt", SearchOption.TopDirectoryOnly));
        // The cast picks the overload that takes several paths; a null array gives an empty list.
        Assert.Empty(FileTool.GetAllFilePaths((string[]?)null, "*", SearchOption.TopDirectoryOnly));
    }

    [Fact]
    public void CreateDirectory_makes_only_the_containing_folder()
    {
        // The path is taken as a file's path: a/b is made and c.txt is not.
        Assert.NotNull(FileTool.CreateDirectory(P("a/b/c.txt")));
        Assert.True(Directory.Exists(P("a/b")));
        Assert.False(Directory.Exists(P("a/b/c.txt")));
        Assert.Null(FileTool.CreateDirectory("c.txt"));
        // Null does not have to mean failure: it is also the answer when the containing folder
        // already exists, and for a bare name with no folder part.
        Assert.Null(FileTool.CreateDirectory(P("a/b/c.txt")));
    }

    [Fact]
    public void MoveFolderTo_keeps_a_replaced_file_as_bak_and_removes_the_source()
    {
        File.WriteAllText(P("src.txt"), "");
        Directory.CreateDirectory(P("from/sub"));
        File.WriteAllText(P("from/f.txt"), "new");
        File.WriteAllText(P("from/sub/g.txt"), "g");
        Directory.CreateDirectory(P("to"));
        File.WriteAllText(P("to/f.txt"), "old");
        File.WriteAllText(P("to/f.txt.bak"), "older");

        // The old f.txt is moved to f.txt.bak, replacing "older", before "new" takes its place.
        // g.txt has no counterpart, and to/sub is made for it.
        FileTool.MoveFolderTo(P("from"), P("to"));

        Assert.False(Directory.Exists(P("from")));
        Assert.Equal("new", File.ReadAllText(P("to/f.txt")));
        Assert.Equal("old", File.ReadAllText(P("to/f.txt.bak")));
        Assert.Equal("g", File.ReadAllText(P("to/sub/g.txt")));
    }

    [Fact]
    public void ReplaceExt_renames_below_the_root_over_an_existing_target()
    {
        Directory.CreateDirectory(P("r/deep"));
        File.WriteAllText(P("r/deep/x.tmp"), "fresh");
        File.WriteAllText(P("r/deep/x.txt"), "stale");
        int level = Logger.level;
        // The level is lowered so that the information line is written at all; it is static and is
        // therefore restored below.
        Logger.level = (int)Logger.LogLevel.DEBUG;
        try
        {
            using var log = new LogCapture();
            // Extensions are given without a dot and subfolders are included, so r/deep/x.tmp
            // replaces the stale r/deep/x.txt.
            FileTool.ReplaceExt(P("r"), "tmp", "txt");
            Assert.Contains(log.Lines(LogKind.Log), l => l.StartsWith("FileTool.replaceExt,root=", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Lines(LogKind.Warning), l => l.Contains("replaceExt"));   // information, not a warning
        }
        finally { Logger.level = level; }
        Assert.Equal("fresh", File.ReadAllText(P("r/deep/x.txt")));
        Assert.False(File.Exists(P("r/deep/x.tmp")));
    }
}
