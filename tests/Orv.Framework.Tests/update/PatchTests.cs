/*
 * Creates patches from pairs of byte arrays and checks that applying one remakes the new file or
 * is refused. For the fetcher, Site writes the new file, the patch and the patch list under the
 * served folder and the old file under the cache, then returns a PatchFetcher set up for both.
 * TryPatch gives the digest of the file it made, or null when the caller has to download the whole
 * file. Versions supplies the byte pairs, fixed by their seed so that runs repeat.
 */
using Core;
using Orv.DevServer.Content;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Update;

/// <summary>Patches between file versions: the codec, and the fetcher against the content server on loopback.</summary>
public sealed class PatchTests : IDisposable
{
    readonly string served = TempDir.Create("orv-patch-served");
    /// <summary>
    /// Ends in "/" because file names are appended to it by plain concatenation.
    /// </summary>
    readonly string cache = TempDir.Create("orv-patch-cache") + "/";
    readonly ContentServer server;
    readonly string baseUrl;

    public PatchTests()
    {
        server = new ContentServer(served);
        baseUrl = server.Start();
    }

    public void Dispose()
    {
        server.Dispose();
        TempDir.Delete(served);
        TempDir.Delete(cache);
    }

    /// <summary>A bundle-like file and its next version with about 1 % of its bytes changed: scattered edits, an insertion and a deletion.</summary>
    internal static (byte[] old, byte[] next) Versions(int size, int seed)
    {
        var rnd = new Random(seed);
        var old = new byte[size];
        rnd.NextBytes(old);
        var next = (byte[])old.Clone();
        // Splits 1 % of the size over 20 edits, one insertion and one deletion, 22 spans in all:
        // for 2097152 bytes, 20971 / 22 = 953 per span. A size below 2200 would give a span of 0
        // and no change.
        int edits = 20, span = size / 100 / (edits + 2);
        for (int i = 0; i < edits; i++) rnd.NextBytes(next.AsSpan(rnd.Next(size - span), span));
        int at = size / 3;
        var inserted = new byte[span];
        rnd.NextBytes(inserted);
        // Inserts a span at one third and drops one of the same length at one half, so the size
        // stays the same while the bytes between them shift. A patch that only compared equal
        // offsets would find that whole stretch changed.
        next = [.. next.AsSpan(0, at), .. inserted, .. next.AsSpan(at, size / 2 - at), .. next.AsSpan(size / 2 + span)];
        return (old, next);
    }

    [Fact]
    public void A_patch_for_one_percent_changed_is_under_five_percent_and_remakes_the_file()
    {
        var (old, next) = Versions(2 << 20, 1);
        var patch = FilePatch.Create(old, next);
        Assert.True(patch.Length <= next.Length * 0.05, patch.Length + " bytes of " + next.Length);
        Assert.Equal(next, FilePatch.Apply(old, patch, next.Length));
    }

    /// <summary>
    /// The names must match the cases of the switch in the test: one without a case would leave a
    /// valid patch, and the expected exception would not come.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "wrong base", "flipped byte", "cut short", "longer than allowed", "not a patch" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_patch_that_cannot_make_the_file_is_refused(string fault)
    {
        var (old, next) = Versions(200_000, 2);
        var patch = FilePatch.Create(old, next);
        var other = Versions(200_000, 3).old;
        long max = next.Length;
        switch (fault)
        {
            case "wrong base": old = other; break;
            case "flipped byte": patch[patch.Length / 2] ^= 0x40; break;
            case "cut short": patch = patch[..^10]; break;
            // Here the patch itself is good; only the limit is one byte below the size of the file
            // it makes.
            case "longer than allowed": max = next.Length - 1; break;
            case "not a patch": patch = other[..1000]; break;
        }
        Assert.Throws<InvalidDataException>(() => FilePatch.Apply(old, patch, max));
    }

    /// <summary>Publishes <paramref name="next"/> for "roles/a" with a patch from <paramref name="old"/>; the cache holds <paramref name="cached"/> listed as <paramref name="old"/>.</summary>
    (PatchFetcher fetcher, UpdateFileData want, PatchEntry entry) Site(byte[] old, byte[] next, byte[]? cached = null, byte[]? patch = null, long? listedSize = null)
    {
        patch ??= FilePatch.Create(old, next);
        var want = new UpdateFileData { _md5 = FileDigest.Compute(next), _size = next.Length.ToString() };
        var entry = new PatchEntry("roles/a", FileDigest.Compute(old), want._md5, listedSize ?? patch.Length, FileDigest.Compute(patch));
        Write(served + "/and/source/" + entry.servedPath, patch);
        Write(served + "/and/source/roles/a", next);
        Write(served + "/and/version/UpdatePatchFile.txt", System.Text.Encoding.UTF8.GetBytes(PatchList.Format([entry])));
        // The local list built next names the digest of old whatever is written here, so passing
        // cached produces a cache file that differs from its own list entry.
        Write(cache + "roles/a", cached ?? old);
        var local = new Dictionary<string, UpdateFileData> { ["roles/a"] = new() { _md5 = entry.from, _size = old.Length.ToString() } };
        return (new PatchFetcher(baseUrl + "and/version/UpdatePatchFile.txt", baseUrl + "and/source/", cache, local, 5000), want, entry);
    }

    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void The_cached_version_and_a_served_patch_make_the_file_for_a_fraction_of_its_bytes()
    {
        var (old, next) = Versions(1 << 20, 4);
        var (fetcher, want, entry) = Site(old, next);

        // The result goes to the _tmp path, and the cached file must keep its old bytes, as it is
        // the base the patch is applied to.
        Assert.Equal(want._md5, fetcher.TryPatch("roles/a", want, cache + "roles/a_tmp"));

        Assert.Equal(next, File.ReadAllBytes(cache + "roles/a_tmp"));
        Assert.Equal(old, File.ReadAllBytes(cache + "roles/a"));
        Assert.Contains(server.requests, r => r.path == "and/source/" + entry.servedPath);
        Assert.DoesNotContain(server.requests, r => r.path == "and/source/roles/a");
        Assert.True(fetcher.bytesFetched <= next.Length * 0.05, fetcher.bytesFetched + " bytes fetched");
        Assert.Equal(next.Length, fetcher.bytesMade);
    }

    public static TheoryData<string> Fallbacks => new() { "wrong base", "corrupt patch", "not much smaller", "no patch list", "patch missing", "list lies about the target" };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Without_a_patch_that_surely_makes_the_file_the_caller_fetches_it_whole(string fault)
    {
        var (old, next) = Versions(300_000, 5);
        var patch = FilePatch.Create(old, next);
        var (fetcher, want, entry) = fault switch
        {
            // The cache's file is not the version its list says it is.
            "wrong base" => Site(old, next, cached: Versions(300_000, 6).old),
            "not much smaller" => Site(old, next, listedSize: next.Length / 2 + 1),
            _ => Site(old, next),
        };
        // Changes the served files after Site has laid them out. "wrong base" and "not much
        // smaller" have no case here because their arguments to Site already set them up.
        switch (fault)
        {
            case "corrupt patch":
                patch[patch.Length / 3] ^= 1;
                Write(served + "/and/source/" + entry.servedPath, patch);
                break;
            case "no patch list": File.Delete(served + "/and/version/UpdatePatchFile.txt"); break;
            case "patch missing": File.Delete(served + "/and/source/" + entry.servedPath); break;
            case "list lies about the target":
                // A patch made for another target, listed with its own digest: only the result's digest shows it.
                var wrong = FilePatch.Create(old, Versions(300_000, 7).next);
                Write(served + "/and/source/" + entry.servedPath, wrong);
                // Size and digest now fit the wrong patch, so the download passes its checks,
                // while the entry still promises the wanted target digest. The mismatch appears
                // only after the patch has been applied.
                File.WriteAllText(served + "/and/version/UpdatePatchFile.txt", PatchList.Format([entry with { size = wrong.Length, digest = FileDigest.Compute(wrong) }]));
                break;
        }

        Assert.Null(fetcher.TryPatch("roles/a", want, cache + "roles/a_tmp"));

        Assert.False(File.Exists(cache + "roles/a_tmp"));
        // A listed size of 150001 for a 300000-byte file is turned down from the list alone,
        // before the patch is requested.
        if (fault == "not much smaller") Assert.DoesNotContain(server.requests, r => r.path.EndsWith(".patch", StringComparison.Ordinal));
    }

    [Fact]
    public void The_patch_list_round_trips_and_a_malformed_one_is_refused()
    {
        var e = new PatchEntry("roles/a", FileDigest.Compute([1]), FileDigest.Compute([2]), 12, FileDigest.Compute([3]));
        var map = PatchList.Parse(PatchList.Format([e, e with { path = "lua/lua" }]));
        // Entries are keyed by path and base digest together, so the two that share a base digest
        // but differ in path both survive.
        Assert.Equal(e, map[("roles/a", e.from)]);
        Assert.Equal(2, map.Count);
        Assert.Matches("^roles/a\\.[0-9a-f]{32}-[0-9a-f]{32}\\.patch$", e.servedPath);
        Assert.Throws<FormatException>(() => PatchList.Parse("roles/a:x:y:12"));
        // This line has all five fields, path, from, to, size and digest, so the negative size
        // alone must cause the refusal.
        Assert.Throws<FormatException>(() => PatchList.Parse("roles/a:" + e.from + ":" + e.to + ":-1:" + e.digest));
    }
}
