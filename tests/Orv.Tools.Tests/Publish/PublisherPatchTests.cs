/*
 * Publishes a small package into a server folder repeatedly and checks the binary patches written
 * beside changed files. The constructor lays out two files of seeded random bytes, `Edit` alters
 * one, and `Publish` runs a new publisher over the same two folders, so history and patch list
 * pass between publications on disk. `Listed` reads that list back for comparison with the report
 * and the patch files.
 */
using Orv.TestSupport;
using Orv.Tools.Publish;

namespace Orv.Tools.Tests.Publish;

/// <summary>The patches a publication writes beside its changed files, and the history they are made from.</summary>
public sealed class PublisherPatchTests : IDisposable
{
    readonly string _package = TempDir.Create("orv-pkg");
    readonly string _server = TempDir.Create("orv-srv");
    string Bundles => Path.Combine(_package, "assets", "and");
    string Source(string rel) => Path.Combine(_server, "and", "source", rel);

    public PublisherPatchTests()
    {
        File.WriteAllText(Path.Combine(_package, "versionData.txt"), "and;3;1.2;1;1.2.0;7;");
        Put("lua/lua", Bytes(1000, 1));
        Put("roles/big", Bytes(200_000, 2));
    }

    public void Dispose()
    {
        TempDir.Delete(_package);
        TempDir.Delete(_server);
    }

    /// <summary>
    /// A fixed seed repeats the same bytes in each run; another seed gives unrelated content, which
    /// leaves a patch nothing to reuse.
    /// </summary>
    static byte[] Bytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    void Put(string rel, byte[] bytes)
    {
        var path = Path.Combine(Bundles, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Changes a few hundred bytes of "roles/big" at a place of its own for each version.</summary>
    byte[] Edit(int version)
    {
        // Starting from the current file makes the edits pile up. Version 2 overwrites bytes
        // 20,000 to 20,499; at 200,000 bytes the span fits up to version 19.
        var b = File.ReadAllBytes(Path.Combine(Bundles, "roles/big"));
        new Random(100 + version).NextBytes(b.AsSpan(version * 10_000, 500));
        Put("roles/big", b);
        return b;
    }

    PublishReport Publish(int versions = 3) =>
        new Publisher(new PublishOptions { package = _package, output = _server, patchVersions = versions }).Publish();

    /// <summary>
    /// Throws when no list was written, so call it only after a publication that made patches.
    /// </summary>
    Dictionary<(string path, string from), PatchEntry> Listed() =>
        PatchList.Parse(File.ReadAllText(Path.Combine(_server, "and", "version", "UpdatePatchFile.txt")));

    [Fact]
    public void Each_change_gets_patches_from_the_last_three_versions_that_remake_it()
    {
        // Index i of both lists is the file after edit i, 0 being the first publication; a patch's
        // starting digest is looked up here to find the old bytes.
        var digests = new List<string> { FileDigest.Compute(File.ReadAllBytes(Path.Combine(Bundles, "roles/big"))) };
        var contents = new List<byte[]> { File.ReadAllBytes(Path.Combine(Bundles, "roles/big")) };
        Assert.Empty(Publish().patches);
        Assert.False(File.Exists(Path.Combine(_server, "and", "version", "UpdatePatchFile.txt")));
        for (int v = 1; v <= 5; v++)
        {
            var now = Edit(v);
            digests.Add(FileDigest.Compute(now));
            contents.Add(now);
            var r = Publish();

            var listed = Listed();
            Assert.Equal(r.patches.OrderBy(e => e.servedPath), listed.Values.OrderBy(e => e.servedPath));
            // `digests` already ends with the current version, so `Take(v)` leaves the older ones:
            // at v = 5 indexes 0 to 4, of which 2, 3 and 4 remain.
            var froms = digests.Take(v).TakeLast(3).ToHashSet();
            Assert.Equal(froms, listed.Values.Select(e => e.from).ToHashSet());
            foreach (var e in listed.Values)
            {
                Assert.Equal(("roles/big", digests[v]), (e.path, e.to));
                var patch = File.ReadAllBytes(Source(e.servedPath));
                Assert.Equal((e.size, e.digest), (patch.LongLength, FileDigest.Compute(patch)));
                // Three edits touch at most 1,500 bytes, well under this limit of 10,000.
                Assert.True(e.size < now.Length / 20, e.size + " bytes");
                Assert.Equal(now, FilePatch.Apply(contents[digests.IndexOf(e.from)], patch, now.Length));
            }
            // Patches to an older version are gone; no file the list names is missing.
            var onDisk = Directory.GetFiles(Path.Combine(_server, "and", "source", "roles"), "*.patch").Select(f => Path.GetFileName(f)).ToHashSet();
            Assert.Equal(listed.Values.Select(e => Path.GetFileName(e.servedPath)).ToHashSet(), onDisk);
            // The history keeps only what later patches may start from.
            Assert.Equal(Math.Min(v, 3), Directory.GetFiles(Path.Combine(_server, "history", "roles", "big")).Length - 1);
        }
        // The list format stays as it was: patches are only in the side file.
        Assert.DoesNotContain(".patch", File.ReadAllText(Path.Combine(_server, "and", "version", "UpdateListFile.txt")));
    }

    [Fact]
    public void A_file_that_stays_keeps_its_patches_and_a_rewritten_file_gets_none()
    {
        Publish();
        Edit(1);
        var first = Publish().patches;
        Assert.Single(first);
        Put("lua/lua", Bytes(1000, 9));
        // Only lua/lua changed, yet the report must repeat the patch of roles/big that still
        // stands.
        var second = Publish();
        // The scripts changed throughout: no patch is much smaller than the file, so none is written.
        Assert.Equal(first, second.patches);
        Assert.DoesNotContain(Listed().Values, e => e.path == "lua/lua");
        Assert.Empty(Directory.GetFiles(Path.Combine(_server, "and", "source", "lua"), "*.patch"));
    }

    [Fact]
    public void With_no_patch_versions_nothing_is_kept_or_patched()
    {
        Publish(0);
        // Without a changed file the second run would have nothing to patch, whatever the setting.
        Edit(1);
        Assert.Empty(Publish(0).patches);
        Assert.False(Directory.Exists(Path.Combine(_server, "history")));
        Assert.Empty(Directory.GetFiles(Path.Combine(_server, "and", "source"), "*.patch", SearchOption.AllDirectories));
    }
}
