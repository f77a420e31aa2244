/*
 * Exercises the bundle container: opening from a file or from bytes, looking assets up, unloading,
 * and refusing damaged input. Sample builds the three-entry bundle that most tests start from, and
 * Write puts bytes into the test's temporary directory when a real file is needed. The damage
 * cases alter that sample at fixed offsets, so they depend on its layout and entry order. The
 * asynchronous test starts a staged task on a host component and uses Pump to run frames until the
 * background work is done.
 */
using System.Buffers.Binary;
using System.Text;
using Orv.Platform.Content;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Content;

public sealed class BundleTests : IDisposable
{
    readonly TestRuntime _rt = new();
    readonly string _dir = TempDir.Create("orv-bundle");

    public void Dispose()
    {
        _rt.Dispose();
        TempDir.Delete(_dir);
    }

    /// <summary>
    /// Red holds the column and green the row, so a decoded pixel shows where it came from and a
    /// flipped or shifted image is noticed.
    /// </summary>
    static byte[] Png(int w, int h, byte shade)
    {
        var t = new Texture2D("t", w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, Orv.Platform.Render.Color.FromBytes((byte)x, (byte)y, shade));
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Entry order matters to the tests: Global is first and compressed, icon is at index 1. The
    /// text is 12 characters repeated 200 times, 2400 bytes that LZ4 can shrink well.
    /// </summary>
    static byte[] Sample()
    {
        var longText = string.Concat(Enumerable.Repeat("local x = 1\n", 200));
        return new BundleWriter()
            .Add("Global", AssetKind.Text, Encoding.UTF8.GetBytes(longText), compress: true)
            .Add("icon", AssetKind.Texture, Png(4, 3, 200))
            .Add("Panel", AssetKind.Template, Encoding.UTF8.GetBytes("{\"name\":\"Panel\",\"children\":[{\"name\":\"Child\"}]}"))
            .ToArray();
    }

    string Write(byte[] bytes, string name = "b")
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    [Fact]
    public void Round_trip_from_file_and_from_bytes_gives_every_kind_back()
    {
        // Both bundles are opened before the loop starts, so the same assets are open from a file
        // and from memory at once.
        foreach (var b in new[] { Bundle.LoadFromFile(Write(Sample()))!, Bundle.LoadFromMemory(Sample())! })
        {
            Assert.Equal(new[] { "Global", "icon", "Panel" }, b.GetAllAssetNames());
            Assert.True(b.entries[0].lz4);
            Assert.StartsWith("local x = 1\n", b.LoadAsset<TextAsset>("global")!.text); // names match ignoring case
            var tex = b.LoadAsset<Texture2D>("icon")!;
            Assert.Equal((4, 3), (tex.width, tex.height));
            Assert.Equal(200, tex.GetPixel(2, 1).B8);
            Assert.Equal(2, tex.GetPixel(2, 1).R8);
            // An asset is decoded once and then handed out again, so the typed and untyped calls
            // give the same object.
            Assert.Same(tex, b.LoadAsset("icon"));
            Assert.Null(b.LoadAsset<TextAsset>("icon")); // wrong type
            Assert.Null(b.LoadAsset("missing"));
            Assert.Equal(2, b.LoadAllAssets<Template>().Length + b.LoadAllAssets<Texture2D>().Length);
            b.Unload(false);
            Assert.True(tex); // still alive: the bundle closed without its objects
        }
    }

    [Fact]
    public void An_open_file_cannot_be_opened_again_until_its_bundle_is_unloaded()
    {
        var path = Write(Sample());
        // The open file is tracked by path until Unload. A second open is refused with a reason
        // instead of returning the first bundle.
        var first = Bundle.LoadFromFile(path)!;
        var tex = first.LoadAsset<Texture2D>("icon")!;
        Assert.Null(Bundle.LoadFromFile(path, out var error));
        Assert.Equal("the bundle file is already open", error);
        Assert.True(Bundle.IsFileOpen(path));

        first.Unload(true);
        // Passing true destroys the loaded objects too. The variable still holds a reference, but
        // the object converts to false from then on.
        Assert.False(tex); // unloaded with its objects
        Assert.False(first); // an unloaded bundle compares equal to null
        Assert.Null(first.LoadAsset("icon"));
        var again = Bundle.LoadFromFile(path);
        Assert.NotNull(again);
        again!.Unload(true);
    }

    /// <summary>
    /// Each case names the damage, makes it and gives part of the expected message. The header
    /// holds the asset count at byte 8 and the table size at byte 12. The first table entry starts
    /// with a two-byte name length and the six letters of "Global", so its kind byte is at
    /// HeaderSize + 2 + 6. Edits are made on a clone, while cuts produce a new array.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => Array.Empty<byte>(), "truncated header" },
        { "truncated header", b => b[..10], "truncated header" },
        { "wrong header", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; }, "wrong header" },
        { "table past end", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(12), 1_000_000); return c; }, "asset table past the end of the file" },
        { "asset past end", b => b[..^5], "points past the end of the file" },
        { "huge count", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(8), uint.MaxValue); return c; }, "asset count does not fit the table" },
        { "unknown kind", b => { var c = (byte[])b.Clone(); c[BundleFormat.HeaderSize + 2 + 6] = 200; return c; }, "unknown kind" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_bundle_fails_to_open_with_a_reason(string label, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = damage(Sample());
        Assert.Null(Bundle.LoadFromMemory(bytes, out var memError));
        Assert.Contains(reason, memError);
        // The label becomes the file name, which gives each case its own file.
        var path = Write(bytes, label.Replace(' ', '_'));
        Assert.Null(Bundle.LoadFromFile(path, out var fileError));
        Assert.Contains(reason, fileError);
        Assert.False(Bundle.IsFileOpen(path)); // a failed open holds nothing
    }

    [Fact]
    public void A_44_byte_bundle_claiming_1_GB_for_an_11_byte_lz4_block_is_refused_without_the_allocation()
    {
        var bytes = Convert.FromHexString("4f5256420100000001000000110000000100740101000000000b000000000000401f0001004b500000000000");
        var path = Write(bytes, "claims_1_GB");
        // Counting starts after the file is written, so it covers the two opens. An LZ4 block can
        // expand about 255 times at most, so 11 bytes can never yield more than roughly 2.8 KB and
        // the claimed size can be rejected before a buffer is made.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Bundle.LoadFromMemory(bytes, out var memError));
        Assert.Null(Bundle.LoadFromFile(path, out var fileError));
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("bad length", memError);
        Assert.Contains("bad length", fileError);
        Assert.True(spent < 1024 * 1024, spent + " bytes allocated");
    }

    [Fact]
    public void A_damaged_payload_opens_but_its_asset_loads_as_null()
    {
        var bytes = Sample();
        var b = Bundle.LoadFromMemory(bytes)!;
        var e = b.entries[1];
        // Payloads fill the end of the file, so their start is the file length minus the sum of
        // the stored lengths. An entry's offset counts from there.
        long at = bytes.Length - b.entries.Sum(x => (long)x.storedLength) + e.offset;
        for (int i = 0; i < 20; i++) bytes[at + i] ^= 0x5A; // breaks the PNG signature and header
        var damaged = Bundle.LoadFromMemory(bytes)!;
        Assert.Null(damaged.LoadAsset("icon"));
        // The damage stays with its own asset: the bundle still opens and the text beside it still
        // loads.
        Assert.NotNull(damaged.LoadAsset<TextAsset>("Global"));
    }

    [Fact]
    public void Asynchronous_loads_and_file_requests_finish_when_polled_by_a_staged_task()
    {
        var path = Write(Sample());
        var host = new Orv.Platform.Objects.SceneObject("host").AddComponent<Host>();
        BundleWebRequest? req = null;
        BundleAssetRequest? load = null;
        var progress = new List<float>();
        host.StartTask(Run());
        // Both variables stay null until the task below reaches them, hence the null-conditional
        // check.
        Pump(() => load?.asset != null);

        Assert.NotNull(req!.bundle);
        Assert.Null(req.error);
        Assert.Equal(1f, req.progress);
        Assert.Equal("Panel", ((Template)load!.asset!).rootName);
        Assert.True(Bundle.IsFileOpen(path)); // a request opens the file like a direct open
        Assert.Equal("the bundle file is already open", Wait(BundleWebRequest.GetAssetBundle("file://" + path)).error);
        Assert.Equal("no such file", Wait(BundleWebRequest.GetAssetBundle("file://" + _dir + "/nope")).error);
        Assert.Contains("wrong header", Wait(BundleWebRequest.GetAssetBundle(Write(Encoding.UTF8.GetBytes("not a bundle at all"), "txt"))).error);
        // An address of another scheme fails at once, so its error can be read without running
        // frames.
        Assert.Equal("unsupported address: http://127.0.0.1/x", BundleWebRequest.GetAssetBundle("http://127.0.0.1/x").error);
        req.bundle!.Unload(true);

        // Each yield suspends the task until the yielded request is done. The order matters,
        // because the bundle exists only after the first request has finished.
        System.Collections.IEnumerator Run()
        {
            req = BundleWebRequest.GetAssetBundle("file://" + path);
            yield return req;
            load = req.bundle!.LoadAssetAsync<Template>("Panel");
            yield return load;
        }
    }

    BundleWebRequest Wait(BundleWebRequest r)
    {
        Pump(() => r.isDone);
        return r;
    }

    // Background reads finish in real time; frames run until they do, bounded.
    void Pump(Func<bool> done)
    {
        // The limit is in real time because the reads are too; a frame count could run out before
        // a slow disk answers. The short sleep leaves the background thread room to work.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            _rt.Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Has no behaviour of its own; it is there because a staged task is started on a component.
    /// </summary>
    sealed class Host : Orv.Platform.Objects.Component;
}
