/*
 * Wraps disk access for the framework, Logger's file writer among its callers, so that callers
 * test a result instead of catching exceptions. Methods that write to a file first pass its path
 * to EnsureFolderOf, which may throw and so runs inside their try blocks. The folder operations
 * recurse through their public selves, so a failure in a subfolder is caught there and its
 * siblings still get their turn. No state is kept between calls, and nothing locks, so callers
 * that share a path must take turns themselves.
 */
using System.Text;

namespace Core;

/// <summary>
/// File and folder operations that never let a file-system error escape: each logs the failure
/// through <see cref="Logger"/> and returns its failure value.
/// </summary>
public static class FileTool
{
    /// <summary>
    /// Emits no byte order mark, so a created file starts directly with its text. It is the default
    /// for WriteAllText and ReadAllText.
    /// </summary>
    public static readonly Encoding utf8 = new UTF8Encoding(false);

    public static bool IsExistFile(string filePath) => !string.IsNullOrEmpty(filePath) && File.Exists(filePath);
    public static bool IsExistDirectory(string directoryPath) => !string.IsNullOrEmpty(directoryPath) && Directory.Exists(directoryPath);

    public static void DeleteFile(string filePath)
    {
        try
        {
            if (IsExistFile(filePath)) File.Delete(filePath);
        }
        catch (Exception e) { Logger.LogError(e.Message); }
    }

    /// <summary>
    /// A missing folder gives false without a log line. With recursive false, a subfolder makes the
    /// final delete throw: the result is false, yet the files directly inside are already gone.
    /// </summary>
    public static bool DeleteDirectory(string directoryPath, bool recursive)
    {
        try
        {
            if (!IsExistDirectory(directoryPath)) return false;
            foreach (var f in Directory.GetFiles(directoryPath)) File.Delete(f);
            Directory.Delete(directoryPath, recursive);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
            return false;
        }
    }

    public static bool IsAbsolutePath(string filePath) => filePath != null && filePath.Contains("://", StringComparison.Ordinal);

    public static string[] GetAllFilePaths(string dirPaths, string searchPattern, SearchOption searchOption)
    {
        try
        {
            // For a path that is itself a file the pattern is compared as plain text, apart from a
            // lone "*": "a/b.json" is returned for ".json".
            if (File.Exists(dirPaths))
                return searchPattern == "*" || dirPaths.Contains(searchPattern, StringComparison.Ordinal) ? new[] { dirPaths } : Array.Empty<string>();
            if (!Directory.Exists(dirPaths)) return Array.Empty<string>();
            var result = new List<string>();
            // "*.png|*.jpg" runs two searches, with results in pattern order; a file that matches
            // two parts is listed twice.
            foreach (var part in searchPattern.Split('|'))
                result.AddRange(Directory.GetFiles(dirPaths, part, searchOption));
            return result.ToArray();
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
            return Array.Empty<string>();
        }
    }

    public static string[] GetAllFilePaths(string[]? dirPaths, string searchPattern, SearchOption searchOption)
    {
        var result = new List<string>();
        if (dirPaths == null) return result.ToArray();
        // The single-path overload catches its own errors, so a bad entry adds nothing and the
        // rest are still searched. Overlapping folders repeat their files.
        foreach (var d in dirPaths) result.AddRange(GetAllFilePaths(d, searchPattern, searchOption));
        return result.ToArray();
    }

    /// <summary>
    /// A path that doesn't exist still gives an object, whose Exists is false; null means the path
    /// itself was rejected, for example because it was empty.
    /// </summary>
    public static FileInfo? GetFileInfo(string path)
    {
        try { return new FileInfo(path); }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Zero can mean an empty file, a missing one or a failed read. Logger.InitLog relies on this:
    /// a log file not yet created stays under its size limit.
    /// </summary>
    public static long GetFileSize(string path)
    {
        try { return File.Exists(path) ? new FileInfo(path).Length : 0; }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
            return 0;
        }
    }

    public static bool WriteBytesToFile(string path, byte[]? data, bool append)
    {
        // An empty array passes this check: it creates an empty file, or without append truncates
        // an existing one.
        if (string.IsNullOrEmpty(path) || data == null)
        {
            Logger.LogError("FileTool.writeBytesToFile(),args Error");
            return false;
        }
        try
        {
            EnsureFolderOf(path);
            if (append)
            {
                using var fs = new FileStream(path, FileMode.Append, FileAccess.Write);
                fs.Write(data);
            }
            else File.WriteAllBytes(path, data);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
            return false;
        }
    }

    /// <summary>Creates the folder that contains <paramref name="dir"/> (its parent part), when that is missing.</summary>
    public static DirectoryInfo? CreateDirectory(string dir)
    {
        try
        {
            // Only the part before the last separator counts: "a/b/c" creates "a/b", while
            // "a/b/c/" creates "a/b/c".
            var parent = Path.GetDirectoryName(dir);
            // Null here means nothing had to be created, so callers can't tell it from the logged
            // failure below.
            if (string.IsNullOrEmpty(parent) || Directory.Exists(parent)) return null;
            return Directory.CreateDirectory(parent);
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
            return null;
        }
    }

    public static byte[]? ReadBytesFromFile(string path)
    {
        if (string.IsNullOrEmpty(path)) Logger.LogError("FileTool.readBytesFromFile(),args Error");
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
            return null;
        }
    }

    public static bool WriteAllText(string path, string? contents, Encoding? encoding = null, bool append = false)
    {
        // Only logs, then carries on: an empty path throws further down and gives false, but empty
        // contents are still written and give true.
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(contents)) Logger.LogError("FileTool.WriteAllText(),args Error");
        try
        {
            encoding ??= utf8;
            EnsureFolderOf(path);
            if (append) File.AppendAllText(path, contents, encoding);
            else File.WriteAllText(path, contents, encoding);
            return true;
        }
        catch (Exception)
        {
            // Returns without logging. Logger.WriteLogs appends through this method, so an error
            // logged here could come back as another entry for the same unwritable file.
            return false;
        }
    }

    public static string? ReadAllText(string path, Encoding? encoding = null)
    {
        if (string.IsNullOrEmpty(path)) Logger.LogError("FileTool.readAllText(),args Error");
        // An empty path ends as null, since File.Exists is false for it. A byte order mark in the
        // file takes precedence over the encoding passed in.
        try { return File.Exists(path) ? File.ReadAllText(path, encoding ?? utf8) : null; }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// True means that nothing threw, not that a file was copied: a missing source also gives true,
    /// with the destination folder created. An existing destination without overwrite gives false.
    /// </summary>
    public static bool Copy(string soucrePath, string destPath, bool overwrite)
    {
        try
        {
            EnsureFolderOf(destPath);
            if (File.Exists(soucrePath)) File.Copy(soucrePath, destPath, overwrite);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
            return false;
        }
    }

    public static bool CopyFullPath(string soucrePath, string destPath, bool overwrite)
    {
        // GetFullPath throws on a null or empty path before Copy's own try is entered, hence the
        // second catch.
        try { return Copy(Path.GetFullPath(soucrePath), Path.GetFullPath(destPath), overwrite); }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Handles a folder or a file. The destination's parent must already exist and the destination
    /// itself must not, otherwise the move throws and the result is false.
    /// </summary>
    public static bool Move(string soucrePath, string destPath)
    {
        try
        {
            if (Directory.Exists(soucrePath)) Directory.Move(soucrePath, destPath);
            else if (File.Exists(soucrePath)) File.Move(soucrePath, destPath);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Pass old without its dot, as the search adds one: "txt" and "md" turn a/x.txt into a/x.md,
    /// in subfolders too. The first error ends the loop, leaving earlier files renamed.
    /// </summary>
    public static void ReplaceExt(string root, string old, string news)
    {
        Logger.Log("FileTool.replaceExt,root=" + root + ",old=" + old + ",news=" + news);
        try
        {
            foreach (var f in Directory.GetFiles(root, "*." + old, SearchOption.AllDirectories))
            {
                var target = Path.ChangeExtension(f, news);
                if (File.Exists(target)) File.Delete(target);
                File.Move(f, target);
            }
        }
        catch (Exception e) { Logger.LogError(e.Message); }
    }

    public static void MoveFolderTo(string directorySource, string directoryTarget)
    {
        try
        {
            Directory.CreateDirectory(directoryTarget);
            foreach (var f in Directory.GetFiles(directorySource))
            {
                var target = Path.Combine(directoryTarget, Path.GetFileName(f));
                if (File.Exists(target))
                {
                    // The file being replaced survives as one backup, a.txt as a.txt.bak; the
                    // backup from an earlier move is dropped, because File.Move won't overwrite.
                    var bak = target + ".bak";
                    if (File.Exists(bak)) File.Delete(bak);
                    File.Move(target, bak);
                }
                File.Move(f, target);
            }
            foreach (var d in Directory.GetDirectories(directorySource))
                MoveFolderTo(d, Path.Combine(directoryTarget, Path.GetFileName(d)));
            // Non-recursive on purpose of safety for leftovers: if a nested call failed, its
            // folder is still here, so this throws and is logged instead of deleting unmoved
            // files.
            Directory.Delete(directorySource, false);
        }
        catch (Exception e) { Logger.LogError(e.Message); }
    }

    public static void CopyFolderTo(string directorySource, string directoryTarget)
    {
        try
        {
            Directory.CreateDirectory(directoryTarget);
            foreach (var f in Directory.GetFiles(directorySource))
            {
                var target = Path.Combine(directoryTarget, Path.GetFileName(f));
                // Existing targets are kept, so repeating the call only fills in missing files and
                // never refreshes changed ones.
                if (!File.Exists(target)) File.Copy(f, target);
            }
            foreach (var d in Directory.GetDirectories(directorySource))
                CopyFolderTo(d, Path.Combine(directoryTarget, Path.GetFileName(d)));
        }
        catch (Exception e) { Logger.LogError(e.Message); }
    }

    /// <summary>LZMA-compresses a file into <paramref name="outpath"/>, creating its folder; a failure is logged.</summary>
    public static void Compress(string inpath, string outpath, CodeProgress? progress)
    {
        try
        {
            EnsureFolderOf(outpath);
            LZMAHelper.Compress(inpath, outpath, progress);
        }
        catch (Exception e) { Logger.LogError(e.Message); }
    }

    /// <summary>Decompresses an LZMA file into <paramref name="outpath"/>; a failure is logged.</summary>
    public static void DeCompressedBytesAndSave(string inpath, string outpath, CodeProgress? progress)
    {
        try { LZMAHelper.DeCompress(inpath, outpath, progress); }
        catch (Exception e) { Logger.LogError(e.Message); }
    }

    /// <summary>
    /// "a/b.txt" creates "a"; a bare "b.txt" has no folder part and creates nothing. Existing
    /// folders are left as they are, and errors go to the caller's catch.
    /// </summary>
    static void EnsureFolderOf(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }
}
