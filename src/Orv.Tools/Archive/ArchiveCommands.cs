/*
 * Runs the pack and unpack commands: each checks its arguments, leaves the file work to PackFolder
 * and returns 0 when done, 1 on a reported failure or 2 for missing arguments. Packing writes a
 * temporary file beside the target, so an error while packing leaves an older archive as it was.
 * Unpacking writes straight into the target folder, so a failed run can leave files behind. Both
 * find their paths among the options through Positional.
 */
namespace Orv.Tools.Archive;

/// <summary>
/// "pack FOLDER ARCHIVE [--lz4] [--exclude .a,.b]" and "unpack ARCHIVE FOLDER [--lz4] [--keep]": the
/// packed archive format on the command line. The client's split package must stay uncompressed.
/// </summary>
public static class ArchiveCommands
{
    public const string PackUsage = "FOLDER ARCHIVE [--lz4] [--exclude .ext,.ext]";
    public const string UnpackUsage = "ARCHIVE FOLDER [--lz4] [--keep]";

    public static int Pack(string[] args)
    {
        var (folder, archive) = (Positional(args, 0), Positional(args, 1));
        if (folder == null || archive == null) return Usage("pack", PackUsage);
        if (!Directory.Exists(folder)) return Fail("pack: no folder " + folder);
        var exclude = ToolsCli.Option(args, "--exclude", "");
        // An empty list becomes null rather than an empty array; ".a,,.b" gives two entries.
        var excludes = exclude.Length == 0 ? null : exclude.Split(',', StringSplitOptions.RemoveEmptyEntries);
        Func<byte[], byte[]>? compress = args.Contains("--lz4") ? LZ4Helper.Compress : null;
        var full = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var part = archive + ".part";
        try
        {
            int length;
            using (var bar = new ProgressBar("pack"))
                length = PackFolder.Pack(full, part, excludes, compress, bar.Report);
            if (length == 0)
            {
                // With nothing packed, the part file goes and an archive already at the target
                // stays; the run still counts as a success.
                File.Delete(part);
                Console.WriteLine("pack: nothing to pack in " + folder);
                return 0;
            }
            // Only a completed part file takes the archive's name, replacing an older archive.
            File.Move(part, archive, overwrite: true);
            Console.WriteLine("packed " + folder + " into " + archive + " (" + length + " bytes)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(part);
            return Fail("pack: " + e.Message);
        }
    }

    public static int Unpack(string[] args)
    {
        var (archive, folder) = (Positional(args, 0), Positional(args, 1));
        if (archive == null || folder == null) return Usage("unpack", UnpackUsage);
        if (!File.Exists(archive)) return Fail("unpack: no archive " + archive);
        Action<byte[], int, byte[]>? decompress = args.Contains("--lz4") ? LZ4Helper.DeCompress : null;
        // Declared outside the try because the catch reports how many names were collected before
        // the failure.
        var names = new List<string>();
        try
        {
            Directory.CreateDirectory(folder);
            var output = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
            using (var bar = new ProgressBar("unpack"))
                PackFolder.Unpack(archive, output, bar.Report, decompress, names, isOver: !args.Contains("--keep"), sleep: false);
            Console.WriteLine("unpacked " + names.Count + " files from " + archive + " into " + folder);
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Fail("unpack: " + e.Message + " (" + names.Count + " entries read, files written so far stay)");
        }
    }

    /// <summary>The n-th argument that is neither an option nor an option's value.</summary>
    static string? Positional(string[] args, int n)
    {
        // For "src --exclude .a,.b out --lz4" the list becomes src, out. Only --exclude skips the
        // argument after it, so a new option that takes a value needs the same step here, or its
        // value would count as a path.
        var free = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--exclude") { i++; continue; }
            if (args[i].StartsWith("--", StringComparison.Ordinal)) continue;
            free.Add(args[i]);
        }
        return n < free.Count ? free[n] : null;
    }

    static int Usage(string command, string usage)
    {
        Console.Error.WriteLine("usage: Orv.Tools " + command + " " + usage);
        return 2;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }

    static void TryDelete(string path)
    {
        // A cleanup error is swallowed so that the caller still reports the error that stopped the
        // packing.
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
