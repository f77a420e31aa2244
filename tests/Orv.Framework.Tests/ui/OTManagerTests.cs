/*
 * Pins down how OTManager reads its key=value text, fills numbered placeholders, and answers for
 * missing, duplicate and malformed entries. The manager is a single shared object, so the
 * constructor and Dispose both reset it around each test. Parsed loads text into that shared
 * instance, and the tests then query it and read its messages from the log capture.
 */
using Core.Manager;
using Orv.Framework.Tests.Update;
using Orv.Platform.Loop;

namespace Orv.Framework.Tests.ui;

public sealed class OTManagerTests : IDisposable
{
    readonly LogCapture _log = new();

    public OTManagerTests() => OTManager.Reset();

    public void Dispose()
    {
        OTManager.Reset();
        _log.Dispose();
    }

    /// <summary>
    /// Adds to the shared manager without clearing it, so a second call within a test would extend
    /// the same table.
    /// </summary>
    static OTManager Parsed(string text)
    {
        var m = OTManager.instance;
        m.AddOT(text);
        return m;
    }

    public static TheoryData<string, string, string> Formats => new()
    {
        // A comment after a value, and the escaped line break of the next line.
        { "A=Hello // greeting\nB=x\\ny", "A", "Hello" },
        { "A=Hello // greeting\nB=x\\ny", "B", "x\ny" },
        // Two keys on one line: the space before the second key stays with the first value.
        { "K1=one K2=two", "K1", "one " },
        { "K1=one K2=two", "K2", "two" },
        // A "//" inside a value cuts it there.
        { "URL=see http://example // note", "URL", "see http:" },
        // A value runs on over lines without their breaks and tabs; spaces stay.
        { "LONG=first\n\tsecond  \r\n", "LONG", "firstsecond  " },
        // Keys of any script, and a later definition wins.
        { "名字=甲\n名字=乙", "名字", "乙" },
        { "ignored text T=x", "T", "x" },
    };

    [Theory, MemberData(nameof(Formats))]
    public void Entries_are_read_as_the_format_says(string text, string key, string value) =>
        Assert.Equal(value, Parsed(text).GetOT(key));

    /// <summary>
    /// Numbers start at 1, so "#1" takes args[0]. With no arguments nothing is replaced and the
    /// placeholders stay in the text.
    /// </summary>
    [Theory]
    [InlineData(new object[] { "A", "B" }, "A beats B")]
    [InlineData(new object[0], "#1 beats #2")]
    [InlineData(new object[] { 7, "x" }, "7 beats x")]
    public void Placeholders_take_the_arguments_by_number(object[] args, string expected) =>
        Assert.Equal(expected, Parsed("M=#1 beats #2").GetOT("M", args));

    /// <summary>
    /// "#12" is read as "#1" followed by a plain 2, hence "a2". "#0" would be args[-1] and throws,
    /// but only when arguments are given; without them the text comes back as it is.
    /// </summary>
    [Fact]
    public void One_digit_is_read_and_a_missing_argument_is_an_index_error()
    {
        var m = Parsed("M=#12\nZ=#0 and #1");
        Assert.Equal("a2", m.GetOT("M", "a"));
        Assert.Throws<IndexOutOfRangeException>(() => m.GetOT("Z", "a"));
        Assert.Equal("#0 and #1", m.GetOT("Z"));
    }

    /// <summary>
    /// Adding one key and value keeps the first value and logs an error, whereas in parsed text the
    /// later definition wins.
    /// </summary>
    [Fact]
    public void An_unknown_key_is_empty_and_a_duplicate_single_entry_keeps_the_first_with_an_error()
    {
        var m = Parsed("A=1");
        Assert.Equal("", m.GetOT("missing"));
        Assert.Equal("", OTManager.Get("missing", 1));
        m.AddOT("A", "2");
        Assert.Equal("1", m.GetOT("A"));
        Assert.Contains("AddOT - Error: Duplicate A in OT files", _log.Lines(LogKind.Error));
        m.AddOT("B", "3");
        Assert.True(m.ContainsOT("B"));
        m.Clear();
        Assert.False(m.ContainsOT("A"));
    }

    [Fact]
    public void A_line_with_an_equals_sign_but_no_key_keeps_its_text_in_the_value_with_a_warning_naming_the_line()
    {
        var m = Parsed("X=The rule is\n  a = b\n  for all a\nA=one\n= stray\nB=two two\nbad key =x\nC=three");
        Assert.Equal("The rule is  a = b  for all a", m.GetOT("X"));
        Assert.Equal("one= stray", m.GetOT("A"));
        Assert.Equal("two twobad key =x", m.GetOT("B"));
        Assert.Equal("three", m.GetOT("C"));
        Assert.Empty(_log.Lines(LogKind.Error));
        var warnings = _log.Lines(LogKind.Warning);
        Assert.Contains(warnings, w => w.Contains("OT text line 2") && w.Contains("a = b"));
        Assert.Contains(warnings, w => w.Contains("OT text line 5") && w.Contains("= stray"));
        Assert.Contains(warnings, w => w.Contains("OT text line 7") && w.Contains("bad key =x"));
    }

    [Fact]
    public void There_is_one_manager()
    {
        // Read first, so that the constructor below runs while a manager already exists.
        var m = OTManager.instance;
        Assert.Same(m, OTManager.instance);
        var e = Assert.Throws<InvalidOperationException>(() => new OTManager());
        Assert.Equal("Error: Please use instance to get OTManager.", e.Message);
    }
}
