using System.Text;

namespace Core;

/// <summary>Download of the queued files, their digest check and the local list kept on disk.</summary>
public sealed partial class VersionMgr
{
    const string TmpSuffix = "_tmp";
    const string PartSuffix = ".part";

    /// <summary>Continues with the next queued file; with none left, stores the display version and preloads.</summary>
    public void UpdateNextVersion()
    {
        if (_needUpdateFile.Count > 0) LoadUpdate();
        else
        {
            SaveShowVersion();
            LoadPreload();
        }
    }

    void LoadUpdate()
    {
        Logger.Log("LoadUpdate");
        state = UpdateState.load;
        _loader?.Clear();
        _loader = new WebLoader { timeout = loaderTimeout };
        _loader.OnUpdateError = text => OnError(ErrorType.net, text);
        _loader.OnUpdateProcess = (cur, total) => onProcess?.Invoke(cur, total);

        var path = _needUpdateFile[0];
        if (tmpFile.Length == 0 || tmpFile == path) repeatTimes++;
        else
        {
            repeatTimes = 1;
            tmpFile = path;
        }
        var source = SourceURL(path);
        var destination = CachePath(path) + TmpSuffix;
        Logger.Log("remoteFileURL:" + source);
        _updateCurCount = _updateTotalCount - _needUpdateFile.Count;
        _loader.LoadAssets(source, destination, OnLoaded, 1024, 30);
    }

    void OnLoaded(bool ok)
    {
        Logger.Log("OnLoaded");
        if (!ok) return;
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
        var destination = CachePath(path);
        var tmp = destination + TmpSuffix;
        var want = _needUpdateDataList[path];
        string? digest = null;
        try { if (File.Exists(tmp)) digest = FileDigest.Compute(tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OnError(ErrorType.io, tmp + ":" + e.Message);
            return;
        }
        if (digest == want._md5)
        {
            Logger.Log("FileCheckHandler md5 is right");
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                File.Move(tmp, destination, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                OnError(ErrorType.io, destination + ":" + e.Message);
                return;
            }
            SetLocalEntry(path, want);
            _needUpdateFile.RemoveAt(0);
            _needUpdateDataList.Remove(path);
            // Written at once, so a run that ends here does not fetch the file again.
            if (!SaveLocalList())
            {
                OnError(ErrorType.io, cacheRoot + LOCAL_LIST_FILE + ":write failed");
                return;
            }
        }
        else
        {
            FileTool.DeleteFile(tmp);
            if (repeatTimes > 4)
            {
                repeatTimes = 1;
                tmpFile = "";
                GetUpdateFileList();
                return;
            }
        }
        _codeDone = true;
    }

    /// <summary>The cache file of a listed path; refuses one that would leave the cache.</summary>
    string CachePath(string path) => ConfinedPath.Under(cacheRoot, path);

    /// <summary>Writes the in-memory list to "UpdateListFile.txt" through a temporary file and a rename, so the file is never half-written.</summary>
    bool SaveLocalList()
    {
        lock (_objlock) return WriteList(cacheRoot, _localUpdateDataList);
    }

    static bool WriteList(string root, IEnumerable<KeyValuePair<string, UpdateFileData>> list) =>
        WriteAtomically(root + LOCAL_LIST_FILE, Encoding.UTF8.GetBytes(AssetConst.DicToUpdateList(list, false)));

    /// <summary>Writes a file beside its place and renames it in; false (logged) when that fails.</summary>
    static bool WriteAtomically(string file, byte[] bytes)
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
}
