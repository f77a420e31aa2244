using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orv.TestSupport;

/// <summary>
/// One of our programs run as a process ("dotnet NAME.dll args"), its output collected as it comes,
/// so a test can wait for a line, send it a signal and check how it ended. Waits are bounded.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    readonly Process _p;
    readonly List<string> _lines = new();
    readonly ManualResetEventSlim _changed = new();

    public ChildProcess(string dll, IEnumerable<string> args, IDictionary<string, string?>? environment = null)
        : this("dotnet", args.Prepend(Path.Combine(AppContext.BaseDirectory, dll)), environment, true) { }

    ChildProcess(string program, IEnumerable<string> args, IDictionary<string, string?>? environment, bool _)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        _p = new Process { StartInfo = psi };
        _p.OutputDataReceived += (_, e) => Add(e.Data);
        _p.ErrorDataReceived += (_, e) => Add(e.Data);
        _p.Start();
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    /// <summary>Any program (a published game, the dotnet command) run the same way.</summary>
    public static ChildProcess Program(string program, IEnumerable<string> args, IDictionary<string, string?>? environment = null) =>
        new(program, args, environment, true);

    /// <summary>Runs to the end: the exit code and everything it printed.</summary>
    public static (int code, string output) Run(string dll, params string[] args) => Run(dll, args, null);

    public static (int code, string output) Run(string dll, string[] args, IDictionary<string, string?>? environment)
    {
        using var p = new ChildProcess(dll, args, environment);
        int code = p.WaitForExit(TimeSpan.FromSeconds(90));
        return (code, p.output);
    }

    void Add(string? line)
    {
        if (line == null) return;
        lock (_lines) _lines.Add(line);
        _changed.Set();
    }

    public int pid => _p.Id;

    public string output
    {
        get { lock (_lines) return string.Join("\n", _lines); }
    }

    /// <summary>Waits until a printed line contains <paramref name="text"/>; fails the test when it does not come or the process ends first.</summary>
    public void WaitForLine(string text, TimeSpan? bound = null)
    {
        var until = DateTime.UtcNow + (bound ?? TimeSpan.FromSeconds(90));
        while (true)
        {
            _changed.Reset();
            lock (_lines) if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return;
            if (_p.HasExited && !_changed.IsSet) Xunit.Assert.Fail("the process ended before printing \"" + text + "\":\n" + output);
            if (DateTime.UtcNow > until) Xunit.Assert.Fail("no line \"" + text + "\" within the bound:\n" + output);
            _changed.Wait(TimeSpan.FromMilliseconds(200));
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    /// <summary>Sends SIGTERM (15), as a service manager or "kill" does.</summary>
    public void Terminate() => Xunit.Assert.Equal(0, Kill(_p.Id, 15));

    /// <summary>Sends SIGINT (2), as Ctrl+C in a terminal does.</summary>
    public void Interrupt() => Xunit.Assert.Equal(0, Kill(_p.Id, 2));

    /// <summary>The exit code; a process still running after the bound is killed and the test fails.</summary>
    public int WaitForExit(TimeSpan bound)
    {
        if (!_p.WaitForExit(bound))
        {
            _p.Kill(true);
            Xunit.Assert.Fail("the process did not end within " + bound.TotalSeconds + " s:\n" + output);
        }
        _p.WaitForExit(); // drains the output readers
        return _p.ExitCode;
    }

    public void Dispose()
    {
        if (!_p.HasExited) _p.Kill(true);
        _p.Dispose();
        _changed.Dispose();
    }
}
