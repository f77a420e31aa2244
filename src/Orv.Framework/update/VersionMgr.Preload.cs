using Orv.Platform.Content;
using Orv.Platform.Net;

namespace Core;

/// <summary>The script bundle copied from the package and the preload of the listed assets, one per frame.</summary>
public sealed partial class VersionMgr
{
    const string LuaBundle = "lua/lua";

    /// <summary>Enters the preload phase (after the script bundle is in the cache).</summary>
    public void LoadPreload()
    {
        if (!AssetMgr.useUpdate && CheckAppDecode())
        {
            Logger.LogError("======== >>>  decode with not useUpdate");
            DecodeApp();
            return;
        }
        if (!AssetMgr.uselocalAsset && !_localUpdateDataList.ContainsKey(LuaBundle))
        {
            LoadLocalLua();
            return;
        }
        string? text;
        if (HasUpdate(AssetConst.PRELOAD_FILES))
        {
            text = null;
            var bundle = CreateFromCache(AssetConst.PRELOAD_FILES);
            if (bundle != null)
            {
                text = bundle.LoadAllAssets<TextAsset>().FirstOrDefault()?.text;
                bundle.Unload(true);
            }
        }
        else text = PackagedText(AssetConst.PRELOAD_FILES);
        try { _comFiles = AssetConst.GetComFileList(text); }
        catch (FormatException e)
        {
            // A list without its leading mark would throw out of the frame and leave the machine stuck mid-update.
            Logger.LogError("LoadPreload: " + e.Message);
            OnError(ErrorType.other, AssetConst.PRELOAD_FILES + ",res=" + text);
            return;
        }
        _comFiles.Sort();
        _preloadCount = _comFiles.Count;
        if (_preloadCount == 0)
        {
            _comFiles = null;
            Done();
            return;
        }
        _preloadIndex = 0;
        state = UpdateState.preload;
    }

    void Preload()
    {
        if (_comFiles == null) return;
        var name = _comFiles[_preloadIndex];
        AssetMgr.instance.GetAsset<Asset>(name, AssetType.def, false);
        // Records are kept by lower-cased path; the name as listed would release nothing.
        if (AssetConst.CanUnLoadAsset(name)) AssetMgr.instance.UnLoadAsset(name.ToLowerInvariant(), true, 1);
        _preloadIndex++;
        _progressMark++;
        // Counted once the asset is in: reported before it, the bar ended one asset short of full
        // on the frame that says the update is complete.
        onProcess?.Invoke(_preloadIndex, _preloadCount);
        if (_preloadIndex < _preloadCount) return;
        _comFiles = null;
        Done();
    }

    void LoadLocalLua()
    {
        var url = AssetConst.www_localStreamURI + LuaBundle;
        state = UpdateState.loadlua;
        Logger.LogWarning("checkUpdate:remoteVersionURL={0}", url);
        timeOutTime = Now;
        _www = WebRequest.Get(url).Send();
    }

    void LoadLocalLuaHandler()
    {
        var bytes = TakeAnswer(() => "", "load local lua");
        if (bytes == null) return;
        Logger.LogWarning("LoadLocalLuaHandler size:" + bytes.Length);
        var file = CachePath(LuaBundle);
        if (!WriteAtomically(file, bytes))
        {
            OnError(ErrorType.io, file + ":write failed");
            return;
        }
        lock (_objlock)
        {
            // In memory only: on disk it would make the next start skip the copy and run these scripts after a new package.
            _localUpdateDataList[LuaBundle] = new UpdateFileData { _md5 = FileDigest.Compute(bytes), _size = "1" };
            _luaInMemoryOnly = true;
        }
        UpdateNextVersion();
    }
}
