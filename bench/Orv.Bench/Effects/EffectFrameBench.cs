using System.Diagnostics;
using System.Numerics;
using Core;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

namespace Orv.Bench.Effects;

/// <summary>
/// Time of one whole frame (world, UI, effects, present) at 1280 × 720 in one window: the plain
/// frame as the anchor, the same frame through the wave distortion, and the same frame with a
/// blurred screen capture behind a dialog made anew every frame (capture, quarter-size copy,
/// three blur rounds, shown full-screen; and the same at full size with one round), and the
/// anchor of the blur: the plain frame with the same blur done in plain raylib calls at its end.
/// Every round runs the modes in a new random order, so none always follows another.
/// Run by hand under Xvfb for the software GL driver:
/// dotnet run -c Release --project bench/Orv.Bench -- effects [--frames 200] [--rounds 8]
/// </summary>
public static class EffectFrameBench
{
    public static int Run(string[] args)
    {
        int frames = int.Parse(BenchArgs.Option(args, "--frames", "200"));
        int rounds = int.Parse(BenchArgs.Option(args, "--rounds", "8"));
        PlatformLog.EchoToConsole = false;
        Application.targetFrameRate = 0;
        var rt = Runtime.Create(new RuntimeOptions { backend = new RaylibBackend(), window = new WindowOptions("orv effects", 1280, 720, resizable: false) });
        try
        {
            var cam = Stage();
            var wave = cam.sceneObject.AddComponent<CameraEffect>();
            // A slow ring stays on the screen for the whole measurement.
            wave.waveSpeed = 0.0001f;
            wave.enabled = false;
            var (dialog, background) = Dialog();
            RenderTexture? shown = null;
            void Shown(RenderTexture? t)
            {
                RenderTextureManager.instance.Release(shown);
                shown = t;
                background.mainTexture = t;
            }

            using var bare = new BareBlur(1280, 720, 4);
            bool bareOn = false;
            using var bareHook = rt.OnPhase(FramePhase.EndOfFrame, () => { if (bareOn) bare.Frame(3); });
            var modes = new (string name, Action on, Action frame, Action off)[]
            {
                ("plain", () => { }, () => rt.RunFrame(), () => { }),
                ("wave", () => wave.enabled = true, () => rt.RunFrame(), () => wave.enabled = false),
                ("blur behind dialog", () => dialog.SetActive(true), () =>
                {
                    RenderTextureManager.instance.CaptureScreen(4, 3, Shown);
                    rt.RunFrame();
                }, () => dialog.SetActive(false)),
                ("full-size blur", () => dialog.SetActive(true), () =>
                {
                    RenderTextureManager.instance.CaptureScreen(1, 1, Shown);
                    rt.RunFrame();
                }, () => dialog.SetActive(false)),
                ("bare raylib blur", () => bareOn = true, () => rt.RunFrame(), () => bareOn = false),
            };
            var ms = modes.ToDictionary(m => m.name, _ => new List<double>());
            var random = new Random(25);
            for (int r = 0; r < rounds; r++)
                foreach (var m in modes.OrderBy(_ => random.Next()).ToArray())
                {
                    m.on();
                    ms[m.name].Add(FrameMs(frames, m.frame));
                    m.off();
                }
            Shown(null);
            Console.WriteLine($"window 1280x720, {rounds} rounds of {frames} frames per mode, modes in random order each round; ms per whole frame, unpaced");
            double anchor = BenchStats.Median(ms["plain"]);
            foreach (var m in modes)
            {
                var v = ms[m.name];
                Console.WriteLine($"{m.name,-20} {string.Join(" ", v.Select(x => x.ToString("F2")))}  median {BenchStats.Median(v):F2} ms, {BenchStats.Median(v) - anchor:+0.00;-0.00} ms over plain");
            }
            Console.WriteLine($"blur behind dialog against the bare raylib blur: {BenchStats.Median(ms["blur behind dialog"]) / BenchStats.Median(ms["bare raylib blur"]):F2} x the frame time");
            return 0;
        }
        finally { rt.Dispose(); }
    }

    /// <summary>
    /// Ten frames run untimed first, to keep the work of switching a mode on out of the mean. 200
    /// timed frames that take 900 ms give 4.5.
    /// </summary>
    static double FrameMs(int frames, Action frame)
    {
        for (int i = 0; i < 10; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    static Camera Stage()
    {
        var go = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0, 4, -10);
        go.transform.LookAt(new Vector3(0, 0, 4));
        var cam = go.AddComponent<Camera>();
        var sky = new Material(Shader.Find("Orv/Skybox")!) { name = "sky" };
        go.AddComponent<Skybox>().material = sky;
        var sun = new SceneObject("Sun");
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();
        Box("ground", new Vector3(0, -0.05f, 10), new Color(0.3f, 0.6f, 0.3f), new Vector3(60, 0.1f, 60));
        // 13 columns by 8 rows give 104 boxes. The factors keep the colours within 0 to 1: red
        // runs from 0.26 to 0.74 and blue from 0.2 to 0.76.
        for (int x = -6; x <= 6; x++)
            for (int z = 0; z < 8; z++)
                Box("box", new Vector3(x * 1.6f, 0.5f, z * 2f), new Color(0.5f + x * 0.04f, 0.3f, 0.2f + z * 0.08f), Vector3.One);
        return cam;
    }

    static void Box(string name, Vector3 at, Color c, Vector3 scale)
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = MeshShapes.Cube();
        var m = new Material(Shader.Find("Orv/Lit")!) { name = name };
        m.color = c;
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
    }

    static (SceneObject dialog, UITexture background) Dialog()
    {
        var root = UIRoot.Create();
        var panel = new SceneObject("Dialog");
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<UIPanel>().depth = 100;
        var back = new SceneObject("Background");
        back.transform.SetParent(panel.transform, false);
        var t = back.AddComponent<UITexture>();
        t.width = 1280;
        t.height = 720;
        var box = new SceneObject("Box");
        box.transform.SetParent(panel.transform, false);
        var b = box.AddComponent<UITexture>();
        b.mainTexture = new Texture2D("white", 1, 1, new byte[] { 240, 240, 230, 255 });
        b.width = 500;
        b.height = 300;
        b.depth = 1;
        // Handed back inactive, so the plain and wave modes are timed without the dialog; the two
        // blur modes activate it themselves.
        panel.SetActive(false);
        return (panel, t);
    }
}
