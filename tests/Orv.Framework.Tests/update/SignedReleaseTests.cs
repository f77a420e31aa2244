/*
 * Checks that an update goes ahead only when the served version record and file list carry
 * signatures made with the configured key. The constructor publishes one changed bundle and stores
 * the public half of a fresh key pair in the static deployment settings. Each test then signs the
 * two lists or spoils that step, and runs the machine to completion or its first error. Dispose
 * clears the setting so that it does not reach other tests.
 */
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
        // Call after Publish: a signature covers the file as it stands on disk, so a later rewrite
        // invalidates it.
        ReleaseSignature.SignFile(VersionFile("versionData"), pem);
        ReleaseSignature.SignFile(VersionFile("UpdateListFile"), pem);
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
