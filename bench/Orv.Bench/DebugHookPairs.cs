using System.Diagnostics;
using System.Text.Json.Nodes;
using Orv.Lua;
using Orv.Lua.Debugger;

namespace Orv.Bench;

/// <summary>
/// The script debugger's cost per line executed: the same script loop with no debugger, and with an
/// editor attached and a breakpoint set on a line the loop never reaches, in interleaved rounds.
/// Run by hand: dotnet run -c Release --project bench/Orv.Bench -- debug-hook
/// </summary>
public static class DebugHookPairs
{
    const int Iterations = 2_000_000;
    // Three lines per turn of the loop (the loop test, the two statements).
    const int LinesPerIteration = 3;
    const string Script = """
        function Loop(n)
          local s = 0
          for i = 1, n do
            s = s + i
            s = s % 1000003
          end
          return s
        end
        local function never()
          return 0
        end
        """;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 10;
        using var plain = new LuaState();
        plain.OpenLibs();
        plain.DoString(Script, "loop.lua");
        using var hooked = new LuaState();
        hooked.OpenLibs();
        hooked.DoString(Script, "loop.lua");
        var dir = Directory.CreateTempSubdirectory("orv-bench-");
        File.WriteAllText(Path.Combine(dir.FullName, "loop.lua"), Script);
        using var d = new ScriptDebugger(DapChannel.Listen(0)) { scriptRoot = dir.FullName };
        d.Adopt(hooked);
        using var editor = new System.Net.Sockets.TcpClient("127.0.0.1", d.Channel.Port);
        Send(editor, "attach", new JsonObject());
        Send(editor, "setBreakpoints", new JsonObject
        {
            ["source"] = new JsonObject { ["path"] = Path.Combine(dir.FullName, "loop.lua") },
            ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 10 }),
        });
        var wait = Stopwatch.StartNew();
        while (!d.HasSession && wait.ElapsedMilliseconds < 5000) d.Poll();
        for (int i = 0; i < 50; i++) d.Poll();
        var a = new List<double>();
        var b = new List<double>();
        for (int r = 0; r < rounds + 1; r++)
        {
            double pa = Time(plain), pb = Time(hooked);
            if (r == 0) continue; // warm-up
            a.Add(pa);
            b.Add(pb);
        }
        a.Sort();
        b.Sort();
        double lines = (double)Iterations * LinesPerIteration;
        double ma = a[a.Count / 2], mb = b[b.Count / 2];
        Console.WriteLine($"no debugger:                  {ma * 1e9 / lines,7:F1} ns per line (median of {rounds})");
        Console.WriteLine($"attached, breakpoint not hit: {mb * 1e9 / lines,7:F1} ns per line");
        Console.WriteLine($"overhead:                     {(mb - ma) * 1e9 / lines,7:F1} ns per line");
        dir.Delete(true);
        return 0;
    }

    static double Time(LuaState s)
    {
        var sw = Stopwatch.StartNew();
        s.Call("Loop", Iterations);
        return sw.Elapsed.TotalSeconds;
    }

    static void Send(System.Net.Sockets.TcpClient c, string command, JsonObject args)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["seq"] = 1, ["type"] = "request", ["command"] = command, ["arguments"] = args }.ToJsonString());
        var s = c.GetStream();
        s.Write(System.Text.Encoding.ASCII.GetBytes("Content-Length: " + body.Length + "\r\n\r\n"));
        s.Write(body);
    }
}
