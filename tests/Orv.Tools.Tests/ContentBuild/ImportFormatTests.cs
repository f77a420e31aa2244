using System.Security.Cryptography;
using System.Text;
using Orv.TestSupport;
using Orv.Tools.ContentBuild;
using Orv.Tools.ContentBuild.Gltf;

namespace Orv.Tools.Tests.ContentBuild;

/// <summary>
/// Incremental packages rebuild only what the format version says is stale, so a change in what
/// the importer makes of a model has to raise <see cref="AssetPayload.FormatVersion"/>: one-sided
/// materials once shipped as two-sided in every incremental package for want of it.
/// </summary>
public class ImportFormatTests
{
    static string Folder => Path.Combine(RepoPaths.Root(), "tests", "Orv.Tools.Tests", "ContentBuild", "ImportFormat");

    /// <summary>The import of the fixed models, as a hash over every entry's name, kind and bytes.</summary>
    static string ImportDigest()
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(IEnumerable<ImportedAsset> entries)
        {
            foreach (var e in entries)
            {
                h.AppendData(Encoding.UTF8.GetBytes(e.name + "|" + (int)e.kind + "|" + e.data.Length + "|"));
                h.AppendData(e.data);
            }
        }
        string F(string name) => Path.Combine(Folder, name);
        Add(GltfImport.Import(F("tgz_00.glb"), "Roles/tgz_00.glb", "Roles/tgz_00", asScene: false));
        Add(GltfImport.Import(F("body_0.glb"), "Roles/Parts/body_0.glb", "Roles/Parts/body_0", asScene: false));
        Add(GltfImport.Import(F("weapon_0.glb"), "Scenes/weapon_0.scene.glb", "Scenes/weapon_0", asScene: true));
        Add(GltfImport.ImportClips(F("run.anim.glb"), "Animations/tgz_00/Animation/run.anim.glb", "Animations/tgz_00/Animation/run"));
        return Convert.ToHexString(h.GetHashAndReset());
    }

    [Fact]
    public void A_changed_import_output_comes_with_a_raised_format_version()
    {
        // One line per format version, oldest first: "<version> <digest of the fixtures' import>".
        var lines = File.ReadAllLines(Path.Combine(Folder, "digests.txt")).Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' ', 2)).Select(p => (version: int.Parse(p[0]), digest: p[1].Trim())).ToArray();
        for (int i = 1; i < lines.Length; i++)
            Assert.True(lines[i].version > lines[i - 1].version, $"digests.txt: version {lines[i].version} follows {lines[i - 1].version}; each output needs a version of its own");
        var (version, digest) = lines[^1];
        string now = ImportDigest();
        Assert.True(now == digest || version != AssetPayload.FormatVersion,
            $"the importer's output changed under format version {AssetPayload.FormatVersion}: raise AssetPayload.FormatVersion and add the line \"{AssetPayload.FormatVersion + 1} {now}\" to digests.txt");
        Assert.True(version == AssetPayload.FormatVersion,
            $"format version {AssetPayload.FormatVersion} has no digest: add the line \"{AssetPayload.FormatVersion} {now}\" to digests.txt");
    }

    [Fact]
    public void The_import_of_the_same_files_is_the_same_bytes()
    {
        Assert.Equal(ImportDigest(), ImportDigest());
    }
}
