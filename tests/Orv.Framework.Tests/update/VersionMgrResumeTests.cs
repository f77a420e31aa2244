using Core;
using Orv.DevServer.Content;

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

        // Each kill falls at a byte chosen here: the server holds one queued file's body there, and the run ends once
        // the client has written that much of it, so where a kill falls never depends on how fast frames run against the network.
        var queued = site.published.Where(f => !site.packaged.TryGetValue(f.Key, out var p) || UpdateSite.Digest(p) != UpdateSite.Digest(f.Value)).Select(f => f.Key).ToList();
        var finished = new List<(HashSet<string> paths, int requests)>();
        var heldAt = new List<(string path, long at, int requests)>();
        for (int kill = 0; kill < 5; kill++)
        {
            var disk = site.DiskList();
            var untouched = queued.Where(p => !(disk.TryGetValue(p, out var e) && e._md5 == UpdateSite.Digest(site.published[p])) && !File.Exists(site.cache + p + "_tmp")).ToList();
            if (untouched.Count == 0) break;
            // Near the front of the queue, so every run leaves files for the next kills.
            var held = untouched[random.Next(Math.Min(untouched.Count, 3))];
            long at = random.Next(1, site.published[held].Length);
            site.server.SetFault("and/source/" + held, new ContentFault { holdAt = at, times = 1 });
            site.Start();
            site.Run(() => site.vm.downloads.Any(d => d.path == held && d.length >= at) || site.completed > 0 || site.errors.Count > 0);
            Assert.Empty(site.errors);
            Assert.Equal(0, site.completed);
            disk = site.DiskList();
            finished.Add((disk.Where(e => site.published.TryGetValue(e.Key, out var d) && UpdateSite.Digest(d) == e.Value._md5).Select(e => e.Key).ToHashSet(),
                site.server.requests.Length));
            heldAt.Add((held, at, site.server.requests.Length));
            site.Kill();
            // The kill fell inside the held download, and its part stays for the next run.
            Assert.Equal(at, new FileInfo(site.cache + held + "_tmp").Length);
        }
        site.Start();
        site.RunToEnd(60);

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
        // Each part left by a kill was resumed from where it stopped.
        foreach (var (path, at, from) in heldAt)
            Assert.Equal("bytes=" + at + "-", requests.Skip(from).First(r => r.path == "and/source/" + path).range);
    }
}
