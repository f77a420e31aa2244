using System.Diagnostics;
using CsCheck;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.Framework.Tests.fuzz;

/// <summary>
/// Runs one parser on generated and mutated inputs for a time budget: ORV_FUZZ_SECONDS (2 by default,
/// so CI pays a few seconds per parser; set it higher for a long hunt). Each input must finish, stay
/// under an allocation ceiling and raise nothing but the parser's own error; CsCheck shrinks a failing
/// input and prints it. With ORV_FUZZ_REPORT set, one line per parser is appended to that file.
/// </summary>
public static class Fuzz
{
    public static int seconds => int.TryParse(Environment.GetEnvironmentVariable("ORV_FUZZ_SECONDS"), out int s) && s > 0 ? s : 2;

    public static void Run(string parser, Gen<byte[]> inputs, Action<byte[]> parse, long maxAllocatedBytes, ITestOutputHelper? output = null)
    {
        long count = 0, mostAllocated = 0, largest = 0;
        double slowestMs = 0;
        HangGuard.Finishes(() =>
        {
            inputs.Sample(input =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                parse(input);
                double ms = clock.Elapsed.TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                count++;
                slowestMs = Math.Max(slowestMs, ms);
                mostAllocated = Math.Max(mostAllocated, allocated);
                largest = Math.Max(largest, input.Length);
                if (allocated > maxAllocatedBytes)
                    throw new InvalidOperationException($"{parser}: {allocated} bytes allocated for a {input.Length}-byte input (ceiling {maxAllocatedBytes})");
            }, iter: long.MaxValue, time: seconds, threads: 1, print: Convert.ToHexString);
            return 0;
        }, "fuzzing " + parser);
        var line = $"fuzz {parser}: {count} inputs (up to {largest} bytes) in {seconds} s, no crash, no hang; slowest {slowestMs:F1} ms, most allocated {mostAllocated / 1024.0:F0} KiB per input";
        output?.WriteLine(line);
        if (Environment.GetEnvironmentVariable("ORV_FUZZ_REPORT") is { Length: > 0 } report) File.AppendAllText(report, line + Environment.NewLine);
    }

    static readonly byte[] Interesting8 = { 0x00, 0x01, 0x7F, 0x80, 0xFF, 0x09, 0x0D };
    static readonly int[] Interesting32 = { 0, 1, -1, 8, 9, 13, 255, 65535, 65536, int.MaxValue, int.MinValue, 0x7F000000, 0x40000000 };

    /// <summary>Mostly mutants of the well-formed seeds (1 to 4 edits each), sometimes plain random bytes.</summary>
    public static Gen<byte[]> Mutants(params byte[][] seeds) => Gen.Frequency(
        (4, Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Int[1, 4], Gen.Int, (i, edits, seed) => Mutate(seeds[i], edits, seed))),
        (1, Gen.Byte.Array[0, 300]));

    public static byte[] Mutate(byte[] seed, int edits, int rngSeed)
    {
        var r = new Random(rngSeed);
        var b = new List<byte>(seed);
        for (int e = 0; e < edits; e++)
        {
            int at = b.Count == 0 ? 0 : r.Next(b.Count);
            switch (r.Next(8))
            {
                case 0 when b.Count > 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1 when b.Count > 0: b[at] = Interesting8[r.Next(Interesting8.Length)]; break;
                case 2 when b.Count >= 4:
                    int v = Interesting32[r.Next(Interesting32.Length)];
                    int p = r.Next(b.Count - 3);
                    var bytes = r.Next(2) == 0 ? BitConverter.GetBytes(v) : BitConverter.GetBytes(v).Reverse().ToArray();
                    for (int k = 0; k < 4; k++) b[p + k] = bytes[k];
                    break;
                case 3: b.RemoveRange(at, b.Count - at); break;                                   // cut short
                case 4 when b.Count > 0: b.RemoveRange(at, Math.Min(b.Count - at, 1 + r.Next(8))); break;
                case 5 when b.Count > 0:
                    int len = Math.Min(b.Count - at, 1 + r.Next(16));
                    b.InsertRange(at, b.GetRange(at, len)); break;                                // repeat a run
                case 6:
                    var junk = new byte[1 + r.Next(8)];
                    r.NextBytes(junk);
                    b.InsertRange(at, junk); break;
                default: b.Add((byte)r.Next(256)); break;
            }
        }
        return b.ToArray();
    }

    /// <summary>Chunk lengths that split an input of <paramref name="length"/> bytes, from a seed.</summary>
    public static IEnumerable<int> Chunks(int length, int seed)
    {
        var r = new Random(seed);
        for (int at = 0; at < length;)
        {
            int n = Math.Min(length - at, 1 + r.Next(Math.Max(1, length / 3 + 1)));
            yield return n;
            at += n;
        }
    }
}
