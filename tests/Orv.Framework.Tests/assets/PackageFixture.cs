using Core;
using Core.Utilities;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Framework.Tests.Update;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Assets;

/// <summary>A component that templates of these tests carry.</summary>
public sealed class Spinner : Component
{
    public float speed;
    public Transform? pivot;
}

/// <summary>Counts its enable notices.</summary>
public sealed class EnableCounter : Component
{
    public int enables;
    protected override void OnEnable() => enables++;
}

/// <summary>
/// A headless runtime with an installed package of bundles written by the test, and a fresh bundle
/// manager and resource facade; frames step both as the update front end does.
/// </summary>
public sealed class PackageFixture : IDisposable
{
    public readonly TestRuntime rt;
    public readonly LogCapture log;
    readonly Dictionary<string, string[]> _deps = new(StringComparer.Ordinal);

    public PackageFixture(double frameTime = 1.0 / 30)
    {
        rt = new TestRuntime(frameTime);
        AssetMgr.Reset();
        Resourcer.ClearCacheAll();
        Resourcer.Clear();
        ResetSettings();
        // Heard from here on: what an earlier test left behind is cleared above, not logged here.
        log = new LogCapture();
        Directory.CreateDirectory(AssetConst.localStreamURI);
        WriteManifest();
    }

    public static string Png(int w = 2, int h = 2) => Convert.ToBase64String(PngEncoder.Encode(w, h, new byte[w * h * 4]));

    public static string TemplateJson(string root, int children = 2) =>
        "{\"name\":\"" + root + "\",\"components\":[{\"type\":\"Spinner\",\"fields\":{\"speed\":2" + (children > 0 ? ",\"pivot\":{\"ref\":\"c0\"}" : "") + "}}],\"children\":["
        + string.Join(",", Enumerable.Range(0, children).Select(i => "{\"name\":\"c" + i + "\"}")) + "]}";

    /// <summary>Writes the bundle of an asset path (file named by the lower-cased path) with the given assets.</summary>
    public string AddBundle(string assetPath, params (string name, AssetKind kind, byte[] data)[] assets)
    {
        var w = new BundleWriter();
        foreach (var a in assets) w.Add(a.name, a.kind, a.data);
        var file = AssetConst.localStreamURI + assetPath.ToLowerInvariant();
        w.Write(file);
        return file;
    }

    public string AddTexture(string assetPath) => AddBundle(assetPath, (Name(assetPath), AssetKind.Texture, Convert.FromBase64String(Png())));

    public string AddText(string assetPath, string text) => AddBundle(assetPath, (Name(assetPath), AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(text)));

    public string AddTemplate(string assetPath, int children = 2) =>
        AddBundle(assetPath, (Name(assetPath), AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(TemplateJson(Name(assetPath), children))));

    public void AddDependency(string bundle, params string[] deps)
    {
        _deps[bundle] = deps;
        WriteManifest();
    }

    void WriteManifest() =>
        new BundleWriter().Add("AssetBundleManifest", AssetKind.Manifest, new BundleManifest(_deps).ToJson()).Write(AssetConst.localStreamURI + AssetConst.PLATFROM_DIR);

    static string Name(string assetPath) => assetPath[(assetPath.LastIndexOf('/') + 1)..];

    public AssetInfo? Record(string path) => AssetMgr.instance.assets.GetValueOrDefault(path.ToLowerInvariant());

    /// <summary>One frame of the game: the runtime, then the bundle manager and the facade.</summary>
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            rt.Frames(1);
            AssetMgr.instance.Step();
            Resourcer.Step();
        }
    }

    /// <summary>Steps frames until the bundle manager's loads are done (at most 10 seconds, never sleeping).</summary>
    public void UntilLoaded()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (AssetMgr.instance.loadingCount > 0 && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            rt.Frames(1);
            AssetMgr.instance.Step();
            if (AssetMgr.instance.loadingCount > 0) Thread.Yield();
        }
        Assert.Equal(0, AssetMgr.instance.loadingCount);
    }

    static void ResetSettings()
    {
        // Switches other tests' splash leaves set (the development address among them) would send
        // asynchronous loads elsewhere.
        AssetMgr.useUpdate = false;
        AssetMgr.uselocalAsset = false;
        AssetMgr.useAbDebug = false;
        AssetMgr.debugFlg = false;
        AssetMgr.updateCache = new InstalledPackageOnly();
        Resourcer.maxNum = 128;
        Resourcer.clearCacheTime = 180;
        Resourcer.checkCacheFrame = 300;
        Resourcer.useQueueLoad = true;
        Resourcer.loadingMax = 3;
        Resourcer.loadFrameDelay = 1;
        Resourcer.instancesFrameDelay = 1;
        Resourcer.frameDelay = 1f / 30 + 0.01f;
        Resourcer.loadCount = 0;
        Resourcer.instancesCount = 0;
    }

    public void Dispose()
    {
        AssetMgr.Reset();
        Resourcer.ClearCacheAll();
        Resourcer.Clear();
        ResetSettings();
        log.Dispose();
        rt.Dispose();
    }
}
