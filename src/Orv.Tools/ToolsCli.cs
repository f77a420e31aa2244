/*
 * Picks the command named by the leading arguments from a table, hands it the remaining arguments
 * and returns its exit code. When nothing matches, the table's usage texts go to the error stream
 * and the code is 2. Option is the lookup that commands use to read named values from their
 * arguments.
 */
namespace Orv.Tools;

/// <summary>Command line of the content tools; each tool adds its command (one or two words) here.</summary>
public static class ToolsCli
{
    /// <summary>
    /// A key is the command's words joined by one space. Run tries two words and then one, so a
    /// longer key would not be found.
    /// </summary>
    static readonly Dictionary<string, (string usage, Func<string[], int> run)> _commands = new()
    {
        ["map build"] = (MapBuild.MapBuildCommand.Usage, MapBuild.MapBuildCommand.Run),
        ["content build"] = (ContentBuild.ContentBuildCommand.Usage, ContentBuild.ContentBuildCommand.Run),
        ["publish"] = (Publish.PublishCommand.Usage, Publish.PublishCommand.Run),
        ["keygen"] = (Publish.KeygenCommand.Usage, Publish.KeygenCommand.Run),
        ["pack"] = (Archive.ArchiveCommands.PackUsage, Archive.ArchiveCommands.Pack),
        ["unpack"] = (Archive.ArchiveCommands.UnpackUsage, Archive.ArchiveCommands.Unpack),
        ["generate sounds"] = (Generate.SampleSounds.Usage, Generate.SampleSounds.Run),
        ["generate characters"] = (Generate.SampleCharacters.Usage, Generate.SampleCharacters.Run),
        ["generate atlas"] = (Generate.SampleAtlas.Usage, Generate.SampleAtlas.Run),
        ["generate backdrop"] = (Generate.LoginBackdrop.Usage, Generate.LoginBackdrop.Run),
        ["generate world"] = (Generate.World.SampleWorld.Usage, Generate.World.SampleWorld.Run),
        ["lua stubs"] = (LuaStubs.LuaStubsCommand.StubsUsage, LuaStubs.LuaStubsCommand.Stubs),
        ["lua check"] = (LuaStubs.LuaStubsCommand.CheckUsage, LuaStubs.LuaStubsCommand.Check),
        // The dev servers, so a game made from the template has them without this repository.
        ["serve"] = ("content|web|log|game [options]  (the dev servers on 127.0.0.1; serve --help lists them)", Orv.DevServer.DevServerCli.Run),
    };

    public static int Run(string[] args)
    {
        // Two words are tried before one. For "publish --out D" the key "publish --out" misses,
        // then "publish" matches and the command receives "--out D".
        foreach (int words in new[] { 2, 1 })
        {
            if (args.Length < words) continue;
            var key = string.Join(' ', args[..words]);
            if (_commands.TryGetValue(key, out var cmd)) return cmd.run(args[words..]);
        }
        Console.Error.WriteLine("usage: orv <command> [options]   (also dotnet run --project src/Orv.Tools -- <command>)");
        foreach (var (name, (usage, _)) in _commands) Console.Error.WriteLine("  " + name + " " + usage);
        return 2;
    }

    /// <summary>The value after <paramref name="name"/> ("--out DIR"), or the fallback.</summary>
    public static string Option(string[] args, string name, string fallback)
    {
        // The first exact match counts. A name standing last has no value after it and gives the
        // fallback, just like an absent one.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
