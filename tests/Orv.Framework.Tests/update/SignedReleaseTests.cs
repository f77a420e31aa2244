using Core;
using Core.Config;

namespace Orv.Framework.Tests.Update;

public sealed class SignedReleaseTests : IDisposable
{
    readonly UpdateSite site = new();
    readonly (string privatePem, string publicKey) _key = ReleaseSignature.NewKeyPair();

    public SignedReleaseTests()
    {
        site.WritePackage();
        // With this entry published is not empty, so Publish leaves the package's own files out.
        // The packaged bundle has 5000 bytes, this one 7000, so it has to be downloaded.
        site.published["roles/tgz_00"] = UpdateSite.Bundle("tgz_00", 7000, 91);
        site.Publish();
        DeploymentSettings.Set(DeploymentSettings.ReleaseKey, _key.publicKey);
    }

    public void Dispose()
    {
        DeploymentSettings.Set(DeploymentSettings.ReleaseKey, null);
        site.Dispose();
    }

    string VersionFile(string name) => Path.Combine(site.served, "and", "version", name + ".txt");

    void Sign(string pem)
    {
        ReleaseSignature.SignRecordFile(VersionFile("versionData"), VersionFile("UpdateListFile"), pem);
        ReleaseSignature.SignFile(VersionFile("UpdateListFile"), pem);
    }

    /// <summary>Publishes and signs a release of resource version <paramref name="version"/> whose one bundle is made from <paramref name="seed"/>.</summary>
    void Release(int version, int seed)
    {
        site.serverRecord = new VersionData().SetData("default;1;1.0;" + version + ";1.0." + version + ";1;");
        site.published["roles/tgz_00"] = UpdateSite.Bundle("tgz_00", 7000, seed);
        site.Publish();
        Sign(_key.privatePem);
    }

    /// <summary>The version and list files as served now, to serve them again later.</summary>
    Dictionary<string, byte[]> Served() =>
        new[] { "versionData.txt", "versionData.txt.sig", "UpdateListFile.txt", "UpdateListFile.txt.sig" }
            .ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(site.served, "and", "version", n)));

    void Serve(Dictionary<string, byte[]> files, params string[] names)
    {
        foreach (var n in names) File.WriteAllBytes(Path.Combine(site.served, "and", "version", n), files[n]);
    }

    void Update()
    {
        site.Kill();
        site.Start();
        site.RunToEnd();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_older_signed_release_served_after_a_newer_one_is_refused_unless_a_rollback_is_allowed(bool allowed)
    {
        Release(2, 91);
        var older = Served();
        var olderBundle = site.published["roles/tgz_00"];
        Release(3, 92);
        site.Start();
        site.RunToEnd();
        Assert.Equal(1, site.completed);

        // The older release comes back whole (record, list and the bundle it names), every signature good.
        Serve(older, older.Keys.ToArray());
        UpdateSite.Write(Path.Combine(site.served, "and", "source", "roles/tgz_00"), olderBundle);
        DeploymentSettings.Set(DeploymentSettings.ReleaseRollback, allowed ? "true" : null);
        try { Update(); }
        finally { DeploymentSettings.Set(DeploymentSettings.ReleaseRollback, null); }

        if (allowed)
        {
            Assert.Empty(site.errors);
            Assert.Equal(UpdateSite.Digest(olderBundle), site.DiskList()["roles/tgz_00"]._md5);
            return;
        }
        var (type, text) = Assert.Single(site.errors);
        Assert.Equal(ErrorType.other, type);
        Assert.Contains("and/version/versionData.txt", text);
        Assert.EndsWith(":version 2 is older than the installed version 3", text);
        Assert.Equal(UpdateSite.Digest(UpdateSite.Bundle("tgz_00", 7000, 92)), site.DiskList()["roles/tgz_00"]._md5);
    }

    [Fact]
    public void A_newer_signed_record_served_with_an_older_signed_list_is_refused()
    {
        Release(2, 91);
        var older = Served();
        Release(3, 92);
        Serve(older, "UpdateListFile.txt", "UpdateListFile.txt.sig");
        site.Start();
        site.RunToEnd();
        var (type, text) = Assert.Single(site.errors);
        Assert.Equal(ErrorType.other, type);
        Assert.Contains("and/version/UpdateListFile.txt", text);
        Assert.EndsWith(":not the list the version record was signed with", text);
        Assert.Empty(site.RequestsOf("roles/tgz_00"));
    }

    [Fact]
    public void A_record_signed_the_old_way_without_its_list_is_refused()
    {
        Sign(_key.privatePem);
        ReleaseSignature.SignFile(VersionFile("versionData"), _key.privatePem);
        site.Start();
        site.RunToEnd();
        var text = Assert.Single(site.errors).text;
        Assert.Contains("and/version/versionData.txt", text);
        Assert.EndsWith(":wrong signature", text);
    }

    [Fact]
    public void A_release_signed_with_the_configured_key_updates()
    {
        Sign(_key.privatePem);
        site.Start();
        site.RunToEnd();
        Assert.Empty(site.errors);
        Assert.Equal(1, site.completed);
        Assert.Equal(UpdateSite.Digest(site.published["roles/tgz_00"]), site.DiskList()["roles/tgz_00"]._md5);
    }

    [Theory]
    [InlineData("unsigned", "versionData.txt", ":unsigned")]
    [InlineData("other key", "versionData.txt", ":wrong signature")]
    [InlineData("list changed after signing", "UpdateListFile.txt", ":wrong signature")]
    [InlineData("signature garbled", "versionData.txt", ":wrong signature")]
    public void A_release_without_a_good_signature_is_refused_with_the_error_dialog(string how, string refused, string problem)
    {
        // The "unsigned" row has no case, because Publish writes no signatures.
        switch (how)
        {
            case "other key":
                Sign(ReleaseSignature.NewKeyPair().privatePem);
                break;
            case "list changed after signing":
                Sign(_key.privatePem);
                // versionData still verifies here, so the error has to name the list.
                File.AppendAllText(VersionFile("UpdateListFile"), ",evil:AAAAAAAAAAAAAAAAAAAAAA==:1");
                break;
            case "signature garbled":
                Sign(_key.privatePem);
                File.WriteAllText(VersionFile("versionData") + ".sig", "not base64 at all");
                break;
        }
        site.Start();
        site.RunToEnd();

        var (type, text) = Assert.Single(site.errors);
        Assert.Equal(ErrorType.other, type);
        Assert.Contains("and/version/" + refused, text);
        Assert.Contains(problem, text);
        Assert.Equal(0, site.completed);
        Assert.False(File.Exists(site.cache + "roles/tgz_00_tmp"));
        Assert.Empty(site.RequestsOf("roles/tgz_00"));
    }
}
