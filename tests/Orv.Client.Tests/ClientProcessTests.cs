/*
 * Starts the client as a separate dotnet process and judges it by its exit code and console text,
 * so startup, servers, content and logs are covered together. RunClient does the launching and
 * waiting for these tests, which keep the client's data in a temporary folder. The last theory
 * starts no process and calls the option parser directly.
 */
using System.Diagnostics;
using Orv.Client;
using Orv.TestSupport;

namespace Orv.Client.Tests;

public sealed class ClientProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every theory row starts with its own
    /// folder, while several runs inside one test share it.
    /// </summary>
    readonly string _data = TempDir.Create("orv-client");

    public void Dispose() => TempDir.Delete(_data);

    static (int code, string output) RunClient(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orv.Client.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the client runs. If one were left unread, its pipe could
        // fill, block the client and end in the 60 s timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // True also ends processes the client started, which could otherwise outlive the test.
            p.Kill(true);
            Assert.Fail("the client did not quit within 60 s");
        }
        // Error text is appended after standard output, so the combined string does not show the
        // order in which lines of the two streams appeared.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void A_headless_run_of_120_frames_exits_0_starts_the_game_and_writes_its_log_files()
    {
        var (code, output) = RunClient("--headless", "--frames", "120", "--data-dir", _data);
        Assert.True(code == 0, output);
        Assert.Contains("AssetsBehaviour: content ready, starting the game", output);
        Assert.Contains("content server http://127.0.0.1:", output);
        Assert.Contains("web and log server http://127.0.0.1:", output);
        Assert.Contains("game server 127.0.0.1:", output);
        var logs = Directory.GetFiles(Path.Combine(_data, "log"));
        Assert.NotEmpty(logs);
        // Whole file names are compared, so a log with an extension or any other name fails; not
        // all four have to exist.
        Assert.All(logs, f => Assert.Contains(Path.GetFileName(f), new[] { "Warning", "Error", "Exception", "Assert" }));
    }

    [Theory]
    [InlineData("kma_vn_sdk_and", true)]
    [InlineData("kma_vn_sdk_ios", true)]
    [InlineData("kma_vn_edit", false)]
    public void Every_profile_updates_from_the_dev_stack_and_the_publisher_ones_get_the_desktop_sdk(string profile, bool desktopSdk)
    {
        var (code, output) = RunClient("--headless", "--frames", "120", "--data-dir", _data, "--platform-tag", profile);
        Assert.True(code == 0, output);
        Assert.Contains("AssetsBehaviour: content ready, starting the game", output);
        // Equality checks both directions: for kma_vn_edit the SDK line must be absent.
        Assert.Equal(desktopSdk, output.Contains("Desktop publisher SDK answers for the native side", StringComparison.Ordinal));
    }

    [Fact]
    public void The_sample_content_is_built_once_and_a_run_without_servers_builds_nothing()
    {
        var (first, output1) = RunClient("--headless", "--frames", "2", "--data-dir", _data);
        Assert.True(first == 0, output1);
        var (second, output2) = RunClient("--headless", "--frames", "2", "--data-dir", _data);
        Assert.True(second == 0, output2);
        // The pattern wants at least one unchanged item, so a run that found no content at all ("0
        // built, 0 unchanged") fails.
        Assert.Matches(@"sample content .*: 0 built, [1-9]\d* unchanged", output2);
        Assert.Contains(": 0 changed,", output2);
        // The folder already holds the built sample, yet even the summary line must be missing:
        // without servers the content step is skipped, not merely found up to date.
        var (bare, output3) = RunClient("--headless", "--frames", "2", "--data-dir", _data, "--no-servers");
        Assert.True(bare == 0, output3);
        Assert.DoesNotContain("sample content", output3);
        Assert.DoesNotContain("content server", output3);
    }

    [Fact]
    public void A_bad_command_line_exits_2_with_the_usage()
    {
        var (code, output) = RunClient("--frames", "zero");
        Assert.Equal(2, code);
        Assert.Contains("usage: Orv.Client", output);
    }

    /// <summary>
    /// A value starting with two dashes counts as missing, so --data-dir does not swallow
    /// --headless, while "-3" is taken as a value and then refused for its range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "5", "--data-dir", "/tmp/x", "--platform-tag", "kma_Oversea_Test" }, null)]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--platform-tag", "3" }, "unknown platform tag")]
    [InlineData(new[] { "--platform-tag", "nowhere" }, "unknown platform tag")]
    [InlineData(new[] { "--fast" }, "unknown option")]
    [InlineData(new[] { "--content" }, "--content needs a value")]
    public void Options_parse_or_say_what_is_wrong(string[] args, string? error)
    {
        var options = ClientOptions.Parse(args, out var message);
        if (error == null)
        {
            Assert.NotNull(options);
            Assert.True(options!.headless);
            Assert.Equal(5, options.frames);
            Assert.Equal("/tmp/x", options.dataDir);
        }
        else
        {
            Assert.Null(options);
            // Only the start is compared, as the message may go on to name the argument: "unknown
            // option" also matches one that ends in "--fast".
            Assert.StartsWith(error, message);
        }
    }
}
