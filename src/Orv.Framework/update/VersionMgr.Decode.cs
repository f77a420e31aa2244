using Orv.Platform.Loop;
using Orv.Platform.Net;
using Orv.Platform.Prefs;

namespace Core;

/// <summary>The first-install copy: the cache emptied and the packaged files copied into it, several requests in flight.</summary>
public sealed partial class VersionMgr
{
    public const string LOCAL_APP_DECODE_FLG = "LOCAL_APP_DECODE_FLG";

    public bool clearCacheFlg;
    public string[]? deCodeStreamingFiles;
    public int deCodeStreamingFilesLen;
    public int decodeLoadIndex;
    public int decodeNum;
    public string streamingCurrentFile = "";

    /// <summary>Copy requests kept in flight.</summary>
    public int wwwNum = 10;

    readonly Dictionary<string, WebRequest> _wwwdic = new(StringComparer.Ordinal);
    Dictionary<string, UpdateFileData>? _installedList;
    public float decodeapptime;

    /// <summary>Copy requests in flight now.</summary>
    public int decodeRequestsInFlight => _wwwdic.Count;

    /// <summary>Whether the first-install copy is due.</summary>
    public bool CheckAppDecode()
    {
        string? marker = PreferenceStore.HasKey(LOCAL_APP_DECODE_FLG) ? PreferenceStore.GetString(LOCAL_APP_DECODE_FLG) : null;
        if (!AssetConst.appSplit) return marker != installVD.appShowVersion;
        bool due = string.IsNullOrEmpty(marker);
        PlatformLog.LogError("第一次安装：" + (due ? "True" : "False"));
        return due;
    }

    public bool IsAppDecode() => CheckAppDecode();

    /// <summary>Empties the cache, once per run.</summary>
    public void ClearCache()
    {
        if (clearCacheFlg) return;
        var root = cacheRoot;
        clearCacheFlg = Directory.Exists(root) && FileTool.DeleteDirectory(root, true);
        PreferenceStore.DeleteKey(LOCAL_SHOW_VERSION_KEY);
        PreferenceStore.DeleteKey(LOCAL_APP_DECODE_FLG);
        Logger.LogWarning("ClearCache(),path={0},res={1}", root, clearCacheFlg);
        PreferenceStore.SetString(LOCAL_APP_DECODE_FLG, installVD.appShowVersion);
        PreferenceStore.Save();
    }

    /// <summary>Deletes the cache and the show and copy markers, then quits; the next start copies the package again.</summary>
    public void ClearCacheForLua()
    {
        FileTool.DeleteDirectory(cacheRoot, true);
        PreferenceStore.DeleteKey(LOCAL_SHOW_VERSION_KEY);
        PreferenceStore.DeleteKey(LOCAL_APP_DECODE_FLG);
        PreferenceStore.Save();
        Application.Quit();
    }

    /// <summary>Starts the first-install copy. A second call in one run starts the copy over.</summary>
    public void DecodeApp()
    {
        Logger.LogError("-------------- DecodeApp ---------------------");
        decodeapptime = Now;
        state = UpdateState.deCodeApp;
        if (deCodeStreamingFiles == null)
        {
            var names = PackagedNames(AssetConst.DECODE_FILES);
            if (names == null)
            {
                OnError(ErrorType.other, AssetConst.DECODE_FILES + ",res=" + PackagedText(AssetConst.DECODE_FILES));
                return;
            }
            deCodeStreamingFiles = names;
            deCodeStreamingFilesLen = names.Length;
        }
        var packaged = PackagedText(AssetConst.UPDATE_LIST_FILE);
        _installedList = ParseServerList(packaged);
        if (_installedList == null)
        {
            OnError(ErrorType.other, AssetConst.UPDATE_LIST_FILE + ",res=" + packaged);
            return;
        }
        ClearCache();
        DropDecodeRequests();
        decodeNum = 0;
        decodeLoadIndex = 0;
        for (int i = 0; i < wwwNum; i++) DodeAppNext();
    }

    /// <summary>A packaged comma list of relative paths; null when one of them would leave the cache.</summary>
    static string[]? PackagedNames(string resource)
    {
        var text = PackagedText(resource);
        if (string.IsNullOrEmpty(text)) return Array.Empty<string>();
        var names = text.Split(AssetConst.FILE_GAP);
        foreach (var name in names)
        {
            if (ListPathProblem(name) is not { } problem) continue;
            Logger.LogError("{0} refused: the path \"{1}\" is not allowed: {2}", resource, name, problem);
            return null;
        }
        return names;
    }

    void DodeAppNext()
    {
        if (deCodeStreamingFiles == null || decodeLoadIndex >= deCodeStreamingFilesLen) return;
        streamingCurrentFile = deCodeStreamingFiles[decodeLoadIndex];
        decodeLoadIndex++;
        // A path listed twice is copied once and counted when it ends.
        if (_wwwdic.ContainsKey(streamingCurrentFile))
        {
            decodeNum++;
            DodeAppNext();
            return;
        }
        _wwwdic[streamingCurrentFile] = WebRequest.Get(AssetConst.www_localStreamURI + streamingCurrentFile).Send();
    }

    void DeCodeApp()
    {
        Logger.LogError("--------------大大 DeCodeApp ---------------------");
        if (decodeNum >= deCodeStreamingFilesLen)
        {
            if (!AssetMgr.useUpdate)
            {
                LoadPreload();
                return;
            }
            PreferenceStore.SetString(LOCAL_APP_DECODE_FLG, installVD.appShowVersion);
            // The cache now holds the package's resources: without this the loading panel would show the
            // server's version as the current one while its files are still to be downloaded.
            if (!PreferenceStore.HasKey(LOCAL_SHOW_VERSION_KEY)) PreferenceStore.SetString(LOCAL_SHOW_VERSION_KEY, installVD.updateShowVersion);
            PreferenceStore.Save();
            Logger.LogWarning("DeCodeApp:decodeapptime={0}", Now - decodeapptime);
            Application.CollectGarbage();
            var merged = ReadLocalList();
            // Entries the cache list has win over the packaged ones.
            foreach (var (path, data) in _installedList ?? new()) merged.TryAdd(path, data);
            SetLocalList(merged, fromDisk: true);
            // On disk now: with nothing to download no later write would record the copied files.
            if (!SaveLocalList())
            {
                OnError(ErrorType.io, cacheRoot + LOCAL_LIST_FILE + ":write failed");
                return;
            }
            GetUpdateVersion();
            return;
        }
        onProcess?.Invoke(decodeNum, deCodeStreamingFilesLen);
        var paths = _wwwdic.Keys.ToArray();
        for (int i = paths.Length - 1; i >= 0; i--)
        {
            var path = paths[i];
            var www = _wwwdic[path];
            if (!www.isDone) continue;
            _wwwdic.Remove(path);
            decodeNum++;
            _progressMark++;
            if (www.error != null)
            {
                var error = www.error;
                www.Dispose();
                OnError(ErrorType.io, path + ";" + error);
                return;
            }
            var bytes = www.data;
            www.Dispose();
            // A write failure is only logged: the update that follows fetches what the cache lacks.
            FileTool.WriteBytesToFile(CachePath(path), bytes, false);
            DodeAppNext();
        }
    }

    void DropDecodeRequests()
    {
        foreach (var www in _wwwdic.Values) www.Dispose();
        _wwwdic.Clear();
    }
}
