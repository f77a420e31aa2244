/*
 * Checks font loading against the game's own face: coverage of its texts, line height, faces taken
 * out of a collection, and refusal of damaged data. GameFace reads the font from the repository's
 * content folder, so the tests need that content to be present. Collection wraps those same bytes
 * in a collection header, which supplies a multi-face input without a second font file.
 */
using System.Buffers.Binary;
using Orv.Platform.Render;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Render;

public sealed class FontTests
{
    static TrueTypeFont GameFace() => TrueTypeFont.FromFile(RepoPaths.Content("Font", "Heiti.otf"));

    [Theory]
    [InlineData("Xin chào, thế giới! Đăng nhập Cài đặt Âm lượng")]
    [InlineData("简体中文：更新资源失败，请点击确定重试！当前版本：最新版本：")]
    [InlineData("한국어 설정 음악 소리")]
    public void The_game_face_covers_the_texts_of_its_three_languages(string text)
    {
        var font = GameFace();
        Assert.True(font.Covers(text));
        Assert.False(font.HasGlyph(0x0378)); // unassigned
    }

    [Theory]
    [InlineData("OT.txt")]
    [InlineData("OT_KOREAN.txt")]
    [InlineData("OT_VIETNAM.txt")]
    public void The_game_face_covers_every_character_of_the_games_texts(string file)
    {
        var font = GameFace();
        // Control characters such as line breaks need no glyph and are skipped. The clamp to
        // 0xFFFF matters for runes above the 16-bit range: a bare cast would turn U+1000A into a
        // line feed and skip it, while the clamped value is no control character and the glyph is
        // still checked.
        var missing = File.ReadAllText(RepoPaths.Content("CONFIG", file)).EnumerateRunes()
            .Where(r => !char.IsControl((char)Math.Min(r.Value, 0xFFFF)) && !font.HasGlyph(r.Value)).Select(r => r.ToString()).Distinct().ToList();
        Assert.True(missing.Count == 0, file + " has characters the game's face lacks: " + string.Join(" ", missing));
    }

    [Fact]
    public void Fontconfig_finds_an_installed_face_for_latin_text_and_none_for_characters_nobody_has()
    {
        // Installed faces are only the fallback; a machine may have few of them.
        var latin = SystemFonts.Find("Hello");
        // Finding no face is accepted here, so the test passes on a machine with no fitting font;
        // a face that is returned must cover the text.
        if (latin != null) Assert.True(latin.Covers("Hello"));
        Assert.Null(SystemFonts.Find("\u0378\u0379"));
    }

    [Theory]
    [InlineData("Xin chào", 0.9f, 1.5f)]
    [InlineData("中文", 1.2f, 1.7f)]
    public void A_face_knows_its_line_height_per_em(string sample, float min, float max)
    {
        var face = GameFace();
        Assert.True(face.Covers(sample));
        Assert.InRange(face.lineHeightPerEm, min, max);
        // This is a bare 12-byte header with a table count of 0. With no metrics to read, the line
        // height falls back to 1.
        Assert.Equal(1f, new TrueTypeFont("bare", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }).lineHeightPerEm);
    }

    [Fact]
    public void A_face_cut_from_a_font_collection_is_a_font_of_its_own()
    {
        var face = new TrueTypeFont("cut", Collection(GameFace().bytes), 1);
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(face.bytes);
        // These are the two signatures of a single face: version 1.0 for TrueType outlines and
        // "OTTO" for CFF ones. A "ttcf" tag here would mean the collection had been passed through
        // whole.
        Assert.True(tag is 0x00010000u or 0x4F54544Fu, "not a single face: " + tag.ToString("x8"));
        Assert.True(face.HasGlyph('A'));
        Assert.True(face.HasGlyph('版'));
        // The collection has two faces, so index 1000 is out of range.
        Assert.Throws<InvalidDataException>(() => new TrueTypeFont("cut", Collection(GameFace().bytes), 1000));
    }

    /// <summary>A two-face collection whose faces share the tables of <paramref name="font"/>.</summary>
    static byte[] Collection(byte[] font)
    {
        // The header takes 12 bytes for tag, version and face count, plus one 4-byte offset for
        // each of the two faces.
        const int head = 20;
        var c = new byte[head + font.Length];
        "ttcf"u8.CopyTo(c);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8), 2);
        // Both face offsets point at the same table directory, right behind the header.
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(12), head);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(16), head);
        font.CopyTo(c, head);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // The directory has a 12-byte head and 16-byte records, each with its table offset at
            // byte 8; for i = 0 that is position 40. Those offsets count from the start of the
            // file, so they must grow by the 20 bytes put in front, or the faces would read the
            // wrong data.
            var at = c.AsSpan(head + 12 + 16 * i + 8);
            BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + head);
        }
        return c;
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'w', (byte)'O', (byte)'F', (byte)'F', 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0xFF, 0xFF, 0xFF, 0xF0 })]
    public void Damaged_font_data_is_refused(byte[] data)
    {
        // The samples are data too short for a header, a WOFF signature, and a collection whose
        // only face offset lies far beyond its end.
        Assert.Throws<InvalidDataException>(() => new TrueTypeFont("bad", data));
    }
}
