namespace Orv.TestSupport;

/// <summary>Folders of the source tree, for tests that read the sample content.</summary>
public static class RepoPaths
{
    /// <summary>The folder holding Orv.sln, found upwards from the test binaries.</summary>
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orv.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Orv.sln not found above " + AppContext.BaseDirectory);
    }

    public static string Content(params string[] parts) => Path.Combine(new[] { Root(), "content" }.Concat(parts).ToArray());
}
