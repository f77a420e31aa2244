using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orv.Platform.Loop;

namespace Orv.Client;

/// <summary>
/// How long the steps of a boot take, from the program's entry to the scripts' Main: marks set by the
/// client and by log lines that begin a step. Printed by --boot-times.
/// </summary>
public static class BootTimes
{
    static readonly long _start = Stopwatch.GetTimestamp();
    static readonly List<(string step, double ms, int frame)> _marks = new();

    /// <summary>Log lines that begin a step of the update front end, with the step's name.</summary>
    static readonly (string prefix, string step)[] LoggedSteps =
    {
        ("未走分包流程", "split-package check"),
        ("是否已经下了分包", "split-package check"),
        ("checkUpdate:remoteVersionURL", "version request sent"),
        ("VersionHandler:serverVers", "version record in"),
        ("AssetsBehaviour: content ready", "update done"),
        ("sample game started", "scripts' Main"),
    };

    /// <summary>Starts the clock (at the program's entry) and listens for the logged steps.</summary>
    public static void Start()
    {
        Mark("entry");
        PlatformLog.MessageReceived += (text, _, _) =>
        {
            if (text.StartsWith("BOOTMARK", StringComparison.Ordinal)) Mark(text);
            foreach (var (prefix, step) in LoggedSteps)
                if (text.StartsWith(prefix, StringComparison.Ordinal)) Mark(step);
        };
    }

    public static void Mark(string step)
    {
        double ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        int frame = Runtime.Current?.Time.frameCount ?? 0;
        lock (_marks) _marks.Add((step, ms, frame));
    }

    /// <summary>One line per step: its end since the entry and its own length.</summary>
    public static string Report()
    {
        var sb = new StringBuilder("boot times (ms since the program's entry, the step's own, the frame):\n");
        lock (_marks)
        {
            double last = 0;
            foreach (var (step, ms, frame) in _marks)
            {
                sb.Append(CultureInfo.InvariantCulture, $"  {ms,8:F1} {ms - last,8:F1} {frame,5}  {step}\n");
                last = ms;
            }
        }
        return sb.ToString();
    }
}
