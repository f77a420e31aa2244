using System.Diagnostics;
using Core.Config;
using Orv.Platform.Loop;

namespace Orv.Client.Dev.Bots;

/// <summary>
/// The child processes that run the bots one process should not hold: each is this client again
/// with "--bot-share FIRST", on this process's servers (handed over as their environment
/// variables), stopped by closing its standard input (which also happens when this process dies).
/// Their lines are printed here with "[FIRST] " in front.
/// </summary>
public sealed class BotShares : IDisposable
{
    sealed class Share(int first, int count, Process process)
    {
        public readonly int first = first;
        public readonly int count = count;
        public readonly Process process = process;
        public double cpuSeconds;
        public bool reported;
    }

    readonly List<Share> _shares = [];
    readonly Action<string> _say;

    BotShares(Action<string> say) => _say = say;

    /// <summary>The summary file a share writes its bots' totals to, beside the host's.</summary>
    public static string SummaryFileOf(int first) => "summary." + first + ".txt";

    /// <summary>Starts one child for each <paramref name="perProcess"/> bots after the first <paramref name="perProcess"/>.</summary>
    public static BotShares Start(DevOptions options, int perProcess, Action<string> say)
    {
        var shares = new BotShares(say);
        try
        {
            for (int first = perProcess + 1; first <= options.bots; first += perProcess)
                shares.Launch(options, first, Math.Min(perProcess, options.bots - first + 1));
        }
        catch
        {
            shares.Dispose();
            throw;
        }
        return shares;
    }

    void Launch(DevOptions options, int first, int count)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is unknown");
        var start = new ProcessStartInfo(self)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Started as "dotnet Orv.Client.dll": the host needs the program's file again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BotShares).Assembly.Location);
        foreach (var a in new[] { "--headless", "--no-servers", "--bots", count.ToString(), "--bot-share", first.ToString(), "--data-dir", Application.persistentDataPath })
            start.ArgumentList.Add(a);
        if (options.runTime > 0) start.ArgumentList.Add("--run-time");
        if (options.runTime > 0) start.ArgumentList.Add(options.runTime.ToString());
        if (options.botServer != null) start.ArgumentList.Add("--bot-server");
        if (options.botServer != null) start.ArgumentList.Add(options.botServer);
        foreach (var (key, value) in DeploymentSettings.InProcess()) start.Environment[DeploymentSettings.VariableName(key)] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("a bot process did not start");
        var prefix = "[" + first + "] ";
        process.OutputDataReceived += (_, e) => { if (e.Data != null) _say(prefix + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine(prefix + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _shares.Add(new Share(first, count, process));
        _say("bots: bots " + first + "-" + (first + count - 1) + " run in process " + process.Id);
    }

    /// <summary>Reads the children's processor time and says once of each that ended while the run goes on.</summary>
    public void Poll(bool stopping)
    {
        foreach (var s in _shares)
        {
            if (!s.process.HasExited)
            {
                try { s.cpuSeconds = s.process.TotalProcessorTime.TotalSeconds; }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
                continue;
            }
            if (stopping || s.reported) continue;
            s.reported = true;
            _say("bots: process " + s.process.Id + " (bots " + s.first + "-" + (s.first + s.count - 1) + ") ended early, exit code " + s.process.ExitCode);
        }
    }

    /// <summary>Whether every child has ended.</summary>
    public bool AllEnded => _shares.All(s => s.process.HasExited);

    /// <summary>Tells every child to stop, waits for them (killing those still there after <paramref name="bound"/>); false when one failed.</summary>
    public bool Stop(TimeSpan bound)
    {
        foreach (var s in _shares)
        {
            try { s.process.StandardInput.Close(); }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
        }
        var clock = Stopwatch.StartNew();
        bool ok = true;
        foreach (var s in _shares)
        {
            var left = bound - clock.Elapsed;
            if (!s.process.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                _say("bots: process " + s.process.Id + " did not end within " + (int)bound.TotalSeconds + " s of the stop; killed");
                s.process.Kill(entireProcessTree: true);
                ok = false;
            }
            s.process.WaitForExit(); // drains its output
            if (s.process.ExitCode != 0)
            {
                _say("bots: process " + s.process.Id + " (bots " + s.first + "-" + (s.first + s.count - 1) + ") ended with exit code " + s.process.ExitCode);
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>Processor seconds the children spent (up to their last reading).</summary>
    public double CpuSeconds => _shares.Sum(s => s.cpuSeconds);

    /// <summary>The first bot of each child.</summary>
    public IEnumerable<int> Firsts => _shares.Select(s => s.first);

    public void Dispose()
    {
        foreach (var s in _shares)
        {
            try
            {
                if (!s.process.HasExited) s.process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException) { }
            s.process.Dispose();
        }
    }
}
