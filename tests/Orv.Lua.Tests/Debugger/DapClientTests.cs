using System.Diagnostics;
using Orv.Lua.Debugger;
using Orv.TestSupport;

namespace Orv.Lua.Tests.Debugger;

/// <summary>The debugger driven by the Debug Adapter Protocol's own test client (npm), run by node.</summary>
public sealed class DapClientTests
{
    static string Folder => Path.Combine(RepoPaths.Root(), "tests", "Orv.Lua.Tests", "Debugger");

    // .ci/run installs the client; a run without it installs the locked version here first.
    static void EnsureClient()
    {
        var dir = Path.Combine(Folder, "dap-client");
        if (Directory.Exists(Path.Combine(dir, "node_modules", "@vscode", "debugadapter-testsupport"))) return;
        var npm = Process.Start(new ProcessStartInfo("npm", "ci --no-audit --no-fund") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true })!;
        var err = new System.Text.StringBuilder();
        npm.ErrorDataReceived += (_, e) => { lock (err) err.AppendLine(e.Data); };
        npm.BeginErrorReadLine();
        npm.BeginOutputReadLine();
        Assert.True(npm.WaitForExit(120_000), "npm ci did not finish in 2 minutes");
        lock (err) Assert.True(npm.ExitCode == 0, "npm ci failed: " + err);
    }

    [Fact]
    public void AttachBreakpointsStepsVariablesEvaluationErrorsAndDisconnect()
    {
        EnsureClient();
        var scripts = Directory.CreateTempSubdirectory("orv-dap-");
        try
        {
            var script = Path.Combine(scripts.FullName, "debuggee.lua");
            File.Copy(Path.Combine(Folder, "debuggee.lua"), script);
            using var m = new Machine();
            Assert.True(m.lua.DoString(File.ReadAllText(script), "debuggee.lua"), string.Join("\n", m.errors));
            using var d = new ScriptDebugger(DapChannel.Listen(0)) { scriptRoot = scripts.FullName, waitForEditorSeconds = 30 };
            var node = Process.Start(new ProcessStartInfo("node", [Path.Combine(Folder, "dap-session.js"), d.Channel.Port.ToString(), script])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            var output = new System.Text.StringBuilder();
            node.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            node.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            node.BeginOutputReadLine();
            node.BeginErrorReadLine();
            var sw = Stopwatch.StartNew();
            // An editor that stops answering must not hold the run: the session ends after a minute.
            d.whilePaused = () => { if (sw.Elapsed > TimeSpan.FromSeconds(60)) d.EndSession(); };
            d.Adopt(m.lua);
            Assert.True(d.HasSession, "the editor did not attach");
            int tick = 1;
            // The game's frames: the debugger pauses inside them while the client drives it.
            while (!node.WaitForExit(10) && sw.Elapsed < TimeSpan.FromSeconds(60))
            {
                d.Poll();
                m.lua.Call("Tick", tick++);
            }
            if (!node.HasExited) node.Kill();
            node.WaitForExit();
            string text;
            lock (output) text = output.ToString();
            Assert.True(node.ExitCode == 0, text);
            Assert.Contains("DAP session passed", text);

            // Disconnected: the breakpoints and the hook are gone and the script runs on.
            d.Poll();
            Assert.False(d.HasSession);
            Assert.Equal(0, m.lua.watch.debugMask);
            m.errors.Clear();
            m.lua.Call("Tick", 1);
            m.lua.Call("Tick", 5);
            Assert.Contains(m.errors, e => e.Contains("uncaught boom 5"));
        }
        finally { scripts.Delete(true); }
    }
}
