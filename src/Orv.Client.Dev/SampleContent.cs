using Orv.Tools.ContentBuild;
using Orv.Tools.Publish;

namespace Orv.Client.Dev;

/// <summary>
/// The sample game for a run without a package of its own: the content folder built into a package
/// (incrementally, so only the first run pays) and published to a folder the content server serves.
/// </summary>
public sealed record SampleContent(string packageDir, string servedDir)
{
    /// <summary>The repository's content folder: the nearest "content" beside an "Orv.sln" above <paramref name="from"/>.</summary>
    public static string? FindContentFolder(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Orv.sln")) && Directory.Exists(content)) return content;
        }
        return null;
    }

    /// <summary>The folder below <paramref name="workDir"/> that <see cref="Prepare"/> publishes to.</summary>
    public static string ServedDir(string workDir) => Path.Combine(workDir, "served");

    /// <summary>The stamp of the content folder and the package and served folders of the last build, beside them.</summary>
    public static string StampFile(string workDir) => Path.Combine(workDir, "package.stamp");

    /// <summary>
    /// Builds <paramref name="contentDir"/> below <paramref name="workDir"/> ("package", "served") and publishes it;
    /// while the stamp of the last build matches, both are already up to date.
    /// </summary>
    public static SampleContent Prepare(string contentDir, string workDir, Action<string> log)
    {
        var package = Path.Combine(workDir, "package");
        var served = ServedDir(workDir);
        var stampFile = StampFile(workDir);
        // Read before the build, so a file changed while it runs makes the next stamp miss.
        var content = PackageStamp.Content(contentDir);
        if (PackageStamp.Matches(stampFile, PackageStamp.Combine(content, package, served)))
        {
            BootTimes.Mark("sample package up to date");
            log("sample content " + contentDir + ": unchanged since the last build");
            return new SampleContent(package, served);
        }
        var build = new PackageBuilder(new ContentSource(contentDir), package).Build();
        BootTimes.Mark("sample package built");
        log("sample content " + contentDir + ": " + build.built + " built, " + build.unchanged + " unchanged");
        var published = new Publisher(new PublishOptions { package = package, output = served }).Publish();
        log("published to " + served + ": " + published.changed.Count + " changed, record " + published.record.GetData());
        PackageStamp.Write(stampFile, PackageStamp.Combine(content, package, served));
        return new SampleContent(package, served);
    }
}
