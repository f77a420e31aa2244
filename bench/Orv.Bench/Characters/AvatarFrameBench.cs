using System.Diagnostics;
using System.Numerics;
using Core;
using Orv.Client;
using Orv.Client.Dev;
using Orv.Platform.Animation;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Tools.ContentBuild;
using Orv.Tools.Generate;
using Raylib_cs;
using PColor = Orv.Platform.Render.Color;

namespace Orv.Bench.Characters;

/// <summary>
/// Frames per second of many running heroes merged from parts (the framework's whole frame: animators,
/// skinning on the CPU and in the vertex program, culling, drawing) against bare raylib drawing the same hero model with the same run clip
/// as many times (its own CPU skinning per instance, our lit program and light), in one window, rounds interleaved. Also the time
/// of one merge and the managed memory one more hero of the same role type costs. Run by hand under
/// Xvfb: dotnet run -c Release --project bench/Orv.Bench -- avatars [--count 200] [--seconds 4] [--rounds 3] [--shadows off|hard|soft] [--profile]
/// [--only cpu|gpu|anchor] [--parallel-from n] (--profile times the phases of both frames and saves a picture of each
/// beside the package; --only runs one side alone, for an outside profiler).
/// </summary>
public static class AvatarFrameBench
{
    public static unsafe int Run(string[] args)
    {
        int count = int.Parse(BenchArgs.Option(args, "--count", "200"));
        double seconds = double.Parse(BenchArgs.Option(args, "--seconds", "4"), System.Globalization.CultureInfo.InvariantCulture);
        int rounds = int.Parse(BenchArgs.Option(args, "--rounds", "3"));
        // The anchor draws no shadows: the framework's frame is measured without them unless asked (--shadows hard|soft).
        QualitySettings.shadows = BenchArgs.Option(args, "--shadows", "off") switch { "hard" => ShadowQuality.HardOnly, "soft" => ShadowQuality.All, _ => ShadowQuality.Disable };
        // --parallel-from sets the vertex count from which skinning is shared out to the thread pool.
        SkinningPass.parallelFrom = int.Parse(BenchArgs.Option(args, "--parallel-from", SkinningPass.parallelFrom.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var work = Path.Combine(Path.GetTempPath(), "orv-avatar-bench");
        var package = Path.Combine(work, "package");
        var content = SampleContent.FindContentFolder(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder");
        var build = new PackageBuilder(new ContentSource(content), package).Build();
        if (build.failed.Count > 0) throw new InvalidOperationException(string.Join("\n", build.failed));
        var anchorFile = Path.Combine(work, "hero_run.glb");
        SampleCharacters.HeroModel(0, 0, 0, "run").Write(anchorFile);

        Application.dataPath = package;
        Application.persistentDataPath = Path.Combine(work, "data");
        AssetMgr.Reset();
        AssetMgr.useUpdate = false;
        AssetMgr.updateCache = new InstalledPackageOnly();
        PlatformLog.EchoToConsole = false;
        Application.targetFrameRate = 0;

        var rt = Runtime.Create(new RuntimeOptions { backend = new RaylibBackend(), window = new WindowOptions("orv avatars", 1280, 720, resizable: false) });
        try
        {
            var camPos = new Vector3(0, 9, -14);
            Stage(camPos);
            var heroes = new List<Avtar>();
            // Heroes in every outfit made and dropped first, so the timings below are not of code still compiling.
            for (int r = 0; r < 4; r++)
                foreach (var h in Enumerable.Range(0, Outfits).Select(i => SampleHeroes.Assemble("warm" + i, Vector3.Zero, i % 3, (i / 3) % 3, (i / 9) % 3)).ToList())
                    SceneObject.DestroyImmediate(h.sceneObject);
            // The first 27 heroes wear each outfit once (a new merged mesh); later ones share theirs.
            var merge = new Stopwatch();
            var shared = new Stopwatch();
            for (int i = 0; i < count; i++)
            {
                var h = SampleHeroes.Dressed("hero" + i, Place(i, count), i % 3, (i / 3) % 3, (i / 9) % 3);
                var sw = i < Outfits ? merge : shared;
                sw.Start();
                h.Generate();
                sw.Stop();
                h.PlayAnimation("run");
                h.animator!.Update(0.6f * i / count);
                heroes.Add(h);
            }
            // One frame before and after: the extra heroes' skinned copies count too (they skin off screen).
            rt.RunFrame();
            long before = Managed();
            var extra = new List<Avtar>();
            for (int i = 0; i < 50; i++) extra.Add(SampleHeroes.Assemble("extra" + i, new Vector3(0, -50, 0), 1, 1, 1));
            foreach (var h in extra) h.PlayAnimation("run");
            rt.RunFrame();
            long after = Managed();
            foreach (var h in extra) SceneObject.DestroyImmediate(h.sceneObject);
            rt.RunFrame();

            var model = Raylib.LoadModel(anchorFile);
            int animCount = 0;
            var anims = Raylib.LoadModelAnimations(anchorFile, ref animCount);
            var anim = anims[0];
            var rcam = new Camera3D(Mirror(camPos), Mirror(Vector3.Zero), Vector3.UnitY, 60f, CameraProjection.Perspective);
            // The hero's materials ask for the lit program with fog: the anchor draws with the same
            // program and the same light, mirrored as its camera is, not with raylib's unlit default.
            using var anchorShaders = new RaylibShaders();
            var lit = anchorShaders.Get(heroes[0].skeleton!.GetComponent<SkinnedMeshRenderer>()!.sharedMaterial!.shader.program);
            var (_, lighting) = RenderPipeline.Pass(Camera.main!, null);
            lit.Light(lighting with { lightDirection = Mirror(lighting.lightDirection) }, Mirror(camPos));
            var rayDefault = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            for (int i = 0; i < model.MaterialCount; i++) model.Materials[i].Shader = lit.shader;
            int frame = 0;
            // beforePresent runs once the draws are handed over, before the frame is presented.
            void AnchorFrame(Action? beforePresent = null)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(140, 178, 230, 255));
                Raylib.BeginMode3D(rcam);
                for (int i = 0; i < count; i++)
                {
                    Raylib.UpdateModelAnimation(model, anim, (frame + i * 7) % anim.FrameCount);
                    Raylib.DrawModel(model, Mirror(Place(i, count)), 1f, Raylib_cs.Color.White);
                }
                Raylib.EndMode3D();
                beforePresent?.Invoke();
                Raylib.EndDrawing();
                frame++;
            }
            if (args.Contains("--profile"))
            {
                var smrs = heroes.Select(h => h.skeleton!.GetComponent<SkinnedMeshRenderer>()!).ToList();
                var sw = Stopwatch.StartNew();
                for (int k = 0; k < 50; k++) foreach (var h in heroes) h.animator!.Update(0.016f);
                Console.WriteLine($"animators: {sw.Elapsed.TotalMilliseconds / 50:F2} ms a frame");
                for (int k = 0; k < 50; k++) foreach (var r in smrs) r.BakeNow(); // compiled fully before it is timed
                sw.Restart();
                for (int k = 0; k < 50; k++) foreach (var r in smrs) r.BakeNow();
                Console.WriteLine($"skinning on one thread: {sw.Elapsed.TotalMilliseconds / 50:F2} ms a frame");
                double all = sw.Elapsed.TotalMilliseconds / 50;
                sw.Restart();
                for (int k = 0; k < 50; k++) foreach (var r in smrs) r.SkinVertices();
                double verts = sw.Elapsed.TotalMilliseconds / 50;
                Console.WriteLine($"  of which bone matrices {all - verts:F2} ms, vertices {verts:F2} ms");
                var spent = new Dictionary<FramePhase, double>();
                var clock = Stopwatch.StartNew();
                double last = 0;
                var hooks = Enum.GetValues<FramePhase>().Select(ph => rt.OnPhase(ph, () =>
                {
                    double now = clock.Elapsed.TotalMilliseconds;
                    spent[ph] = spent.GetValueOrDefault(ph) + now - last;
                    last = now;
                })).ToList();
                sw.Restart();
                for (int k = 0; k < 50; k++) { last = clock.Elapsed.TotalMilliseconds; rt.RunFrame(); }
                Console.WriteLine($"whole frame: {sw.Elapsed.TotalMilliseconds / 50:F2} ms");
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                for (int k = 0; k < 10; k++) rt.RunFrame();
                Console.WriteLine($"allocated on the main thread: {(GC.GetAllocatedBytesForCurrentThread() - bytes) / 10 / 1024.0:F1} KiB a frame");
                foreach (var (ph, ms) in spent) Console.WriteLine($"  up to the end of {ph}: {ms / 50:F2} ms");
                foreach (var h in hooks) h.Dispose();
                double handing = 0, start = 0;
                sw.Restart();
                for (int k = 0; k < 50; k++) { start = sw.Elapsed.TotalMilliseconds; AnchorFrame(() => handing += sw.Elapsed.TotalMilliseconds - start); }
                double whole = sw.Elapsed.TotalMilliseconds;
                int at = 0, av = 0;
                for (int i = 0; i < model.MeshCount; i++) { at += model.Meshes[i].TriangleCount; av += model.Meshes[i].VertexCount; }
                Console.WriteLine($"our hero's draw materials: {string.Join(", ", smrs[0].sharedMaterials.Select(m => m.shader.program + (m.GetFloat("_Cull") != 0 ? " one-sided" : " two-sided")))}");
                Console.WriteLine($"anchor model: {model.MeshCount} meshes, {at} triangles, {av} vertices; ours: {string.Join(" ", smrs.Take(3).Select(r => r.BakedPart(0)!.vertexCount + "v/" + r.BakedPart(0)!.triangles.Length / 3 + "t"))}");
                using (rt.OnPhase(FramePhase.EndOfFrame, () => SaveScreen(Path.Combine(work, "ours.png")))) rt.RunFrame();
                AnchorFrame(() => SaveScreen(Path.Combine(work, "anchor.png")));
                Console.WriteLine($"pictures of both frames in {work}");
                Console.WriteLine($"anchor whole frame: {whole / 50:F2} ms, of which skinning and draws {handing / 50:F2} ms, presenting {(whole - handing) / 50:F2} ms");
            }
            // --only cpu|gpu|anchor runs that frame alone for the given seconds, for an outside profiler.
            if (BenchArgs.Option(args, "--only", "") is { Length: > 0 } only)
            {
                SkinnedMeshRenderer.gpuSkinning = only == "gpu";
                Action one = only == "anchor" ? () => AnchorFrame() : () => rt.RunFrame();
                Console.WriteLine($"{only} alone: {Fps(seconds, one):F1} fps");
                SkinnedMeshRenderer.gpuSkinning = false;
                for (int i = 0; i < model.MaterialCount; i++) model.Materials[i].Shader = rayDefault;
                Raylib.UnloadModel(model);
                return 0;
            }
            var ours = new List<double>();
            var gpu = new List<double>();
            var bare = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                // The default path and the anchor side by side in time, so a round's ratio pairs them closely.
                SkinnedMeshRenderer.gpuSkinning = false;
                ours.Add(Fps(seconds, () => rt.RunFrame()));
                bare.Add(Fps(seconds, () => AnchorFrame()));
                SkinnedMeshRenderer.gpuSkinning = true;
                gpu.Add(Fps(seconds, () => rt.RunFrame()));
                SkinnedMeshRenderer.gpuSkinning = false;
            }
            // The program belongs to anchorShaders; unloading the model must not free it too.
            for (int i = 0; i < model.MaterialCount; i++) model.Materials[i].Shader = rayDefault;
            Raylib.UnloadModel(model);
            var stats = RenderStats.lastFrame;
            Console.WriteLine($"heroes: {count}, window 1280x720, {rounds} rounds of {seconds} s each, interleaved");
            Console.WriteLine($"framework, CPU skinning: {string.Join(" ", ours.Select(f => f.ToString("F1")))} fps (mean {ours.Average():F1}), last frame {stats.drawCalls} draws, {stats.triangles} triangles, {stats.cameras} cameras");
            Console.WriteLine($"framework, GPU skinning: {string.Join(" ", gpu.Select(f => f.ToString("F1")))} fps (mean {gpu.Average():F1})");
            Console.WriteLine($"bare raylib: {string.Join(" ", bare.Select(f => f.ToString("F1")))} fps (mean {bare.Average():F1})");
            Console.WriteLine($"ratio framework / raylib: CPU skinning {ours.Average() / bare.Average():F2}, GPU skinning {gpu.Average() / bare.Average():F2}");
            // Other work on the machine moves both sides: each round's own ratio, and their median, read steadier.
            var perRound = ours.Zip(bare, (o, b) => o / b).ToList();
            Console.WriteLine($"ratio per round, CPU skinning: {string.Join(" ", perRound.Select(x => x.ToString("F2")))} (median {perRound.Order().ElementAt(perRound.Count / 2):F2})");
            Console.WriteLine($"one Generate merge (3 parts): {merge.Elapsed.TotalMilliseconds * 1000 / Math.Min(count, Outfits):F1} µs for an outfit not yet worn"
                + (count > Outfits ? $", {shared.Elapsed.TotalMilliseconds * 1000 / (count - Outfits):F1} µs for one already worn" : ""));
            Console.WriteLine($"managed memory of one more hero of the same role type in an outfit already worn: {(after - before) / 50 / 1024.0:F1} KiB"
                + $" (a new outfit adds its merged mesh, {MeshBytes(heroes[0].skeleton!.GetComponent<SkinnedMeshRenderer>()!.sharedMesh!) / 1024.0:F1} KiB)");
            return 0;
        }
        finally { rt.Dispose(); }
    }

    const int Outfits = 27;

    static long MeshBytes(Orv.Platform.Content.SkinnedMesh m) =>
        m.vertices.Length * 12L + m.normals.Length * 12L + m.uv.Length * 8L + m.colors.Length * 16L
        + m.boneWeights.Length * (long)System.Runtime.CompilerServices.Unsafe.SizeOf<Orv.Platform.Content.BoneWeight>()
        + m.triangles.Length * 4L + m.bindposes.Length * 64L;

    static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    static long Managed()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    static double Fps(double seconds, Action frame)
    {
        for (int i = 0; i < 10; i++) frame(); // warm up
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { frame(); n++; }
        return n / sw.Elapsed.TotalSeconds;
    }

    /// <summary>A grid on the town square, facing the camera.</summary>
    static Vector3 Place(int i, int count)
    {
        int cols = (int)MathF.Ceiling(MathF.Sqrt(count * 2f));
        int row = i / cols, col = i % cols;
        return new Vector3((col - cols / 2f) * 1.1f, 0, row * 1.4f - 4f);
    }

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    static void Stage(Vector3 camPos)
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = camPos;
        cam.transform.LookAt(Vector3.Zero);
        var c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = new PColor(0.55f, 0.7f, 0.9f);
        // Heroes only, as the anchor draws them: a ground would add its pixels to one side alone.
        var sun = new SceneObject("Sun");
        sun.transform.eulerAngles = new Vector3(45, 30, 0);
        sun.AddComponent<Light>();
    }
}
