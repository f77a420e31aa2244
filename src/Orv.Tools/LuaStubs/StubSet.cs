using Orv.Lua.Binding;

namespace Orv.Tools.LuaStubs;

/// <summary>The editor stubs of the whole script surface: the registered classes and the platform's libraries.</summary>
public sealed record StubSet(IReadOnlyDictionary<string, string> classFiles, IReadOnlyDictionary<string, string> libraryFiles)
{
    public static StubSet Generate(LuaClassRegistry registry)
    {
        var classes = new ClassStubWriter(registry, new XmlDocs()).Write();
        var roots = registry.Classes.Select(c => c.ScriptName.Split('.')[0]);
        return new StubSet(classes, LibraryStubWriter.Write(roots));
    }

    public IEnumerable<KeyValuePair<string, string>> AllFiles => classFiles.Concat(libraryFiles);

    /// <summary>Writes every file into <paramref name="dir"/>; files of an earlier run that are no longer made are removed.</summary>
    public void WriteTo(string dir)
    {
        Directory.CreateDirectory(dir);
        var names = AllFiles.Select(f => f.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var old in Directory.EnumerateFiles(dir, "*.lua"))
            if (!names.Contains(Path.GetFileName(old)) && File.ReadLines(old).Skip(1).FirstOrDefault()?.Contains("\"lua stubs\"", StringComparison.Ordinal) == true)
                File.Delete(old);
        foreach (var (name, text) in AllFiles) File.WriteAllText(Path.Combine(dir, name), text);
    }
}
