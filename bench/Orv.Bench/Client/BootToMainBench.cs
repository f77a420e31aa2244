using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Core;
using Core.Config;
using Orv.Bench.Update;
using Orv.Client;
using Orv.Client.Dev;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;

namespace Orv.Bench.Client;

/// <summary>
/// A client start with nothing to update, from its first frame until the script host has called
/// <c>Main</c>: the sample content installed and current, the dev servers on loopback, a headless
/// runtime on the real clock paced at the configured frame rate, as the client runs. The frames of the last start are printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class BootToMainBench
{
    string _dir = "";
    EmbeddedServers? _servers;
    int _frames;
    volatile bool _mainCalled;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToConsole = false;
        _dir = BenchFiles.NewDir("orv-boot");
        var content = FindContent();
        var sample = SampleContent.Prepare(content, Path.Combine(_dir, "sample"), _ => { });
        Application.dataPath = sample.packageDir;
        Application.persistentDataPath = Path.Combine(_dir, "data");
        PreferenceStore.Reload();
        _servers = EmbeddedServers.Start(sample.servedDir, _ => { });
        PlatformDataAll.Rebuild();
        PlatformLog.MessageReceived += (text, _, _) => { if (text.StartsWith("sample game started", StringComparison.Ordinal)) _mainCalled = true; };
        // The first start installs the package into the cache; the measured ones find it current.
        Boot();
    }

    static string FindContent() =>
        SampleContent.FindContentFolder(AppContext.BaseDirectory) ?? SampleContent.FindContentFolder(Environment.CurrentDirectory)
        ?? throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);

    [Benchmark]
    public int Boot()
    {
        AssetsBehaviour.Reset();
        VersionMgr.Reset();
        AssetMgr.Reset();
        _mainCalled = false;
        var rt = Runtime.Create(new RuntimeOptions { backend = new HeadlessBackend(pace: true), clock = new RealClock() });
        try
        {
            FirstScene.Build(new ClientOptions());
            _frames = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!_mainCalled)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("Main was not called within 60 s");
                rt.RunFrame();
                _frames++;
            }
            return _frames;
        }
        finally
        {
            rt.Shutdown();
            rt.Dispose();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// frames from the first frame to Main: " + _frames);
        _servers?.Dispose();
        BenchFiles.Delete(_dir);
    }
}
