/*
 * Checks that the game's font covers the characters of the language tables, and that preparing the
 * sample content skips the build until a file changes. The build test reads its outcome from the
 * lines SampleContent.Prepare reports, so it depends on their wording.
 */
using Orv.Client;
using Orv.TestSupport;

namespace Orv.Client.Dev.Tests;

public sealed class SampleContentTests : IDisposable
{
    readonly string _work = TempDir.Create("orv-sample");

    public void Dispose() => TempDir.Delete(_work);

    static List<string> Prepare(string content, string work)
    {
        var said = new List<string>();
        SampleContent.Prepare(content, work, said.Add);
        return said;
    }

    [Theory]
    [InlineData("OT.txt")]
    [InlineData("OT_KOREAN.txt")]
    [InlineData("OT_VIETNAM.txt")]
    public void Every_character_of_a_languages_texts_is_in_the_games_own_face(string file)
    {
        // A character the face lacks falls back to whatever the machine has installed, or to nothing.
        var face = Orv.Platform.Render.TrueTypeFont.FromFile(RepoPaths.Content("Font", "Heiti.otf"));
        // Runes keep a character beyond the 16-bit range whole, where chars would look up its two
        // surrogates separately.
        var missing = File.ReadAllText(RepoPaths.Content("CONFIG", file)).EnumerateRunes().Where(r => !face.Covers(r.ToString())).Distinct();
        Assert.Empty(missing.Select(r => "U+" + r.Value.ToString("X4") + " " + r));
    }

    public static TheoryData<string> Edits => new() { "content", "package", "served" };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_second_start_skips_the_build_until_a_file_changes(string edited)
    {
        var content = Path.Combine(_work, "content");
        // The test appends to a content file, so it works on a copy and leaves the repository's
        // own alone.
        ClientProcessTests.CopyTree(RepoPaths.Content(), content);
        var work = Path.Combine(_work, "build");
        Assert.Contains(Prepare(content, work), l => l.Contains(" built, ", StringComparison.Ordinal));
        Assert.Contains(Prepare(content, work), l => l.EndsWith("unchanged since the last build", StringComparison.Ordinal));

        // The edit hits a source, a built package file or a served file. For the last, the first
        // file listed will do, so the folder must not be empty.
        var file = edited switch
        {
            "content" => Path.Combine(content, "Lua", "Main.lua"),
            "package" => Path.Combine(work, "package", "assets", "and", "lua", "lua"),
            _ => Directory.GetFiles(SampleContent.ServedDir(work), "*", SearchOption.AllDirectories)[0],
        };
        File.AppendAllText(file, "\n-- edited\n");
        var said = Prepare(content, work);
        Assert.DoesNotContain(said, l => l.EndsWith("unchanged since the last build", StringComparison.Ordinal));
        Assert.Contains(said, l => l.Contains(" built, ", StringComparison.Ordinal));
        // Only a source edit is held to a count: one changed script gives "1 built", so the rest
        // was not built again. For a changed output, any count passes.
        if (edited == "content") Assert.Contains(said, l => l.Contains(": 1 built, ", StringComparison.Ordinal));
        // Once built again, the stamp holds again.
        Assert.Contains(Prepare(content, work), l => l.EndsWith("unchanged since the last build", StringComparison.Ordinal));
    }
}
