using Core;
using Orv.Client;
using Orv.Client.Dev;
using Orv.Platform.Loop;
using Orv.Tools.ContentBuild;

namespace Orv.Bench;

/// <summary>The sample content built as the installed package of a frame benchmark, read as a player's client reads it.</summary>
internal static class BenchPackage
{
    /// <summary>Builds the package below a temporary folder named <paramref name="work"/> and installs it; the package folder.</summary>
    public static string Install(string work)
    {
        var root = Path.Combine(Path.GetTempPath(), work);
        var package = Path.Combine(root, "package");
        var content = SampleContent.FindContentFolder(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder");
        var build = new PackageBuilder(new ContentSource(content), package).Build();
        if (build.failed.Count > 0) throw new InvalidOperationException(string.Join("\n", build.failed));
        Application.dataPath = package;
        Application.persistentDataPath = Path.Combine(root, "data");
        AssetMgr.Reset();
        AssetMgr.useUpdate = false;
        AssetMgr.uselocalAsset = false;
        AssetMgr.updateCache = new InstalledPackageOnly();
        PlatformLog.EchoToConsole = false;
        Application.targetFrameRate = 0;
        return package;
    }
}
