/*
 * Takes the sample content through the whole delivery chain: PackageBuilder builds the package,
 * Publisher lays it out in a server folder, ContentServer serves that folder, and WebLoader
 * downloads each listed file. The steps depend on each other in that order, each reading what the
 * one before wrote. The version record and update list are fetched first, and the list then
 * decides which files are downloaded and what digest and size each must have.
 */
using Core;
using Orv.DevServer.Content;
using Orv.Platform.Net;
using Orv.TestSupport;
using Orv.Tools.ContentBuild;
using Orv.Tools.Publish;

namespace Orv.Tools.Tests.Publish;

public class PublishAndServeTests : IDisposable
{
    readonly string _package = TempDir.Create("orv-pkg");
    readonly string _server = TempDir.Create("orv-srv");
    readonly string _cache = TempDir.Create("orv-cache");

    public void Dispose()
    {
        TempDir.Delete(_package);
        TempDir.Delete(_server);
        TempDir.Delete(_cache);
    }

    static string Fetch(string url)
    {
        using var req = WebRequest.Get(url).Send();
        // Polls until the request is done and fails after 20 seconds, so a silent server cannot
        // hang the test.
        Assert.True(SpinWait.SpinUntil(() => req.isDone, TimeSpan.FromSeconds(20)));
        Assert.Null(req.error);
        return req.text!;
    }

    [Fact]
    public void The_built_sample_published_and_served_downloads_with_matching_digests()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Orv.sln"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no Orv.sln above the tests");
        new PackageBuilder(new ContentSource(Path.Combine(root, "content")), _package).Build();
        new Publisher(new PublishOptions { package = _package, output = _server }).Publish();

        using var server = new ContentServer(_server);
        var baseUrl = server.Start();
        var record = new VersionData().SetData(Fetch(baseUrl + "and/version/versionData.txt?v=1"));
        Assert.False(record.initVersioned);
        var list = AssetConst.UpdateListToDic(Fetch(baseUrl + "and/version/UpdateListFile.txt?v=2"));
        Assert.NotEmpty(list);
        foreach (var (path, entry) in list)
        {
            var file = Path.Combine(_cache, path + "_tmp");
            // Stays null until the loader's callback runs, which tells "not finished" apart from
            // "failed".
            bool? ok = null;
            var loader = new WebLoader { timeout = 5000, waitForReads = true };
            loader.LoadAssets(baseUrl + "and/source/" + path + "?v=3", file, r => ok = r, 1024, 30);
            // The download advances by calls to Step. The limit of 100,000 steps ends a stalled
            // one, and the assertion below then fails because ok is still null.
            for (int i = 0; ok == null && i < 100_000; i++) loader.Step();
            Assert.True(ok, path);
            Assert.Equal(entry._md5, FileDigest.Compute(file));
            // The list keeps sizes as text, so the file's length is formatted independently of the
            // machine's culture.
            Assert.Equal(entry._size, new FileInfo(file).Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
