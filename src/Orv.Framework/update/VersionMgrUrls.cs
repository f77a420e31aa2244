using Core.Config;

namespace Core;

/// <summary>The content URLs the update state machine downloads from; set from the platform profile at start-up.</summary>
public partial class VersionMgr
{
    /// <summary>Base URL of the resource folder on the content server, ending in "/".</summary>
    public static string sourcesUpdateURL = DeploymentSettings.GetUrl(DeploymentSettings.ContentServer);

    /// <summary>Base URL of the version files, ending in "/".</summary>
    public static string versionFileURL = DeploymentSettings.GetUrl(DeploymentSettings.ContentServer);
}
