/*
 * Turns the repository's content folders into bundles below AssetConst.localStreamURI, so that
 * scripts under test load them like an installed package. Install runs InstallSounds first,
 * because that resets AssetMgr, sets its update cache and writes the manifest; Bundles then adds
 * the screens and texts. InstallSounds can also be called alone where sounds are enough.
 */
using Core;
using Orv.Platform.Content;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Character;

/// <summary>The sample game's generated assets installed as bundles of the package, named as the content builder names them.</summary>
public static class SampleContent
{
    /// <summary>What the sample scripts load when they start: the sounds, the screens and their texts.</summary>
    public static void Install()
    {
        InstallSounds();
        Bundles("GUI", "*.prefab.json", AssetKind.Template, ".prefab.json");
        Bundles("CONFIG", "*.txt", AssetKind.Text, ".txt");
    }

    static void Bundles(string folder, string pattern, AssetKind kind, string suffix)
    {
        foreach (var file in Directory.EnumerateFiles(RepoPaths.Content(folder), pattern))
        {
            // Cuts the whole suffix, since GetFileNameWithoutExtension would leave ".prefab"
            // behind: Login.prefab.json gives Login.
            var name = Path.GetFileName(file)[..^suffix.Length];
            // The asset inside keeps its case while its path is lower-cased: GUI/Login goes to
            // gui/login.
            new BundleWriter().Add(name, kind, File.ReadAllBytes(file)).Write(AssetConst.localStreamURI + (folder + "/" + name).ToLowerInvariant());
        }
    }

    public static void InstallSounds()
    {
        AssetMgr.Reset();
        AssetMgr.updateCache = new InstalledPackageOnly();
        Directory.CreateDirectory(AssetConst.localStreamURI);
        new BundleWriter().Add("AssetBundleManifest", AssetKind.Manifest, new BundleManifest(new Dictionary<string, string[]>()).ToJson())
            .Write(AssetConst.localStreamURI + AssetConst.PLATFROM_DIR);
        var root = RepoPaths.Content("");
        foreach (var file in Directory.EnumerateFiles(RepoPaths.Content("Sound"), "*.*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Sound/BgMusic/login.wav becomes Sound/BgMusic/login, so two files that differ just
            // in extension would share one bundle path.
            var assetPath = rel[..^Path.GetExtension(rel).Length];
            new BundleWriter().Add(Path.GetFileNameWithoutExtension(file), AssetKind.AudioClip, File.ReadAllBytes(file))
                .Write(AssetConst.localStreamURI + assetPath.ToLowerInvariant());
        }
    }
}
