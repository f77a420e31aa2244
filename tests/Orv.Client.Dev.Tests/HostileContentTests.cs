using Orv.TestSupport;

namespace Orv.Client.Dev.Tests;

/// <summary>A whole client running content whose scripts hang wherever they can: it keeps drawing frames and still quits.</summary>
public sealed class HostileContentTests : IDisposable
{
    readonly string _data = TempDir.Create("orv-hostile-data");
    readonly string _content = TempDir.Create("orv-hostile-content");

    public void Dispose()
    {
        TempDir.Delete(_data);
        TempDir.Delete(_content);
    }

    static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    // Sleeps in every frame, then spins in the application's way out and in the host's own look-ups.
    const string Hang = """

        local socket = require "socket.core"
        local startGame, disposeGame = Main, DisposeGame
        function Main(debugFlg)
          startGame(debugFlg)
          Looper.update:Add(function() while true do socket.sleep(5) end end)
          print("hostile content armed")
        end
        function DisposeGame()
          disposeGame()
          setmetatable(_G, { __index = function() while true do end end })
          OnApplicationQuit = nil
          while true do pcall(socket.sleep, 5) end
        end
        """;

    [Fact]
    public void Scripts_that_hang_in_sleeps_and_host_lookups_froze_the_frames_and_made_SIGTERM_wait()
    {
        Copy(SampleContent.FindContentFolder(AppContext.BaseDirectory)!, _content);
        var main = Path.Combine(_content, "Lua", "Main.lua");
        File.AppendAllText(main, Hang);
        // The lines of the hangs in the file as it now is, whatever the sample's Main.lua holds before them.
        var lines = File.ReadAllLines(main);
        int sleeps = Array.FindIndex(lines, l => l.Contains("socket.sleep(5) end end)", StringComparison.Ordinal)) + 1;
        int lookups = Array.FindIndex(lines, l => l.Contains("setmetatable(_G", StringComparison.Ordinal)) + 1;
        using var client = new ChildProcess("Orv.Client.Dev.dll", ["--headless", "--data-dir", _data, "--content", _content],
            new Dictionary<string, string?> { ["ORV_SCRIPT_CALL_TIME_LIMIT"] = "1" });
        client.WaitForLine("hostile content armed", TimeSpan.FromSeconds(180));
        // The sleeping handler is stopped at its line and removed; the frames go on.
        client.WaitForLine("script call ran longer than 1 s and was stopped", TimeSpan.FromSeconds(30));
        client.WaitForLine("(the handler was removed)", TimeSpan.FromSeconds(30));
        client.Terminate();
        // Each hang on the way out ends in its limit and grace (2 s): far less than the bound.
        int code = client.WaitForExit(TimeSpan.FromSeconds(40));
        Assert.True(code == 0, code + ":\n" + client.output);
        // Every stop names the script's line, none the platform's Lua around it.
        Assert.Contains($"Looper.update: Main.lua:{sleeps}: script call ran longer than 1 s and was stopped", client.output);
        Assert.Contains($"looking up OnApplicationQuit: Main.lua:{lookups}: script call ran longer", client.output);
        Assert.DoesNotMatch(@"=\w+:\d+: script call ran longer", client.output);
    }
}
