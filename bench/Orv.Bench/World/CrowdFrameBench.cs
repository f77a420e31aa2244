using System.Diagnostics;
using System.Numerics;
using Core;
using Core.Utilities;
using Orv.Client;
using Orv.Client.Dev;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using ORV.Scene;
using Orv.Tools.ContentBuild;

namespace Orv.Bench.World;

/// <summary>
/// The client's own frame in the sample town at 1280 × 720 with 50 other players in view, as the
/// game's world puts them there: each a hero merged from its parts, walking path texts of the walk
/// grid (a new one every few seconds, as relayed moves arrive) with its name plate in the scene's
/// name layer, the own hero walking with the trail on the ground and the camera following it. The
/// anchor is the same town and hero with the others switched off; rounds interleaved, with a third
/// slice of the crowd without its name plates to show what they cost.
/// Run by hand under Xvfb: dotnet run -c Release --project bench/Orv.Bench -- crowd [--players 50] [--seconds 1] [--rounds 10] [--screenshot PNG]
/// </summary>
public static class CrowdFrameBench
{
    public static int Run(string[] args)
    {
        int players = int.Parse(BenchArgs.Option(args, "--players", "50"));
        double seconds = double.Parse(BenchArgs.Option(args, "--seconds", "1"), System.Globalization.CultureInfo.InvariantCulture);
        int rounds = int.Parse(BenchArgs.Option(args, "--rounds", "10"));
        var package = BenchPackage.Install("orv-crowd-bench");

        var rt = Runtime.Create(new RuntimeOptions { backend = new RaylibBackend(), window = new WindowOptions("orv crowd", 1280, 720, resizable: false) });
        try
        {
            var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().farClipPlane = 300;
            var rig = cam.AddComponent<MapCamera>();
            SceneObject.DontDestroyOnLoad(cam);
            var ui = UIRoot.Create("UIRoot", 1280, 720);
            FirstScene.SceneLayers(ui);
            SceneObject.DontDestroyOnLoad(ui.sceneObject);
            var layers = new SceneObject("SceneLayers");
            layers.AddComponent<global::Scene>();
            SceneObject.DontDestroyOnLoad(layers);
            rt.RunFrame();
            var loader = new SceneObject("SceneLoader").AddComponent<SceneLoader>();
            var town = Bundle.LoadFromFile(Path.Combine(package, "assets", "and", "scenes", "town")) ?? throw new InvalidOperationException("no town bundle");
            rt.Scenes.LoadScene("town");
            loader.CombineGO(SceneObject.Find(SceneLoader.SCENE_ROOT));
            MapTerrain.GetInstance().InitTerrain("town");
            rt.RunFrame();

            var random = new Random(5);
            var terrain = MapTerrain.GetInstance();
            var home = new Vector3(19, 0, 22);
            Vector3 Near(float radius)
            {
                for (int i = 0; i < 200; i++)
                {
                    var p = home + new Vector3((float)(random.NextDouble() * 2 - 1) * radius, 0, (float)(random.NextDouble() * 2 - 1) * radius);
                    if (terrain.IsWalkRound(p)) return p;
                }
                return home;
            }
            var hero = Character("Hero", home, 1, true);
            rig.target = hero.transform;
            rig.followMapFocus = false;
            var trail = PathTrail.Create();
            trail.follower = hero.transform;
            var others = new List<PathWalker>();
            for (int i = 0; i < players; i++) others.Add(Character("Player_" + i, Near(6), i, false));
            foreach (var w in others.Concat(new[] { hero }))
                w.sceneObject.GetComponent<Avtar>()!.PlayAnimation("run");

            // Moves arrive now and then: each walker takes a fresh path text when it stands.
            using var moves = rt.OnPhase(FramePhase.Update, () =>
            {
                foreach (var w in others)
                    if (w.sceneObject.activeSelf && !w.isWalking) w.Walk(terrain.FindPath(w.transform.position, Near(6)));
                if (!hero.isWalking)
                {
                    var from = hero.transform.position;
                    var path = terrain.FindPath(from, Near(3));
                    hero.Walk(path);
                    trail.Show(from.X, from.Z, path);
                }
            });
            for (int i = 0; i < 30; i++) rt.RunFrame();
            var crowd = RenderStats.lastFrame;
            if (BenchArgs.Option(args, "--screenshot", "") is { Length: > 0 } png) rt.Backend.SaveScreenshot(png);

            var ours = new List<double>();
            var alone = new List<double>();
            var noPlates = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                Show(others, true);
                ours.Add(FrameMs(seconds, rt));
                Show(others, false);
                alone.Add(FrameMs(seconds, rt));
                // Where the time goes: the same crowd without its name plates.
                Show(others, true, withPlates: false);
                noPlates.Add(FrameMs(seconds, rt));
            }
            Show(others, false);
            rt.RunFrame();
            var solo = RenderStats.lastFrame;
            town.Unload(false);
            Console.WriteLine($"town with the hero walking, window 1280x720, {rounds} rounds of {seconds} s each, interleaved");
            Console.WriteLine($"with {players} others in view: {crowd.drawCalls} draws, {crowd.triangles} triangles; median {Median(ours):F2} ms a frame (of {string.Join(" ", ours.Select(f => f.ToString("F1")))})");
            Console.WriteLine($"anchor, the hero alone: {solo.drawCalls} draws, {solo.triangles} triangles; median {Median(alone):F2} ms a frame (of {string.Join(" ", alone.Select(f => f.ToString("F1")))})");
            Console.WriteLine($"the crowd without its name plates: median {Median(noPlates):F2} ms a frame");
            Console.WriteLine($"ratio crowd / alone, median of the rounds: {Median(ours.Zip(alone, (a, b) => a / b)):F2}; {players} others cost {(Median(ours) - Median(alone)) / players * 1000:F0} µs each");
            return 0;
        }
        finally
        {
            rt.Dispose();
        }
    }

    /// <summary>A character as the world makes one: merged parts, a walker and a name plate.</summary>
    static PathWalker Character(string name, Vector3 at, int outfit, bool hero)
    {
        var avatar = SampleHeroes.Assemble(name, at, outfit % 3, (outfit / 3) % 3, (outfit / 9) % 3);
        var walker = PathWalker.Attach(avatar.sceneObject)!;
        walker.PlaceAt(at.X, at.Z);
        if (WorldLabel.NamePlate(avatar.sceneObject, name, hero ? "#FFE27A" : "#FFFFFF", 2.25f) == null)
            throw new InvalidOperationException("no name layer for the plates");
        return walker;
    }

    /// <summary>Others on or off, their plates with them (a plate's object is its own, in the name layer).</summary>
    static void Show(List<PathWalker> others, bool on, bool withPlates = true)
    {
        var plates = global::Scene.instance!.uiNameParent!;
        foreach (var w in others) w.sceneObject.SetActive(on);
        for (int i = 0; i < plates.childCount; i++)
        {
            var p = plates.GetChild(i).sceneObject;
            if (p.GetComponent<WorldLabel>()?.target?.sceneObject.name != "Hero") p.SetActive(on && withPlates);
        }
    }

    static double FrameMs(double seconds, Runtime rt)
    {
        for (int i = 0; i < 10; i++) rt.RunFrame();
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { rt.RunFrame(); n++; }
        return sw.Elapsed.TotalMilliseconds / n;
    }

    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
