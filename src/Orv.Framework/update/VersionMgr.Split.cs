using System.Globalization;
using Orv.Platform.Loop;
using Orv.Platform.Net;
using Orv.Platform.Prefs;

namespace Core;

/// <summary>
/// The split package: one packed archive downloaded on a thread of its own (pause and resume),
/// unpacked on the shared worker, its files added to the local list. The threads hand over only
/// through the volatile fields below, which <see cref="Step"/> polls.
/// </summary>
public sealed partial class VersionMgr
{
    public const string LOCAL_APP_SPLIT_FLG = "LOCAL_APP_SPLIT_FLG";

    /// <summary>Folder below the cache root the archive is unpacked into before its files move in.</summary>
    const string SplitStaging = ".split_unpack/";

    public string[]? streamingFiles;
    HashSet<string>? _streamingSet;
    public bool appSplitLoaded;
    volatile WebLoader? _appspiltloader;
    volatile bool _appDecodeDone;
    volatile string? _error;
    volatile int _fileSize = 1, _processSize;
    volatile bool _processChange;

    // The archive's size and digest as published; checked before it is unpacked.
    WebRequest? _splitInfo;
    float _splitInfoTime;
    UpdateFileData? _splitExpected;
    int _splitRefetches;
    volatile bool _splitMismatch;

    public void InitAppSplitLoaded()
    {
        if (AssetMgr.useUpdate && AssetConst.appSplit)
        {
            LoadStreamingFiles();
            appSplitLoaded = PreferenceStore.HasKey(LOCAL_APP_SPLIT_FLG) && PreferenceStore.GetString(LOCAL_APP_SPLIT_FLG).Length > 0;
            PlatformLog.LogError("是否已经下了分包：" + (appSplitLoaded ? "True" : "False"));
        }
        else
        {
            PlatformLog.LogError("未走分包流程");
            appSplitLoaded = true;
        }
    }

    void LoadStreamingFiles()
    {
        var text = PackagedText(AssetConst.APP_STREAM_FILES);
        streamingFiles = string.IsNullOrEmpty(text) ? Array.Empty<string>() : text.Split(AssetConst.FILE_GAP);
        _streamingSet = new HashSet<string>(streamingFiles, StringComparer.Ordinal);
    }

    public bool AppSplitLoaded() => appSplitLoaded;

    /// <summary>Whether the lower-cased path is one of the resource files inside the package.</summary>
    public bool InAppSource(string path)
    {
        if (_streamingSet == null) LoadStreamingFiles();
        return _streamingSet!.Contains(path.ToLowerInvariant());
    }

    /// <summary>Starts (or resumes, from a partial archive) the split package download; replaces four callbacks.</summary>
    public void AppSplitLoad(Action? onComplete, Action<int, int>? onProcess, Action<UpdateState>? onState, Action<ErrorType, string>? onError, int readSleep)
    {
        this.onComplete = onComplete;
        this.onProcess = onProcess;
        this.onState = onState;
        this.onError = onError;
        if (localCacheURI.Length == 0) localCacheURI = AssetConst.localCacheURI;
        _splitRefetches = 0;
        StartSplitDownload(readSleep);
    }

    /// <summary>Starts (or resumes) the archive's download on its own thread and asks for its size and digest.</summary>
    void StartSplitDownload(int readSleep)
    {
        state = UpdateState.loadAppSplit;
        ClearSplitLoader();
        _error = null;
        _appDecodeDone = false;
        _splitMismatch = false;
        _splitExpected = null;
        _splitInfo?.Dispose();
        _splitInfo = WebRequest.Get(remoteAppSplitInfoURL).Send();
        _splitInfoTime = Now;
        _splitReadSleep = readSleep;
        var loader = new WebLoader { timeout = loaderTimeout };
        loader.OnUpdateError = text => _error = text;
        loader.OnUpdateProcess = (cur, total) =>
        {
            _processSize = cur;
            _fileSize = total;
            _processChange = true;
        };
        _appspiltloader = loader;
        loader.LoadAssets(remoteAppSplitURL, localAppSplitURL, AppSplitOnLoaded, 512, 30);
        loader.readSleep = readSleep;
        _processChange = true;
        Threader.RunFunc(loader.ThreadRun, true);
    }

    int _splitReadSleep;

    /// <summary>Pauses (true) or resumes (false) the split package download.</summary>
    public void AppSplitLoadPuase(bool val) => _appspiltloader?.Pause(val);

    /// <summary>Whether the split package download is paused or running.</summary>
    public bool appSplitLoading => _appspiltloader?.loading ?? false;

    /// <summary>On the loader's thread.</summary>
    void AppSplitOnLoaded(bool ok)
    {
        if (!ok) return;
        var loader = _appspiltloader;
        _appspiltloader = null;
        loader?.Clear();
        _appDecodeDone = false;
        _error = null;
    }

    void ClearSplitLoader()
    {
        _splitInfo?.Dispose();
        _splitInfo = null;
        var loader = _appspiltloader;
        _appspiltloader = null;
        loader?.Clear();
    }

    void AppSplitLoading()
    {
        if (_fileSize > 0 && _processChange)
        {
            _processChange = false;
            onProcess?.Invoke(_processSize, _fileSize);
        }
        if (_error is { } error)
        {
            state = UpdateState.error;
            onError?.Invoke(ErrorType.net, error);
            ClearSplitLoader();
            _error = null;
            return;
        }
        if (_appspiltloader != null) return;
        if (!SplitInfoTaken()) return;
        if (_splitExpected is { } expected && new FileInfo(localAppSplitURL) is var archive
            && (!archive.Exists || archive.Length.ToString(CultureInfo.InvariantCulture) != expected._size))
        {
            Logger.LogError("the split package has {0} bytes where {1} are published", archive.Exists ? archive.Length : 0, expected._size);
            FileTool.DeleteFile(localAppSplitURL);
            FetchSplitAgain();
            return;
        }
        Logger.LogWarning("AppSplitOnLoaded:_fileSize={0}", _fileSize);
        _fileSize = 1;
        _processSize = 0;
        state = UpdateState.deCodeAppSplit;
        _processChange = true;
        var root = cacheRoot;
        var digest = _splitExpected?._md5;
        Threader.RunFunc(() => AppSplitDecode(root, digest));
    }

    /// <summary>
    /// Takes the published size and digest once they are in; false while waiting. A server without them
    /// (published before they were written) leaves the archive unchecked; any other failure is reported.
    /// </summary>
    bool SplitInfoTaken()
    {
        var www = _splitInfo;
        if (www == null) return true;
        if (!www.isDone && Now - _splitInfoTime <= timeOut) return false;
        _splitInfo = null;
        var url = remoteAppSplitInfoURL;
        string? failure = !www.isDone ? ":load timeout" : www.responseCode == 404 ? null : www.error != null ? ":" + www.error : null;
        var text = www.isDone && www.error == null ? System.Text.Encoding.UTF8.GetString(www.data ?? Array.Empty<byte>()) : null;
        var code = www.responseCode;
        www.Dispose();
        if (failure != null)
        {
            SplitFailed(ErrorType.net, url + failure);
            return false;
        }
        if (code == 404)
        {
            Logger.LogWarning("no size and digest published for the split package at {0}; it is unpacked unchecked", url);
            return true;
        }
        var name = AssetConst.GetAppSpliteUpkPath(1);
        Dictionary<string, UpdateFileData>? info = null;
        try { info = AssetConst.UpdateListToDic(text); }
        catch (FormatException) { }
        if (info == null || !info.TryGetValue(name, out var expected) || !long.TryParse(expected._size, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            SplitFailed(ErrorType.other, url + ",res=" + text);
            return false;
        }
        _splitExpected = expected;
        return true;
    }

    /// <summary>The archive did not match what is published: it is fetched again from its first byte, a bounded number of times.</summary>
    void FetchSplitAgain()
    {
        if (_splitRefetches >= maxListRefetches)
        {
            SplitFailed(ErrorType.other, remoteAppSplitURL + ":md5 mismatch after " + _splitRefetches + " fetches");
            return;
        }
        _splitRefetches++;
        StartSplitDownload(_splitReadSleep);
    }

    /// <summary>As a failed download: the error state, the scripts told; their callbacks stay for a new start.</summary>
    void SplitFailed(ErrorType type, string text)
    {
        state = UpdateState.error;
        onError?.Invoke(type, text);
        ClearSplitLoader();
    }

    /// <summary>
    /// On the shared worker: unpacks into a staging folder first, so an archive with a refused or
    /// broken entry leaves the cache untouched; then moves the files in (files already in the cache
    /// stay), adds them to the list and writes it. Done is signalled only after the list is written.
    /// </summary>
    /// <returns>Whether the files are in and listed (otherwise the failure waits in the error field).</returns>
    internal bool AppSplitDecode(string root, string? digest = null)
    {
        var staging = root + SplitStaging;
        try
        {
            Logger.LogWarning("RelaseeUpk:localUPKURL={0}", root);
            if (digest != null && FileDigest.Compute(localAppSplitURL) != digest)
            {
                // Half of an older archive with the rest of a newer one, or bytes spoilt on the way.
                Logger.LogError("the split package's digest differs from the published one; it is fetched again");
                File.Delete(localAppSplitURL);
                _splitMismatch = true;
                return false;
            }
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
            var names = new List<string>();
            PackFolder.Unpack(localAppSplitURL, staging, (cur, total) =>
            {
                _processSize = (int)cur;
                _fileSize = (int)total;
                _processChange = true;
            }, null, names, false, true);
            PlatformLog.LogError(names.Count.ToString(CultureInfo.InvariantCulture));
            if (_dropped) throw new OperationCanceledException("the update state machine was reset");

            var added = new List<KeyValuePair<string, UpdateFileData>>(names.Count);
            foreach (var name in names)
            {
                var target = ConfinedPath.Under(root, name);
                var unpacked = ConfinedPath.Under(staging, name);
                if (!File.Exists(target) && File.Exists(unpacked))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Move(unpacked, target);
                }
                added.Add(new(name.Replace('\\', '/').TrimStart('/'), new UpdateFileData { _md5 = FileDigest.Compute(target), _size = "1" }));
            }
            Directory.Delete(staging, true);

            lock (_objlock)
            {
                // A copy is filled and swapped in, so the main thread never reads a list being changed.
                var merged = new Dictionary<string, UpdateFileData>(_listFromDisk ? _localUpdateDataList : ReadLocalList());
                // A list this run never read is read now, and keeps what memory alone holds (the script bundle's entry).
                if (!_listFromDisk)
                    foreach (var (name, data) in _localUpdateDataList) merged.TryAdd(name, data);
                foreach (var (name, data) in added) merged.TryAdd(name, data);
                if (!listFile.Rewrite(DiskEntries(merged))) throw new IOException("the local update list could not be written");
                _localUpdateDataList = merged;
                _listFromDisk = true;
            }
            _appDecodeDone = true;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            try { if (Directory.Exists(staging)) Directory.Delete(staging, true); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { Logger.LogError("split unpack: {0}", cleanup.Message); }
            _error = e.ToString();
            return false;
        }
    }

    void AppSplitComplete()
    {
        if (_splitMismatch)
        {
            _splitMismatch = false;
            FetchSplitAgain();
            return;
        }
        if (_fileSize > 0 && _processChange)
        {
            onProcess?.Invoke(_processSize, _fileSize);
            _processChange = false;
        }
        if (_appDecodeDone)
        {
            Logger.LogWarning("AppSplitComplete:appShowVersion={0}", installVD.appShowVersion);
            FileTool.DeleteFile(localAppSplitURL);
            PreferenceStore.SetString(LOCAL_APP_SPLIT_FLG, installVD.appShowVersion);
            PreferenceStore.Save();
            appSplitLoaded = true;
            AssetMgr.instance.ClearNotExistFiles();
            Done();
            return;
        }
        if (_error is { } error)
        {
            _error = null;
            OnError(ErrorType.io, error);
        }
    }
}
