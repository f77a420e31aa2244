using System.Globalization;
using Core.Config;

namespace Core;

/// <summary>The content URLs the update state machine downloads from; set from the platform profile at start-up.</summary>
public partial class VersionMgr
{
    /// <summary>Base URL of the resource folder on the content server, ending in "/".</summary>
    public static string sourcesUpdateURL = DeploymentSettings.GetUrl(DeploymentSettings.ContentServer);

    /// <summary>Base URL of the version files, ending in "/".</summary>
    public static string versionFileURL = DeploymentSettings.GetUrl(DeploymentSettings.ContentServer);

    const string VersionFolder = AssetConst.PLATFROM_DIR + "/version/";
    const string SourceFolder = AssetConst.PLATFROM_DIR + "/source/";
    const string SplitFolder = "/app_split_upk/";

    /// <summary>
    /// Formats the arguments and collapses every doubled slash after the scheme, restoring the two
    /// slashes that follow it; a port after the host stays.
    /// </summary>
    public static string FormatUrl(string format, params object?[] args)
    {
        var text = string.Format(CultureInfo.InvariantCulture, format, args);
        int colon = text.IndexOf(':');
        if (colon < 0) return text.Replace("//", "/", StringComparison.Ordinal);
        var rest = text[(colon + 1)..].Replace("//", "/", StringComparison.Ordinal);
        return text[..colon] + ":/" + rest;
    }

    /// <summary>A fresh cache-defeating query value.</summary>
    static string R() => Random.Shared.Next(0, 100_000_001).ToString(CultureInfo.InvariantCulture);

    static string VersionURL() =>
        FormatUrl(stringFormat5, versionFileURL, VersionFolder, AssetConst.UPDATE_VERSION, AssetConst.TEXT_EXTENSION, "?v=" + R());

    static string UpdateListURL() =>
        FormatUrl(stringFormat5, versionFileURL, VersionFolder, AssetConst.UPDATE_LIST_FILE, AssetConst.TEXT_EXTENSION, "?v=" + R());

    /// <summary>The patch list beside the update list.</summary>
    static string PatchListURL() =>
        FormatUrl(stringFormat5, versionFileURL, VersionFolder, PatchList.NAME, AssetConst.TEXT_EXTENSION, "?v=" + R());

    /// <summary>The signature beside a version file of the server (signed releases).</summary>
    static string SignatureURL(string name) =>
        FormatUrl(stringFormat6, versionFileURL, VersionFolder, name, AssetConst.TEXT_EXTENSION, ReleaseSignature.Suffix, "?v=" + R());

    /// <summary>The application download table (read by the front end).</summary>
    public static string AppUrlConfigURL() =>
        FormatUrl(stringFormat3, versionFileURL, AssetConst.PLATFROM_DIR + "/", AssetConst.APP_URL_CONFIG + "?v=" + R());

    static string SourceURL(string path) => sourcesUpdateURL + SourceFolder + path;

    /// <summary>The split package on the content server.</summary>
    public static string remoteAppSplitURL =>
        FormatUrl(stringFormat5, sourcesUpdateURL, AssetConst.PLATFROM_DIR, SplitFolder, AssetConst.GetAppSpliteUpkPath(1), "?v=" + R());

    /// <summary>
    /// The split package's size and digest, one update-list entry (name ":" digest ":" size) in a text
    /// file beside the archive, written by the publisher after the archive.
    /// </summary>
    public static string remoteAppSplitInfoURL =>
        FormatUrl(stringFormat6, sourcesUpdateURL, AssetConst.PLATFROM_DIR, SplitFolder, AssetConst.GetAppSpliteUpkPath(1), AssetConst.TEXT_EXTENSION, "?v=" + R());

    /// <summary>Where the split package is downloaded to.</summary>
    public static string localAppSplitURL => AssetConst.localCacheURI + AssetConst.GetAppSpliteUpkPath(1);
}
