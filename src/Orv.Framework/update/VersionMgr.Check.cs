using System.Globalization;
using System.Text;
using Core.Config;
using Orv.Platform.Net;

namespace Core;

/// <summary>The version check, the update list and the comparison that fills the download queue.</summary>
public sealed partial class VersionMgr
{
    void GetUpdateVersion()
    {
        state = UpdateState.check;
        Logger.LogWarning("checkUpdate:remoteVersionURL={0}", VersionURL());
        timeOutTime = Now;
        _www = WebRequest.Get(VersionURL()).Send();
        RequestSignature(AssetConst.UPDATE_VERSION);
    }

    // Signed releases -----------------------------------------------------------------------------

    WebRequest? _signatureWww;
    readonly ReleaseCheck _release = new();

    /// <summary>The release key from the settings, or null when releases are not signed.</summary>
    static string? releaseKey => DeploymentSettings.Get(DeploymentSettings.ReleaseKey) is { Length: > 0 } k ? k : null;

    /// <summary>With a release key, asks for the signature of a version file beside its request.</summary>
    void RequestSignature(string name)
    {
        _signatureWww?.Dispose();
        _signatureWww = releaseKey == null ? null : WebRequest.Get(SignatureURL(name)).Send();
    }

    /// <summary>Whether the signature asked for is still on the way (within the request's time-out).</summary>
    bool signaturePending => _signatureWww is { isDone: false } && Now - timeOutTime <= timeOut;

    /// <summary>
    /// Whether a fetched version file may be used: always without a release key; with one, only when
    /// its signature verifies and (<see cref="ReleaseCheck"/>) the list is the record's. A missing or
    /// wrong signature is reported like unreadable server data.
    /// </summary>
    bool SignatureAccepted(byte[] data, string url, bool record)
    {
        var key = releaseKey;
        if (key == null) return true;
        var www = _signatureWww;
        _signatureWww = null;
        string? problem = null;
        if (www is not { isDone: true }) problem = ":signature not received in time";
        else if (www.error != null) problem = ":unsigned (" + www.error + ")";
        else problem = _release.Signed(data, Encoding.ASCII.GetString(www.data ?? Array.Empty<byte>()), key, record);
        www?.Dispose();
        if (problem == null) return true;
        OnError(ErrorType.other, url + problem);
        return false;
    }

    /// <summary>
    /// The body of the current request once it has arrived in time; null while waiting or after
    /// reporting a time-out or failure (which leaves the machine idle).
    /// </summary>
    byte[]? TakeAnswer(Func<string> url, string? failurePrefix = null)
    {
        var www = _www;
        if (www == null) return null;
        // The time-out is tested before completion: a late answer counts as none.
        if (Now - timeOutTime > timeOut)
        {
            www.Dispose();
            _www = null;
            OnError(ErrorType.net, (failurePrefix ?? url()) + ":load timeout");
            return null;
        }
        if (!www.isDone) return null;
        if (www.error != null)
        {
            var error = www.error;
            www.Dispose();
            _www = null;
            OnError(ErrorType.net, (failurePrefix ?? url()) + ":" + error);
            return null;
        }
        var data = www.data ?? Array.Empty<byte>();
        www.Dispose();
        _www = null;
        return data;
    }

    void VersionHandler()
    {
        if (signaturePending) return;
        if (TakeAnswer(VersionURL) is not { } data) return;
        if (!SignatureAccepted(data, VersionURL(), record: true)) return;
        var text = Encoding.UTF8.GetString(data);
        Logger.LogWarning("VersionHandler:serverVers={0}", text);
        serverVD = new VersionData();
        try { serverVD.SetData(text); }
        catch (FormatException)
        {
            // Going on without a record would compare against defaults; stop like any other failure.
            OnError(ErrorType.other, VersionURL() + ",res=" + text);
            return;
        }
        if (releaseKey != null && _release.Version(serverVD, installVD.updateVersion) is { } older)
        {
            OnError(ErrorType.other, VersionURL() + older);
            return;
        }
        _newShowVersion = serverVD.updateShowVersion;
        if (installVD.appVersion < serverVD.appVersion && onAppUpdate != null)
        {
            state = UpdateState.wait;
            onAppUpdate(true);
            return;
        }
        GetUpdateFileList();
    }

    void GetUpdateFileList()
    {
        state = UpdateState.checkfilelist;
        timeOutTime = Now;
        _www = WebRequest.Get(UpdateListURL()).Send();
        RequestSignature(AssetConst.UPDATE_LIST_FILE);
    }

    void UpdateFileListHandler()
    {
        if (signaturePending) return;
        if (TakeAnswer(UpdateListURL) is not { } data) return;
        if (!SignatureAccepted(data, UpdateListURL(), record: false)) return;
        var text = Encoding.UTF8.GetString(data);
        var remote = ParseServerList(text);
        if (remote == null)
        {
            // An empty list would end in the preload with the callbacks gone; stop instead.
            OnError(ErrorType.other, UpdateListURL() + ",res=" + text);
            return;
        }
        CalUpdate(remote);
        CheckUpdate();
    }

    /// <summary>
    /// An update list from outside (server or package): null when it is malformed, names a path
    /// that would leave the cache, or has a size that is no number.
    /// </summary>
    internal static Dictionary<string, UpdateFileData>? ParseServerList(string? text)
    {
        Dictionary<string, UpdateFileData> list;
        try { list = AssetConst.UpdateListToDic(text); }
        catch (FormatException e)
        {
            Logger.LogError("update list unreadable: {0}", e.Message);
            return null;
        }
        foreach (var (path, data) in list)
        {
            if (ListPathProblem(path) is { } problem)
            {
                Logger.LogError("update list refused: the path \"{0}\" is not allowed: {1}", path, problem);
                return null;
            }
            if (!long.TryParse(data._size, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                Logger.LogError("update list refused: the size \"{0}\" of {1} is no number", data._size, path);
                return null;
            }
        }
        return list;
    }

    /// <summary>Why a listed path may not name a cache file, or null: a listed path is relative, without a leading separator.</summary>
    internal static string? ListPathProblem(string? path)
    {
        if (path is { Length: > 0 } && (path[0] == '/' || path[0] == '\\')) return "it is an absolute path";
        if (ConfinedPath.Problem(path) is { } problem) return problem;
        // A listed path names a file: no "." steps, no folder.
        foreach (var step in path!.Replace('\\', '/').Split('/'))
            if (step.Length == 0 || step == ".") return "it names a folder, not a file";
        return null;
    }

    /// <summary>
    /// The local list on disk with its journal folded in (and written back whole); empty when there is
    /// none, and when it is damaged (everything is then fetched again).
    /// </summary>
    Dictionary<string, UpdateFileData> ReadLocalList()
    {
        lock (_objlock)
        {
            // A switch a killed run decided is finished before the list is read.
            listFile.Recover();
            var list = listFile.Read(out bool journalled);
            if (list == null)
            {
                Logger.LogError("the local update list {0} is unreadable; every file is checked again", cacheRoot + LOCAL_LIST_FILE);
                return new Dictionary<string, UpdateFileData>();
            }
            if (journalled) listFile.Rewrite(list);
            return list;
        }
    }

    void CalUpdate(Dictionary<string, UpdateFileData> remote)
    {
        _updateSize = 0;
        _needUpdateDataList.Clear();
        _needUpdateFile.Clear();
        _updateTotalCount = 0;
        foreach (var (path, data) in remote)
        {
            if (_localUpdateDataList.TryGetValue(path, out var local) && local._md5 == data._md5) continue;
            _needUpdateDataList[path] = data;
            _needUpdateFile.Add(path);
            _updateSize += long.Parse(data._size, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        _updateTotalCount = _needUpdateFile.Count;
        TakeStaged();
    }

    /// <summary>
    /// The cheap check at start: a listed file that is gone, or whose length or write time differs from
    /// when it was verified and whose digest no longer matches, leaves the list, so the update fetches it
    /// again. Digests are taken only where the length or time differs (or was never recorded).
    /// </summary>
    Dictionary<string, UpdateFileData> SelfChecked(Dictionary<string, UpdateFileData> list)
    {
        var stat = listFile.ReadStat();
        var known = new Dictionary<string, (long length, long time)>(StringComparer.Ordinal);
        var damaged = new List<string>();
        foreach (var (path, data) in list)
        {
            var info = new FileInfo(CachePath(path));
            if (!info.Exists)
            {
                damaged.Add(path);
                continue;
            }
            var now = (info.Length, info.LastWriteTimeUtc.Ticks);
            if (stat.TryGetValue(path, out var was) && was == now)
            {
                known[path] = now;
                continue;
            }
            string digest;
            try { digest = FileDigest.Compute(info.FullName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { digest = ""; }
            if (digest == data._md5) known[path] = now;
            else damaged.Add(path);
        }
        if (damaged.Count > 0)
        {
            Logger.LogError("the resource cache {0} lost or damaged {1} files since the last run ({2}); the update fetches them again",
                cacheRoot, damaged.Count, string.Join(",", damaged.Take(10)));
            foreach (var path in damaged) list.Remove(path);
        }
        if (damaged.Count > 0 || known.Count != stat.Count || stat.Keys.Any(k => !known.ContainsKey(k)))
            lock (_objlock) listFile.WriteStat(known.Keys, known);
        return list;
    }

    /// <summary>Decides on the computed queue: ask the front end, go on downloading, or go to the preload.</summary>
    public void CheckUpdate()
    {
        if (_updateSize <= 0)
        {
            if (onCheckedUpdate != null)
            {
                state = UpdateState.wait;
                onCheckedUpdate(false);
            }
            else LoadPreload();
            return;
        }
        Logger.LogWarning("VersionHandler:updateSize={0}", _updateSize);
        if (onCheckedUpdate != null)
        {
            state = UpdateState.wait;
            onCheckedUpdate(true);
        }
        else UpdateNextVersion();
    }
}
