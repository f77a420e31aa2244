/*
 * Runs the development client as a child process and checks what a user or a script would see:
 * exit code, console text and files in the data folder. Throughout these tests 0 is a normal end,
 * 1 a start that failed, and 2 a command line that was refused. Most cases go through RunClient,
 * which waits for the end; the signal test keeps hold of the process so that it can interrupt it.
 * The last tests call DevOptions.Parse directly, and CopyProgram and CopyTree build a separate
 * installation for the case that needs a damaged package.
 */
using Orv.Client;
using Orv.TestSupport;

namespace Orv.Client.Dev.Tests;

public sealed class ClientProcessTests : IDisposable
{
    /// <summary>
    /// A new instance, and so a new folder, exists for each test case and each theory row. Every
    /// case therefore begins with nothing installed, and a test that needs an earlier installation
    /// has to make the first run itself.
    /// </summary>
    readonly string _data = TempDir.Create("orv-client");

    public void Dispose() => TempDir.Delete(_data);

    static (int code, string output) RunClient(params string[] args) => ChildProcess.Run("Orv.Client.Dev.dll", args);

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
        // Log files carry exactly one of these names, with no extension. Which of them exist
        // depends on the run, so the test asks for at least one file and no foreign names.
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
        // Compares in both directions: the line must be there for the two publisher profiles and
        // must be absent for the edit profile.
        Assert.Equal(desktopSdk, output.Contains("Desktop publisher SDK answers for the native side", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dev_server_that_cannot_start_ends_the_run_with_its_reason_instead_of_waiting_for_it()
    {
        // The servers start while the first frames run; the account stores cannot open where a file stands.
        File.WriteAllText(Path.Combine(_data, "devserver"), "not a folder");
        var (code, output) = RunClient("--headless", "--boot-times", "--data-dir", _data);
        Assert.True(code == 1, output);
        Assert.Contains("Orv.Client: the sample content or a dev server failed: ", output);
        // The exit code alone would not show that the run stopped early; the scripts must not have
        // started either.
        Assert.DoesNotContain("sample game started", output);
    }

    [Fact]
    public void A_boot_timed_run_that_meets_an_update_dialog_ends_with_its_text_instead_of_waiting()
    {
        var (first, output1) = RunClient("--headless", "--boot-times", "--data-dir", _data);
        // This run has to succeed first, because it leaves the installation whose stored address
        // is overwritten below.
        Assert.True(first == 0, output1);
        // The installation keeps the content server it was installed from (one that is not a loopback
        // server, which a dev run would re-point at its own); nothing listens there now.
        File.WriteAllText(Path.Combine(_data, "assets", AssetsBehaviour.VersionUrlFile), "http://0.0.0.0:1/");
        var (code, output) = RunClient("--headless", "--boot-times", "--data-dir", _data);
        Assert.True(code == 1, output);
        Assert.Contains("Orv.Client: the boot stopped at a dialog that waits for the user: ", output);
        Assert.DoesNotContain("sample game started", output);
    }

    [Fact]
    public void A_boot_timed_run_quits_once_Main_has_returned_and_lists_its_steps()
    {
        var (code, output) = RunClient("--headless", "--boot-times", "--data-dir", _data);
        Assert.True(code == 0, output);
        Assert.Contains("sample game started", output);
        int report = output.IndexOf("boot times", StringComparison.Ordinal);
        // IndexOf gives -1 when the report is missing, and slicing from there would throw without
        // showing the output. The steps are then looked for from the report's heading on, so that
        // a mention earlier in the log does not count.
        Assert.True(report >= 0, output);
        foreach (var step in new[] { "entry", "dev servers started", "first scene built", "version request sent", "scripts' Main" })
            Assert.Contains(step, output[report..]);
    }

    [Fact]
    public void The_sample_content_is_built_once_and_a_run_without_servers_builds_nothing()
    {
        var (first, output1) = RunClient("--headless", "--frames", "2", "--data-dir", _data);
        Assert.True(first == 0, output1);
        var (second, output2) = RunClient("--headless", "--frames", "2", "--data-dir", _data);
        Assert.True(second == 0, output2);
        // Nothing built again: the stamp of the last build holds, or (when a run beside this one touched
        // the package meanwhile) the full check finds every output up to date.
        if (!output2.Contains(": unchanged since the last build", StringComparison.Ordinal))
        {
            // The pattern asks for at least one unchanged output, since "0 built, 0 unchanged"
            // would also fit a check that found no content at all.
            Assert.Matches(@"sample content .*: 0 built, [1-9]\d* unchanged", output2);
            Assert.Contains(": 0 changed,", output2);
        }
        // Without servers the package is the sample the runs above built; its scripts run.
        var (bare, output3) = RunClient("--headless", "--frames", "90", "--data-dir", _data, "--no-servers");
        // The two runs before need just 2 frames because only their build matters; this one gets
        // 90 so that the scripts have time to start.
        Assert.True(bare == 0, output3);
        Assert.DoesNotContain("sample content", output3);
        Assert.DoesNotContain("content server", output3);
        Assert.DoesNotContain("cannot open Main.lua", output3);
        Assert.Contains("sample game started", output3);
    }

    [Theory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    public void A_signal_quits_through_the_normal_shutdown_with_exit_0(string signal)
    {
        // Without --frames or --boot-times the client keeps running, so the signal is what ends
        // it.
        using var client = new ChildProcess("Orv.Client.Dev.dll", ["--headless", "--data-dir", _data]);
        // The quit message comes from the scripts, so the signal must wait until they run; sent
        // earlier, it could end a client that has no script to hear it.
        client.WaitForLine("sample game started");
        if (signal == "SIGTERM") client.Terminate();
        else client.Interrupt();
        int code = client.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, code + ":\n" + client.output);
        Assert.Contains("sample game quits", client.output);   // the scripts heard the application quit
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(_data, "log")));
    }

    [Fact]
    public void Without_a_display_the_client_says_so_and_exits_1()
    {
        var (code, output) = ChildProcess.Run("Orv.Client.Dev.dll", ["--frames", "3", "--data-dir", _data],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, code);
        Assert.Contains("no display: run with --headless, or under xvfb-run", output);
        // A display that is named but cannot be reached must give the same message and exit code
        // as having no display variable at all.
        var (code2, output2) = ChildProcess.Run("Orv.Client.Dev.dll", ["--frames", "3", "--data-dir", _data],
            new Dictionary<string, string?> { ["DISPLAY"] = ":93", ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, code2);
        Assert.Contains("no display: run with --headless, or under xvfb-run", output2);
    }

    [Fact]
    public void A_data_dir_that_names_a_file_is_one_error_and_a_non_zero_exit()
    {
        var file = Path.Combine(_data, "a-file");
        File.WriteAllText(file, "x");
        var (code, output) = RunClient("--headless", "--frames", "3", "--data-dir", file);
        Assert.Equal(2, code);
        // The whole output is compared, not a part of it, which proves that the error is printed
        // once and that nothing else, such as a stack trace or the usage, comes with it.
        Assert.Equal("Orv.Client: --data-dir " + file + " is a file, not a folder", output.Trim());
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (code, output) = RunClient("--help");
        Assert.Equal(0, code);
        Assert.StartsWith("usage: Orv.Client", output);
        Assert.Contains("--data-dir DIR", output);
    }

    [Fact]
    public void A_package_without_Main_lua_is_a_failed_start_with_exit_1()
    {
        // A copy of the program with its own installed package: the sample as built, its script bundle less Main.lua.
        var work = TempDir.Create("orv-nomain");
        try
        {
            var program = Path.Combine(work, "program");
            CopyProgram(program);
            // The sample is built inside the work folder, so the package that other runs share is
            // left as it is.
            var sample = SampleContent.Prepare(RepoPaths.Content(), Path.Combine(work, "build"), _ => { });
            CopyTree(sample.packageDir, Path.Combine(program, "package"));
            var scripts = Path.Combine(program, "package", "assets", "and", "lua", "lua");
            var writer = new Orv.Platform.Content.BundleWriter();
            var bundle = Orv.Platform.Content.Bundle.LoadFromFile(scripts)!;
            // Copies each script into a new bundle under its old name and kind, leaving out "Main"
            // and names that end in "Main.lua". The entries are read as TextAsset; one of another
            // type would give null and stop the test here.
            foreach (var e in bundle.entries)
                if (!e.name.EndsWith("Main.lua", StringComparison.Ordinal) && e.name != "Main")
                    writer.Add(e.name, e.kind, bundle.LoadAsset<Orv.Platform.Content.TextAsset>(e.name)!.bytes);
            // The bundle was loaded from the same path that Write now fills, so it is released
            // first. The writer was given the bytes of each entry before that.
            bundle.Unload(true);
            writer.Write(scripts);

            // The full path starts the copied program, which then finds the package beside itself.
            // With --no-servers nothing can supply the missing script, and the 600 frames keep the
            // run finite if the client fails to notice.
            var (code, output) = ChildProcess.Run(Path.Combine(program, "Orv.Client.Dev.dll"), "--headless", "--no-servers", "--frames", "600", "--data-dir", _data);
            Assert.True(code == 1, code + ":\n" + output);
            Assert.Contains("the game cannot start: the package has no Main.lua", output);
        }
        finally { TempDir.Delete(work); }
    }

    /// <summary>The program's files and the native libraries of this machine, without the sample a run built beside it.</summary>
    internal static void CopyProgram(string to)
    {
        var from = AppContext.BaseDirectory;
        Directory.CreateDirectory(to);
        // Only files directly in the folder are copied here; the subfolders that are needed follow
        // by name, which is what leaves out a sample built beside the program. File.Copy does not
        // overwrite, so the target should be a new folder.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        CopyTree(Path.Combine(from, "config"), Path.Combine(to, "config"));
        var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        var natives = Path.Combine(from, "runtimes", rid);
        // Some builds have no folder for this machine's runtime identifier; in that case there is
        // nothing to copy and this is no error.
        if (Directory.Exists(natives)) CopyTree(natives, Path.Combine(to, "runtimes", rid));
    }

    /// <summary>
    /// Copies a whole tree by relative path: a file at from/a/b.txt lands at to/a/b.txt. Folders
    /// are made before files because File.Copy does not create them, and this also keeps empty
    /// folders. A file already present in the target makes the copy throw.
    /// </summary>
    internal static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        // The loop above creates the target only as the parent of a subfolder, so a source without
        // subfolders depends on this line.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    [Fact]
    public void A_bad_command_line_exits_2_with_the_usage()
    {
        var (code, output) = RunClient("--frames", "zero");
        Assert.Equal(2, code);
        Assert.Contains("usage: Orv.Client", output);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "5", "--data-dir", "/tmp/x", "--platform-tag", "kma_Oversea_Test" }, null)]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--platform-tag", "3" }, "unknown platform tag")]
    [InlineData(new[] { "--platform-tag", "nowhere" }, "unknown platform tag")]
    [InlineData(new[] { "--fast" }, "unknown option")]
    [InlineData(new[] { "--content" }, "--content needs a value")]
    [InlineData(new[] { "--watch", "--no-servers" }, "--watch rebuilds the sample content")]
    public void Options_parse_or_say_what_is_wrong(string[] args, string? error)
    {
        // Parse gives null for a refused command line, and the ?. carries that null through to
        // options. A row such as "--data-dir --headless" checks that an option's name is not
        // swallowed as the value of the one before it.
        var options = DevOptions.Parse(args, out var message)?.client;
        if (error == null)
        {
            // These values are those of the single valid row, the one with a null error; a further
            // valid row would have to use the same frames and folder or get its own checks.
            Assert.NotNull(options);
            Assert.True(options!.headless);
            Assert.Equal(5, options.frames);
            Assert.Equal("/tmp/x", options.dataDir);
        }
        else
        {
            Assert.Null(options);
            Assert.StartsWith(error, message);
        }
    }

    [Fact]
    public void Watch_profile_scripts_and_debug_are_switches()
    {
        var o = DevOptions.Parse(new[] { "--watch", "--profile-scripts" }, out var error);
        Assert.Null(error);
        // Each switch must set its own flag and leave the others alone. Updating is on by default,
        // and --no-servers turns it off, as the last line of this test checks.
        Assert.True(o!.watch && o.profileScripts && !o.client.noServers && !o.client.debug && o.client.useUpdate);
        Assert.True(DevOptions.Parse(new[] { "--debug" }, out _)!.client.debug);
        Assert.True(DevOptions.Parse(new[] { "--samples" }, out _)!.client.samples);
        // Checked apart from the line above because --debug must not bring the samples with it.
        Assert.False(DevOptions.Parse(new[] { "--debug" }, out _)!.client.samples);
        Assert.False(DevOptions.Parse(new[] { "--no-servers" }, out _)!.client.useUpdate);
    }
}
