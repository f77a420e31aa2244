/*
 * Feeds damaged input to the parsers of grids, obstacles, settings, archives, version texts,
 * bundles and network streams. Each test builds well-formed seeds, lets Fuzz.Mutants damage them
 * and gives Fuzz.Run a callback that parses one input and then uses the result. An exception that
 * leaves the callback fails the run, so a callback catches only the error its parser may raise.
 * Inputs run one after another on a single thread, which lets callbacks reuse files, folders and
 * objects made before the run. The two stream tests also compare reading in one piece with reading
 * in chunks.
 */
using System.Text;
using Core;
using Core.Manager;
using CsCheck;
using MessagePack;
using Orv.Framework.Tests.net;
using Orv.Framework.Tests.world;
using Orv.Platform.Content;
using Orv.TestSupport;
using ORV.Net;
using ORV.Scene;
using Xunit.Abstractions;

namespace Orv.Framework.Tests.fuzz;

/// <summary>
/// Every parser of outside input, fed mutants of well-formed files for a time budget (see <see cref="Fuzz"/>):
/// none may crash, hang, allocate beyond a ceiling or raise anything but its own error.
/// </summary>
public sealed class ParserFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Unit for the ceilings given to Fuzz.Run. A ceiling holds for one input and counts what the
    /// whole callback allocates, the test's own queries and checks included.
    /// </summary>
    const long MiB = 1024 * 1024;
    readonly TestRuntime _rt = new();
    readonly string _dir = TempDir.Create("orv-fuzz");

    /// <summary>
    /// UserConfig is reached through a static instance that would outlive the test, so it is reset
    /// before the runtime and its data folder go.
    /// </summary>
    public void Dispose()
    {
        UserConfig.Reset();
        _rt.Dispose();
        TempDir.Delete(_dir);
    }

    [Fact]
    public void Walk_grid_with_path_line_and_heading_queries()
    {
        var halls = WalkFile.FromPicture(WalkFile.TwoHalls);
        // The same picture with a negative and a positive offset, so that positions are also tried
        // away from the origin.
        var shifted = WalkFile.Make(WalkFile.Picture(WalkFile.TwoHalls), offsetX100: -1250, offsetY100: 730);
        Fuzz.Run("walk grid", Fuzz.Mutants(halls, shifted, Convert.FromHexString("08000000080000000094357700943577ffffffffffffffff")), file =>
        {
            var grid = new Grid(file);
            // Nothing is caught here, so the grid has to report a bad file through loaded and not
            // by throwing.
            if (!grid.loaded) return;
            var engine = new AStar(grid);
            // The queries are seeded from the input itself, so a failing input repeats the same
            // ones when it is replayed or shrunk: 24 bytes ending in 255 give 24 * 31 + 255 = 999.
            // Reading the last byte needs a non-empty file, so this has to follow the loaded
            // check.
            var r = new Random(file.Length * 31 + file[^1]);
            // Cells are half a unit wide, and points reach 2 units past either edge. With 10 cells
            // the grid covers 0 to 5 from its offset and X gives -2 to 7.
            float X() => grid.OffsetX + (float)(r.NextDouble() * (grid.gridWidth * 0.5 + 4) - 2);
            float Y() => grid.OffsetY + (float)(r.NextDouble() * (grid.gridHeight * 0.5 + 4) - 2);
            for (int q = 0; q < 4; q++)
            {
                engine.FindPath(X(), Y(), X(), Y());
                // On the last query the end point is thrown up to a million times farther out, so
                // a walk along the line must not grow with that distance without bound.
                grid.isBalkPath(X(), Y(), X() * (q == 3 ? 1e6f : 1), Y());
                // Picks cells from three before the first to two past the last index, so indices
                // outside the grid are tried on both sides.
                grid.AmendNode(r.Next(-3, grid.gridWidth + 3), r.Next(-3, grid.gridHeight + 3));
                grid.GetCanMoveAngel(X(), Y(), r.Next(360), 1);
            }
        }, 64 * MiB, output);
    }

    [Fact]
    public void Obstacle_file()
    {
        // Made once and shared by all inputs of the run, which is why each callback ends by
        // clearing its obstacles.
        var grid = new Grid(WalkFile.FromPicture(WalkFile.TwoHalls));
        var seed = new List<byte>();
        // Writes the id, the number of cells and then a row and a column for each, all as 4-byte
        // integers. The first record takes 4 + 4 + 2 * 8 = 24 bytes and the second 32.
        void Record(int id, params (int row, int col)[] cells)
        {
            seed.AddRange(BitConverter.GetBytes(id));
            seed.AddRange(BitConverter.GetBytes(cells.Length));
            foreach (var (row, col) in cells) { seed.AddRange(BitConverter.GetBytes(row)); seed.AddRange(BitConverter.GetBytes(col)); }
        }
        Record(1, (9, 4), (10, 4));
        // The negative row lies off the grid, so even the undamaged seed asks for a cell that does
        // not exist.
        Record(2, (3, 2), (40, 40), (-1, 0));
        Fuzz.Run("obstacle file", Fuzz.Mutants(seed.ToArray()), file =>
        {
            var obstacles = new MapObstacle().Init(grid, file);
            // The ids are copied first, so the loop does not depend on whether a state change
            // alters the dictionary.
            foreach (var id in obstacles.infos.Keys.ToArray())
            {
                obstacles.ChangeObstacleState(id, false);
                obstacles.ChangeObstacleState(id, true);
            }
            obstacles.Clear();
        }, 16 * MiB, output);
    }

    [Fact]
    public void User_config_file_loads_and_what_it_saves_reads_back_the_same()
    {
        // The runtime's data folder is where UserConfig looks, so bytes written to this path are
        // what its next instance loads.
        var path = _rt.dataDir + "/User/user_config.bytes";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Puts the length in front as bytes, not characters: the first seed has 16 characters but
        // counts 19, since its accented letters take two and three bytes.
        byte[] Counted(string text) => BitConverter.GetBytes(Encoding.UTF8.GetByteCount(text)).Concat(Encoding.UTF8.GetBytes(text)).ToArray();
        // The seeds cover a key given twice, an entry without a colon, a value that contains one,
        // and an empty text.
        Fuzz.Run("user config", Fuzz.Mutants(Counted("lang:VN,name:Đức"), Counted("x:1,y,z:2:3,x:9"), Counted("")), file =>
        {
            File.WriteAllBytes(path, file);
            UserConfig.Reset();
            // Copied before saving, so the comparison holds what was read from the damaged file.
            // The resets around it drop the instance in memory and force a real read each time. No
            // error is caught, so any file must load as some set of entries.
            var loaded = new Dictionary<string, string>(UserConfig.GetInstance().configDic);
            UserConfig.GetInstance().Save();
            UserConfig.Reset();
            Assert.Equal(loaded, UserConfig.GetInstance().configDic);
        }, 4 * MiB, output);
    }

    [Fact]
    public void Packed_archive_unpacks_inside_its_folder_or_stops_with_a_clear_error()
    {
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "abc");
        File.WriteAllBytes(Path.Combine(src, "sub", "b.bin"), Enumerable.Range(0, 300).Select(i => (byte)(i % 7)).ToArray());
        var plain = Path.Combine(_dir, "plain.upk");
        var lz4 = Path.Combine(_dir, "lz4.upk");
        PackFolder.Pack(src, plain, null, null);
        PackFolder.Pack(src, lz4, null, LZ4Helper.Compress);
        var root = Path.Combine(_dir, "run");
        // This folder holds nothing but the archive and its output, so any other entry found later
        // was written by unpacking outside the output folder.
        Directory.CreateDirectory(root);
        var archive = Path.Combine(root, "x.upk");
        var dest = Path.Combine(root, "out");
        Fuzz.Run("archive", Fuzz.Mutants(File.ReadAllBytes(plain), File.ReadAllBytes(lz4), Convert.FromHexString("0102000000062f612e74787404000000309d5605ffffff7f0a")), file =>
        {
            File.WriteAllBytes(archive, file);
            // Every input is unpacked both without and with decompression, so plain archives also
            // meet the decompressor and packed ones are also read raw.
            foreach (var decompress in new Action<byte[], int, byte[]>?[] { null, LZ4Helper.DeCompress })
            {
                // Removes what the previous round unpacked, so each round starts without an output
                // folder.
                if (Directory.Exists(dest)) Directory.Delete(dest, true);
                // InvalidDataException is the one accepted refusal; any other exception fails the
                // run.
                try { PackFolder.Unpack(archive, dest, null, decompress, new List<string>(), true, false); }
                catch (InvalidDataException) { }
                // Nothing lands beside the output folder, whatever the names inside say.
                Assert.All(Directory.GetFileSystemEntries(root), e => Assert.Contains(Path.GetFileName(e), new[] { "out", "x.upk" }));
            }
        }, 32 * MiB, output);
    }

    [Fact]
    public void Version_record_and_update_list_texts()
    {
        var seeds = new[] { "default;1;1.0;1=0;1.0.0;1;", "p;3;1.2;4=100,5=200,6;1.2.6", "a/b:X==:10,c:Y==:20", "1.0=3,2.0=4" }
            .Select(Encoding.UTF8.GetBytes).ToArray();
        Fuzz.Run("version record and lists", Fuzz.Mutants(seeds), bytes =>
        {
            // Damaged bytes may not be valid UTF-8. Decoding puts replacement characters in their
            // place and does not throw, so the parsers always get a string.
            var text = Encoding.UTF8.GetString(bytes);
            try
            {
                var vd = new VersionData().SetData(text);
                // The input itself is not the yardstick, since parsing may tidy it. What must hold
                // is that text written by GetData reads back to the same text.
                Assert.Equal(vd.GetData(), new VersionData().SetData(vd.GetData()).GetData());
            }
            catch (FormatException) { }
            try { AssetConst.UpdateListToDic(text); }
            catch (FormatException) { }
            try { AssetConst.VerToDic(text); }
            catch (FormatException) { }
            // Stands outside the try blocks, so this call must take any text without throwing.
            AssetConst.GetComFileList(";" + text);
        }, 4 * MiB, output);
    }

    [Fact]
    public void Bundle_opens_or_is_refused_and_every_asset_loads_or_is_null()
    {
        var tex = new Texture2D("t", 4, 4).EncodeToPNG();
        // One asset of each of four kinds, the first compressed. In the manifest a depends on b
        // and b on a, so the dependency query further down has to end in spite of the cycle.
        var full = new BundleWriter()
            .Add("Global", AssetKind.Text, "G = 1"u8.ToArray(), compress: true)
            .Add("icon", AssetKind.Texture, tex)
            .Add("panel", AssetKind.Template, """{"name":"P","children":[{"name":"Bar"}]}"""u8.ToArray())
            .Add("AssetBundleManifest", AssetKind.Manifest, new BundleManifest(new Dictionary<string, string[]> { ["a"] = ["b"], ["b"] = ["a"] }).ToJson())
            .ToArray();
        var bomb = Convert.FromHexString("4f5256420100000001000000110000000100740101000000000b000000000000401f0001004b500000000000");
        Fuzz.Run("bundle", Fuzz.Mutants(full, bomb), file =>
        {
            var bundle = Bundle.LoadFromMemory(file, out _);
            // A refused bundle comes back as null, which is a good outcome. Asset results are
            // ignored too, as a damaged asset may load as null but must not throw.
            if (bundle == null) return;
            foreach (var name in bundle.GetAllAssetNames()) bundle.LoadAsset(name);
            bundle.LoadAllAssets();
            if (bundle.LoadAsset<BundleManifest>("AssetBundleManifest") is { } m)
                foreach (var b in m.GetAllAssetBundles()) m.GetAllDependencies(b);
            bundle.Unload(true);
        }, 64 * MiB, output);
    }

    /// <summary>
    /// Three frames in a row: a plain one, the same body deflated, and one with a single-byte body.
    /// The first gets a clone, so whatever building does to its array, the deflated frame starts
    /// from the untouched body.
    /// </summary>
    static byte[] Frames()
    {
        var body = MessagePackSerializer.Serialize(new Dictionary<string, object> { ["cmd"] = "move", ["x"] = 12.5, ["path"] = new[] { 1, 2, 3 }, ["who"] = "Đức" });
        return TcpFrame.Build(0x0301, 2, (byte[])body.Clone())
            .Concat(TcpFrame.Build(0x0501, 3, TcpFrame.Deflate(body), compressed: true))
            .Concat(TcpFrame.Build(266, 0, [0x80]))
            .ToArray();
    }

    /// <summary>What a reader makes of a stream: the frames it delivered and the error it ended with.</summary>
    static (string frames, string? error) Read(byte[] stream, IEnumerable<int> chunks)
    {
        var sink = new FrameRecorder();
        // The reader's limit is far below the test's allocation ceiling, so a damaged length field
        // should end in an error and not in a huge buffer.
        var reader = new TcpBuffer(sink) { maxFrameBytes = 64 * 1024 };
        string? error = null;
        int at = 0;
        try
        {
            foreach (int n in chunks)
            {
                // Chunks follow on from each other: 4, 1 and 5 bytes are taken at 0, 4 and 5.
                // Their sum must not pass the stream's length.
                reader.Feed(stream.AsSpan(at, n));
                at += n;
            }
        }
        catch (TcpFrameException e) { error = e.Message; }
        // Frames delivered before an error are still written out, so the comparison covers both
        // how far the reader got and why it stopped.
        var text = new StringBuilder();
        foreach (var (cmd, stamp, body) in sink.frames)
        {
            text.Append(cmd).Append('/').Append(stamp).Append(':');
            if (body == null) { text.Append("null;"); continue; }
            // A body that cannot be read becomes part of the text, so one bad body does not hide
            // the frames after it.
            try { text.Append(MsgPackJson.ToJson(body)); }
            catch (TcpFrameException e) { text.Append("bad body ").Append(e.Message); }
            text.Append(';');
        }
        return (text.ToString(), error);
    }

    [Fact]
    public void Frame_reader_gives_the_same_frames_and_error_however_the_stream_is_split()
    {
        Fuzz.Run("frame reader", Fuzz.Mutants(Frames()), stream =>
        {
            var whole = Read(stream, stream.Length == 0 ? [] : [stream.Length]);
            // The split is seeded from the length, so a failing stream is cut the same way on
            // replay. For 40 bytes the chunks are 1 to 14 bytes long, often ending inside a frame.
            var split = Read(stream, Fuzz.Chunks(stream.Length, stream.Length * 7 + 1));
            Assert.Equal(whole, split);
        }, 32 * MiB, output);
    }

    static (string messages, string? error) Legacy(byte[] stream, IEnumerable<int> chunks)
    {
        // Room for the whole stream, so appending a chunk fits even if no message has been taken
        // out yet.
        var buffer = new byte[Math.Max(16, stream.Length)];
        int length = 0, at = 0;
        var messages = new List<byte[]>();
        foreach (int n in chunks)
        {
            Buffer.BlockCopy(stream, at, buffer, length, n);
            length += n;
            at += n;
            // The length goes by reference, and the next chunk is appended where this call leaves
            // it, so an unfinished message waits at the front. A returned text is the error and
            // ends the reading with the messages so far.
            if (SocketManager.TakeMessages(buffer, ref length, 4096, messages) is { } bad)
                return (string.Join(",", messages.Select(Convert.ToHexString)), bad);
        }
        // Bytes left over at the end are not looked at, so a message cut short counts as no error.
        return (string.Join(",", messages.Select(Convert.ToHexString)), null);
    }

    [Fact]
    public void Legacy_reader_gives_the_same_messages_and_error_however_the_stream_is_split()
    {
        // The character count serves as the byte count because the texts are ASCII. "hello" takes
        // 4 + 5 = 9 bytes, the empty message 4, and the whole seed 29.
        byte[] Message(string text) => BitConverter.GetBytes(text.Length).Concat(Encoding.ASCII.GetBytes(text)).ToArray();
        var seed = Message("hello").Concat(Message("")).Concat(Message("{\"a\":1}")).Concat(Message("x")).ToArray();
        Fuzz.Run("legacy reader", Fuzz.Mutants(seed), stream =>
        {
            // An empty stream gives no chunks at all, matching what Fuzz.Chunks yields for length
            // 0.
            var whole = Legacy(stream, stream.Length == 0 ? [] : [stream.Length]);
            var split = Legacy(stream, Fuzz.Chunks(stream.Length, stream.Length * 13 + 5));
            Assert.Equal(whole, split);
        }, 8 * MiB, output);
    }
}
