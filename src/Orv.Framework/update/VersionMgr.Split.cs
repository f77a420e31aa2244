using System.Globalization;
using Orv.Platform.Loop;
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
        state = UpdateState.loadAppSplit;
        ClearSplitLoader();
        _error = null;
        _appDecodeDone = false;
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
        Logger.LogWarning("AppSplitOnLoaded:_fileSize={0}", _fileSize);
        _fileSize = 1;
        _processSize = 0;
        state = UpdateState.deCodeAppSplit;
        _processChange = true;
        var root = cacheRoot;
        Threader.RunFunc(() => AppSplitDecode(root));
    }

    /// <summary>
    /// On the shared worker: unpacks into a staging folder first, so an archive with a refused or
    /// broken entry leaves the cache untouched; then moves the files in (files already in the cache
    /// stay), adds them to the list and writes it. Done is signalled only after the list is written.
    /// </summary>
    void AppSplitDecode(string root)
    {
        var staging = root + SplitStaging;
        try
        {
            Logger.LogWarning("RelaseeUpk:localUPKURL={0}", root);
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
                var merged = new Dictionary<string, UpdateFileData>(_localUpdateDataList.Count > 0 ? _localUpdateDataList : ReadLocalList());
                foreach (var (name, data) in added) merged.TryAdd(name, data);
                if (!listFile.Rewrite(merged)) throw new IOException("the local update list could not be written");
                _localUpdateDataList = merged;
            }
            _appDecodeDone = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            try { if (Directory.Exists(staging)) Directory.Delete(staging, true); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { Logger.LogError("split unpack: {0}", cleanup.Message); }
            _error = e.ToString();
        }
    }

    void AppSplitComplete()
    {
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
