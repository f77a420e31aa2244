/*
 * Pins the text formats that the update code reads and writes: the semicolon-separated version
 * record, the update, digest and name lists, and the path-to-size table. The round-trip tests
 * parse a literal text, check the parsed values and compare the text written back, so a change of
 * separator or field order shows up here. Malformed text is expected to throw FormatException.
 * Where a logged message is part of the expectation, LogCapture is opened before the call that
 * logs. Each test builds its own objects and relies on no other test.
 */
namespace Orv.Framework.Tests.Update;

public class VersionTextTests
{
    [Fact]
    public void A_new_record_writes_the_default_text_and_reads_it_back_with_one_entry()
    {
        Assert.Equal("default;1;1.0;1;1.0.0;1;", new VersionData().GetData());
        var vd = new VersionData().SetData("default;1;1.0;1;1.0.0;1;");
        Assert.Equal(1, vd.appVersion);
        Assert.Equal(1, vd.updateVersion);
        Assert.Equal(new[] { 1 }, vd.upVersions);
        Assert.Equal(new[] { 0 }, vd.upVersionsSize);
        Assert.Equal("1", vd.versionCode);
        Assert.False(vd.initVersioned);
        // Not the text that was parsed: the bare entry 1 now has a recorded size of 0, so it is
        // written as 1=0.
        Assert.Equal("default;1;1.0;1=0;1.0.0;1;", vd.GetData());
    }

    [Fact]
    public void Sizes_are_optional_and_the_code_keeps_its_default_when_absent()
    {
        var vd = new VersionData().SetData("p;3;1.2;4=100,5=200,6;1.2.6");
        Assert.Equal("p", vd.platform);
        Assert.Equal(3, vd.appVersion);
        Assert.Equal("1.2", vd.appShowVersion);
        // The text has no field of its own for updateVersion; it comes from the entry list 4,5,6,
        // whose last and highest number is 6.
        Assert.Equal(6, vd.updateVersion);
        Assert.Equal(new[] { 4, 5, 6 }, vd.upVersions);
        Assert.Equal(new[] { 100, 200, 0 }, vd.upVersionsSize);
        Assert.Equal("1.2.6", vd.updateShowVersion);
        // The text stops after its fifth field, so the default code stays and is written out as
        // the sixth.
        Assert.Equal("1", vd.versionCode);
        Assert.Equal("p;3;1.2;4=100,5=200,6=0;1.2.6;1;", vd.GetData());
    }

    [Fact]
    public void A_repeated_version_is_logged_and_skipped()
    {
        using var log = new LogCapture();
        var vd = new VersionData().SetData("p;3;1.2;4=1,4=2;1.2.4;9;");
        Assert.Contains("versionNumver exist:4", log.Lines());
        // The first entry wins: 4=2 is dropped together with its size, which keeps both lists the
        // same length.
        Assert.Equal(new[] { 4 }, vd.upVersions);
        Assert.Equal(new[] { 1 }, vd.upVersionsSize);
        Assert.Equal("9", vd.versionCode);
    }

    /// <summary>
    /// In order: too few fields, a non-numeric app version, an empty entry list, a non-numeric
    /// size, a space before a number, and an empty text. The space matters because a plain
    /// int.Parse would accept it.
    /// </summary>
    [Theory]
    [InlineData("p;3;1.2;4")]
    [InlineData("p;x;1.2;4;1.2.4;")]
    [InlineData("p;3;1.2;;1.2.4;")]
    [InlineData("p;3;1.2;4=a;1.2.4;")]
    [InlineData("p;3;1.2; 4;1.2.4;")]
    [InlineData("")]
    public void Malformed_records_fail_and_leave_the_record_untouched(string text)
    {
        var vd = new VersionData();
        Assert.Throws<FormatException>(() => vd.SetData(text));
        Assert.Equal("default;1;1.0;1;1.0.0;1;", vd.GetData());
        Assert.True(vd.initVersioned);
    }

    [Fact]
    public void Version_walks_and_sums()
    {
        var vd = new VersionData();
        vd.AddVersionSize(4, 100);
        vd.AddVersionSize(5, 200);
        vd.AddVersionSize(6, 300);
        // Sums the sizes that come after the given version: from 4 that is 200 + 300, without the
        // 100 of version 4 itself.
        Assert.Equal(500, vd.GetUpdateVersionSize(4));
        Assert.Equal(0, vd.GetUpdateVersionSize(9));
        Assert.Equal(5, vd.GetNextVersion(4));
        Assert.Equal(-1, vd.GetNextVersion(6));
        // The version must be in the list: 3 gives -1 although 4 would be the next higher one.
        Assert.Equal(-1, vd.GetNextVersion(3));
        var c = vd.Clone();
        c.AddVersionSize(7, 1);
        Assert.Equal(3, vd.upVersions.Count);
    }

    [Fact]
    public void Publishing_operations_bump_from_the_old_record()
    {
        var old = new VersionData().SetData("p;3;1.9;4=10;1.9.4;1;");
        var vd = new VersionData();
        vd.UpdateAppShowVersion(old);
        // The last part counts as a whole number, so 1.9 becomes 1.10 and not 2.0.
        Assert.Equal("1.10", vd.appShowVersion);
        vd.UpdateAppVersion(old);
        Assert.Equal(4, vd.appVersion);
        vd.UpdateVersion(old, forceApp: false, updateApp: false);
        Assert.Equal(5, vd.updateVersion);
        // Built from the old record's 1.9.4, not from the 1.10 that this record already shows.
        Assert.Equal("1.9.5", vd.updateShowVersion);
        vd.AddVersionSize(5, 20);
        Assert.Equal(new[] { 4, 5 }, old.upVersions); // shared with the old record

        var app = new VersionData { appShowVersion = "1.3" };
        app.UpdateVersion(old, forceApp: true, updateApp: true);
        // With both flags set, the shown version is the record's own app version plus ".0", and
        // the entry list starts empty.
        Assert.Equal("1.3.0", app.updateShowVersion);
        Assert.Empty(app.upVersions);
        app.RevertUpdateVersion(old);
        // The old record's list now ends in 5, but its updateVersion is still 4, and that is the
        // number restored.
        Assert.Equal(4, app.updateVersion);
        Assert.Equal("1.9.4", app.updateShowVersion);
    }

    [Fact]
    public void Update_list_round_trips_in_insertion_order()
    {
        var dic = AssetConst.UpdateListToDic("a/b:X==:10,c:Y==:20");
        Assert.Equal(new[] { "a/b", "c" }, dic.Keys);
        Assert.Equal("X==", dic["a/b"]._md5);
        Assert.Equal("20", dic["c"]._size);
        Assert.Equal("a/b:X==:10,c:Y==:20", AssetConst.DicToUpdateList(dic, false));
        Assert.Equal("a/b:X==:10,\nc:Y==:20", AssetConst.DicToUpdateList(dic, true));
        // Line breaks are kept: the key of the second entry starts with "\n".
        Assert.Equal(new[] { "a/b", "\nc" }, AssetConst.UpdateListToDic("a/b:X==:10,\nc:Y==:20").Keys);
        Assert.Empty(AssetConst.UpdateListToDic(""));
        Assert.Empty(AssetConst.UpdateListToDic(null));
    }

    /// <summary>
    /// The flag tells whether the failure is a repeated path, which is also logged. The other texts
    /// have an empty entry after the comma or an entry without a size; in the last one a valid
    /// first entry does not save the list.
    /// </summary>
    [Theory]
    [InlineData("a:X==:1,a:Y==:2", true)]
    [InlineData("a:X==:1,", false)]
    [InlineData("a:X==", false)]
    [InlineData("a:X==:1,b:Y==", false)]
    public void Malformed_update_lists_fail_as_a_whole(string text, bool repeat)
    {
        using var log = new LogCapture();
        Assert.Throws<FormatException>(() => AssetConst.UpdateListToDic(text));
        Assert.Equal(repeat, log.Has("repeat path error : a"));
    }

    [Fact]
    public void Digest_list_round_trips_and_refuses_repeats()
    {
        var dic = AssetConst.VerToDic("a:X==,b/c:Y==");
        Assert.Equal("a:X==,b/c:Y==", AssetConst.DicToVer(dic));
        Assert.Equal("a:X==,\nb/c:Y==", AssetConst.DicToVerWithLineBreak(dic));
        Assert.Empty(AssetConst.VerToDic(null));
        // A repeat throws here, whereas the version record logs it and goes on.
        Assert.Throws<FormatException>(() => AssetConst.VerToDic("a:X==,a:Y=="));
        Assert.Throws<FormatException>(() => AssetConst.VerToDic("a"));
    }

    /// <summary>
    /// Names are read between the first semicolon and the next one. Nothing between them means no
    /// names, while a lone comma means two empty names.
    /// </summary>
    [Theory]
    [InlineData(";", new string[0])]
    [InlineData("", new string[0])]
    [InlineData(null, new string[0])]
    [InlineData(";x,y", new[] { "x", "y" })]
    [InlineData(";,", new[] { "", "" })]
    [InlineData(";x;ignored", new[] { "x" })]
    public void Name_lists(string? text, string[] names) => Assert.Equal(names, AssetConst.GetComFileList(text));

    [Fact]
    public void Name_list_and_number_texts_round_trip()
    {
        Assert.Equal(";Roles/a,GUI/b", AssetConst.SetComFileList(new[] { "Roles/a", "GUI/b" }));
        Assert.Equal(";", AssetConst.SetUpdate(Array.Empty<string>()));
        Assert.Equal(";12", AssetConst.SetCurrentNumber(12));
        Assert.Equal("12", AssetConst.GetCurrentNumber(";12"));
        Assert.Equal("7", AssetConst.GetCurrentNumber(";7;8"));
        // The leading semicolon is required, even for a single number.
        Assert.Throws<FormatException>(() => AssetConst.GetCurrentNumber("12"));
        Assert.Throws<FormatException>(() => AssetConst.GetComFileList("x,y"));
    }

    [Fact]
    public void Version_file_info_refuses_repeated_paths_and_maps_last_first()
    {
        using var log = new LogCapture();
        var info = new VersionFileInfo();
        info.AddItem("a", "1");
        info.AddItem("b", "2");
        info.AddItem("a", "3");
        Assert.Contains("path exist:a", log.Lines());
        Assert.Equal("1", info.GetVersionSize("a"));
        Assert.Null(info.GetVersionSize("z"));
        // Added as a, b and listed as b, a; the refused second "a" does not move the first.
        Assert.Equal(new[] { "b", "a" }, info.ToDic().Keys);
        Assert.Equal(2, info.Clone()._paths.Count);
    }
}
