/*
 * Times frames of the town scene under different shadow settings and prints the median cost of
 * each beside that of shadows off. Run sets up the runtime, camera, loader and scene, merges the
 * scene's meshes, and then in each round writes every setting in turn into QualitySettings and has
 * FrameMs time a slice of frames. The runtime, the loaded scene and the static QualitySettings are
 * shared by all slices, so only the shadow setting is changed between them. The merge must come
 * before the timing, because it changes what is drawn.
 */
using System.Diagnostics;
using System.Numerics;
using Core;
using Core.Utilities;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using ORV.Scene;

namespace Orv.Bench.World;

/// <summary>
/// The frame cost of each shadow setting of the quality panel: the sample town at 1280 × 720 under
/// its sun, merged as the scene loader merges it, drawn with shadows off, hard and soft at the four
/// map sizes; every round runs all settings in a new random order, and the medians of the time per
/// frame are compared with "off" in the same run.
/// Run by hand under Xvfb: dotnet run -c Release --project bench/Orv.Bench -- shadows [--seconds 0.5] [--rounds 8]
/// </summary>
public static class ShadowFrameBench
{
    public static int Run(string[] args)
    {
        double seconds = double.Parse(BenchArgs.Option(args, "--seconds", "0.5"), System.Globalization.CultureInfo.InvariantCulture);
        int rounds = int.Parse(BenchArgs.Option(args, "--rounds", "8"));
        var package = BenchPackage.Install("orv-shadow-bench");
        var rt = Runtime.Create(new RuntimeOptions { backend = new RaylibBackend(), window = new WindowOptions("orv shadows", 1280, 720, resizable: false) });
        // Read before the try block, so that the finally block can put the static settings back
        // even when a step in between throws.
        var (quality, resolution) = (QualitySettings.shadows, QualitySettings.shadowResolution);
        try
        {
            // Bundle and resource loading advance only as frames run, through this hook. Being
            // declared inside the try block, it is released before the finally block disposes the
            // runtime.
            using var step = rt.OnPhase(FramePhase.Update, () =>
            {
                AssetMgr.instance.Step();
                Resourcer.Step();
            });
            var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().farClipPlane = 300;
            cam.AddComponent<MapCamera>().followMapFocus = false;
            cam.GetComponent<MapCamera>()!.focus = new Vector3(16, 0, 14);
            SceneObject.DontDestroyOnLoad(cam);
            var loader = new SceneObject("SceneLoader").AddComponent<SceneLoader>();
            var town = Bundle.LoadFromFile(Path.Combine(package, "assets", "and", "scenes", "town")) ?? throw new InvalidOperationException("no town bundle");
            rt.Scenes.LoadScene("town");
            // The frames between the load request and the search for the scene root give the
            // hooked loading steps a chance to run.
            for (int i = 0; i < 3; i++) rt.RunFrame();
            loader.CombineGO(SceneObject.Find(SceneLoader.SCENE_ROOT));
            // A scene that brings its own sun keeps it; a light is added only when there is none,
            // since the comparison needs something that casts shadows.
            if (Light.sun == null) new SceneObject("Sun") { transform = { eulerAngles = new Vector3(50, -30, 0) } }.AddComponent<Light>();

            // Shadows off must stay at index 0, because the report takes its baseline from
            // settings[0]. The resolution paired with it has no meaning and is printed as map size
            // 0.
            var settings = new List<(ShadowQuality q, ShadowResolution r)> { (ShadowQuality.Disable, ShadowResolution.Medium) };
            foreach (var q in new[] { ShadowQuality.HardOnly, ShadowQuality.All })
                foreach (var r in Enum.GetValues<ShadowResolution>()) settings.Add((q, r));
            var ms = settings.ToDictionary(s => s, _ => new List<double>());
            var casters = new Dictionary<(ShadowQuality, ShadowResolution), int>();
            // The fixed seed repeats the same sequence of orders on each run, while a new shuffle
            // per round spreads slow drift of the machine over the settings.
            var random = new Random(25);
            for (int round = 0; round < rounds; round++)
                foreach (var s in settings.OrderBy(_ => random.Next()).ToArray())
                {
                    (QualitySettings.shadows, QualitySettings.shadowResolution) = s;
                    ms[s].Add(FrameMs(seconds, rt));
                    casters[s] = RenderStats.lastFrame.shadowDrawCalls;
                }

            var off = BenchStats.Median(ms[settings[0]]);
            Console.WriteLine($"town, window 1280x720, {rounds} rounds of {seconds} s per setting, settings in random order each round, unpaced");
            Console.WriteLine($"draws {RenderStats.lastFrame.drawCalls}, triangles {RenderStats.lastFrame.triangles}");
            foreach (var s in settings)
            {
                double m = BenchStats.Median(ms[s]);
                Console.WriteLine($"{Name(s.q),-5} {s.r,-9} map {(s.q == ShadowQuality.Disable ? 0 : QualitySettings.ShadowMapSize(s.r)),4}: {m:F2} ms a frame ({1000 / m:F0} fps), +{m - off:F2} ms over off, {casters[s]} caster draws");
            }
            return 0;
        }
        finally
        {
            (QualitySettings.shadows, QualitySettings.shadowResolution) = (quality, resolution);
            rt.Dispose();
        }
    }

    static string Name(ShadowQuality q) => q switch { ShadowQuality.Disable => "off", ShadowQuality.HardOnly => "hard", _ => "soft" };

    /// <summary>
    /// Five untimed frames let a new setting settle before the clock starts. Dividing by the time
    /// really elapsed accounts for a last frame that overruns: 50 frames ending at 505 ms give 10.1
    /// ms, not 10. The duration must be above zero, or no frame is counted.
    /// </summary>
    static double FrameMs(double seconds, Runtime rt)
    {
        for (int i = 0; i < 5; i++) rt.RunFrame();
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { rt.RunFrame(); n++; }
        return sw.Elapsed.TotalMilliseconds / n;
    }

}
