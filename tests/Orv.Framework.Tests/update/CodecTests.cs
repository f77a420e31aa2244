/*
 * Checks the compression helpers, the text and digest functions of EncryptUtil, and the LZMA file
 * functions of FileTool. Codec puts the zip, gzip and LZMA helpers behind one set of four
 * delegates, so a single theory runs the same round trips over all three. LZ4 has tests of its own
 * because it can also decode without being told the size. Both classes work in a temporary folder
 * made for each test and deleted in Dispose.
 */
using System.IO.Compression;
using Core.Utilities;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Update;

public class CodecTests : IDisposable
{
    readonly string _dir = TempDir.Create("orv-codec");
    public void Dispose() => TempDir.Delete(_dir);

    /// <summary>
    /// The phrase is 20 bytes long, so 3000 repeats give 60,000 bytes of highly compressible input.
    /// </summary>
    static readonly byte[] Text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("the quick brown fox ", 3000)));

    public static TheoryData<string> Codecs => new() { "zip", "gzip", "lzma" };

    /// <summary>
    /// The third delegate returns the uncompressed length. For LZMA a lambda reads it from the
    /// input file, and another fills the extra parameter of its file decompression with null.
    /// </summary>
    static (Func<byte[], byte[]> compress, Func<byte[], int, byte[]> decompress, Func<string, string, long> file, Action<string, string> unfile) Codec(string name) => name switch
    {
        "zip" => (ZIPHelper.Compress, ZIPHelper.DeCompress, ZIPHelper.Compress, ZIPHelper.DeCompress),
        "gzip" => (GZIPHelper.Compress, GZIPHelper.DeCompress, GZIPHelper.Compress, GZIPHelper.DeCompress),
        _ => (LZMAHelper.Compress, LZMAHelper.DeCompress, (a, b) => { LZMAHelper.Compress(a, b); return new FileInfo(a).Length; }, (a, b) => LZMAHelper.DeCompress(a, b, null)),
    };

    [Theory]
    [MemberData(nameof(Codecs))]
    public void Bytes_and_files_round_trip_and_the_spare_capacity_behind_the_data_is_ignored(string name)
    {
        var c = Codec(name);
        var packed = c.compress(Text);
        Assert.Equal(Text, c.decompress(packed, Text.Length));
        // 777 zero bytes after the packed data stand for a buffer larger than its content; the
        // decoder has to stop at the end of the stream and ignore them.
        var padded = packed.Concat(new byte[777]).ToArray();
        Assert.Equal(Text, c.decompress(padded, Text.Length));
        // A larger target leaves zeros at its end; a smaller one fails.
        var larger = c.decompress(packed, Text.Length + 10);
        Assert.Equal(Text, larger[..Text.Length]);
        Assert.All(larger[Text.Length..], b => Assert.Equal(0, b));
        // A target one byte too small must raise an error for zip and gzip; LZMA is left out of
        // this check.
        if (name != "lzma") Assert.ThrowsAny<Exception>(() => c.decompress(packed, Text.Length - 1));

        var src = Path.Combine(_dir, "in.txt");
        File.WriteAllBytes(src, Text);
        Assert.Equal(Text.Length, c.file(src, Path.Combine(_dir, "c.bin")));
        c.unfile(Path.Combine(_dir, "c.bin"), Path.Combine(_dir, "out.txt"));
        Assert.Equal(Text, File.ReadAllBytes(Path.Combine(_dir, "out.txt")));

        // The same path is reused for an empty file, where there is no data to decode but an
        // output file must still appear.
        File.WriteAllBytes(src, Array.Empty<byte>());
        c.file(src, Path.Combine(_dir, "e.bin"));
        c.unfile(Path.Combine(_dir, "e.bin"), Path.Combine(_dir, "e.txt"));
        Assert.Empty(File.ReadAllBytes(Path.Combine(_dir, "e.txt")));
    }

    [Fact]
    public void Zip_stream_holds_one_entry_named_with_three_underscores()
    {
        var src = Path.Combine(_dir, "empty");
        File.WriteAllBytes(src, Array.Empty<byte>());
        var zip = Path.Combine(_dir, "e.zip");
        ZIPHelper.Compress(src, zip);
        // The archive is read with the platform's own zip reader, so the format is checked
        // independently of the helper. Even an empty input must produce an entry.
        using var archive = ZipFile.OpenRead(zip);
        var entry = Assert.Single(archive.Entries);
        Assert.Equal("___", entry.FullName);
        Assert.Equal(0, entry.Length);
    }

    [Fact]
    public void Lzma_header_is_five_plus_four_bytes_and_its_length_bounds_the_output()
    {
        var packed = LZMAHelper.Compress(Text);
        // The length is a 32-bit integer at offset 5, right behind the five leading bytes.
        Assert.Equal(Text.Length, BitConverter.ToInt32(packed, 5));
        var shorter = (byte[])packed.Clone();
        // Only the stored length is altered, in a copy. With 100 the decoder stops after the first
        // 100 bytes, although the stream holds 60,000.
        BitConverter.GetBytes(100).CopyTo(shorter, 5);
        var outPath = Path.Combine(_dir, "short.txt");
        LZMAHelper.DeCompress(shorter, outPath);
        Assert.Equal(Text[..100], File.ReadAllBytes(outPath));
        // A negative length counts as no output. The file still holds 100 bytes from the call
        // before, so the helper must also replace old content.
        BitConverter.GetBytes(-5).CopyTo(shorter, 5);
        LZMAHelper.DeCompress(shorter, outPath);
        Assert.Empty(File.ReadAllBytes(outPath));
    }

    [Fact]
    public void Lz4_blocks_decode_with_a_known_or_an_unknown_size()
    {
        var zeros = new byte[200_000];
        var packed = LZ4Helper.Compress(zeros);
        // The packed form is under 12,500 bytes for 200,000 zeros, so the call without a known
        // size has to produce far more than a small multiple of its input.
        Assert.True(zeros.Length > packed.Length * 16);
        // A size of 0 means unknown here, and the decoder finds the length by itself.
        Assert.Equal(zeros, LZ4Helper.DeCompress(packed, 0));
        Assert.Equal(zeros, LZ4Helper.DeCompress(packed, zeros.Length));
        // A buffer supplied by the caller may be larger than the output, here by 50 bytes.
        var buffer = new byte[zeros.Length + 50];
        LZ4Helper.DeCompress(packed, zeros.Length, buffer);
        // A stated size below the real one is an error and does not cut the output short.
        Assert.Throws<InvalidDataException>(() => LZ4Helper.DeCompress(packed, 10));
        var src = Path.Combine(_dir, "t.txt");
        File.WriteAllBytes(src, Text);
        Assert.Equal(Text.Length, LZ4Helper.Compress(src, src + ".lz4"));
        LZ4Helper.DeCompress(src + ".lz4", src + ".out", 0);
        Assert.Equal(Text, File.ReadAllBytes(src + ".out"));
    }

    [Fact]
    public void Zip_folders_round_trip_and_an_escaping_entry_writes_nothing()
    {
        var src = Path.Combine(_dir, "folder");
        Directory.CreateDirectory(Path.Combine(src, "s"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "A");
        File.WriteAllText(Path.Combine(src, "s", "b.txt"), "B");
        var zip = Path.Combine(_dir, "f.zip");
        // The pattern picks the files to pack, and the one in the subfolder must come along under
        // its relative path.
        ZIPHelper.ZipCompress(src, zip, "*.txt", 9);
        var target = Path.Combine(_dir, "unz") + "/";
        ZIPHelper.ZipDecompress(zip, target);
        Assert.Equal("B", File.ReadAllText(Path.Combine(target, "s", "b.txt")));

        var evil = Path.Combine(_dir, "evil.zip");
        // The block closes the archive before it is unpacked, because the zip directory is written
        // on disposal.
        using (var a = ZipFile.Open(evil, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(a.CreateEntry("fine.txt").Open())) w.Write("x");
            // The escaping entry comes after a harmless one. As "fine.txt" must not appear either,
            // the entry names have to be checked before the first file is written.
            using (var w = new StreamWriter(a.CreateEntry("../escaped.txt").Open())) w.Write("x");
        }
        var target2 = Path.Combine(_dir, "unz2");
        Assert.Throws<InvalidDataException>(() => ZIPHelper.ZipDecompress(evil, target2));
        Assert.False(File.Exists(Path.Combine(_dir, "escaped.txt")));
        Assert.False(File.Exists(Path.Combine(target2, "fine.txt")));
    }

    /// <summary>
    /// Null and empty text are not numeric, and leading zeros are allowed. The last row uses
    /// Arabic-Indic digits, so the test goes by Unicode digits; true does not promise that
    /// int.Parse accepts the text.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("123a", false)]
    [InlineData("0123", true)]
    [InlineData("١٢", true)]
    public void IsNumeric(string? s, bool expected) => Assert.Equal(expected, EncryptUtil.IsNumeric(s));

    [Fact]
    public void Text_helpers_and_digests()
    {
        // Encode is Base64 over the UTF-8 bytes: two characters of three bytes each make 6 bytes
        // and so 8 letters.
        Assert.Equal("5L2g5aW9", EncryptUtil.Encode("你好"));
        Assert.Equal("你好", EncryptUtil.Decode("5L2g5aW9"));
        Assert.Throws<FormatException>(() => EncryptUtil.Decode("not base64!"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", EncryptUtil.HashToMD5Hex("abc"));
        Assert.Equal(EncryptUtil.HashToMD5Hex("abc"), EncryptUtil.md5("abc"));
        var f = Path.Combine(_dir, "abc");
        File.WriteAllText(f, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", EncryptUtil.md5file(f));
        // The same 16-byte MD5 digest as above, but written as Base64 instead of hex, so the two
        // texts can't be compared directly.
        Assert.Equal("kAFQmDzST7DWlj99KOF/cg==", FileDigest.Compute(f));
        // The failure reaches the caller as an exception whose message starts with the helper's
        // own prefix.
        var e = Assert.ThrowsAny<Exception>(() => EncryptUtil.md5file(Path.Combine(_dir, "missing")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }
}

public class FileToolLzmaTests : IDisposable
{
    readonly string _dir = TempDir.Create("orv-ft");
    public void Dispose() => TempDir.Delete(_dir);

    [Fact]
    public void Compress_creates_the_folder_and_round_trips_and_a_missing_input_is_only_logged()
    {
        var src = Path.Combine(_dir, "a.txt");
        File.WriteAllText(src, "some text some text");
        // Neither "deep" nor "er" exists yet, so Compress has to create both levels before it can
        // write.
        var packed = Path.Combine(_dir, "deep", "er", "a.lzma");
        global::Core.FileTool.Compress(src, packed, null);
        global::Core.FileTool.DeCompressedBytesAndSave(packed, Path.Combine(_dir, "back.txt"), null);
        Assert.Equal("some text some text", File.ReadAllText(Path.Combine(_dir, "back.txt")));
        // The capture starts after the round trip, so the error it finds comes from the missing
        // input. That call must return normally: an exception would fail the test.
        using var log = new LogCapture();
        global::Core.FileTool.DeCompressedBytesAndSave(Path.Combine(_dir, "missing"), Path.Combine(_dir, "x"), null);
        Assert.NotEmpty(log.Lines(Orv.Platform.Loop.LogKind.Error));
    }
}
