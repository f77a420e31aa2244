using Orv.Platform.Render;

namespace Orv.Platform.Tests.Render;

public sealed class FontTests
{
    [Theory]
    [InlineData("Xin chào, thế giới! Đăng nhập")]
    [InlineData("简体中文：更新资源失败，请点击确定重试！")]
    [InlineData("한국어")]
    public void Fontconfig_finds_an_installed_face_that_covers_the_text(string text)
    {
        var font = SystemFonts.Find(text);
        Assert.True(font != null, "no installed font covers \"" + text + "\" (CI installs fonts-noto-cjk)");
        Assert.True(font!.Covers(text));
        Assert.False(font.HasGlyph(0x0378)); // unassigned
    }

    [Theory]
    [InlineData("Xin chào", 0.9f, 1.5f)]
    [InlineData("中文", 1.2f, 1.7f)]
    public void A_face_knows_its_line_height_per_em(string sample, float min, float max)
    {
        Assert.InRange(SystemFonts.Find(sample)!.lineHeightPerEm, min, max);
        Assert.Equal(1f, new TrueTypeFont("bare", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }).lineHeightPerEm);
    }

    [Fact]
    public void No_face_is_offered_for_characters_nobody_has()
    {
        Assert.Null(SystemFonts.Find("\u0378\u0379"));
    }

    [Fact]
    public void A_face_cut_from_a_font_collection_is_a_font_of_its_own()
    {
        var file = Directory.EnumerateFiles("/usr/share/fonts", "*.ttc", SearchOption.AllDirectories).FirstOrDefault();
        Assert.True(file != null, "no font collection installed (CI installs fonts-noto-cjk)");
        var face = TrueTypeFont.FromFile(file!, 1);
        uint tag = (uint)(face.bytes[0] << 24 | face.bytes[1] << 16 | face.bytes[2] << 8 | face.bytes[3]);
        Assert.True(tag is 0x00010000u or 0x4F54544Fu, "not a single face: " + tag.ToString("x8"));
        Assert.True(face.HasGlyph('A'));
        Assert.Throws<InvalidDataException>(() => TrueTypeFont.FromFile(file!, 1000));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'w', (byte)'O', (byte)'F', (byte)'F', 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0xFF, 0xFF, 0xFF, 0xF0 })]
    public void Damaged_font_data_is_refused(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => new TrueTypeFont("bad", data));
    }
}
