/*
 * Measures how a stream of frames from an in-process game server reaches a Lua callback through
 * the client, and how much memory the process uses meanwhile. The benchmark method starts the
 * server, prepares a Lua state whose script counts and checks frames, connects the client and
 * requests the stream. It then calls HandleMsg about sixty times a second until the script has
 * counted all frames or the time limit passes. Results travel back through Lua globals, which the
 * loop and the final report read.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orv.DevServer.Game;
using Orv.Lua;
using Orv.Lua.Binding;
using ORV.Net;
using Orv.Protocol;

namespace Orv.Bench.net;

/// <summary>
/// The dev game server pushes 20,000 frames a second for 10 seconds over loopback; the client
/// delivers them at 60 frames a second to a script callback that checks their order. Prints
/// frames per second delivered, frames out of order, and the working set after warm-up, at the
/// end and at its peak.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class LoopbackStreamBench
{
    const int Rate = 20_000;
    const int Seconds = 10;

    [Benchmark]
    public void Stream20kFramesPerSecondFor10s()
    {
        using var server = new GameServer(new GameServerOptions { testCommands = true }).Start();
        using var lua = new LuaState();
        lua.OpenLibs();
        var registry = new LuaClassRegistry();
        TcpGameClientForLua.AddScriptClasses(registry);
        lua.Bind(registry);
        lua.SetGlobal("STREAM", GameCommands.STREAM);
        // After a mismatch the expected number restarts from the one received, so a gap is counted
        // once: 0, 1, 3, 4 gives one bad frame, not two. A frame without a readable number counts
        // as bad and moves the expectation on by one. Other commands are counted apart and do not
        // disturb the order check.
        lua.DoString("""
            expect, bad, count, others = 0, 0, 0, 0
            SocketClientLua = {
              DataIn = function(cmd, json)
                if cmd ~= STREAM then others = others + 1 return end
                local i = tonumber(string.match(json, '"i":(%d+)'))
                if i ~= expect then bad = bad + 1 end
                expect = (i or expect) + 1
                count = count + 1
              end,
              NetStatuHandler = function(status, err) last_status = status end,
            }
            """);
        // The client's script side gets its Lua state through this delegate, so it is set before
        // the client is created and connected.
        TcpGameClientForLua.machine = () => lua;
        TcpGameClient.Reset();
        var client = TcpGameClientForLua.New();
        client.Connect("127.0.0.1", server.port);
        client.SendMessage(GameCommands.STREAM, System.Text.Encoding.UTF8.GetBytes(
            "{\"n\":" + Rate * Seconds + ",\"rate\":" + Rate + ",\"size\":200}"));

        var proc = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        long warmSet = 0, warmManaged = 0, peakSet = 0;
        int nextSample = 1000;
        using var frame = new ManualResetEventSlim();
        long total = Rate * Seconds;
        // The limit is 15 seconds, five more than the stream should last, so lost or late frames
        // end the run with a lower count instead of hanging it.
        while (clock.ElapsedMilliseconds < (Seconds + 5) * 1000)
        {
            client.tcp.HandleMsg(1 / 60f);
            if (Convert.ToInt64(lua["count"]) >= total) break;
            // Memory is sampled about once a second. The sample due at 2000 ms is also kept as the
            // warm-up figure, which stays 0 if the run ends earlier.
            if (clock.ElapsedMilliseconds >= nextSample)
            {
                proc.Refresh();
                peakSet = Math.Max(peakSet, proc.WorkingSet64);
                if (nextSample == 2000)
                {
                    warmSet = proc.WorkingSet64;
                    warmManaged = GC.GetTotalMemory(false);
                }
                nextSample += 1000;
            }
            // Nothing sets this event, so the wait is a pause of about 16 ms. At the full rate
            // some 333 frames gather between two calls of HandleMsg.
            frame.Wait(16);
        }
        // The time is read before the report is put together, so that this work does not lower the
        // frame rate.
        double seconds = clock.Elapsed.TotalSeconds;
        proc.Refresh();
        long count = Convert.ToInt64(lua["count"]);
        Console.WriteLine("// loopback: delivered {0} of {1} frames in {2:F2} s = {3:F0} frames/s; out of order {4}; other frames (heartbeat answers) {5}; status {6}",
            count, total, seconds, count / seconds, lua["bad"], lua["others"], lua["last_status"]);
        // The last working set is compared with the sampled peak again, because the run can end
        // between two samples.
        Console.WriteLine("// loopback: working set after 2 s {0:F1} MB, at the end {1:F1} MB, peak sampled {2:F1} MB, process peak {3:F1} MB; managed heap after 2 s {4:F1} MB, at the end {5:F1} MB",
            warmSet / 1e6, proc.WorkingSet64 / 1e6, Math.Max(peakSet, proc.WorkingSet64) / 1e6, proc.PeakWorkingSet64 / 1e6,
            warmManaged / 1e6, GC.GetTotalMemory(false) / 1e6);
        TcpGameClient.Reset();
    }
}
