/*
 * Tests how label text becomes drawable lines: ColorMarkup.Parse turns markup into coloured runs,
 * and LabelLayout.Build breaks runs into lines with offsets and widths. Runs and lines are
 * flattened to short strings so that a whole result compares in one assertion. A headless backend
 * measures by character, which lets the expected widths be worked out by hand.
 */
using Orv.Platform.Backend;
using Orv.Platform.Render;
using Orv.Platform.Ui;

namespace Orv.Platform.Tests.Ui;

public sealed class LabelTextTests
{
    static string Hex(Color c) => $"{c.R8:x2}{c.G8:x2}{c.B8:x2}{c.A8:x2}";

    /// <summary>
    /// Joins runs with a space, so a run that itself begins with a space shows two. No runs at all
    /// give an empty string, whereas one empty run would give "|ffffffff".
    /// </summary>
    static string Runs(IEnumerable<TextRun> runs) => string.Join(" ", runs.Select(r => r.text + "|" + Hex(r.color)));

    /// <summary>
    /// Colours nest: [-] returns to the colour before, and does nothing when none is open. Style
    /// and link tags vanish without splitting the run, while brackets that form no known tag stay
    /// as text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|ffffffff")]
    [InlineData("[00000000]hidden[-] shown", "hidden|00000000  shown|ffffffff")]
    [InlineData("[ff0000]red [00ff00]green[-] red[-] white", "red |ff0000ff green|00ff00ff  red|ff0000ff  white|ffffffff")]
    [InlineData("[-]no colour to close", "no colour to close|ffffffff")]
    [InlineData("[b]bold[/b] [i]x[/i][u][/u][sub]2[/sub][url=http://a]link[/url]", "bold x2link|ffffffff")]
    [InlineData("[abc] [12345] [ff0000", "[abc] [12345] [ff0000|ffffffff")]
    [InlineData("[FFcc00]Vàng[-]", "Vàng|ffcc00ff")]
    [InlineData("a[ff000080]b", "a|ffffffff b|ff000080")]
    [InlineData("", "")]
    public void Markup_splits_text_into_coloured_runs(string text, string expected)
    {
        Assert.Equal(expected, Runs(ColorMarkup.Parse(text, Color.white)));
    }

    [Fact]
    public void A_markup_colour_keeps_the_label_alpha_as_a_factor()
    {
        var runs = ColorMarkup.Parse("[ff0000]x[-]y", Color.white.WithAlpha(0.5f));
        // The markup's alpha is multiplied by the label's: 255 × 0.5 rounds to 128, hex 80.
        Assert.Equal("ff000080", Hex(runs[0].color));
        Assert.Equal("ffffff80", Hex(runs[1].color));
        Assert.Equal("hidden shown", ColorMarkup.Strip("[00000000]hidden[-] shown"));
    }

    // The headless backend measures Latin letters half an em and CJK characters a full em: at size 20, 10 and 20 pixels.
    [Theory]
    [InlineData("hello world", 0, "hello world")]
    [InlineData("hello world", 60, "hello/world")]
    [InlineData("hello   world", 60, "hello/world")]
    [InlineData("abcdefgh", 30, "abc/def/gh")]
    [InlineData("one\ntwo\r\n\nthree", 0, "one/two//three")]
    [InlineData("你好世界", 40, "你好/世界")]
    [InlineData("中文和English混排", 60, "中文和/Englis/h混排")]
    [InlineData("Xin chào thế giới", 90, "Xin chào/thế giới")]
    [InlineData("", 50, "")]
    public void Layout_breaks_lines_at_spaces_between_wide_characters_and_inside_long_words(string text, float wrap, string expected)
    {
        var font = new FakeFont();
        var lines = LabelLayout.Build(new HeadlessBackend(), font, new[] { new TextRun(text, Color.white) }, 20, wrap);
        Assert.Equal(expected, string.Join("/", lines.Select(l => l.text)));
        // A wrap of 0 means no width limit, so there is nothing to compare in those rows.
        if (wrap > 0) Assert.All(lines, l => Assert.True(l.width <= wrap, $"\"{l.text}\" is {l.width} wide"));
    }

    [Fact]
    public void Colours_carry_over_a_line_break_and_runs_know_their_offsets()
    {
        var runs = ColorMarkup.Parse("ab[ff0000]cd ef[-]gh", Color.white);
        // At 10 pixels a letter, "ab" and "cd" fill the 40 exactly. The space at the break is
        // dropped, and the red run continues on the second line with offsets counted from 0 again.
        var lines = LabelLayout.Build(new HeadlessBackend(), new FakeFont(), runs, 20, 40);
        Assert.Equal(2, lines.Count);
        Assert.Equal(new[] { ("ab", 0f, "ffffffff"), ("cd", 20f, "ff0000ff") }, lines[0].runs.Select(r => (r.run.text, r.x, Hex(r.run.color))));
        Assert.Equal(new[] { ("ef", 0f, "ff0000ff"), ("gh", 20f, "ffffffff") }, lines[1].runs.Select(r => (r.run.text, r.x, Hex(r.run.color))));
        Assert.Equal(40f, lines[1].width);
    }

    sealed class FakeFont : IFontSource
    {
        public string name => "fake";
        public byte[] bytes => Array.Empty<byte>();
    }
}
