/*
 * Checks how raw asset bytes become typed objects. Most tests build a small JSON text, sound or
 * image, pass it to One, which packs it into a one-entry bundle and loads it back, and then
 * compare the decoded object or expect null. Sounds come from Wav and Ogg, which write just enough
 * structure for their headers to be read, and the damaged variants are made by altering their
 * output. The manifest tests also walk dependency graphs, and the last test loads files placed
 * under the application's data path.
 */
using System.Text;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Content;

public sealed class AssetKindTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each runs against its own
    /// runtime and disposes it afterwards.
    /// </summary>
    readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    static Asset? One(AssetKind kind, string data) => One(kind, Encoding.UTF8.GetBytes(data));

    /// <summary>
    /// A bundle that failed to open would throw here on the null reference, so a null result means
    /// the bundle opened but its asset did not load.
    /// </summary>
    static Asset? One(AssetKind kind, byte[] data) => Bundle.LoadFromMemory(new BundleWriter().Add("a", kind, data).ToArray())!.LoadAsset("a");

    /// <summary>
    /// Builds 16-bit PCM silence behind a 44-byte header. Two channels and 11025 frames give 11025
    /// * 2 * 2 = 44100 data bytes. The RIFF size is 36 more than that, since it leaves out its own
    /// first 8 bytes.
    /// </summary>
    static byte[] Wav(int channels, int rate, int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = frames * channels * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    /// <summary>
    /// Builds two pages: a 58-byte one with the Vorbis identification packet, and a bare 27-byte
    /// header whose position field carries the total sample count. There is no sound data, so the
    /// result suits header reading but not playback.
    /// </summary>
    static byte[] Ogg(int channels, int rate, long samples)
    {
        var page = new byte[27 + 1 + 30];
        "OggS"u8.CopyTo(page);
        // One segment of 30 bytes: the segment table is the single byte at 27, so the packet
        // starts at 28.
        page[26] = 1; page[27] = 30;
        page[28] = 1; "vorbis"u8.CopyTo(page.AsSpan(29));
        // The channel count follows the packet type (1 byte), "vorbis" (6) and a version (4),
        // which puts it 11 bytes into the packet, with the sample rate right after it.
        page[28 + 11] = (byte)channels;
        BitConverter.GetBytes(rate).CopyTo(page, 28 + 12);
        var last = new byte[27];
        "OggS"u8.CopyTo(last);
        BitConverter.GetBytes(samples).CopyTo(last, 6);
        // The checksum covers the page with its own four bytes still zero, so it has to be written
        // after the other fields are in place.
        BitConverter.GetBytes(OggCrc.Of(page)).CopyTo(page, 22);
        BitConverter.GetBytes(OggCrc.Of(last)).CopyTo(last, 22);
        return page.Concat(last).ToArray();
    }

    [Fact]
    public void Audio_clips_read_their_format_from_wav_and_ogg_headers()
    {
        var wav = (AudioClip)One(AssetKind.AudioClip, Wav(2, 22050, 11025))!;
        Assert.Equal((AudioFormat.Wav, 2, 22050, 11025L), (wav.format, wav.channels, wav.frequency, wav.samples));
        Assert.Equal(0.5f, wav.length, 3);
        // The length comes from both pages: 88200 samples from the last one over 44100 per second
        // from the first is 2 seconds.
        var ogg = (AudioClip)One(AssetKind.AudioClip, Ogg(1, 44100, 88200))!;
        Assert.Equal((AudioFormat.Ogg, 1, 2f), (ogg.format, ogg.channels, ogg.length));
        Assert.Null(One(AssetKind.AudioClip, "not audio"));
    }

    public static TheoryData<string, byte[], string> DamagedSounds()
    {
        var wav = Wav(1, 8000, 800);
        var ogg = Ogg(1, 8000, 800);
        var flipped = (byte[])ogg.Clone();
        // Byte 40 is the low byte of the sample rate (28 + 12). The checksum is not recomputed, so
        // it no longer matches the page.
        flipped[40] ^= 0x55;
        var adpcm = (byte[])wav.Clone();
        // Byte 20 is the format tag in the "fmt " chunk, where 1 means plain PCM. The rest of the
        // file stays as it was, so the tag alone must cause the refusal.
        adpcm[20] = 2;
        // The cut WAV still declares 1600 data bytes but holds 1500. The cut OGG keeps its first
        // page whole and has 22 of the 27 bytes of its second page header.
        return new()
        {
            { "cut WAV", wav[..(wav.Length - 100)], "WAV data truncated" },
            { "compressed WAV", adpcm, "not supported" },
            { "flipped OGG byte", flipped, "checksum" },
            { "cut OGG", ogg[..(ogg.Length - 5)], "truncated" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedSounds))]
    public void A_damaged_sound_file_loads_as_nothing_with_an_error_naming_the_fault(string why, byte[] data, string error)
    {
        var errors = new List<string>();
        PlatformLog.MessageHandler h = (m, _, k) => { if (k == LogKind.Error) errors.Add(m); };
        // The reason for a failed load is reported through the log rather than the return value.
        // The handler is removed in a finally block so that it does not go on collecting after a
        // failed assertion.
        PlatformLog.MessageReceived += h;
        try { Assert.Null(One(AssetKind.AudioClip, data)); }
        finally { PlatformLog.MessageReceived -= h; }
        Assert.True(errors.Exists(e => e.Contains(error)), why + ": " + string.Join(" | ", errors));
    }

    [Fact]
    public void Materials_shaders_meshes_clips_controllers_and_atlases_decode()
    {
        var mat = (Material)One(AssetKind.Material, """{"shader":"Orv/Lit","floats":{"_Glossiness":0.5},"colors":{"_Color":[1,0,0,1]},"textures":{"_MainTex":"Texture/stone"}}""")!;
        Assert.Equal(BuiltinShader.Lit, mat.shader.program);
        Assert.Equal((0.5f, 255, "Texture/stone"), (mat.GetFloat("_Glossiness"), mat.color.R8, mat.GetTexturePath("_MainTex")));
        Assert.Null(One(AssetKind.Material, """{"shader":"Fancy/Water"}"""));
        // The lookup ignores case and the "Orv/" prefix, and both routes must give the same shared
        // shader object, not an equal copy.
        Assert.Same(Shader.Find("Particles"), One(AssetKind.Shader, """{"name":"orv/particles"}"""));

        var mesh = (Mesh)One(AssetKind.Mesh, """{"vertices":[0,0,0, 1,0,0, 0,1,0],"uv":[0,0,1,0,0,1],"triangles":[0,1,2]}""")!;
        Assert.Equal((3, 3), (mesh.vertexCount, mesh.triangles.Length));
        Assert.Null(One(AssetKind.Mesh, """{"vertices":[0,0,0],"triangles":[0,1,2]}""")); // index out of range

        // Indices 0, 5, 10 and 15 are the diagonal of a 4 x 4 matrix, so this is the identity as
        // 16 numbers.
        var identity = string.Join(',', Enumerable.Range(0, 16).Select(i => i % 5 == 0 ? "1" : "0"));
        // The one vertex has eight weight numbers: four bone indices, then four weights, so the
        // fifth number is weight0. The JSON names no root bone, and the sole bone is expected to
        // take that role.
        var skin = (SkinnedMesh)One(AssetKind.SkinnedMesh, "{\"vertices\":[0,0,0],\"triangles\":[],\"bones\":[\"Hip\"],\"bindposes\":[" + identity + "],\"weights\":[0,0,0,0,1,0,0,0]}")!;
        Assert.Equal(("Hip", 1f), (skin.rootBone, skin.boneWeights[0].weight0));

        // Keys are time and value pairs, here (0, 0) and (1, 10). The clip's length is the last
        // key's time, and halfway between the two the value is 5.
        var clip = (AnimationClip)One(AssetKind.AnimationClip, """{"loop":true,"curves":[{"path":"Arm","property":"localPosition.y","keys":[0,0, 1,10]}]}""")!;
        Assert.Equal((1f, 5f), (clip.length, clip.curves[0].Evaluate(0.5f)));

        // No default state is given, so the first one listed becomes the default.
        var ctl = (AnimationController)One(AssetKind.AnimationController, """{"states":[{"name":"idle","clip":"Animations/x/idle"},{"name":"run","clip":"run","speed":1.5}],"parameters":[{"name":"speed","type":"float"}]}""")!;
        Assert.Equal(("idle", 1.5f), (ctl.defaultState, ctl.GetState("run")!.speed));

        var tex = new Texture2D("a", 8, 8);
        var atlas = (SpriteAtlas)One(AssetKind.SpriteAtlas, "{\"texture\":\"" + Convert.ToBase64String(tex.EncodeToPNG()) + "\",\"sprites\":[{\"name\":\"btn\",\"x\":0,\"y\":0,\"width\":4,\"height\":8,\"border\":[1,1,1,1]}]}")!;
        Assert.Equal((4, 8), (atlas.GetSprite("btn")!.width, atlas.texture.height));
        Assert.Null(One(AssetKind.Font, "plain text, not a font"));
    }

    [Fact]
    public void The_manifest_lists_full_dependencies_before_the_bundles_that_need_them()
    {
        var m = new BundleManifest(new Dictionary<string, string[]>
        {
            ["roles/a"] = new[] { "materials/m", "shader/shader" },
            ["materials/m"] = new[] { "texture/t", "shader/shader" },
            ["texture/t"] = Array.Empty<string>(),
            ["loop/x"] = new[] { "loop/y" },
            ["loop/y"] = new[] { "loop/x" },
        });
        var back = (BundleManifest)One(AssetKind.Manifest, m.ToJson())!;
        // Dependencies are followed in listed order and each is added after its own: materials/m
        // first brings texture/t and shader/shader, then itself. The shader, needed twice, appears
        // once.
        Assert.Equal(new[] { "texture/t", "shader/shader", "materials/m" }, back.GetAllDependencies("roles/a"));
        // The starting bundle is left out of its own list even when a cycle leads back to it.
        Assert.Equal(new[] { "loop/y" }, back.GetAllDependencies("loop/x"));
        Assert.Empty(back.GetAllDependencies("unknown"));
    }

    [Theory]
    [InlineData("an IDAT chunk claiming 16 MB", "89504E470D0A1A0A0000000D4948445200000004000000040806000000A9F19E7E0100000049444154785E63A002000000440001D7BD65410000000049454E44AE426082")]
    [InlineData("a header claiming 60000 x 60000 pixels", "89504E470D0A1A0A0000000D494844520000EA600000EA600806000000A9F19E7E0000000C49444154785E63A0020000004400010000000049454E44AE426082")]
    public void A_texture_whose_png_claims_more_than_its_bytes_hold_loads_as_null_without_the_allocation(string why, string hex)
    {
        var png = Convert.FromHexString(hex);
        // The counter covers managed allocations of this thread, so tests running in parallel do
        // not disturb it. A buffer sized from the claimed dimensions or chunk length would exceed
        // the 1 MB limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(One(AssetKind.Texture, png));
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(spent < 1024 * 1024, why + ": " + spent + " bytes allocated");
    }

    [Fact]
    public void Manifest_with_a_60000_link_dependency_chain_loads_and_walks_without_overflowing_the_stack()
    {
        const int links = 60_000;
        var json = new StringBuilder("{\"bundles\":{");
        // Bundle b0 needs b1, b1 needs b2 and so on, and the last has an empty list. A walk that
        // called itself for each link would need 60,000 nested calls.
        for (int i = 0; i < links; i++) json.Append(i == 0 ? "" : ",").Append("\"b").Append(i).Append("\":[").Append(i + 1 < links ? "\"b" + (i + 1) + "\"" : "").Append(']');
        json.Append("}}");
        var back = (BundleManifest)One(AssetKind.Manifest, json.ToString())!;

        var all = back.GetAllDependencies("b0");
        Assert.Equal(links - 1, all.Length);
        Assert.Equal(("b" + (links - 1), "b1"), (all[0], all[^1])); // deepest first
        Assert.False(back.InCycle("b0"));
    }

    [Fact]
    public void Manifest_dependency_cycles_are_detected_and_each_bundle_listed_once()
    {
        var m = new BundleManifest(new Dictionary<string, string[]>
        {
            ["a"] = new[] { "b" }, ["b"] = new[] { "c" }, ["c"] = new[] { "a", "d" }, ["d"] = Array.Empty<string>(), ["e"] = new[] { "d", "d" },
        });
        // The cycle is a, b, c and back to a, with d hanging off c. The walk from a therefore ends
        // with d, c, b and does not list a itself.
        Assert.Equal(new[] { "d", "c", "b" }, m.GetAllDependencies("a"));
        // Bundle e names d twice but gets it once. Bundle d is also reached from the cycle, which
        // does not put e in one.
        Assert.Equal(new[] { "d" }, m.GetAllDependencies("e"));
        Assert.True(m.InCycle("a"));
        Assert.False(m.InCycle("e"));
    }

    [Fact]
    public void Built_in_resources_load_by_name_and_stay_inside_the_package()
    {
        var root = Application.dataPath;
        Directory.CreateDirectory(Path.Combine(root, "MAIN"));
        File.WriteAllText(Path.Combine(root, "versionData"), "default;1;1.0;1;1.0.0;1;");
        File.WriteAllText(Path.Combine(root, "notes.txt"), "hello");
        // The asset inside has the same name as the bundle file, and the load below asks for it by
        // the file's path under the root.
        new BundleWriter().Add("UI_LoadPanel", AssetKind.Template, """{"name":"UI_LoadPanel"}"""u8.ToArray()).Write(Path.Combine(root, "MAIN", "UI_LoadPanel"));
        File.WriteAllText(Path.Combine(_rt.dataDir, "secret"), "outside");

        Assert.Equal("default;1;1.0;1;1.0.0;1;", BuiltinResources.Load<TextAsset>("versionData")!.text);
        // The extension is not part of the name: "notes" finds notes.txt, just as "versionData"
        // finds a file without one.
        Assert.Equal("hello", BuiltinResources.Load<TextAsset>("notes")!.text);
        Assert.Equal("UI_LoadPanel", BuiltinResources.Load<Template>("MAIN/UI_LoadPanel")!.rootName);
        // A repeated load returns the same object, whether or not a type is asked for.
        Assert.Same(BuiltinResources.Load("MAIN/UI_LoadPanel"), BuiltinResources.Load<Template>("MAIN/UI_LoadPanel"));
        Assert.Null(BuiltinResources.Load<Texture2D>("versionData"));
        Assert.Null(BuiltinResources.Load("missing"));
        // The secret file does exist, so null here has to come from refusing the path. Both the
        // relative way out and an absolute path are tried.
        Assert.Null(BuiltinResources.Load("../secret"));
        Assert.Null(BuiltinResources.Load(Path.Combine(_rt.dataDir, "secret")));
    }
}
