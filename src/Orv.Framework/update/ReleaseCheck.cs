using Core.Config;
using Orv.Platform.Prefs;

/// <summary>
/// What a signed release must hold besides good signatures: the update list is the one its version
/// record was signed with, and the record's resource version is not below the one the device holds
/// (the packaged one, or the last signed one it took), unless the deployment setting
/// <see cref="DeploymentSettings.ReleaseRollback"/> allows a deliberate rollback. The version taken is
/// kept in the preference store once its list has passed.
/// </summary>
public sealed class ReleaseCheck
{
    public const string HELD_VERSION_KEY = "LOCAL_RELEASE_VERSION";

    string? _listDigest;
    int _version;

    /// <summary>
    /// The signature of a version record (<paramref name="record"/> true) or of the update list after it;
    /// null when it holds, else the problem, which the caller appends to the URL in its error.
    /// </summary>
    public string? Signed(byte[] data, string signatureText, string publicKey, bool record) =>
        record ? Record(data, signatureText, publicKey) : ReleaseSignature.Verify(data, signatureText, publicKey) ? List(data) : ":wrong signature";

    string? Record(byte[] record, string signatureText, string publicKey)
    {
        _listDigest = ReleaseSignature.VerifyRecord(record, signatureText, publicKey);
        return _listDigest == null ? ":wrong signature" : null;
    }

    /// <summary>The version of a record whose signature held, against the one held; null when it may be installed.</summary>
    public string? Version(VersionData server, int packaged)
    {
        _version = server.updateVersion;
        int held = Math.Max(packaged, PreferenceStore.GetInt(HELD_VERSION_KEY, int.MinValue));
        if (_version >= held || rollbackAllowed) return null;
        return ":version " + _version + " is older than the installed version " + held;
    }

    /// <summary>An update list whose own signature held: it must be the record's.</summary>
    string? List(byte[] list)
    {
        if (_listDigest == null || ReleaseSignature.ListDigest(list) != _listDigest) return ":not the list the version record was signed with";
        PreferenceStore.SetInt(HELD_VERSION_KEY, _version);
        PreferenceStore.Save();
        return null;
    }

    static bool rollbackAllowed => string.Equals(DeploymentSettings.Get(DeploymentSettings.ReleaseRollback), "true", StringComparison.OrdinalIgnoreCase);
}
