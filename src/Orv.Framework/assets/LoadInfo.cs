using Orv.Platform.Content;

namespace Core;

/// <summary>One asynchronous bundle load of the bundle manager, polled once per frame.</summary>
public sealed class LoadInfo : IClear
{
    public string? path;
    public BundleWebRequest? www;
    public readonly List<Action<Bundle?, Asset?>> cbs = new();
    public Action<float>? progress;
    public float lastProgress;
    public bool isDone;

    /// <summary>Unused by the loads of this system; kept for scripts that read it.</summary>
    public object? rr;
    public bool isTextAsset;

    public void Step()
    {
        if (www != null && !isDone && (www.isDone || www.error != null)) isDone = true;
        Report(www != null && !isDone ? www.progress : 0f);
    }

    void Report(float value)
    {
        if (progress == null || value == lastProgress) return;
        lastProgress = value;
        progress(value);
    }

    public void onDone()
    {
        Logger.LogWarning("GetAssetAsync ondone");
        Bundle? bundle = null;
        Asset? obj = null;
        // A bundle opened meanwhile by a synchronous load makes the request's own copy a refused
        // second open; the opened one serves the request instead.
        if (www != null && (AssetMgr.instance.HasRecord(path!) || www.error == null))
        {
            Logger.LogWarning("GetAssetAsync ondone www.error == null");
            var info = AssetMgr.instance.GetAssetIn(path!);
            if (info != null)
            {
                bundle = info.ab;
                obj = info.obj ?? (bundle is { IsDestroyed: false, entries.Count: > 0 } open ? open.LoadAsset(open.entries[0].name) : null);
            }
            else if (www.bundle is { } b)
            {
                bundle = b;
                obj = b.entries.Count > 0 ? b.LoadAsset(b.entries[0].name) : null;
            }
            else Logger.LogError("LoadInfo.onDone:www.assetBundle err" + www.url);
        }
        www?.Dispose();
        www = null;
        foreach (var cb in cbs.ToArray())
        {
            try { cb(bundle, obj); }
            catch (Exception e) { Logger.LogError("GetAssetAsync callback of " + path + " failed: " + e); }
        }
        cbs.Clear();
    }

    public void Clear()
    {
        www?.Dispose();
        www = null;
        rr = null;
        path = null;
        progress = null;
        cbs.Clear();
        lastProgress = 0;
        isDone = false;
    }
}
