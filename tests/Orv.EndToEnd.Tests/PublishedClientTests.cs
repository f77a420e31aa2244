using System.Diagnostics;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using Orv.TestSupport;
using Orv.Tools.ContentBuild;
using Orv.Tools.Publish;
using Xunit.Abstractions;

namespace Orv.EndToEnd.Tests;

/// <summary>
/// The game as a studio ships it: "dotnet publish" of Orv.Client for linux-x64 with the sample's package
/// beside it and a content server (nginx) named in its settings; published once for the tests below.
/// </summary>
public sealed class PublishedGame : IDisposable
{
    readonly string _work = TempDir.Create("orv-published-game");

    public string program => Path.Combine(_work, "game");
    public string served => Path.Combine(_work, "served");
    public readonly NginxServer? nginx;
    public readonly string publishOutput = "";
    public readonly int publishExit = -1;
    public readonly TimeSpan publishTime;

    /// <summary>The version record of the newer content on the server.</summary>
    public readonly string serverRecord = "";

    public PublishedGame()
    {
        // The profile the client starts with reads its content below "beta/" of the content server.
        Directory.CreateDirectory(Path.Combine(served, "beta"));
        if (NginxServer.program == null) return;
        nginx = new NginxServer(served);
        var sw = Stopwatch.StartNew();
        using (var publish = ChildProcess.Program("dotnet",
            ["publish", Path.Combine(RepoPaths.Root(), "src", "Orv.Client", "Orv.Client.csproj"), "-c", "Release", "-r", "linux-x64",
             "-o", program, "-p:OrvContentServer=" + nginx.baseUrl, "-nologo", "-v", "q"]))
        {
            publishExit = publish.WaitForExit(TimeSpan.FromMinutes(10));
            publishOutput = publish.output;
        }
        publishTime = sw.Elapsed;
        if (publishExit != 0) return;
        // On the server: the installed content, then a newer version with one more file, as a studio publishes an update.
        new Publisher(new PublishOptions { package = Path.Combine(program, "package"), output = Path.Combine(served, "beta") }).Publish();
        var content = Path.Combine(_work, "content");
        CopyTree(RepoPaths.Content(), content);
        File.WriteAllText(Path.Combine(content, "Configs", "shipped.txt"), "the update after the release");
        var newer = Path.Combine(_work, "package2");
        new PackageBuilder(new ContentSource(content), newer).Build();
        serverRecord = new Publisher(new PublishOptions { package = newer, output = Path.Combine(served, "beta") }).Publish().record.GetData();
    }

    static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    public void Dispose()
    {
        nginx?.Dispose();
        TempDir.Delete(_work);
    }
}

public sealed class PublishedClientTests(PublishedGame game, ITestOutputHelper output) : IClassFixture<PublishedGame>
{
    /// <summary>Assemblies and native libraries of development only: the dev servers, the tools and what they stand on.</summary>
    static readonly string[] Development =
    [
        "Orv.Client.Dev", "Orv.DevServer", "Orv.Tools", "Microsoft.AspNetCore", "Microsoft.Extensions.Hosting", "Microsoft.Data.Sqlite",
        "SQLitePCLRaw", "e_sqlite3", "libe_sqlite3", "SharpGLTF", "StbImageWriteSharp.Tools",
    ];

    static bool IsDevelopment(string name) => Development.Any(d => name.StartsWith(d, StringComparison.OrdinalIgnoreCase));

    void Published()
    {
        Assert.True(game.publishExit == 0, "dotnet publish failed:\n" + game.publishOutput);
        output.WriteLine("published in " + game.publishTime.TotalSeconds.ToString("F0") + " s");
    }

    [NginxFact]
    public void The_published_closure_holds_no_development_assembly_and_is_self_contained_and_compiled_ahead()
    {
        Published();
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.program, "Orv.Client.deps.json")));
        var libraries = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(p => p.Name.Split('/')[0]).ToList();
        var files = Directory.GetFiles(game.program, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(game.program, f)).ToList();
        Assert.DoesNotContain(libraries, IsDevelopment);
        Assert.DoesNotContain(files, f => IsDevelopment(Path.GetFileName(f)));
        // Self-contained: the runtime is beside the program and no shared framework is asked for (ASP.NET Core least of all).
        Assert.Contains("Orv.Client", files);
        Assert.Contains("libcoreclr.so", files);
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.program, "Orv.Client.runtimeconfig.json")));
        Assert.DoesNotContain("Microsoft.AspNetCore", config.RootElement.ToString());
        Assert.False(config.RootElement.GetProperty("runtimeOptions").TryGetProperty("framework", out _));
        // Compiled ahead: the framework's assembly carries native code beside its IL.
        using (var pe = new PEReader(File.OpenRead(Path.Combine(game.program, "Orv.Framework.dll"))))
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, "Orv.Framework.dll is not ReadyToRun");
        // The installed package and the settings naming the content server.
        Assert.Contains(Path.Combine("package", "versionData.txt"), files);
        Assert.Contains(game.nginx!.baseUrl, File.ReadAllText(Path.Combine(game.program, "config", "deployment.json")));
        long bytes = files.Sum(f => new FileInfo(Path.Combine(game.program, f)).Length);
        output.WriteLine("published size " + (bytes / 1e6).ToString("F1") + " MB in " + files.Count + " files");
    }

    [PublishedSessionFact]
    public void The_published_client_updates_from_its_content_server_and_reaches_the_login_screen()
    {
        Published();
        var data = TempDir.Create("orv-published-data");
        try
        {
            using var display = new OwnDisplay(1280, 720);
            using var x = XTestInput.Open(out var reason) ?? throw new InvalidOperationException("no real input: " + reason);
            var shot = Path.Combine(data, "login.png");
            var sw = Stopwatch.StartNew();
            using var client = ChildProcess.Program(Path.Combine(game.program, "Orv.Client"),
                ["--no-servers", "--frames", "600", "--screenshot", shot, "--data-dir", data]);
            // The newer version on the server is offered in the update dialog; its first button downloads it.
            client.WaitForLine("VersionHandler:updateSize=", TimeSpan.FromSeconds(60));
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!client.output.Contains("AssetsBehaviour: content ready", StringComparison.Ordinal))
            {
                Assert.True(DateTime.UtcNow < until, "the update dialog was not answered:\n" + client.output);
                Thread.Sleep(500);
                x.MoveTo(510, 475);
                Thread.Sleep(100);
                x.Button(1, true);
                Thread.Sleep(200);
                x.Button(1, false);
            }
            client.WaitForLine("sample game started");
            output.WriteLine("start to the scripts' Main (the update answered by a click): " + sw.Elapsed.TotalSeconds.ToString("F1") + " s");
            Assert.Equal(0, client.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Contains(game.nginx!.Requests(), r => r.uri.StartsWith("/beta/and/source/configs/shipped", StringComparison.Ordinal) && r.status == 200);
            PictureCheck.Matches(Display.LoadPng(shot), "Orv.EndToEnd.Tests", "login", region: SessionTests.LoginForm);

            // The update was kept: the next start finds its content current and asks nothing (a dialog would end it with 1).
            using var again = ChildProcess.Program(Path.Combine(game.program, "Orv.Client"), ["--headless", "--no-servers", "--boot-times", "--data-dir", data]);
            Assert.True(again.WaitForExit(TimeSpan.FromSeconds(60)) == 0, again.output);
            Assert.Contains("VersionHandler:serverVers=" + game.serverRecord, again.output);
            Assert.DoesNotContain("VersionHandler:updateSize=", again.output);
        }
        finally { TempDir.Delete(data); }
    }
}

/// <summary>A published client's session: skipped, not passed, without nginx or without Xvfb for a display of its own.</summary>
public sealed class PublishedSessionFactAttribute : Xunit.FactAttribute
{
    public PublishedSessionFactAttribute()
    {
        if (NginxServer.program == null) Skip = "nginx is not installed (.ci/run installs it)";
        else if (VirtualDisplay.ServerPath() == null) Skip = "Xvfb is not installed: the session needs a display of its own for its real input";
    }
}
