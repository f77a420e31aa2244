/*
 * Supplies the update benchmarks with uniquely named temporary directories, repeatable random
 * files and checked runs of external tools.
 */
using System.Diagnostics;

namespace Orv.Bench.Update;

/// <summary>Temporary files of random bytes and external commands for the update benchmarks.</summary>
static class BenchFiles
{
    public static string NewDir(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The same seed and length give the same bytes. Whole 1 MiB chunks are generated and the last
    /// write is cut to what is left: 1.5 MiB is written as 1 MiB and then 0.5 MiB, and length 0
    /// leaves an empty file.
    /// </summary>
    public static void WriteRandom(string path, long length, int seed)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var rnd = new Random(seed);
        var chunk = new byte[1 << 20];
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        for (long left = length; left > 0; left -= chunk.Length)
        {
            rnd.NextBytes(chunk);
            fs.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
        }
    }

    /// <summary>Runs a command and fails unless it exits with 0.</summary>
    public static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is read and dropped, because a redirected pipe that nobody empties can fill
        // up and block the child.
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(600_000) || p.ExitCode != 0) throw new InvalidOperationException(file + " failed: " + err);
    }

    /// <summary>
    /// Does nothing for a missing directory, so setups can call it before the first run.
    /// </summary>
    public static void Delete(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }
}
