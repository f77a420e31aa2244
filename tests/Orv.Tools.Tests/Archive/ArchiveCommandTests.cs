/*
 * Checks the pack and unpack commands by running ToolsCli with real files and reading its exit
 * codes, its output folder and its error text. The constructor fills an input folder with random
 * files under a temporary root, and the In, Out and Upk paths all lie inside that root, so Dispose
 * removes everything at once. Only the progress line is tested without files.
 */
using System.Text;
using Orv.TestSupport;

namespace Orv.Tools.Tests.Archive;

public class ArchiveCommandTests : IDisposable
{
    readonly string _dir = TempDir.Create("orv-arc");
    string In => Path.Combine(_dir, "in");
    string Out => Path.Combine(_dir, "out");
    string Upk => Path.Combine(_dir, "a.upk");

    /// <summary>
    /// The fixed seed gives the same bytes on each run. A file's size is its relative path length
    /// times 1000, so a.txt has 5,000 bytes and sub/deep/c.bin has 14,000.
    /// </summary>
    public ArchiveCommandTests()
    {
        var rnd = new Random(3);
        foreach (var rel in new[] { "a.txt", "sub/b.bin", "sub/deep/c.bin", "skip.meta" })
        {
            var path = Path.Combine(In, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = new byte[rel.Length * 1000];
            rnd.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }
    }

    public void Dispose() => TempDir.Delete(_dir);

    /// <summary>
    /// Forward slashes and ordinal order make the list comparable on any platform, whatever order
    /// the file system returns.
    /// </summary>
    static string[] Tree(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Folders_round_trip_through_an_archive(bool lz4)
    {
        var flag = lz4 ? new[] { "--lz4" } : Array.Empty<string>();
        Assert.Equal(0, ToolsCli.Run(new[] { "pack", In, Upk, "--exclude", ".meta" }.Concat(flag).ToArray()));
        // The first byte of an archive tells whether it is compressed: 1 with --lz4, 0 without.
        Assert.Equal(lz4 ? 1 : 0, File.ReadAllBytes(Upk)[0]);
        Assert.Equal(0, ToolsCli.Run(new[] { "unpack", Upk, Out }.Concat(flag).ToArray()));
        Assert.Equal(new[] { "a.txt", "sub/b.bin", "sub/deep/c.bin" }, Tree(Out));
        foreach (var rel in Tree(Out)) Assert.Equal(File.ReadAllBytes(Path.Combine(In, rel)), File.ReadAllBytes(Path.Combine(Out, rel)));
        Assert.False(File.Exists(Upk + ".part"));
    }

    [Fact]
    public void Keep_leaves_existing_files_alone()
    {
        Assert.Equal(0, ToolsCli.Run(new[] { "pack", In, Upk }));
        Directory.CreateDirectory(Out);
        File.WriteAllText(Path.Combine(Out, "a.txt"), "mine");
        Assert.Equal(0, ToolsCli.Run(new[] { "unpack", Upk, Out, "--keep" }));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(Out, "a.txt")));
        Assert.True(File.Exists(Path.Combine(Out, "sub", "b.bin")));
    }

    [Fact]
    public void An_entry_that_climbs_out_is_refused_and_nothing_outside_is_written()
    {
        // Written by hand, since packing a folder cannot yield a climbing name: a flag byte, an
        // entry count, then name, length and data for each entry.
        using (var w = new BinaryWriter(File.Create(Upk), Encoding.UTF8))
        {
            w.Write((byte)0);
            w.Write(2);
            foreach (var (name, data) in new[] { ("/ok.txt", "ok"), ("/../escaped.txt", "bad") })
            {
                w.Write(name);
                w.Write(data.Length);
                w.Write(Encoding.UTF8.GetBytes(data));
            }
        }
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        try { Assert.Equal(1, ToolsCli.Run(new[] { "unpack", Upk, Out })); }
        finally { Console.SetError(old); }
        Assert.Contains("Refused path \"/../escaped.txt\"", error.ToString());
        // The good entry comes first, so it is already written when the second one stops the run.
        // From the out folder, the refused name would land in _dir.
        Assert.Equal("ok", File.ReadAllText(Path.Combine(Out, "ok.txt")));
        Assert.False(File.Exists(Path.Combine(_dir, "escaped.txt")));
    }

    [Fact]
    public void A_truncated_archive_stops_with_a_clear_error_and_keeps_what_was_written()
    {
        Assert.Equal(0, ToolsCli.Run(new[] { "pack", In, Upk }));
        var bytes = File.ReadAllBytes(Upk);
        // Each packed file has at least 5,000 bytes, so losing 10 damages only the last entry and
        // the earlier ones can still be unpacked.
        File.WriteAllBytes(Upk, bytes[..(bytes.Length - 10)]);
        Assert.Equal(1, ToolsCli.Run(new[] { "unpack", Upk, Out }));
        Assert.NotEmpty(Tree(Out));
        // A missing argument is a usage error with code 2, while an archive that does not exist
        // fails with code 1.
        Assert.Equal(2, ToolsCli.Run(new[] { "unpack", Upk }));
        Assert.Equal(1, ToolsCli.Run(new[] { "unpack", Upk + ".none", Out }));
    }

    [Fact]
    public void The_progress_line_fills_with_the_work()
    {
        var bar = new ProgressBar("pack", draw: false);
        Assert.Equal("\rpack [" + new string('-', 30) + "]   0%", bar.Line(0, 10));
        Assert.Equal("\rpack [" + new string('#', 15) + new string('-', 15) + "]  50%", bar.Line(5, 10));
        Assert.Equal("\rpack [" + new string('#', 30) + "] 100%", bar.Line(10, 10));
    }
}
