using System.Diagnostics;
using System.Globalization;
using Core;
using Orv.DevServer.Content;
using Orv.Platform.Loop;

namespace Orv.Framework.Tests.Update;

/// <summary>A real child process running the update, killed at random points: the cache holds the old set or the new one, never a mix.</summary>
public sealed class UpdateKillTests : IDisposable
{
    readonly UpdateSite site = new();

    public void Dispose() => site.Dispose();

    string ListFile => site.cache + VersionMgr.LOCAL_LIST_FILE;

    /// <summary>Runs the update in a child process until it ends or <paramref name="killWhen"/> says so; whether it was killed.</summary>
    bool RunChild(bool split, int inFlight, Func<string, bool>? killWhen, List<string>? lines = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(UpdateChildProcess).Assembly.Location, "update-child", Application.dataPath, Application.persistentDataPath,
            site.baseUrl, inFlight.ToString(CultureInfo.InvariantCulture), split ? "split" : "normal" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            lines?.Add(line);
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(60), "the child update ran for more than a minute");
            if (killWhen?.Invoke(line) != true) continue;
            p.Kill(entireProcessTree: true);
            Assert.True(p.WaitForExit(10_000));
            return true;
        }
        Assert.True(p.WaitForExit(30_000));
        return false;
    }

    void AssertSet(Dictionary<string, byte[]> files)
    {
        var list = site.DiskList();
        foreach (var (rel, data) in files)
        {
            Assert.Equal(UpdateSite.Digest(data), list[rel]._md5);
            Assert.Equal(data, File.ReadAllBytes(site.cache + rel));
        }
    }

    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(false, 4, 2)]
    [InlineData(true, 1, 3)]
    [InlineData(true, 4, 4)]
    public void A_killed_update_leaves_the_old_set_or_the_new_one_and_the_next_start_resumes_without_fetching_a_staged_file_twice(bool split, int inFlight, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < 20; i++) site.packaged["roles/a" + i] = UpdateSite.Bundle("a" + i, 40_000 + i, 10 + i);
        site.WritePackage();
        site.Publish();
        var output = new List<string>();
        Assert.False(RunChild(split, inFlight, null, output));
        Assert.Contains("end 0", output);
        var oldList = File.ReadAllText(ListFile);
        var oldSet = new Dictionary<string, byte[]>(site.published);

        for (int i = 0; i < 16; i++) site.published["roles/a" + i] = UpdateSite.Bundle("a" + i, 60_000 + i, 100 + i);
        for (int i = 0; i < 6; i++) site.published["roles/b" + i] = UpdateSite.Bundle("b" + i, 50_000 + i, 200 + i);
        site.serverRecord = new VersionData().SetData("default;1;1.0;3;1.0.2;1;");
        site.Publish();
        var newSet = new Dictionary<string, byte[]>(site.published);
        // Each file of the new set trickles in, so kills fall between files and inside them.
        foreach (var rel in newSet.Keys) site.server.SetFault("and/source/" + rel, new ContentFault { delayPerChunkMs = 15, chunkSize = 16 * 1024 });

        var stagedAtKill = new List<(HashSet<string> paths, int requests)>();
        bool switchKilled = false;
        for (int kill = 0; kill < 5; kill++)
        {
            // Four kills after some files are staged (at a random line, inside a file's transfer or between two), then one in the middle of the switch's moves.
            bool inSwitch = kill == 4;
            int at = inSwitch ? random.Next(1, 12) : random.Next(0, 6);
            int seen = 0;
            bool killed = RunChild(split, inFlight, l => (inSwitch ? l.StartsWith("moved ", StringComparison.Ordinal) : l == "state code") && ++seen > at);
            if (!killed) break;
            var pending = site.PendingList();
            if (File.Exists(ListFile + LocalListFile.SwitchSuffix))
            {
                // The new set was decided: the next start finishes the switch before anything reads the cache.
                switchKilled = true;
                Assert.True(new LocalListFile(site.cache).Recover());
                AssertSet(newSet);
                break;
            }
            // Not decided: the live set is the old one, whole.
            Assert.Equal(oldList, File.ReadAllText(ListFile));
            AssertSet(oldSet);
            foreach (var (rel, data) in pending) Assert.Equal(data._md5, FileDigest.Compute(site.cache + rel + "_tmp"));
            stagedAtKill.Add((pending.Keys.ToHashSet(), site.server.requests.Length));
        }

        output.Clear();
        Assert.False(RunChild(split, inFlight, null, output));
        Assert.Contains("end 0", output);
        AssertSet(newSet);
        Assert.Empty(Directory.GetFiles(site.cache, "*_tmp", SearchOption.AllDirectories));
        Assert.False(File.Exists(ListFile + LocalListFile.PendingSuffix));
        Assert.False(File.Exists(ListFile + LocalListFile.SwitchSuffix));
        var requests = site.server.requests;
        foreach (var (paths, from) in stagedAtKill)
            for (int i = from; i < requests.Length; i++)
                Assert.False(requests[i].path.StartsWith("and/source/", StringComparison.Ordinal) && paths.Contains(requests[i].path["and/source/".Length..]),
                    "fetched again after it was staged: " + requests[i].path);
        Assert.True(switchKilled, "no kill fell inside the switch");
        Assert.NotEmpty(stagedAtKill);
    }

    [Fact]
    public void A_killed_update_that_applies_patches_leaves_the_old_set_or_the_new_one_and_finishes_from_patches_or_whole_files()
    {
        var random = new Random(7);
        for (int i = 0; i < 12; i++) site.packaged["roles/p" + i] = UpdateSite.Bundle("p" + i, 120_000, 30 + i);
        site.WritePackage();
        site.Publish();
        Assert.False(RunChild(false, 1, null));
        var oldList = File.ReadAllText(ListFile);
        var oldSet = new Dictionary<string, byte[]>(site.published);

        // Each file changes in about 1 % of its bytes and is served as a patch that trickles in.
        var entries = new List<PatchEntry>();
        for (int i = 0; i < 12; i++)
        {
            var rel = "roles/p" + i;
            var next = (byte[])oldSet[rel].Clone();
            new Random(i).NextBytes(next.AsSpan(next.Length / 2, 1200));
            site.published[rel] = next;
            var patch = FilePatch.Create(oldSet[rel], next);
            var entry = new PatchEntry(rel, UpdateSite.Digest(oldSet[rel]), UpdateSite.Digest(next), patch.Length, FileDigest.Compute(patch));
            UpdateSite.Write(Path.Combine(site.served, "and", "source", entry.servedPath), patch);
            site.server.SetFault("and/source/" + entry.servedPath, new ContentFault { delayPerChunkMs = 40, chunkSize = 256 });
            entries.Add(entry);
        }
        UpdateSite.Write(Path.Combine(site.served, "and", "version", PatchList.NAME + AssetConst.TEXT_EXTENSION), PatchList.Format(entries));
        site.serverRecord = new VersionData().SetData("default;1;1.0;3;1.0.2;1;");
        site.Publish();
        var newSet = new Dictionary<string, byte[]>(site.published);

        int kills = 0;
        for (int kill = 0; kill < 4; kill++)
        {
            int at = random.Next(0, 4), seen = 0;
            if (!RunChild(false, 1, l => l == "state code" && ++seen > at)) break;
            kills++;
            if (File.Exists(ListFile + LocalListFile.SwitchSuffix)) break;
            Assert.Equal(oldList, File.ReadAllText(ListFile));
            AssertSet(oldSet);
            foreach (var (rel, data) in site.PendingList()) Assert.Equal(data._md5, FileDigest.Compute(site.cache + rel + "_tmp"));
        }

        Assert.True(kills > 0, "no run was killed while it patched");
        var output = new List<string>();
        Assert.False(RunChild(false, 1, null, output));
        Assert.Contains("end 0", output);
        AssertSet(newSet);
        Assert.Empty(Directory.GetFiles(site.cache, "*_tmp*", SearchOption.AllDirectories));
        // The files came as patches, also after the kills: none was fetched whole.
        Assert.DoesNotContain(site.server.requests, r => r.path.StartsWith("and/source/roles/p", StringComparison.Ordinal)
            && !r.path.EndsWith(PatchList.PATCH_EXTENSION, StringComparison.Ordinal));
    }
}
