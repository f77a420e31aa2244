/*
 * Runs whole publications from a temporary package folder into a temporary server folder and
 * checks what a client would find there: version record, file list, served copies, split archive,
 * download table and signatures. The constructor writes three small bundles and a packaged record;
 * tests then alter files with `Put`, call `Publish` again and read the results through `Served`
 * and `Text`. Every publication compares itself with what the earlier one left in the server
 * folder, so the order of those calls matters. The key and publish commands are also checked by
 * exit code.
 */
using Orv.TestSupport;
using Orv.Tools.Publish;

namespace Orv.Tools.Tests.Publish;

public class PublisherTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's folders.
    /// </summary>
    readonly string _package = TempDir.Create("orv-pkg");
    readonly string _server = TempDir.Create("orv-srv");
    string Bundles => Path.Combine(_package, "assets", "and");
    string Served(string rel) => Path.Combine(_server, "and", rel);

    public PublisherTests()
    {
        Put("lua/lua", "scripts");
        // The length is what the file list must show as size, "300".
        Put("roles/tgz_00", new string('r', 300));
        Put("gui/gui", "ui");
        File.WriteAllText(Path.Combine(_package, "versionData.txt"), "and;3;1.2;1;1.2.0;7;");
    }

    public void Dispose()
    {
        TempDir.Delete(_package);
        TempDir.Delete(_server);
    }

    void Put(string rel, string text)
    {
        var path = Path.Combine(Bundles, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Each call makes a new publisher, so only the folders link one publication to the next. With
    /// no `split`, the split package is worked out from the package's list of installed files.
    /// </summary>
    PublishReport Publish(bool newApp = false, string? split = null, params (string, string)[] urls) =>
        new Publisher(new PublishOptions { package = _package, output = _server, newApp = newApp, splitFolder = split, appUrls = urls.ToList() }).Publish();

    static string Text(string path) => File.ReadAllText(path);

    [Fact]
    public void A_signed_publication_writes_signatures_that_verify_with_the_public_key_and_bind_the_list_to_the_record()
    {
        var (privatePem, publicKey) = ReleaseSignature.NewKeyPair();
        new Publisher(new PublishOptions { package = _package, output = _server, signKey = privatePem }).Publish();
        var list = File.ReadAllBytes(Served("version/UpdateListFile.txt"));
        Assert.True(ReleaseSignature.Verify(list, Text(Served("version/UpdateListFile.txt") + ".sig"), publicKey));
        // The same list and signature must fail under an unrelated key, which shows that the key
        // really takes part in the check.
        Assert.False(ReleaseSignature.Verify(list, Text(Served("version/UpdateListFile.txt") + ".sig"), ReleaseSignature.NewKeyPair().publicKey));
        var record = File.ReadAllBytes(Served("version/versionData.txt"));
        var recordSig = Text(Served("version/versionData.txt") + ".sig");
        // `VerifyRecord` gives back the list digest held in the record's signature file, or null
        // when the check fails. Comparing it with the digest of the served list ties the two files
        // together.
        Assert.Equal(ReleaseSignature.ListDigest(list), ReleaseSignature.VerifyRecord(record, recordSig, publicKey));
        Assert.Null(ReleaseSignature.VerifyRecord(record, recordSig, ReleaseSignature.NewKeyPair().publicKey));
        // Another list named in the signature file does not verify.
        var forged = ReleaseSignature.ListLine + new string('0', 64) + recordSig[recordSig.IndexOf('\n')..];
        // Only the first line was replaced; the rest of the signature file is as published, so the
        // null shows that the signature covers the digest line too.
        Assert.Null(ReleaseSignature.VerifyRecord(record, forged, publicKey));
        Assert.Equal(publicKey, ReleaseSignature.PublicKeyOf(privatePem));
    }

    [Fact]
    public void Keygen_writes_a_private_key_only_its_owner_reads_and_never_replaces_one()
    {
        // The "keys" folder does not exist yet, so the command has to create it.
        var file = Path.Combine(_server, "keys", "release.pem");
        Assert.Equal(0, KeygenCommand.Run(new[] { "--out", file }));
        var publicKey = File.ReadAllText(file + ".pub").Trim();
        Assert.Equal(publicKey, ReleaseSignature.PublicKeyOf(File.ReadAllText(file)));
        // Equality rather than a flag test: any extra bit for group or others fails. .NET cannot
        // read Unix modes on Windows.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // Exit code 1 is a refusal, here because the file exists, and the next check shows the old
        // key survived; 2 is a call without its required option.
        Assert.Equal(1, KeygenCommand.Run(new[] { "--out", file }));
        Assert.Equal(publicKey, ReleaseSignature.PublicKeyOf(File.ReadAllText(file)));
        Assert.Equal(2, KeygenCommand.Run(Array.Empty<string>()));
        // A publish told to sign with something that is no key stops before writing anything.
        Assert.Equal(1, PublishCommand.Run(new[] { "--package", _package, "--out", _server, "--sign", file + ".pub" }));
        Assert.False(File.Exists(Served("version/versionData.txt")));
    }

    [Fact]
    public void The_first_publication_serves_every_file_with_the_packaged_record()
    {
        var r = Publish(split: Bundles, urls: new[] { ("1125", "http://a/x.apk"), ("1126", "http://b/y.apk") });
        Assert.False(r.bumped);
        // The packaged record has a bare "1" in its fourth field; publishing turns it into "1=0",
        // version 1 with no bytes to download.
        Assert.Equal("and;3;1.2;1=0;1.2.0;7;", Text(Served("version/versionData.txt")));
        var list = AssetConst.UpdateListToDic(Text(Served("version/UpdateListFile.txt")));
        Assert.Equal(new[] { "gui/gui", "lua/lua", "roles/tgz_00" }, list.Keys);
        Assert.Equal(FileDigest.Compute(Path.Combine(Bundles, "roles/tgz_00")), list["roles/tgz_00"]._md5);
        Assert.Equal("300", list["roles/tgz_00"]._size);
        Assert.Equal("scripts", Text(Served("source/lua/lua")));
        Assert.Equal("1125=http://a/x.apk\n1126=http://b/y.apk", Text(Served("appUrlConfig.txt")));
        Assert.Empty(Directory.GetFiles(_server, "*.part", SearchOption.AllDirectories));
        // The split package's size and digest beside it, where the client checks the archive it downloaded.
        var archive = Served("app_split_upk/appSpliteUpk1");
        Assert.Equal("appSpliteUpk1:" + FileDigest.Compute(archive) + ":" + new FileInfo(archive).Length, Text(archive + ".txt"));

        var names = new List<string>();
        // Lies outside the two folders `Dispose` deletes, so the test removes it itself.
        var unpacked = TempDir.Create("orv-split");
        try
        {
            PackFolder.Unpack(Served("app_split_upk/appSpliteUpk1"), unpacked, null, null, names, true, false);
            Assert.Equal(new[] { "gui/gui", "lua/lua", "roles/tgz_00" }, names.Order(StringComparer.Ordinal));
        }
        finally { TempDir.Delete(unpacked); }
    }

    [Fact]
    public void Without_a_split_folder_the_split_package_holds_what_the_package_does_not_install()
    {
        var list = Path.Combine(_package, "Assets", "appFiles.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(list)!);
        // All three bundles are listed as installed, which leaves nothing for a split package.
        File.WriteAllText(list, "gui/gui,lua/lua,roles/tgz_00");
        Assert.False(Publish().splitWritten);
        Assert.False(File.Exists(Served("app_split_upk/appSpliteUpk1")));

        File.WriteAllText(list, "lua/lua");
        // No bundle changed since the last call; the shorter install list alone brings the archive
        // into being.
        Assert.True(Publish().splitWritten);
        var names = new List<string>();
        var unpacked = TempDir.Create("orv-split");
        try
        {
            PackFolder.Unpack(Served("app_split_upk/appSpliteUpk1"), unpacked, null, null, names, true, false);
            Assert.Equal(new[] { "gui/gui", "roles/tgz_00" }, names.Order(StringComparer.Ordinal));
            Assert.Equal(new string('r', 300), File.ReadAllText(Path.Combine(unpacked, "roles", "tgz_00")));
        }
        finally { TempDir.Delete(unpacked); }
    }

    [Fact]
    public void A_changed_file_bumps_the_resource_version_and_only_it_is_copied_again()
    {
        Publish();
        var again = Publish();
        Assert.False(again.bumped);
        Assert.Equal("and;3;1.2;1=0;1.2.0;7;", again.record.GetData());

        // An old date serves as a marker: copying or rewriting the served file would replace it
        // with a recent time.
        var untouched = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(Served("source/lua/lua"), untouched);
        Put("roles/tgz_00", "changed");
        Put("roles/new_01", "new!");
        var r = Publish();
        Assert.True(r.bumped);
        Assert.Equal(new[] { "roles/new_01", "roles/tgz_00" }, r.changed);
        // Version 2 carries the bytes of what changed: "changed" is 7 and "new!" is 4, giving
        // "2=11". Version 1 keeps its entry.
        Assert.Equal("and;3;1.2;1=0,2=11;1.2.1;7;", Text(Served("version/versionData.txt")));
        Assert.Equal("changed", Text(Served("source/roles/tgz_00")));
        Assert.Equal(untouched, File.GetLastWriteTimeUtc(Served("source/lua/lua")));
        Assert.Equal(4, AssetConst.UpdateListToDic(Text(Served("version/UpdateListFile.txt"))).Count);
        // The download table of an earlier publication stays when none is given.
        Assert.Equal("", Text(Served("appUrlConfig.txt")));
    }

    [Fact]
    public void A_new_application_moves_both_versions()
    {
        Publish();
        // No bundle was touched, so the bump comes from `newApp` alone: application 3 to 4 and 1.2
        // to 1.3, resources 1 to 2, with the shown resource version restarting at 1.3.0.
        var r = Publish(newApp: true);
        var record = new VersionData().SetData(Text(Served("version/versionData.txt")));
        Assert.True(r.bumped);
        Assert.Equal((4, "1.3", 2, "1.3.0"), (record.appVersion, record.appShowVersion, record.updateVersion, record.updateShowVersion));
    }

    /// <summary>
    /// The first row names the path "a" twice; the second has "x" where the application version
    /// number belongs and lacks the later fields.
    /// </summary>
    [Theory]
    [InlineData("version/UpdateListFile.txt", "a:X==:1,a:Y==:2", "update list")]
    [InlineData("version/versionData.txt", "and;x;1.0", "version record")]
    public void A_malformed_published_text_stops_before_anything_is_written(string rel, string text, string what)
    {
        Publish();
        File.WriteAllText(Served(rel), text);
        // Gives the failing run something to copy, so the unchanged served file below proves that
        // it stopped in time.
        Put("roles/tgz_00", "changed");
        var e = Assert.Throws<PublishException>(() => Publish());
        Assert.Contains(what, e.Message);
        Assert.Equal(text, Text(Served(rel)));
        Assert.Equal(new string('r', 300), Text(Served("source/roles/tgz_00")));
    }

    [Fact]
    public void Names_the_lists_cannot_hold_are_refused()
    {
        // A comma separates entries in the file list, so a path containing one could not be read
        // back.
        Put("roles/a,b", "x");
        var e = Assert.Throws<PublishException>(() => Publish());
        Assert.Contains("roles/a,b", e.Message);
        Assert.False(Directory.Exists(Served("version")));
    }

    [Fact]
    public void The_command_line_publishes_and_reports_bad_use()
    {
        Assert.Equal(0, ToolsCli.Run(new[] { "publish", "--package", _package, "--out", _server, "--app-url", "11=http://a", "--platform", "and" }));
        Assert.Equal("11=http://a", Text(Served("appUrlConfig.txt")));
        // Code 2 marks bad arguments, here a missing output folder and then an application URL
        // without "="; code 1 marks a well-formed call that fails, as with a package folder that
        // does not exist.
        Assert.Equal(2, ToolsCli.Run(new[] { "publish", "--package", _package }));
        Assert.Equal(2, ToolsCli.Run(new[] { "publish", "--package", _package, "--out", _server, "--app-url", "nourl" }));
        Assert.Equal(1, ToolsCli.Run(new[] { "publish", "--package", Path.Combine(_package, "none"), "--out", _server }));
    }
}
