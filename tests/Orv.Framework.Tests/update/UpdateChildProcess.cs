using System.Diagnostics;
using Core;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;

namespace Orv.Framework.Tests.Update;

/// <summary>
/// The test assembly's entry point: "update-child PACKAGE DATA URL IN_FLIGHT SPLIT" runs one whole update
/// with the production machine in this process, as a start of the client would, printing a line per state
/// change and per file the switch moves in, so a test can kill it at a chosen point.
/// </summary>
public static class UpdateChildProcess
{
    public static int Main(string[] args)
    {
        if (args is not ["update-child", var package, var data, var url, var inFlight, var split]) return 0;
        PlatformLog.EchoToConsole = false;
        Application.dataPath = package;
        Application.persistentDataPath = data;
        PreferenceStore.Reload();
        AssetConst.appSplit = split == "split";
        AssetMgr.useUpdate = true;
        AssetMgr.uselocalAsset = false;
        VersionMgr.sourcesUpdateURL = url;
        VersionMgr.versionFileURL = url;
        VersionMgr.filesInFlight = int.Parse(inFlight, System.Globalization.CultureInfo.InvariantCulture);
        using var rt = Runtime.Create(new RuntimeOptions { backend = new HeadlessBackend(), clock = new RealClock() });
        var vm = VersionMgr.instance;
        vm.onSwitchMoved = path =>
        {
            Console.WriteLine("moved " + path);
            // Slowed, so a kill can fall between two moves.
            Task.Delay(3).Wait(1000);
        };
        int result = -1;
        vm.Init();
        vm.StartUpdate(() => result = 0, null, s => Console.WriteLine("state " + s), (t, m) =>
        {
            Console.WriteLine("error " + t + " " + m);
            result = 1;
        }, true, has =>
        {
            if (has) vm.UpdateNextVersion();
            else vm.LoadPreload();
        }, null);
        var sw = Stopwatch.StartNew();
        while (result < 0 && sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            vm.Step();
            rt.RunFrame();
        }
        PreferenceStore.Save();
        Console.WriteLine("end " + result);
        return result < 0 ? 2 : result;
    }
}
