/*
 * Runs the sample generators into a temporary folder and compares what they write, byte for byte,
 * with the files under content/. Each test calls one generator's Run with --out set to that
 * folder, then hands both folders to AssertSameFiles with a file pattern. The map test goes on to
 * build the field's walk grid from the mask just generated, and the sound test also decodes the
 * committed clips. A changed generator therefore fails here until its output is committed again.
 */
using Orv.Platform.Content;
using Orv.TestSupport;
using Orv.Tools.Generate;

namespace Orv.Tools.Tests;

/// <summary>The sample's generated sounds and characters in content/ are what the generators write today, and they load.</summary>
public sealed class GeneratedContentTests : IDisposable
{
    readonly string _out = TempDir.Create("orv-generated");

    public void Dispose() => TempDir.Delete(_out);

    /// <summary>
    /// Walks the generated side only, so a file in content/ with no generated counterpart goes
    /// unnoticed. The NotEmpty check keeps a generator that wrote nothing from passing with zero
    /// comparisons.
    /// </summary>
    static void AssertSameFiles(string generated, string committed, string pattern)
    {
        var files = Directory.EnumerateFiles(generated, pattern, SearchOption.AllDirectories).ToList();
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var rel = Path.GetRelativePath(generated, f);
            var mine = Path.Combine(committed, rel);
            Assert.True(File.Exists(mine), rel + " is generated but not in content/");
            Assert.True(File.ReadAllBytes(mine).AsSpan().SequenceEqual(File.ReadAllBytes(f)), rel + " in content/ is stale: run the generator again");
        }
    }

    [Fact]
    public void The_committed_characters_are_the_generators_output()
    {
        Assert.Equal(0, SampleCharacters.Run(new[] { "--out", _out }));
        AssertSameFiles(_out, RepoPaths.Content(), "*.glb");
    }

    [Fact]
    public void The_committed_maps_are_the_world_generators_output_and_match_their_walk_grids()
    {
        // The town is built from its committed mask; the field's mask is drawn by the generator.
        var masks = Path.Combine(_out, "Terrains", ".masks");
        Directory.CreateDirectory(masks);
        File.Copy(RepoPaths.Content("Terrains", ".masks", "town.png"), Path.Combine(masks, "town.png"));
        Assert.Equal(0, Orv.Tools.Generate.World.SampleWorld.Run(new[] { "--out", _out }));
        AssertSameFiles(_out, RepoPaths.Content(), "*.glb");
        AssertSameFiles(_out, RepoPaths.Content(), "field.png");
        // Must follow the world generator, which draws field.png into the masks folder. With --out
        // set to _out itself, the grid lands directly in _out and not in its Terrains subfolder.
        Assert.Equal(0, Orv.Tools.MapBuild.MapBuildCommand.Run(new[] { "--mask", Path.Combine(masks, "field.png"), "--origin", "0,0", "--out", _out, "--name", "field" }));
        Assert.Equal(File.ReadAllBytes(RepoPaths.Content("Terrains", "field.bytes")), File.ReadAllBytes(Path.Combine(_out, "field.bytes")));
    }

    [Fact]
    public void The_committed_sounds_are_the_synthesisers_output_and_decode()
    {
        bool withOgg = SampleSounds.Run(new[] { "--out", _out }) == 0;
        // Without oggenc the music is not written; the WAV sounds still are.
        AssertSameFiles(_out, RepoPaths.Content(), "*.wav");
        if (withOgg) AssertSameFiles(_out, RepoPaths.Content(), "*.ogg");
        // Goes through the committed folder, not the generated one, so clips that no generator
        // wrote must decode too.
        foreach (var f in Directory.EnumerateFiles(RepoPaths.Content("Sound"), "*.*", SearchOption.AllDirectories))
        {
            var clip = AudioClip.FromBytes(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f));
            Assert.True(clip.length > 0.02f, f);
        }
    }
}
