/*
 * Tests single behaviours of ScriptDebugger with a raw protocol client in place of an editor.
 * Attached loads one small script into a Machine, lets the debugger adopt it and completes the
 * attach handshake. Debugger and test share a thread, so requests are served only while the test
 * calls Poll, directly or as the client's meanwhile callback. Once a breakpoint pauses the script,
 * Call does not return until the run goes on, and the test acts through whilePaused instead. Each
 * test works in its own temporary folder, which it deletes at the end.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Orv.Lua.Debugger;

namespace Orv.Lua.Tests.Debugger;

public sealed class DebuggerPartsTests
{
    /// <summary>
    /// The tests set breakpoints by line number in this text: 3 is the loop head, 4 its body, 5 the
    /// loop's end and 6 the return. Adding or removing a line means changing those numbers too.
    /// </summary>
    const string Script = """
        function Work(n)
          local total = 0
          for i = 1, n do
            total = total + i
          end
          return total
        end
        """;

    // A machine with the script loaded and a debugger whose editor has attached.
    static (Machine m, ScriptDebugger d, RawDapClient editor) Attached(string folder, LuaSandboxSettings? sandbox = null)
    {
        // The same text goes to disk and into the machine under the name work.lua, so that a path
        // below scriptRoot can be matched with the loaded chunk. The caller disposes all three
        // results and deletes the folder.
        File.WriteAllText(Path.Combine(folder, "work.lua"), Script);
        var m = new Machine(sandbox: sandbox);
        Assert.True(m.lua.DoString(Script, "work.lua"));
        var d = new ScriptDebugger(DapChannel.Listen(0)) { scriptRoot = folder };
        d.Adopt(m.lua);
        var editor = new RawDapClient(d.Channel.Port);
        editor.Send("initialize");
        editor.Send("attach");
        // Waiting alone would never bring the answer; polling meanwhile lets the debugger read the
        // request and reply on this thread.
        Assert.NotNull(editor.Next(RawDapClient.Response("attach"), meanwhile: d.Poll));
        return (m, d, editor);
    }

    /// <summary>
    /// Gives up after ten seconds, and the final assertion then fails the test instead of letting
    /// it hang.
    /// </summary>
    static void Until(ScriptDebugger d, Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.ElapsedMilliseconds < 10_000) d.Poll();
        Assert.True(done());
    }

    /// <summary>
    /// A plain number becomes a breakpoint with only a line, while a JsonObject is used as it is
    /// and can carry conditions or a log message. Without lines the array is empty, which removes
    /// the file's breakpoints.
    /// </summary>
    static JsonObject Breakpoints(string path, params object[] lines) => new()
    {
        ["source"] = new JsonObject { ["path"] = path },
        ["breakpoints"] = new JsonArray(lines.Select(l => (JsonNode)(l is JsonObject o ? o : new JsonObject { ["line"] = (int)l })).ToArray()),
    };

    [Fact]
    public void BreakpointsMoveToTheNextLineWithCodeAndScriptsNotFoundStayUnverified()
    {
        var dir = Directory.CreateTempSubdirectory("orv-dbg-");
        var (m, d, editor) = Attached(dir.FullName);
        using (m) using (d) using (editor)
        {
            editor.Send("setBreakpoints", Breakpoints(Path.Combine(dir.FullName, "work.lua"), 1, 5, 3, 99));
            var answer = editor.Next(RawDapClient.Response("setBreakpoints"), meanwhile: d.Poll)!;
            var bps = answer["body"]!["breakpoints"]!.AsArray().Select(b => (b!["verified"]!.GetValue<bool>(), b["line"]!.GetValue<int>())).ToArray();
            // Line 1 holds the function's definition in the main chunk; 5 ("end" of the loop) moves on to 6.
            Assert.Equal(new[] { (true, 1), (true, 6), (true, 3), (false, 99) }, bps);
            editor.Send("setBreakpoints", Breakpoints(Path.Combine(dir.FullName, "missing.lua"), 4));
            var missing = editor.Next(RawDapClient.Response("setBreakpoints"), meanwhile: d.Poll)!["body"]!["breakpoints"]![0]!;
            Assert.False(missing["verified"]!.GetValue<bool>());
            Assert.Contains("missing.lua", missing["message"]!.GetValue<string>());
        }
        dir.Delete(true);
    }

    [Fact]
    public void HitCountsAndLogPointsDecideWhetherALineStops()
    {
        var dir = Directory.CreateTempSubdirectory("orv-dbg-");
        var (m, d, editor) = Attached(dir.FullName);
        using (m) using (d) using (editor)
        {
            var path = Path.Combine(dir.FullName, "work.lua");
            editor.Send("setBreakpoints", Breakpoints(path,
                new JsonObject { ["line"] = 4, ["hitCondition"] = ">= 3", ["condition"] = "i % 2 == 1" },
                new JsonObject { ["line"] = 6, ["logMessage"] = "total {total}" }));
            Assert.NotNull(editor.Next(RawDapClient.Response("setBreakpoints"), meanwhile: d.Poll));
            int stops = 0;
            var seen = new List<string>();
            // The pause loop serves the editor between these looks, so they must not wait.
            d.whilePaused = () =>
            {
                // The third odd i (5) is the first to stop, then 7, 9.
                if (editor.Next(RawDapClient.Event("stopped"), 0) != null)
                {
                    stops++;
                    // The answer arrives in a later round of the pause loop, so the continue
                    // request is sent there, after the value of i has been read.
                    editor.Send("evaluate", new JsonObject { ["expression"] = "i", ["frameId"] = 1 });
                }
                if (editor.Next(RawDapClient.Response("evaluate"), 0) is { } r)
                {
                    seen.Add(r["body"]!["result"]!.GetValue<string>());
                    editor.Send("continue");
                }
            };
            m.lua.Call("Work", 10);
            Assert.Equal(3, stops);
            Assert.Equal(new[] { "5", "7", "9" }, seen);
            // The filter skips other output events; the sum of 1 to 10 is 55.
            var log = editor.Next(m => RawDapClient.Event("output")(m) && m["body"]!["output"]!.ToString().StartsWith("total"))!;
            Assert.Equal("total 55\n", log["body"]!["output"]!.GetValue<string>());
        }
        dir.Delete(true);
    }

    [Fact]
    public void NoLineHookWithoutBreakpointsAndNoneAfterTheEditorIsGone()
    {
        var dir = Directory.CreateTempSubdirectory("orv-dbg-");
        var (m, d, editor) = Attached(dir.FullName);
        // The editor is left out of the using list because the test disposes it during the pause.
        using (m) using (d)
        {
            Assert.Equal(0, m.lua.watch.debugMask);
            editor.Send("setBreakpoints", Breakpoints(Path.Combine(dir.FullName, "work.lua"), 4));
            // The answer to setBreakpoints is not read here; a debugMask other than 0 shows that
            // the breakpoint has taken effect.
            Until(d, () => m.lua.watch.debugMask != 0);
            // The editor goes away while the game is paused: the game runs on, unhooked.
            d.whilePaused = () => { if (d.IsPaused) editor.Dispose(); };
            m.errors.Clear();
            m.lua.Call("Work", 3);
            Assert.False(d.HasSession);
            Assert.Equal(0, m.lua.watch.debugMask);
            Assert.Empty(m.errors);
        }
        dir.Delete(true);
    }

    [Fact]
    public void TimePausedDoesNotCountAgainstTheScriptCallLimit()
    {
        var dir = Directory.CreateTempSubdirectory("orv-dbg-");
        // A call may run for 0.3 s, with no extra instructions granted after that. The pause below
        // lasts longer, so the call can succeed only if paused time is left out.
        var sandbox = new LuaSandboxSettings { callTimeLimit = 0.3, graceInstructions = 0 };
        var (m, d, editor) = Attached(dir.FullName, sandbox);
        using (m) using (d) using (editor)
        {
            var path = Path.Combine(dir.FullName, "work.lua");
            editor.Send("setBreakpoints", Breakpoints(path, 4));
            Until(d, () => m.lua.watch.debugMask != 0);
            // This clock starts before the call, so the pause itself is a little shorter than 800
            // ms. The check below therefore asks for only 0.6 s, still twice the limit.
            var held = Stopwatch.StartNew();
            bool sent = false;
            // Paused longer than the limit, then the rest of the call runs well within it.
            d.whilePaused = () =>
            {
                if (sent || held.ElapsedMilliseconds < 800) return;
                sent = true;
                // Removes the breakpoint before going on, as the loop would otherwise stop again
                // on each of the remaining passes.
                editor.Send("setBreakpoints", Breakpoints(path));
                editor.Send("continue");
            };
            double pausedFor = 0;
            d.resumed += s => pausedFor = s;
            m.errors.Clear();
            Assert.True(m.lua.Call("Work", 300_000), string.Join("\n", m.errors));
            Assert.True(pausedFor >= 0.6, "paused " + pausedFor + " s");
            Assert.Empty(m.errors);
        }
        dir.Delete(true);
    }
}
