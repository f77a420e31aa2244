namespace Orv.Tools.LuaStubs;

/// <summary>
/// "lua stubs --out DIR": the editor stubs of the script surface. "lua check [--scripts DIR]":
/// reports every member of a framework class that the scripts use and the stubs do not declare.
/// </summary>
public static class LuaStubsCommand
{
    public const string StubsUsage = "--out DIR";
    public const string CheckUsage = "[--scripts content/Lua]";

    public static int Stubs(string[] args)
    {
        var dir = ToolsCli.Option(args, "--out", "");
        if (dir.Length == 0)
        {
            Console.Error.WriteLine("lua stubs: --out DIR is required");
            return 2;
        }
        var stubs = StubSet.Generate(ScriptApi.Registry);
        stubs.WriteTo(dir);
        Console.WriteLine("lua stubs " + Path.GetFullPath(dir) + ": " + stubs.AllFiles.Count() + " files, " + ScriptApi.Registry.Classes.Count + " classes");
        return 0;
    }

    public static int Check(string[] args)
    {
        var scripts = ToolsCli.Option(args, "--scripts", Path.Combine("content", "Lua"));
        if (!Directory.Exists(scripts))
        {
            Console.Error.WriteLine("lua check: no script folder " + scripts);
            return 2;
        }
        var findings = Run(scripts);
        foreach (var f in findings) Console.Error.WriteLine(f);
        Console.WriteLine("lua check " + Path.GetFullPath(scripts) + ": " + findings.Count + " unknown member" + (findings.Count == 1 ? "" : "s"));
        return findings.Count == 0 ? 0 : 1;
    }

    /// <summary>The findings for a script folder against the stubs of the registry.</summary>
    public static List<ScriptFinding> Run(string scripts) =>
        ScriptCheck.CheckFolder(StubModel.Read(StubSet.Generate(ScriptApi.Registry).classFiles.Values), scripts);
}
