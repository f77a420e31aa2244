using System.Globalization;

namespace Core;

/// <summary>
/// Download of the queued files and the switch to the new set. Fetch threads write, digest and check the
/// files (<see cref="FileFetcher"/>); the main thread takes their results as they come and commits each
/// in order: the file is staged (its "_tmp" file, recorded in the pending journal), taken off the queue
/// and counted. The live set in the cache stays untouched until every file is staged; then one
/// crash-safe switch (<see cref="LocalListFile.Switch"/>, off the main thread) moves the new set in.
/// </summary>
public sealed partial class VersionMgr
{
    const string TmpSuffix = LocalListFile.TmpSuffix;

    /// <summary>
    /// Downloads running at once. 1 (the default) fetches one file after the other; more suit desktop
    /// clients on good networks.
    /// </summary>
    public static int filesInFlight = 1;

    /// <summary>Times the update list is fetched again because a file never matched its digest, before that is reported as a failure.</summary>
    public static int maxListRefetches = 3;

    int _listRefetches;
    LocalListFile? _listFile;
    FileFetcher? _fetcher;
    readonly Dictionary<string, int> _attempts = new(StringComparer.Ordinal);

    /// <summary>Queued paths handed to the fetcher (or staged already) whose result is not committed yet.</summary>
    readonly HashSet<string> _fetching = new(StringComparer.Ordinal);

    /// <summary>Paths staged by an earlier run of this update, committed without a fetch.</summary>
    readonly Queue<string> _stagedBefore = new();

    /// <summary>Verified files waiting in their "_tmp" files for the switch, as the pending journal lists them.</summary>
    Dictionary<string, UpdateFileData> _staged = new(StringComparer.Ordinal);

    /// <summary>Told each path the switch has moved in, on the switch's thread (tests stop a run there).</summary>
    internal Action<string>? onSwitchMoved;

    /// <summary>The switch under way off the main thread: its failure text, or null.</summary>
    Task<string?>? _switch;
    Dictionary<string, UpdateFileData>? _switchList;
    long _bytesDone;
    (long, long) _lastProgress = (-1, -1);

    /// <summary>The local list on disk below the current cache root.</summary>
    LocalListFile listFile
    {
        get
        {
            if (_listFile?.root == cacheRoot) return _listFile;
            _listFile?.Dispose();
            return _listFile = new LocalListFile(cacheRoot);
        }
    }

    /// <summary>Continues with the next queued file; with none left, switches to the new set, stores the display version and preloads.</summary>
    public void UpdateNextVersion()
    {
        if (_needUpdateFile.Count > 0)
        {
            LoadUpdate();
            return;
        }
        if (_staged.Count > 0)
        {
            StartSwitch();
            return;
        }
        SaveShowVersion();
        LoadPreload();
    }

    void LoadUpdate()
    {
        Logger.Log("LoadUpdate");
        state = UpdateState.load;
        _fetcher ??= new FileFetcher(filesInFlight, loaderTimeout, FetchSources());
        foreach (var path in _needUpdateFile)
        {
            if (_fetching.Contains(path)) continue;
            if (_staged.TryGetValue(path, out var staged) && staged._md5 == _needUpdateDataList[path]._md5)
            {
                _fetching.Add(path);
                _stagedBefore.Enqueue(path);
                continue;
            }
            Fetch(path);
        }
        _updateCurCount = _updateTotalCount - _needUpdateFile.Count;
    }

    void Fetch(string path)
    {
        int attempts = _attempts[path] = _attempts.GetValueOrDefault(path) + 1;
        tmpFile = path;
        repeatTimes = attempts;
        var source = SourceURL(path);
        Logger.Log("remoteFileURL:" + source);
        _fetching.Add(path);
        _fetcher!.Enqueue(new FetchJob(path, source, CachePath(path) + TmpSuffix, _needUpdateDataList[path]));
    }

    /// <summary>Bytes in the local file of each download under way, by path (tests).</summary>
    internal IEnumerable<(string path, long length)> downloads =>
        _fetcher?.active.Select(a => (a.path, a.length)).ToArray() ?? [];

    /// <summary>
    /// State <see cref="UpdateState.load"/>: commits the results that are in (waiting for them while the
    /// step's budget lasts), each through <see cref="UpdateState.code"/> as the one-file-at-a-time check goes.
    /// </summary>
    void StepLoad(long stepStart)
    {
        if (_fetcher == null) return;
        ReportProgress();
        bool committed = false;
        while (_needUpdateFile.Count > 0)
        {
            FetchResult? result;
            if (_stagedBefore.TryDequeue(out var path)) result = new FetchResult(new FetchJob(path, "", "", _needUpdateDataList[path]), FetchOutcome.verified);
            else if (!_fetcher.TryTake(BudgetLeftMs(stepStart), out result)) break;
            if (!Commit(result, staged: path != null))
            {
                if (committed) AssetMgr.instance.ClearNotExistFiles();
                return;
            }
            committed = true;
            if (BudgetLeftMs(stepStart) <= 0) break;
        }
        if (committed)
        {
            Logger.Log("FileCheckHandler _codeDone");
            AssetMgr.instance.ClearNotExistFiles();
            ReportProgress();
        }
        if (_needUpdateFile.Count == 0)
        {
            tmpFile = "";
            UpdateNextVersion();
        }
    }

    /// <summary>One result in the machine: false when the machine has moved on (a failure, or the list fetched again).</summary>
    bool Commit(FetchResult result, bool staged)
    {
        var path = result.job.path;
        _fetching.Remove(path);
        _progressMark++;
        switch (result.outcome)
        {
            case FetchOutcome.verified:
                state = UpdateState.code;
                Logger.Log("FileCheckHandler md5 is right");
                var want = _needUpdateDataList[path];
                // On disk at once, so a run that ends here does not fetch the file again.
                if (!staged && !listFile.AppendPending(path, want))
                {
                    OnError(ErrorType.io, cacheRoot + LOCAL_LIST_FILE + LocalListFile.PendingSuffix + ":write failed");
                    return false;
                }
                _staged[path] = want;
                _needUpdateFile.Remove(path);
                _needUpdateDataList.Remove(path);
                _attempts.Remove(path);
                _bytesDone += long.TryParse(want._size, NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) ? size : 0;
                _updateCurCount = _updateTotalCount - _needUpdateFile.Count;
                if (_needUpdateFile.Count > 0) state = UpdateState.load;
                return true;
            case FetchOutcome.mismatch when _attempts.GetValueOrDefault(path) > 4:
                // Counted as the one-at-a-time download counts: the attempt that failed stays counted.
                DropFetches();
                _attempts[path] = 1;
                repeatTimes = 1;
                tmpFile = "";
                RefetchList(path);
                return false;
            case FetchOutcome.mismatch:
                Fetch(path);
                return true;
            default:
                OnError(result.errorType, result.error ?? path);
                return false;
        }
    }

    /// <summary>Progress: the current file's bytes one file at a time; with several in flight, the bytes over the whole queue.</summary>
    void ReportProgress()
    {
        if (onProcess == null || _fetcher == null) return;
        (long cur, long total) p;
        if (_fetcher.slots <= 1)
        {
            var a = _fetcher.active.FirstOrDefault();
            if (a.path == null || a.total <= 0) return;
            p = (a.length, a.total);
        }
        else
        {
            long current = _bytesDone;
            foreach (var a in _fetcher.active) current += a.length;
            p = (Math.Min(current, _updateSize), _updateSize);
        }
        if (p == _lastProgress) return;
        _lastProgress = p;
        onProcess((int)Math.Min(p.cur, int.MaxValue), (int)Math.Min(p.total, int.MaxValue));
    }

    void DropFetches()
    {
        _fetcher?.Cancel();
        _fetching.Clear();
        _stagedBefore.Clear();
    }

    void StopFetcher()
    {
        DropFetches();
        _fetcher?.Dispose();
        _fetcher = null;
        _attempts.Clear();
    }

    /// <summary>Every queued file is staged: the new set replaces the live one off the main thread, in state <see cref="UpdateState.code"/>.</summary>
    void StartSwitch()
    {
        StopFetcher();
        state = UpdateState.code;
        var list = new Dictionary<string, UpdateFileData>(_localUpdateDataList);
        foreach (var (path, data) in _staged) list[path] = data;
        _switchList = list;
        var disk = DiskEntries(list).ToArray();
        var file = listFile;
        var moved = onSwitchMoved;
        _switch = Task.Run(() =>
        {
            lock (_objlock)
            {
                var problem = file.Switch(disk, moved);
                if (problem == null) file.WriteStat(disk.Select(e => e.Key));
                return problem;
            }
        });
    }

    /// <summary>State <see cref="UpdateState.code"/>: the end of the switch; false while it runs.</summary>
    void FileCheckHandler(long stepStart)
    {
        var running = _switch;
        if (running == null) return;
        if (!running.IsCompleted && !running.Wait(Math.Max(0, BudgetLeftMs(stepStart)))) return;
        _switch = null;
        var problem = running.Result;
        if (problem != null)
        {
            OnError(ErrorType.io, problem);
            return;
        }
        lock (_objlock)
        {
            bool luaOnly = _luaInMemoryOnly;
            SetLocalList(_switchList!, fromDisk: true);
            _luaInMemoryOnly = luaOnly;
        }
        _switchList = null;
        _staged = new Dictionary<string, UpdateFileData>(StringComparer.Ordinal);
        UpdateNextVersion();
    }

    /// <summary>Fetches the update list again after a file kept failing its digest; a file that fails every time is reported.</summary>
    void RefetchList(string path)
    {
        if (_listRefetches >= maxListRefetches)
        {
            OnError(ErrorType.other, SourceURL(path) + ":md5 mismatch after " + _listRefetches + " list fetches");
            return;
        }
        _listRefetches++;
        GetUpdateFileList();
    }

    /// <summary>
    /// The staged files of an earlier run that the new queue still wants with the same digest (their
    /// "_tmp" file there with the listed length); the rest are dropped with their files.
    /// </summary>
    void TakeStaged()
    {
        var pending = listFile.ReadPending();
        var keep = new Dictionary<string, UpdateFileData>(StringComparer.Ordinal);
        var drop = new List<string>();
        foreach (var (path, data) in pending)
        {
            bool wanted = _needUpdateDataList.TryGetValue(path, out var want) && want._md5 == data._md5
                && new FileInfo(CachePath(path) + TmpSuffix) is { Exists: true } tmp
                && tmp.Length.ToString(CultureInfo.InvariantCulture) == want._size;
            if (wanted) keep[path] = data;
            else drop.Add(path);
        }
        if (drop.Count > 0)
        {
            Logger.LogWarning("{0} staged files of an earlier update are not wanted now and are dropped", drop.Count);
            lock (_objlock) listFile.KeepPending(keep, drop);
        }
        _staged = keep;
    }

    /// <summary>The cache file of a listed path; refuses one that would leave the cache.</summary>
    string CachePath(string path) => ConfinedPath.Under(cacheRoot, path);

    /// <summary>Writes the in-memory list to "UpdateListFile.txt" whole, which also empties the journal.</summary>
    bool SaveLocalList()
    {
        lock (_objlock)
        {
            var entries = DiskEntries(_localUpdateDataList).ToArray();
            if (!listFile.Rewrite(entries)) return false;
            listFile.WriteStat(entries.Select(e => e.Key), null);
            return true;
        }
    }

    static bool WriteAtomically(string file, byte[] bytes) => LocalListFile.WriteAtomically(file, bytes);
}
