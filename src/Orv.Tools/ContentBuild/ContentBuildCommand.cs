namespace Orv.Tools.ContentBuild;

/// <summary>
/// "content build [--source DIR] [--out DIR] [--stubs DIR]": builds the package of a content folder;
/// with --stubs also writes the editor stubs of the script surface there (for example content/.stubs).
/// </summary>
public static class ContentBuildCommand
{
    public const string Usage = "[--source content] [--out build/package] [--stubs content/.stubs]";

    public static int Run(string[] args)
    {
        var source = ToolsCli.Option(args, "--source", "content");
        var outDir = ToolsCli.Option(args, "--out", Path.Combine("build", "package"));
        try
        {
            var builder = new PackageBuilder(new ContentSource(source), outDir) { log = Console.WriteLine };
            var r = builder.Build();
            var stubs = ToolsCli.Option(args, "--stubs", "");
            if (stubs.Length > 0)
            {
                LuaStubs.StubSet.Generate(ScriptApi.Registry).WriteTo(stubs);
                Console.WriteLine("lua stubs " + Path.GetFullPath(stubs));
            }
            Console.WriteLine("package " + Path.GetFullPath(outDir) + ": " + r.built + " built, " + r.unchanged + " unchanged, " + r.removed + " removed, " + r.bundleFiles.Count + " bundle files");
            foreach (var f in r.failed) Console.Error.WriteLine("content build: " + f);
            return r.failed.Count == 0 ? 0 : 1;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine("content build: " + e.Message);
            return 1;
        }
    }
}
