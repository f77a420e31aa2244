using System.Globalization;
using System.Text;

namespace Core;

/// <summary>
/// The local update list on disk and the files that make a new set of it crash-safe.
/// "UpdateListFile.txt" lists the files the cache holds (the live set). An update stages each verified
/// file as its "_tmp" file beside its place and records it in the pending journal (".pending", one
/// "path:digest:size" line each, flushed per file), so the live set stays whole while it downloads and a
/// killed run resumes without fetching a staged file twice. The switch to the new set is a redo log: the
/// new list is written to ".switch" and renamed into place there (the one step that decides the set);
/// the staged files then move in and ".switch" replaces the list. A start that finds ".switch" finishes
/// those moves before anything reads the cache, so a kill leaves the old set or the new one, never a mix.
/// ".stat" holds each listed file's length and write time as last verified, for a cheap check at start.
/// ".journal" is read for caches an earlier client wrote (verified entries recorded after the list).
/// </summary>
sealed class LocalListFile(string root) : IDisposable
{
    public const string JournalSuffix = ".journal";
    public const string PendingSuffix = ".pending";
    public const string SwitchSuffix = ".switch";
    public const string StatSuffix = ".stat";
    public const string TmpSuffix = "_tmp";
    const string PartSuffix = ".part";

    public readonly string root = root;

    string listPath => root + VersionMgr.LOCAL_LIST_FILE;
    string journalPath => listPath + JournalSuffix;
    string pendingPath => listPath + PendingSuffix;
    string switchPath => listPath + SwitchSuffix;
    string statPath => listPath + StatSuffix;
    FileStream? _pending;

    /// <summary>The list with the journal applied in order; null when the list file is unreadable.</summary>
    public Dictionary<string, UpdateFileData>? Read(out bool journalled)
    {
        Dictionary<string, UpdateFileData>? list = new();
        if (File.Exists(listPath)) list = VersionMgr.ParseServerList(FileTool.ReadAllText(listPath));
        var journal = ReadLines(journalPath);
        journalled = journal.Count > 0;
        if (!journalled) return list;
        list ??= new();
        foreach (var (path, data) in journal) list[path] = data;
        return list;
    }

    /// <summary>The files staged by an update that has not switched yet, in the order they were verified.</summary>
    public Dictionary<string, UpdateFileData> ReadPending()
    {
        var pending = new Dictionary<string, UpdateFileData>(StringComparer.Ordinal);
        foreach (var (path, data) in ReadLines(pendingPath)) pending[path] = data;
        return pending;
    }

    /// <summary>The whole "path:digest:size" lines of a journal; a line cut by a kill (no end) is left out.</summary>
    List<(string path, UpdateFileData data)> ReadLines(string file)
    {
        var lines = new List<(string, UpdateFileData)>();
        if (!File.Exists(file)) return lines;
        string text;
        try
        {
            // Read beside the open appender (this run's own journal).
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(fs, Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("the update list journal {0} is unreadable: {1}", file, e.Message);
            return lines;
        }
        int end = text.LastIndexOf('\n');
        if (end < 0) return lines;
        foreach (var line in text.AsSpan(0, end).ToString().Split('\n'))
        {
            var parts = line.Split(AssetConst.FILE_INFO_GAP);
            if (parts.Length != 3 || VersionMgr.ListPathProblem(parts[0]) != null || !long.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                Logger.LogError("the update list journal {0} holds a bad line, skipped: {1}", file, line);
                continue;
            }
            lines.Add((parts[0], new UpdateFileData { _md5 = parts[1], _size = parts[2] }));
        }
        return lines;
    }

    /// <summary>Records one verified staged file; false (logged) when the journal cannot be written.</summary>
    public bool AppendPending(string path, UpdateFileData data)
    {
        var line = Encoding.UTF8.GetBytes(path + AssetConst.FILE_INFO_GAP + data._md5 + AssetConst.FILE_INFO_GAP + data._size + "\n");
        try
        {
            if (_pending == null)
            {
                Directory.CreateDirectory(root);
                _pending = new FileStream(pendingPath, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete, 0);
            }
            // One write per line: the system has it once the call returns, so a killed run keeps it.
            _pending.Write(line);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("{0} could not be written: {1}", pendingPath, e.Message);
            ClosePending();
            return false;
        }
    }

    /// <summary>Forgets the staged files (their "_tmp" files are deleted): the update they belonged to is not the one under way.</summary>
    public void DropPending(IEnumerable<string> paths)
    {
        ClosePending();
        foreach (var path in paths) FileTool.DeleteFile(ConfinedPath.Under(root, path) + TmpSuffix);
        DeleteLogged(pendingPath);
    }

    /// <summary>Keeps only the staged files given (rewritten whole), deleting the others' "_tmp" files.</summary>
    public bool KeepPending(IReadOnlyDictionary<string, UpdateFileData> keep, IEnumerable<string> drop)
    {
        ClosePending();
        foreach (var path in drop) FileTool.DeleteFile(ConfinedPath.Under(root, path) + TmpSuffix);
        var text = new StringBuilder();
        foreach (var (path, data) in keep) text.Append(path).Append(AssetConst.FILE_INFO_GAP).Append(data._md5).Append(AssetConst.FILE_INFO_GAP).Append(data._size).Append('\n');
        return WriteAtomically(pendingPath, Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// Switches the cache to the new set: <paramref name="list"/> is written as ".switch" (from here the new
    /// set is decided), then the staged files move in and the list takes its place. Null when done, else the failure.
    /// </summary>
    /// <param name="moved">Told each path as it has moved in (tests stop a run there).</param>
    public string? Switch(IEnumerable<KeyValuePair<string, UpdateFileData>> list, Action<string>? moved = null)
    {
        ClosePending();
        if (!WriteAtomically(switchPath, Encoding.UTF8.GetBytes(AssetConst.DicToUpdateList(list, false)))) return switchPath + ":write failed";
        return FinishSwitch(moved);
    }

    /// <summary>Finishes a switch a killed run decided; true when there was one. Call before the cache is read.</summary>
    public bool Recover()
    {
        if (!File.Exists(switchPath)) return false;
        Logger.LogWarning("finishing the switch to the new resource set a stopped run decided: {0}", switchPath);
        if (FinishSwitch() is { } problem) Logger.LogError("the switch to the new resource set could not be finished: {0}", problem);
        return true;
    }

    /// <summary>The moves of a decided switch, each done once (a "_tmp" file already moved is gone), then the list and the journals.</summary>
    string? FinishSwitch(Action<string>? moved = null)
    {
        try
        {
            foreach (var (path, _) in ReadLines(pendingPath))
            {
                var target = ConfinedPath.Under(root, path);
                var tmp = target + TmpSuffix;
                if (!File.Exists(tmp)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(tmp, target, true);
                moved?.Invoke(path);
            }
            File.Move(switchPath, listPath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return switchPath + ":" + e.Message;
        }
        DeleteLogged(pendingPath);
        DeleteLogged(journalPath);
        return null;
    }

    /// <summary>Length and write time of each listed file when last verified.</summary>
    public Dictionary<string, (long length, long time)> ReadStat()
    {
        var stat = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        if (!File.Exists(statPath)) return stat;
        foreach (var line in (FileTool.ReadAllText(statPath) ?? "").Split('\n'))
        {
            var parts = line.Split(AssetConst.FILE_INFO_GAP);
            if (parts.Length == 3 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var length)
                && long.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var time))
                stat[parts[0]] = (length, time);
        }
        return stat;
    }

    /// <summary>Records the length and write time of the listed files that are there now.</summary>
    public void WriteStat(IEnumerable<string> paths, IReadOnlyDictionary<string, (long length, long time)>? known = null)
    {
        var text = new StringBuilder();
        foreach (var path in paths)
        {
            (long length, long time) s;
            if (known == null || !known.TryGetValue(path, out s))
            {
                var info = new FileInfo(root + path);
                if (!info.Exists) continue;
                s = (info.Length, info.LastWriteTimeUtc.Ticks);
            }
            text.Append(path).Append(AssetConst.FILE_INFO_GAP).Append(s.length.ToString(CultureInfo.InvariantCulture))
                .Append(AssetConst.FILE_INFO_GAP).Append(s.time.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        WriteAtomically(statPath, Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>Writes the whole list through a temporary file and a rename, then drops the journal it now holds.</summary>
    public bool Rewrite(IEnumerable<KeyValuePair<string, UpdateFileData>> list)
    {
        if (!WriteAtomically(listPath, Encoding.UTF8.GetBytes(AssetConst.DicToUpdateList(list, false)))) return false;
        // Killed before this, the journal's lines are applied again on top of the same entries.
        DeleteLogged(journalPath);
        return true;
    }

    static void DeleteLogged(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("{0} could not be deleted: {1}", file, e.Message);
        }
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

    void ClosePending()
    {
        try { _pending?.Dispose(); }
        catch (IOException e) { Logger.LogError("{0} could not be closed: {1}", pendingPath, e.Message); }
        _pending = null;
    }

    public void Dispose() => ClosePending();
}
