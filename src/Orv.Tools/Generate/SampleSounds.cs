/*
 * Synthesises short mono effects and three music loops and writes them below a content folder.
 * Each sound is a method that creates its own seeded Synth, mixes tones, noise or sweeps into its
 * buffer and returns the normalised samples. Effects go through Write straight to WAV, while music
 * goes through WriteOgg, which needs an external encoder. Run writes the effects first and lets
 * its exit code tell whether the music was made.
 */
using System.Diagnostics;

namespace Orv.Tools.Generate;

/// <summary>
/// The sample game's sounds: two music loops, an interface click, footsteps and skill sounds, in
/// the folders the sound manager reads (Sound/BgMusic, Sound/UISound, Sound/SkillSound). Music is
/// written as OGG Vorbis through the system's oggenc (package vorbis-tools); the rest as WAV.
/// </summary>
public static class SampleSounds
{
    public const string Usage = "sounds --out DIR   (writes Sound/BgMusic, Sound/UISound, Sound/SkillSound below DIR)";
    /// <summary>
    /// Used both for synthesis and in the WAV header; two different rates would shift pitch and
    /// length.
    /// </summary>
    const int Rate = 22050;

    public static int Run(string[] args)
    {
        var outDir = ToolsCli.Option(args, "--out", "content");
        var music = Path.Combine(outDir, "Sound", "BgMusic");
        var ui = Path.Combine(outDir, "Sound", "UISound");
        var skill = Path.Combine(outDir, "Sound", "SkillSound");
        foreach (var d in new[] { music, ui, skill }) Directory.CreateDirectory(d);

        Write(Path.Combine(ui, "click.wav"), Click());
        Write(Path.Combine(skill, "footstep1.wav"), Footstep(3));
        Write(Path.Combine(skill, "footstep2.wav"), Footstep(4));
        Write(Path.Combine(skill, "fireball.wav"), Fireball());
        Write(Path.Combine(skill, "slash.wav"), Slash());
        // && stops at the first failure, so a missing encoder is reported once and not three
        // times; the effects are already on disk, and Run returns 1.
        bool loops = WriteOgg(Path.Combine(music, "login.ogg"), Loop(new[] { 57, 53, 60, 55 }, 1, bpm: 84))
            && WriteOgg(Path.Combine(music, "town.ogg"), Loop(new[] { 60, 57, 65, 67 }, 2, bpm: 104))
            && WriteOgg(Path.Combine(music, "field.ogg"), Loop(new[] { 62, 67, 64, 69 }, 3, bpm: 92));
        Console.WriteLine("sounds written below " + Path.GetFullPath(outDir) + (loops ? "" : " (without the music)"));
        return loops ? 0 : 1;
    }

    /// <summary>Four bars of a chord progression with a bass and a little melody; the notes wrap round so the loop has no seam.</summary>
    static float[] Loop(int[] roots, int seed, int bpm)
    {
        float beat = 60f / bpm;
        // Four roots make 16 beats: at 84 bpm a beat is 0.714 s and the loop 11.43 s.
        float bars = roots.Length * 4 * beat;
        var s = new Synth(Rate, bars, seed);
        var random = new Random(seed);
        int[] scale = { 0, 2, 4, 7, 9, 12 };
        for (int bar = 0; bar < roots.Length; bar++)
        {
            int root = roots[bar];
            float at = bar * 4 * beat;
            // Roots on A, E or D get a minor third, others a major one: 57 % 12 = 9 is A, so the
            // chord is 57, 60, 64.
            bool minor = root % 12 is 9 or 4 or 2;
            foreach (int step in new[] { 0, minor ? 3 : 4, 7 })
                s.Tone(at, 4 * beat, Synth.Note(root + step), 0.12f, Synth.Wave.Triangle, attack: 0.3f, release: 0.6f, wrap: true);
            for (int b = 0; b < 4; b++)
            {
                s.Tone(at + (b * beat), beat * 0.9f, Synth.Note(root - 12), 0.25f, Synth.Wave.Sine, release: 0.2f, wrap: true);
                // The melody depends on the seed and the order of draws; one more draw would
                // change the notes after it.
                int note = root + 12 + scale[random.Next(scale.Length)];
                s.Tone(at + (b * beat) + (beat * 0.5f), beat * 0.45f, Synth.Note(note), 0.1f, Synth.Wave.Square, attack: 0.005f, release: 0.15f, wrap: true);
            }
        }
        return s.Normalized(0.7f);
    }

    static float[] Click()
    {
        var s = new Synth(Rate, 0.06f, 7);
        s.Tone(0, 0.05f, 1800, 0.6f, attack: 0.001f, release: 0.04f);
        s.Noise(0, 0.02f, 0.4f, 0.2f, 150);
        return s.Normalized(0.6f);
    }

    /// <summary>
    /// The seed varies both noise and pitch: 3 gives a thud at 85 Hz, 4 one at 90 Hz.
    /// </summary>
    static float[] Footstep(int seed)
    {
        var s = new Synth(Rate, 0.16f, seed);
        s.Noise(0, 0.15f, 1f, 0.9f, 30);
        s.Tone(0, 0.08f, 70 + (seed * 5), 0.5f, attack: 0.002f, release: 0.06f);
        return s.Normalized(0.5f);
    }

    static float[] Fireball()
    {
        var s = new Synth(Rate, 0.9f, 11);
        s.Sweep(0, 0.7f, 180, 720, 0.5f, Synth.Wave.Triangle);
        // The noise starts 0.05 s in and ends at 0.85 s, within the 0.9 s buffer; Synth drops what
        // runs past the end.
        s.Noise(0.05f, 0.8f, 0.8f, 0.7f, 3);
        return s.Normalized(0.75f);
    }

    static float[] Slash()
    {
        var s = new Synth(Rate, 0.35f, 13);
        s.Noise(0, 0.3f, 1f, 0.3f, 12);
        s.Sweep(0, 0.25f, 1400, 500, 0.3f);
        return s.Normalized(0.7f);
    }

    static void Write(string file, float[] samples) => File.WriteAllBytes(file, WavFile.Encode(samples, Rate));

    /// <summary>Encodes through oggenc with a fixed serial number, so the file is the same on every run.</summary>
    static bool WriteOgg(string file, float[] samples)
    {
        // login.ogg is encoded by way of login.tmp.wav beside it, which the finally block deletes
        // on success and failure alike.
        var wav = Path.ChangeExtension(file, ".tmp.wav");
        File.WriteAllBytes(wav, WavFile.Encode(samples, Rate));
        try
        {
            var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
            // ArgumentList passes each value whole, so paths with spaces need no quotes.
            foreach (var a in new[] { "-Q", "-q", "3", "--serial", "20240", "-o", file, wav }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            var err = p.StandardError.ReadToEnd();
            // ExitCode may be read only once the process has ended, hence the wait first.
            if (!p.WaitForExit(60_000) || p.ExitCode != 0)
            {
                Console.Error.WriteLine("oggenc failed for " + file + ": " + err);
                return false;
            }
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("oggenc is missing: install the package vorbis-tools to write the music loops");
            return false;
        }
        finally { File.Delete(wav); }
    }
}
