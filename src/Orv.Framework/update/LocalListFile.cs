using System.Text;

namespace Core;

/// <summary>
/// The local update list on disk: "UpdateListFile.txt" as last written whole, and a journal beside it
/// of the entries recorded since, one "path:digest:size" line each, appended and flushed as each file
/// is verified. Reading folds the journal in; writing the whole list empties it. A run killed at any
/// point leaves either a whole line or a line without its end, which reading skips.
/// </summary>
sealed class LocalListFile(string root) : IDisposable
{
    public const string JournalSuffix = ".journal";
    const string PartSuffix = ".part";

    public readonly string root = root;
    FileStream? _journal;

    string listPath => root + VersionMgr.LOCAL_LIST_FILE;
    string journalPath => listPath + JournalSuffix;

    /// <summary>The list with the journal applied in order; null when the list file is unreadable.</summary>
    public Dictionary<string, UpdateFileData>? Read(out bool journalled)
    {
        journalled = false;
        Dictionary<string, UpdateFileData>? list = new();
        if (File.Exists(listPath)) list = VersionMgr.ParseServerList(FileTool.ReadAllText(listPath));
        if (!File.Exists(journalPath)) return list;
        string text;
        try
        {
            // Read beside the open appender (this run's own journal).
            using var fs = new FileStream(journalPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(fs, Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("the update list journal {0} is unreadable: {1}", journalPath, e.Message);
            return list;
        }
        // Only lines with their end were written whole.
        int end = text.LastIndexOf('\n');
        if (end < 0) return list;
        list ??= new();
        foreach (var line in text.AsSpan(0, end).ToString().Split('\n'))
        {
            var parts = line.Split(AssetConst.FILE_INFO_GAP);
            if (parts.Length != 3 || VersionMgr.ListPathProblem(parts[0]) != null || !long.TryParse(parts[2], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
            {
                Logger.LogError("the update list journal {0} holds a bad line, skipped: {1}", journalPath, line);
                continue;
            }
            list[parts[0]] = new UpdateFileData { _md5 = parts[1], _size = parts[2] };
            journalled = true;
        }
        return list;
    }

    /// <summary>Records one verified entry; false (logged) when the journal cannot be written.</summary>
    public bool Append(string path, UpdateFileData data)
    {
        var line = Encoding.UTF8.GetBytes(path + AssetConst.FILE_INFO_GAP + data._md5 + AssetConst.FILE_INFO_GAP + data._size + "\n");
        try
        {
            if (_journal == null)
            {
                Directory.CreateDirectory(root);
                _journal = new FileStream(journalPath, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete, 0);
            }
            // One write per line: the system has it once the call returns, so a killed run keeps it.
            _journal.Write(line);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("{0} could not be written: {1}", journalPath, e.Message);
            CloseJournal();
            return false;
        }
    }

    /// <summary>Writes the whole list through a temporary file and a rename, then drops the journal it now holds.</summary>
    public bool Rewrite(IEnumerable<KeyValuePair<string, UpdateFileData>> list)
    {
        if (!WriteAtomically(listPath, Encoding.UTF8.GetBytes(AssetConst.DicToUpdateList(list, false)))) return false;
        CloseJournal();
        // Killed before this, the journal's lines are applied again on top of the same entries.
        try { File.Delete(journalPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("{0} could not be deleted: {1}", journalPath, e.Message);
        }
        return true;
    }

    /// <summary>Writes a file beside its place and renames it in; false (logged) when that fails.</summary>
    public static bool WriteAtomically(string file, byte[] bytes)
    {
        var part = file + PartSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(part, bytes);
            File.Move(part, file, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("{0} could not be written: {1}", file, e.Message);
            return false;
        }
    }

    void CloseJournal()
    {
        try { _journal?.Dispose(); }
        catch (IOException e) { Logger.LogError("{0} could not be closed: {1}", journalPath, e.Message); }
        _journal = null;
    }

    public void Dispose() => CloseJournal();
}
