using Core;

namespace Orv.Framework.Tests.Update;

public sealed class VersionMgrResumeTests : IDisposable
{
    readonly UpdateSite site = new();

    public void Dispose() => site.Dispose();

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(3, 6)]
    public void An_update_killed_at_random_points_finishes_with_verified_files_and_fetches_no_finished_file_twice(int seed, int inFlight)
    {
        VersionMgr.filesInFlight = inFlight;
        var random = new Random(seed);
        for (int i = 0; i < 4; i++) site.packaged["configs/p" + i] = UpdateSite.Bundle("p" + i, 20_000 + i, 100 + i);
        site.WritePackage();
        foreach (var (k, v) in site.packaged) site.published[k] = v;
        for (int i = 0; i < 24; i++) site.published["roles/r" + i] = UpdateSite.Bundle("r" + i, random.Next(30_000, 700_000), 200 + i);
        site.published["configs/p1"] = UpdateSite.Bundle("p1", 40_000, 300);
        site.Publish();

        // What each killed run had finished: the entries on disk that match the server, and how far the server's log had got.
        var finished = new List<(HashSet<string> paths, int requests)>();
        int partialAtKill = 0;
        for (int kill = 0; kill < 5; kill++)
        {
            site.Start();
            // Frames outpace the loopback answers; count only frames spent downloading and checking files.
            int budget = random.Next(1, 40), spent = 0;
            site.Run(() =>
            {
                if (site.vm.state is UpdateState.load or UpdateState.code) spent++;
                return spent >= budget || site.completed > 0 || site.errors.Count > 0;
            });
            Assert.Empty(site.errors);
            if (site.completed > 0) break;
            var disk = site.DiskList();
            finished.Add((disk.Where(e => site.published.TryGetValue(e.Key, out var d) && UpdateSite.Digest(d) == e.Value._md5).Select(e => e.Key).ToHashSet(),
                site.server.requests.Length));
            if (Directory.Exists(site.cache) && Directory.GetFiles(site.cache, "*_tmp", SearchOption.AllDirectories).Length > 0) partialAtKill++;
            site.Kill();
        }
        // The kills fell inside downloads, not only between them.
        Assert.True(partialAtKill > 0);
        if (site.completed == 0)
        {
            site.Start();
            site.RunToEnd(60);
        }

        Assert.Empty(site.errors);
        Assert.Equal(1, site.completed);
        var list = site.DiskList();
        foreach (var (rel, data) in site.published)
        {
            Assert.Equal(UpdateSite.Digest(data), list[rel]._md5);
            Assert.Equal(UpdateSite.Digest(data), FileDigest.Compute(site.cache + rel));
        }
        Assert.Empty(Directory.GetFiles(site.cache, "*_tmp", SearchOption.AllDirectories));
        var requests = site.server.requests;
        foreach (var (paths, at) in finished)
            for (int i = at; i < requests.Length; i++)
                Assert.False(paths.Contains(requests[i].path.Replace("and/source/", "", StringComparison.Ordinal)) && requests[i].path.StartsWith("and/source/", StringComparison.Ordinal),
                    "fetched again after it was finished: " + requests[i].path);
    }
}
