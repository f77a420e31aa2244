/*
 * Packs folders into PackFolder's single-file archive and checks the exact bytes, or unpacks the
 * archive into a second folder and reads the files back. Pack and Unpack hand bytes to their
 * optional compression callbacks, while Pack2 and Unpack2 also work with file paths. Malformed
 * archives are made by WriteArchive, by cutting a good one short or from hex, and have to end in
 * InvalidDataException. A test works in one temporary folder, which Dispose deletes.
 */
using System.Text;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Update;

public class PackFolderTests : IDisposable
{
    readonly string _dir = TempDir.Create("orv-pack");
    public void Dispose() => TempDir.Delete(_dir);

    string Folder(params (string name, byte[] data)[] files)
    {
        var src = Path.Combine(_dir, "src");
        foreach (var (name, data) in files)
        {
            var p = Path.Combine(src, name);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, data);
        }
        return src;
    }

    /// <summary>
    /// Spells out the uncompressed layout: flag byte 0, the entry count as a little-endian int,
    /// then per entry the name length, the UTF-8 name with a leading "/", the data length and the
    /// data. 0x06 is the length of "/a.txt" and 0x0A that of "/sub/b.bin"; the empty file has
    /// length 0 and no data. That makes 34 bytes, which is also what Pack returns.
    /// </summary>
    static byte[] Expected()
    {
        var b = new List<byte> { 0x00, 0x02, 0, 0, 0, 0x06 };
        b.AddRange(Encoding.UTF8.GetBytes("/a.txt"));
        b.AddRange(new byte[] { 3, 0, 0, 0 });
        b.AddRange(Encoding.UTF8.GetBytes("abc"));
        b.Add(0x0A);
        b.AddRange(Encoding.UTF8.GetBytes("/sub/b.bin"));
        b.AddRange(new byte[] { 0, 0, 0, 0 });
        return b.ToArray();
    }

    [Fact]
    public void Two_files_pack_to_the_exact_bytes_and_unpack_with_their_relative_names()
    {
        var src = Folder(("a.txt", "abc"u8.ToArray()), ("sub/b.bin", Array.Empty<byte>()));
        var upk = Path.Combine(_dir, "out", "x.upk");
        Assert.Equal(Expected().Length, PackFolder.Pack(src, upk, null, null));
        Assert.Equal(Expected(), File.ReadAllBytes(upk));

        var dest = Path.Combine(_dir, "dest");
        Directory.CreateDirectory(dest);
        // With isOver false this existing file keeps "old", yet its name is still listed, and the
        // missing sub/b.bin is written.
        File.WriteAllText(Path.Combine(dest, "a.txt"), "old");
        var names = new List<string>();
        var progress = new List<(long, long)>();
        PackFolder.Unpack(upk, dest, (a, b) => progress.Add((a, b)), null, names, isOver: false, sleep: true);
        Assert.Equal(new[] { "a.txt", "sub/b.bin" }, names);
        Assert.Equal("old", File.ReadAllText(Path.Combine(dest, "a.txt")));
        Assert.Equal(0, new FileInfo(Path.Combine(dest, "sub", "b.bin")).Length);
        long len = Expected().Length;
        // Progress counts file content, 0 and then 3 for "abc" although that file was skipped,
        // while the total is the archive's 34 bytes; the last report therefore jumps from 3 to 34.
        Assert.Equal(new[] { (0L, len), (3L, len), (len, len) }, progress);

        PackFolder.Unpack(upk, dest, null, null, null, isOver: true, sleep: false);
        Assert.Equal("abc", File.ReadAllText(Path.Combine(dest, "a.txt")));
    }

    [Fact]
    public void Compressed_archives_round_trip_and_without_a_decompressor_keep_the_stored_bytes()
    {
        var big = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("hello world ", 5000)));
        var src = Folder(("x/big.txt", big), ("small.bin", new byte[] { 1, 2, 3 }));
        var upk = Path.Combine(_dir, "c.upk");
        PackFolder.Pack(src, upk, null, LZ4Helper.Compress);
        Assert.Equal(1, File.ReadAllBytes(upk)[0]);

        var dest = Path.Combine(_dir, "d1");
        PackFolder.Unpack(upk, dest, null, LZ4Helper.DeCompress, null, true, false);
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(dest, "x", "big.txt")));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(dest, "small.bin")));

        var raw = Path.Combine(_dir, "d2");
        PackFolder.Unpack(upk, raw, null, null, null, true, false);
        // Without a decompressor the entry is written as stored, so it must equal a fresh
        // compression of the same data. This relies on Compress giving equal output for equal
        // input.
        Assert.Equal(LZ4Helper.Compress(big), File.ReadAllBytes(Path.Combine(raw, "x", "big.txt")));

        // The path-based pair.
        var upk2 = Path.Combine(_dir, "c2.upk");
        PackFolder.Pack2(src, upk2, null, p => LZMAHelper.Compress(File.ReadAllBytes(p)));
        var d3 = Path.Combine(_dir, "d3");
        var names = new List<string>();
        PackFolder.Unpack2(upk2, d3, null, (bytes, path) => LZMAHelper.DeCompress(bytes, path), names, true);
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(d3, "x", "big.txt")));
        // Unpack2 lists names with their leading "/", where Unpack lists them without it.
        Assert.Contains("/x/big.txt", names);
    }

    [Fact]
    public void Excluded_extensions_and_long_names()
    {
        var src = Folder(("a.meta", new byte[] { 1 }), ("b.meta", new byte[] { 2 }));
        var upk = Path.Combine(_dir, "none.upk");
        Assert.Equal(0, PackFolder.Pack(src, upk, new[] { ".meta" }, null));
        Assert.False(File.Exists(upk));

        var longName = new string('n', 195) + ".txt"; // with the leading "/" the name is 200 bytes
        var src2 = Path.Combine(_dir, "long");
        Directory.CreateDirectory(src2);
        File.WriteAllBytes(Path.Combine(src2, longName), new byte[] { 9 });
        PackFolder.Pack(src2, upk, null, null);
        var bytes = File.ReadAllBytes(upk);
        // The name length is stored in groups of 7 bits, lowest first, with the top bit set while
        // more follow: 200 gives 0x48 plus that bit, 0xC8, then 200 / 128 = 1. It starts at offset
        // 5, after the flag and the count.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, bytes[5..7]);
    }

    /// <summary>
    /// Writes the uncompressed layout by hand, so a test can store names that packing a real folder
    /// would not yield. BinaryWriter puts a length before a string but none before a byte array,
    /// hence the explicit data.Length.
    /// </summary>
    static void WriteArchive(string path, params (string name, byte[] data)[] entries)
    {
        using var w = new BinaryWriter(File.Create(path), Encoding.UTF8);
        w.Write((byte)0);
        w.Write(entries.Length);
        foreach (var (name, data) in entries)
        {
            w.Write(name);
            w.Write(data.Length);
            w.Write(data);
        }
    }

    /// <summary>
    /// The names cover parent steps, backslashes, a drive and a host. "/sub/../../escape.txt"
    /// climbs from dest/sub to the test folder, where the check looks for it. The good entry before
    /// the refused one stays on disk.
    /// </summary>
    [Theory]
    [InlineData("/../escape.txt")]
    [InlineData("/sub/../../escape.txt")]
    [InlineData("\\..\\escape.txt")]
    [InlineData("C:/escape.txt")]
    [InlineData("//host/escape.txt")]
    public void An_entry_that_would_leave_the_output_folder_is_refused(string badName)
    {
        var upk = Path.Combine(_dir, "bad.upk");
        WriteArchive(upk, ("/ok.txt", new byte[] { 1 }), (badName, new byte[] { 2 }));
        var dest = Path.Combine(_dir, "dest");
        var e = Assert.Throws<InvalidDataException>(() => PackFolder.Unpack(upk, dest, null, null, null, true, false));
        Assert.Contains("Refused path", e.Message);
        Assert.True(File.Exists(Path.Combine(dest, "ok.txt")));
        Assert.False(File.Exists(Path.Combine(_dir, "escape.txt")));
        Assert.Equal(new[] { "bad.upk", "dest" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Entry order matters in the last two cases: "/ok.txt/b" fails because ok.txt was just written
    /// as a file, and "/sub" because "/sub/b" made it a folder. The first two names are refused for
    /// their own endings.
    /// </summary>
    [Theory]
    [InlineData("/sub/b.bi/", "/ok.txt", "names a folder, not a file")]
    [InlineData("/sub/.", "/ok.txt", "names a folder, not a file")]
    [InlineData("/ok.txt/b", "/ok.txt", "needs a folder where an earlier entry wrote a file")]
    [InlineData("/sub", "/sub/b", "names a folder an earlier entry made")]
    public void An_entry_naming_a_folder_stops_with_the_archive_error_not_an_access_error(string badName, string first, string why)
    {
        var upk = Path.Combine(_dir, "bad.upk");
        WriteArchive(upk, (first, new byte[] { 1 }), (badName, new byte[] { 2 }));
        var dest = Path.Combine(_dir, "dest");
        var e = Assert.Throws<InvalidDataException>(() => PackFolder.Unpack(upk, dest, null, null, null, true, false));
        Assert.Contains(why, e.Message);
        Assert.Contains(badName, e.Message);
    }

    [Fact]
    public void A_truncated_archive_stops_with_a_clear_error_and_keeps_the_files_written_so_far()
    {
        var upk = Path.Combine(_dir, "t.upk");
        WriteArchive(upk, ("/one.txt", "first"u8.ToArray()), ("/two.txt", new byte[1000]));
        var full = File.ReadAllBytes(upk);
        var dest = Path.Combine(_dir, "dest");
        // The second entry starts at 5 + 1 + 8 + 4 + 5 = 23, so the cuts lose one data byte, lose
        // all 1000 data bytes, or stop 3 bytes into the entry, within its name. Entries count from
        // 0, hence "entry 1" for two.txt.
        foreach (int cut in new[] { full.Length - 1, full.Length - 1000, 5 + 1 + 8 + 4 + 5 + 3 })
        {
            File.WriteAllBytes(upk, full[..cut]);
            var e = Assert.Throws<InvalidDataException>(() => PackFolder.Unpack(upk, dest, null, null, null, true, false));
            Assert.Contains("ends inside entry 1", e.Message);
            Assert.Equal("first", File.ReadAllText(Path.Combine(dest, "one.txt")));
            Assert.False(File.Exists(Path.Combine(dest, "two.txt")));
        }
        File.WriteAllBytes(upk, full[..3]);
        Assert.Throws<InvalidDataException>(() => PackFolder.Unpack(upk, dest, null, null, null, true, false));
    }
    /// <summary>
    /// The claims are little-endian ints: ffffff7f is 2147483647, and 00040000 is 1024, just above
    /// 4 * 255 = 1020.
    /// </summary>
    [Theory]
    [InlineData("ffffff7f", "the largest int")]
    [InlineData("0000007f", "2 GB")]
    [InlineData("00040000", "more than 255 times the 4 stored bytes")]
    public void An_entry_claiming_more_than_its_stored_bytes_can_hold_is_refused_before_any_allocation(string claimHex, string why)
    {
        // One compressed entry "/a.txt" of 4 stored bytes whose uncompressed length is the claim.
        var upk = Path.Combine(_dir, "claim.upk");
        File.WriteAllBytes(upk, Convert.FromHexString("0102000000" + "062f612e747874" + "04000000" + "309d5605" + claimHex + "0a"));
        var dest = Path.Combine(_dir, "dest");

        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => PackFolder.Unpack(upk, dest, null, LZ4Helper.DeCompress, null, true, false));
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("claims", e.Message);
        // 16 MB leaves room for ordinary work but not for a 2 GB buffer. A 1024-byte buffer would
        // pass unnoticed, so for that claim the error message and the missing file are what count.
        Assert.True(spent < 16 * 1024 * 1024, $"{why}: {spent} bytes allocated");
        Assert.False(File.Exists(Path.Combine(dest, "a.txt")));
    }
    /// <summary>
    /// The name length follows the 5 header bytes. Its fifth byte supplies bits 28 to 31: 0f sets
    /// the sign bit and makes the int negative, 07 leaves it clear and gives 2147483647.
    /// </summary>
    [Theory]
    [InlineData("00010000008fd0a4f40f", "a name length that reads as negative")]
    [InlineData("0001000000ffffffff07", "a name length of 2 GB")]
    public void A_malformed_name_length_stops_with_the_archive_error_not_a_reader_error(string hex, string why)
    {
        var upk = Path.Combine(_dir, "name.upk");
        File.WriteAllBytes(upk, Convert.FromHexString(hex));
        var e = Record.Exception(() => PackFolder.Unpack(upk, Path.Combine(_dir, "dest"), null, null, null, true, false));
        Assert.True(e is InvalidDataException, why + ": " + e?.GetType().Name + " " + e?.Message);
    }
}
