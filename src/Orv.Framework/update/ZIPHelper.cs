using System.IO.Compression;
using SharpCompress.Readers;
using SharpCompress.Readers.Zip;

/// <summary>
/// Zip archives: the single-stream operations wrap the data in an archive of one entry named "___";
/// <see cref="ZipCompress(string, string, string, int)"/> and <see cref="ZipDecompress"/> work on folders.
/// </summary>
public static class ZIPHelper
{
    public const int BufferSize = 4096;
    public const int CompressionLevel = 9;
    public const string EntryName = "___";

    public static long Compress(string inpath, string outpath) => CodecFiles.FileToFile(inpath, outpath, Compress);

    public static void DeCompress(string inpath, string outpath) => CodecFiles.FileToFile(inpath, outpath, DeCompress);

    public static void Compress(Stream inputFS, Stream outputFS)
    {
        using var zip = new ZipArchive(outputFS, ZipArchiveMode.Create, leaveOpen: true);
        using var entry = zip.CreateEntry(EntryName, Level(CompressionLevel)).Open();
        CodecFiles.Copy(inputFS, entry);
    }

    /// <summary>Reads only the archive's first entry, so filler behind the archive is never looked at.</summary>
    public static void DeCompress(Stream inputFS, Stream outputFS)
    {
        using var reader = ZipReader.OpenReader(inputFS, new ReaderOptions { LeaveStreamOpen = true });
        if (!reader.MoveToNextEntry()) throw new InvalidDataException("The zip data holds no entry.");
        using (var entry = reader.OpenEntryStream()) CodecFiles.Copy(entry, outputFS);
        outputFS.Flush();
    }

    public static byte[] Compress(byte[] inData) => CodecFiles.BytesToBytes(inData, Compress);

    public static byte[] DeCompress(byte[] inData, int sourcesSize) => CodecFiles.BytesToFixed(inData, sourcesSize, DeCompress);

    public static byte[] Compress(string inpath) => CodecFiles.FileToBytes(inpath, Compress);

    public static void DeCompress(byte[] inData, string outpath) => CodecFiles.BytesToFile(inData, outpath, DeCompress);

    /// <summary>Zips the files below <paramref name="dir"/> that match <paramref name="searchPattern"/>, all sub-folders included.</summary>
    public static void ZipCompress(string dir, string toFileName, string searchPattern, int compressionLevel) =>
        ZipCompress(dir, Directory.GetFiles(dir, searchPattern, SearchOption.AllDirectories), toFileName, compressionLevel);

    /// <summary>One entry per file, named by the file's path with the folder path removed.</summary>
    public static void ZipCompress(string dir, string[] files, string toFileName, int compressionLevel)
    {
        var folder = dir.Replace('/', Path.DirectorySeparatorChar);
        using var output = new FileStream(toFileName, FileMode.Create, FileAccess.Write);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        foreach (var file in files)
        {
            using var input = File.OpenRead(file);
            var entry = zip.CreateEntry(file.Replace(folder, "", StringComparison.Ordinal), Level(compressionLevel));
            var created = File.GetCreationTime(file);
            var written = File.GetLastWriteTime(file);
            entry.LastWriteTime = created < written ? created : written;
            using var entryStream = entry.Open();
            CodecFiles.Copy(input, entryStream);
        }
    }

    /// <summary>
    /// Writes every entry below <paramref name="targetPath"/>. An entry whose name would leave that
    /// folder (a ".." step, an absolute path, a drive letter) is refused before anything is written.
    /// </summary>
    public static void ZipDecompress(string zipFile, string targetPath)
    {
        Directory.CreateDirectory(targetPath);
        using var zip = ZipFile.OpenRead(zipFile);
        var outputs = new List<(ZipArchiveEntry entry, string path)>();
        foreach (var entry in zip.Entries) outputs.Add((entry, ConfinedPath.Under(targetPath, entry.FullName)));
        foreach (var (entry, path) in outputs)
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var input = entry.Open();
            using var output = new FileStream(path, FileMode.Create, FileAccess.Write);
            CodecFiles.Copy(input, output);
            output.Flush();
        }
    }

    static System.IO.Compression.CompressionLevel Level(int level) => level switch
    {
        <= 0 => System.IO.Compression.CompressionLevel.NoCompression,
        <= 3 => System.IO.Compression.CompressionLevel.Fastest,
        <= 6 => System.IO.Compression.CompressionLevel.Optimal,
        _ => System.IO.Compression.CompressionLevel.SmallestSize,
    };
}
