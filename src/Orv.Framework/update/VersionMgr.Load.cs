namespace Core;

/// <summary>Download of the queued files, their digest check and the local list kept on disk.</summary>
public sealed partial class VersionMgr
{
    const string TmpSuffix = "_tmp";

    /// <summary>
    /// Downloads running at once. 1 (the default) fetches and checks one file after the other; more
    /// suit desktop clients on good networks, where a file's check overlaps the next ones' transfers.
    /// </summary>
    public static int filesInFlight = 1;

    /// <summary>Times the update list is fetched again because a file never matched its digest, before that is reported as a failure.</summary>
    public static int maxListRefetches = 3;

    int _listRefetches;
    LocalListFile? _listFile;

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

    /// <summary>Continues with the next queued file; with none left, stores the display version and preloads.</summary>
    public void UpdateNextVersion()
    {
        if (_needUpdateFile.Count > 0)
        {
            if (filesInFlight > 1) LoadConcurrent();
            else LoadUpdate();
            return;
        }
        SaveShowVersion();
        // The journal of this run goes into the list, so a finished cache holds one plain list file.
        if (_listFromDisk) SaveLocalList();
        LoadPreload();
    }

    void LoadUpdate()
    {
        Logger.Log("LoadUpdate");
        state = UpdateState.load;
        _loader?.Clear();
        _loader = NewLoader(text => OnError(ErrorType.net, text), (cur, total) => onProcess?.Invoke(cur, total));

        var path = _needUpdateFile[0];
        if (tmpFile.Length == 0 || tmpFile == path) repeatTimes++;
        else
        {
            repeatTimes = 1;
            tmpFile = path;
        }
        var source = SourceURL(path);
        Logger.Log("remoteFileURL:" + source);
        _updateCurCount = _updateTotalCount - _needUpdateFile.Count;
        _loader.LoadAssets(source, CachePath(path) + TmpSuffix, OnLoaded, 1024, 30);
    }

    /// <summary>Bytes in the local file of each download under way, by path (tests).</summary>
    internal IEnumerable<(string path, long length)> downloads =>
        _transfers.Count > 0 ? _transfers.Select(t => (t.path, t.loader.currentLength))
        : _loader != null && _state == UpdateState.load ? [(_needUpdateFile[0], _loader.currentLength)] : [];

    static WebLoader NewLoader(Action<string> onError, Action<int, int>? onProgress) =>
        new() { timeout = loaderTimeout, OnUpdateError = onError, OnUpdateProcess = onProgress, digestBody = true };

    /// <summary>The digest the finished download took of what it wrote, when it wrote the whole file.</summary>
    string? _loadedDigest;

    void OnLoaded(bool ok)
    {
        Logger.Log("OnLoaded");
        if (!ok) return;
        _loadedDigest = _loader?.bodyDigest;
        _loader?.Clear();
        _loader = null;
        _codeDone = false;
        state = UpdateState.code;
    }

    void FileCheckHandler()
    {
        Logger.Log("FileCheckHandler");
        if (_codeDone)
        {
            Logger.Log("FileCheckHandler _codeDone");
            AssetMgr.instance.ClearNotExistFiles();
            tmpFile = "";
            UpdateNextVersion();
            return;
        }
        var path = _needUpdateFile[0];
        var known = _loadedDigest;
        _loadedDigest = null;
        switch (CheckDownloaded(path, known))
        {
            case Checked.failed:
                return;
            case Checked.mismatch when repeatTimes > 4:
                repeatTimes = 1;
                tmpFile = "";
                RefetchList(path);
                return;
        }
        _codeDone = true;
    }

    enum Checked { verified, mismatch, failed }

    /// <summary>
    /// Checks a downloaded "_tmp" file (digested as it was written, or else read again) against the queued digest: a match moves it into the cache,
    /// records it and takes it off the queue; a mismatch deletes it. A local failure is reported.
    /// </summary>
    Checked CheckDownloaded(string path, string? knownDigest)
    {
        var destination = CachePath(path);
        var tmp = destination + TmpSuffix;
        var want = _needUpdateDataList[path];
        string? digest = null;
        try { if (File.Exists(tmp)) digest = knownDigest ?? FileDigest.Compute(tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OnError(ErrorType.io, tmp + ":" + e.Message);
            return Checked.failed;
        }
        if (digest != want._md5)
        {
            FileTool.DeleteFile(tmp);
            return Checked.mismatch;
        }
        Logger.Log("FileCheckHandler md5 is right");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Move(tmp, destination, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OnError(ErrorType.io, destination + ":" + e.Message);
            return Checked.failed;
        }
        _needUpdateFile.Remove(path);
        _needUpdateDataList.Remove(path);
        // On disk at once, so a run that ends here does not fetch the file again.
        if (!SetLocalEntry(path, want))
        {
            OnError(ErrorType.io, cacheRoot + LOCAL_LIST_FILE + ":write failed");
            return Checked.failed;
        }
        return Checked.verified;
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

    /// <summary>The cache file of a listed path; refuses one that would leave the cache.</summary>
    string CachePath(string path) => ConfinedPath.Under(cacheRoot, path);

    /// <summary>Writes the in-memory list to "UpdateListFile.txt" whole, which also empties the journal.</summary>
    bool SaveLocalList()
    {
        lock (_objlock) return listFile.Rewrite(DiskEntries(_localUpdateDataList));
    }

    static bool WriteAtomically(string file, byte[] bytes) => LocalListFile.WriteAtomically(file, bytes);
}
