using System.Text;
using Core;
using Orv.Platform.Loop;

/// <summary>
/// The packed archive: a compressed flag, the entry count, then per entry a length-prefixed UTF-8
/// name (relative to the packed folder, with a leading separator), the stored length, the data and,
/// when compressed, the uncompressed length. Little-endian, no index, read in order.
/// </summary>
public static class PackFolder
{
    const int WorkBufferSize = 5 * 1024 * 1024;
    const int WorkBufferHeadroom = 512_000;
    const int CopyStep = 1 << 16;

    /// <summary>
    /// Most uncompressed bytes one stored byte may stand for when a decompressor is given; a claim
    /// beyond it is refused before anything is allocated. LZ4, the codec of the buffer pair, reaches 255.
    /// </summary>
    public static int maxExpansion = Orv.Platform.Content.BundleFormat.Lz4MaxExpansion;

    /// <summary>
    /// Packs every file below <paramref name="folderpath"/>; returns the archive's length, or 0 when nothing
    /// is left to pack. <paramref name="progress"/> receives (files packed, files to pack) after each file.
    /// </summary>
    public static int Pack(string folderpath, string upkfilepath, string[]? excludes, Func<byte[], byte[]>? compressFunc,
        Action<long, long>? progress = null)
    {
        Print("Pack:folderpath={0},upkfilepath={1},excludes={2}", folderpath, upkfilepath, excludes == null ? "null" : string.Join(",", excludes));
        folderpath = MainSeparators(folderpath);
        upkfilepath = MainSeparators(upkfilepath);
        var dir = Path.GetDirectoryName(upkfilepath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return Write(folderpath, upkfilepath, excludes, compressFunc != null, file =>
        {
            var bytes = File.ReadAllBytes(file);
            return (compressFunc != null ? compressFunc(bytes) : bytes, bytes.Length);
        }, progress);
    }

    /// <summary>As <see cref="Pack"/>, with a compressor that reads the file itself.</summary>
    public static int Pack2(string folderpath, string upkfilepath, string[]? excludes, Func<string, byte[]>? compressFunc,
        Action<long, long>? progress = null)
    {
        Print("Pack:folderpath={0},upkfilepath={1},excludes={2}", folderpath, upkfilepath, excludes == null ? "null" : string.Join(",", excludes));
        folderpath = MainSeparators(folderpath);
        upkfilepath = MainSeparators(upkfilepath);
        return Write(folderpath, upkfilepath, excludes, compressFunc != null, file =>
        {
            if (compressFunc == null) return (File.ReadAllBytes(file), 0);
            var stored = compressFunc(file);
            return (stored, (int)new FileInfo(file).Length);
        }, progress, countSources: false);
    }

    static int Write(string folderpath, string upkfilepath, string[]? excludes, bool compressed,
        Func<string, (byte[] stored, int length)> read, Action<long, long>? progress, bool countSources = true)
    {
        var files = new List<string>(Directory.GetFiles(folderpath, "*.*", SearchOption.AllDirectories));
        if (excludes is { Length: > 0 }) files.RemoveAll(f => Array.IndexOf(excludes, Path.GetExtension(f)) >= 0);
        if (files.Count == 0) return 0;

        long sources = 0, stored = 0, done = 0;
        using var fs = new FileStream(upkfilepath, FileMode.Create, FileAccess.Write);
        using var w = new BinaryWriter(fs, Encoding.UTF8);
        w.Write((byte)(compressed ? 1 : 0));
        w.Write(files.Count);
        foreach (var file in files)
        {
            w.Write(file.Replace(folderpath, "", StringComparison.Ordinal));
            var (bytes, length) = read(file);
            w.Write(bytes.Length);
            w.Write(bytes);
            if (compressed) w.Write(length);
            w.Flush();
            if (countSources) sources += compressed ? length : bytes.Length;
            stored += bytes.Length;
            progress?.Invoke(++done, files.Count);
        }
        int total = (int)fs.Length;
        Print("Pack sources size={0},files size={1},upk size={2},count={3}", sources, stored, total, files.Count);
        return total;
    }

    /// <summary>
    /// Unpacks below <paramref name="outputpath"/>. <paramref name="deCompressFunc"/> receives (stored bytes,
    /// uncompressed length, buffer) and fills the buffer; without it the stored bytes are written as they
    /// are. With <paramref name="isOver"/> false existing files are kept. An entry whose name would leave
    /// the output folder, or an archive that ends early, stops the unpack with an
    /// <see cref="InvalidDataException"/>; files written before stay.
    /// </summary>
    public static void Unpack(string upkfilepath, string outputpath, Action<long, long>? progress,
        Action<byte[], int, byte[]>? deCompressFunc, List<string>? filepaths, bool isOver, bool sleep)
    {
        Print("Unpack:upkfilepath={0},outputpath={1},deCompressFunc={2}", upkfilepath, outputpath, deCompressFunc?.ToString() ?? "");
        var (stored, extra) = Read(upkfilepath, outputpath, progress, filepaths, isOver, sleep, second: false,
            (reader, entry) =>
            {
                if (entry.compressed && deCompressFunc != null)
                {
                    if (entry.length > (long)entry.stored * maxExpansion)
                        throw new InvalidDataException("Unpack: entry " + reader.index + " (" + entry.name + ") of " + upkfilepath + " claims "
                            + entry.length + " bytes from " + entry.stored + " stored, more than " + maxExpansion + " times as many.");
                    var data = reader.Bytes(entry.stored);
                    reader.work = Grow(reader.work, entry.length);
                    deCompressFunc(data, entry.length, reader.work);
                    WriteFile(entry.destination, reader.work.AsSpan(0, entry.length));
                }
                else reader.CopyTo(entry.destination, entry.stored);
            });
        Print("Unpack upk size={0},extra size={1}", stored, extra);
    }

    /// <summary>As <see cref="Unpack"/>, with a decompressor that writes the destination file itself, and no pause.</summary>
    public static void Unpack2(string upkfilepath, string outputpath, Action<long, long>? progress,
        Action<byte[], string>? deCompressFunc, List<string>? filepaths, bool isOver)
    {
        Print("Unpack2:upkfilepath={0},outputpath={1},deCompressFunc={2}", upkfilepath, outputpath, deCompressFunc?.ToString() ?? "");
        var (stored, extra) = Read(upkfilepath, outputpath, progress, filepaths, isOver, sleep: false, second: true,
            (reader, entry) =>
            {
                if (deCompressFunc != null) deCompressFunc(reader.Bytes(entry.stored), entry.destination);
                else reader.CopyTo(entry.destination, entry.stored);
            });
        Print("Unpack2 upk size={0},extra size={1}", stored, extra);
    }

    public static void Print(string format, params object?[] args) =>
        PlatformLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    readonly record struct Entry(string name, string destination, int stored, int length, bool compressed);

    /// <summary>The archive being read, with the checks that turn a short or malformed archive into a clear error.</summary>
    sealed class ArchiveReader(FileStream fs, string path) : IDisposable
    {
        readonly BinaryReader _r = new(fs, Encoding.UTF8, leaveOpen: true);
        readonly byte[] _copy = new byte[CopyStep];
        public byte[] work = Array.Empty<byte>();
        public int index;
        public string name = "";

        public long left => fs.Length - fs.Position;

        InvalidDataException Truncated() =>
            new("Unpack: the archive " + path + " ends inside entry " + index + (name.Length > 0 ? " (" + name + ")" : "") + ".");

        public byte Byte()
        {
            if (left < 1) throw Truncated();
            return _r.ReadByte();
        }

        public int Int()
        {
            if (left < 4) throw Truncated();
            return _r.ReadInt32();
        }

        public int Length()
        {
            int n = Int();
            if (n < 0) throw new InvalidDataException("Unpack: entry " + index + " (" + name + ") of " + path + " has the negative length " + n + ".");
            return n;
        }

        public string Name()
        {
            int length;
            try { length = _r.Read7BitEncodedInt(); }
            catch (EndOfStreamException) { throw Truncated(); }
            catch (FormatException e) { throw new InvalidDataException("Unpack: entry " + index + " of " + path + " has a malformed name: " + e.Message); }
            // The length is read apart so a claim past the end is this archive's error, not the reader's.
            if (length < 0) throw new InvalidDataException("Unpack: entry " + index + " of " + path + " has a name of negative length " + length + ".");
            return Encoding.UTF8.GetString(Bytes(length));
        }

        public byte[] Bytes(int n)
        {
            if (left < n) throw Truncated();
            return _r.ReadBytes(n);
        }

        public void Skip(int n)
        {
            if (left < n) throw Truncated();
            fs.Seek(n, SeekOrigin.Current);
        }

        /// <summary>Streams <paramref name="n"/> stored bytes into a new file.</summary>
        public void CopyTo(string destination, int n)
        {
            if (left < n) throw Truncated();
            using var output = new FileStream(destination, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
            if (n > 0) output.SetLength(n);
            while (n > 0)
            {
                int got = fs.Read(_copy, 0, Math.Min(n, _copy.Length));
                if (got <= 0) throw Truncated();
                output.Write(_copy, 0, got);
                n -= got;
            }
        }

        public void Dispose() => _r.Dispose();
    }

    static (long stored, long extra) Read(string upkfilepath, string outputpath, Action<long, long>? progress, List<string>? filepaths,
        bool isOver, bool sleep, bool second, Action<ArchiveReader, Entry> write)
    {
        outputpath = MainSeparators(outputpath);
        using var fs = new FileStream(upkfilepath, FileMode.Open, FileAccess.Read, FileShare.Read, CopyStep);
        using var reader = new ArchiveReader(fs, upkfilepath);
        long total = fs.Length, storedSum = 0, extraSum = 0;
        var folders = new HashSet<string>();
        bool compressed = reader.Byte() == 1;
        int count = reader.Int();
        if (count < 0) throw new InvalidDataException("Unpack: the archive " + upkfilepath + " has the negative entry count " + count + ".");
        for (reader.index = 0; reader.index < count; reader.index++)
        {
            reader.name = "";
            var name = reader.Name();
            reader.name = name;
            var slashName = name.Replace('\\', '/');
            if (filepaths != null) filepaths.Add(second ? name : slashName.Length > 0 ? slashName[1..] : slashName);
            var destination = ConfinedPath.Under(outputpath, slashName);
            int stored = reader.Length();
            // The uncompressed length follows the data; peek it so a decompressor knows its size.
            long dataAt = fs.Position;
            int length = 0;
            if (compressed)
            {
                reader.Skip(stored);
                length = reader.Length();
                fs.Position = dataAt;
            }
            if (isOver || !File.Exists(destination))
            {
                var folder = Path.GetDirectoryName(destination);
                if (NotAFile(slashName, destination, folder) is { } why)
                    throw new InvalidDataException("Unpack: entry " + reader.index + " (" + name + ") of " + upkfilepath + " " + why + ".");
                if (!string.IsNullOrEmpty(folder) && folders.Add(folder)) Directory.CreateDirectory(folder);
                write(reader, new Entry(name, destination, stored, length, compressed));
            }
            fs.Position = dataAt + stored + (compressed ? 4 : 0);
            if (second && length > WorkBufferSize)
            {
                Print("Unpack2 max file={0},extra size={1}", name, length);
                Application.CollectGarbage();
            }
            else if (length > WorkBufferSize - 1) Application.CollectGarbage();
            progress?.Invoke(storedSum, total);
            storedSum += stored;
            extraSum += length;
            if (sleep && !Threader.Sleep(1)) throw new OperationCanceledException("Unpack of " + upkfilepath + " stopped.");
        }
        progress?.Invoke(total, total);
        return (storedSum, extraSum);
    }

    /// <summary>
    /// Why an entry cannot be written as a file, or null: a name ending in a separator or "." names a
    /// folder, and an earlier entry may have made a folder where this file goes or a file where its folder goes.
    /// </summary>
    static string? NotAFile(string slashName, string destination, string? folder)
    {
        int last = slashName.LastIndexOf('/');
        var step = slashName[(last + 1)..];
        if (step.Length == 0 || step == ".") return "names a folder, not a file";
        if (Directory.Exists(destination)) return "names a folder an earlier entry made";
        for (var f = folder; !string.IsNullOrEmpty(f) && !Directory.Exists(f); f = Path.GetDirectoryName(f))
            if (File.Exists(f)) return "needs a folder where an earlier entry wrote a file";
        return null;
    }

    static byte[] Grow(byte[] work, int length)
    {
        if (work.Length == 0) work = new byte[WorkBufferSize];
        return work.Length < length ? new byte[Math.Min((long)length + WorkBufferHeadroom, Array.MaxLength)] : work;
    }

    static void WriteFile(string path, ReadOnlySpan<byte> data)
    {
        using var output = new FileStream(path, FileMode.Create, FileAccess.Write);
        output.Write(data);
    }

    static string MainSeparators(string path) => path.Replace(Path.AltDirectorySeparatorChar, Path.DirectorySeparatorChar);
}
