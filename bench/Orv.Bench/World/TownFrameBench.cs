/*
 * Compares the framework's drawing of the town with plain raylib drawing of the same meshes, and
 * times map changes driven by a game server in the same process. Run works in a fixed order in one
 * window: load the town, record its statistics, merge its meshes, copy the result into BareTown,
 * alternate timed slices of both, and then connect the client and switch maps. Fps times a slice,
 * Until runs frames while waiting for a condition, and Median condenses the results. BareTown
 * holds its own GPU copies of the meshes, so it is created after the window opens and disposed
 * before it closes.
 */
using System.Diagnostics;
using System.Numerics;
using Core;
using Core.Utilities;
using Orv.Client;
using Orv.Client.Dev;
using Orv.DevServer.Game;
using ORV.Net;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using ORV.Scene;
using Orv.Tools.ContentBuild;
using Raylib_cs;
using OMesh = Orv.Platform.Content.Mesh;

namespace Orv.Bench.World;

/// <summary>
/// The sample town at 1280 × 720: frames per second of the framework's whole frame (culling,
/// sorting, lighting, fog, sky) against bare raylib drawing the same meshes with the same vertex-
/// colour lit program (no culling, no sorting) in the same window, rounds interleaved; draw calls
/// before and after the scene loader's mesh merge; and the time from the server's map-change
/// confirmation to the first drawn frame of the new map, over the dev game server on loopback.
/// Run by hand under Xvfb: dotnet run -c Release --project bench/Orv.Bench -- town [--seconds 0.75] [--rounds 16]
/// </summary>
public static class TownFrameBench
{
    public static int Run(string[] args)
    {
        // Short slices, many times over: on a busy machine the ratio of neighbouring slices is steadier than long runs.
        double seconds = double.Parse(BenchArgs.Option(args, "--seconds", "0.75"), System.Globalization.CultureInfo.InvariantCulture);
        int rounds = int.Parse(BenchArgs.Option(args, "--rounds", "16"));
        var package = BenchPackage.Install("orv-town-bench");

        var rt = Runtime.Create(new RuntimeOptions { backend = new RaylibBackend(), window = new WindowOptions("orv town", 1280, 720, resizable: false) });
        // Declared outside the try block, so the server is disposed after the finally block has
        // reset the client and disposed the runtime.
        using var server = new GameServer().Start();
        try
        {
            // Loading and network messages are both pumped from inside the frame, which is why the
            // waits below have to keep running frames instead of sleeping.
            using var step = rt.OnPhase(FramePhase.Update, () =>
            {
                AssetMgr.instance.Step();
                Resourcer.Step();
                TcpGameClient.GetIns().HandleMsg(0.016f);
            });
            var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            var camera = cam.AddComponent<Camera>();
            camera.farClipPlane = 300;
            cam.AddComponent<MapCamera>().followMapFocus = false;
            cam.GetComponent<MapCamera>()!.focus = new Vector3(16, 0, 14);
            SceneObject.DontDestroyOnLoad(cam);
            var loaderObject = new SceneObject("SceneLoader");
            var loader = loaderObject.AddComponent<SceneLoader>();

            // The town as it comes from its bundle, before and after the merge of static meshes.
            var town = Bundle.LoadFromFile(Path.Combine(package, "assets", "and", "scenes", "town")) ?? throw new InvalidOperationException("no town bundle");
            rt.Scenes.LoadScene("town");
            for (int i = 0; i < 3; i++) rt.RunFrame();
            var separate = RenderStats.lastFrame;
            // This has to be measured before CombineGO, which replaces the separate meshes for the
            // rest of the run.
            double separateFps = Fps(seconds, () => rt.RunFrame());
            loader.CombineGO(SceneObject.Find(SceneLoader.SCENE_ROOT));
            // These frames refresh the render statistics, so that the figures read next describe
            // the merged scene.
            for (int i = 0; i < 3; i++) rt.RunFrame();
            var merged = RenderStats.lastFrame;

            // What the bare program draws: every mesh the framework would draw, with its material's program.
            var anchor = new BareTown();
            // Taken after the merge, so both sides draw the merged meshes. Inactive or disabled
            // renderers are left out, but those outside the view are included. Each matrix is read
            // once here, so an object that moved later would be drawn in its old place by the
            // anchor.
            foreach (var r in rt.Scenes.AllObjects().Select(o => o.GetComponent<MeshRenderer>()).Where(r => r != null && r.isActiveAndEnabled))
                anchor.Add(r!.GetComponent<MeshFilter>()!.sharedMesh!, r.transform.localToWorldMatrix, r.sharedMaterial!);
            // Both matrices are read once and reused for each bare frame, so the camera must stay
            // where it is until the rounds are over.
            var view = camera.worldToCameraMatrix;
            var proj = camera.projectionMatrix;
            var ours = new List<double>();
            var noSky = new List<double>();
            var bare = new List<double>();
            // The three slices of a round run back to back and add one entry to each list, so
            // entries with the same index were measured under similar machine load. The ratios in
            // the report pair the lists by that index.
            for (int r = 0; r < rounds; r++)
            {
                camera.clearFlags = CameraClearFlags.Skybox;
                ours.Add(Fps(seconds, () => rt.RunFrame()));
                // The anchor draws no sky: the same frame without the sky pass compares like with like.
                camera.clearFlags = CameraClearFlags.SolidColor;
                noSky.Add(Fps(seconds, () => rt.RunFrame()));
                bare.Add(Fps(seconds, () => anchor.Draw(view, proj, cam.transform.position)));
            }
            // The last round left the sky switched off; the map changes are timed with it on
            // again.
            camera.clearFlags = CameraClearFlags.Skybox;
            // The GPU meshes are released while the window still exists. The item list itself is
            // kept, so anchor.draws can still be read for the report.
            anchor.Dispose();
            // The map changes open the scene bundles through the bundle manager, as the game does.
            town.Unload(false);

            // A map change: from the server's confirmation to the first frame drawn in the field.
            PlatformLog.EchoToConsole = args.Contains("--log");
            var client = TcpGameClient.GetIns();
            client.Connect("127.0.0.1", server.port);
            // Connecting completes over several frames, so the map requests wait for it; after 5
            // seconds Until throws and the run ends.
            Until(rt, () => client.isConnected, 5);
            SceneManager.GetIns().InitGameScene();
            var changes = new List<(double ms, int frames)>();
            // The run starts in the town, so beginning with the field makes each step a real
            // change of map.
            foreach (var map in new[] { "field", "town", "field", "town" })
            {
                // Created stopped: the confirmation callback starts it, which keeps the request's
                // way to the server out of the measured time.
                var confirmed = new Stopwatch();
                int frame0 = 0;
                bool arrived = false, drawn = false;
                double ms = 0;
                int frames = 0;
                // Frames of the old map may still be drawn while the new one loads, so the hook
                // waits for both the arrival callback and the new active scene's name. The drawn
                // flag then keeps the first match only. The hook is released at the end of each
                // pass, before the next map is requested.
                using var drawnHook = rt.OnPhase(FramePhase.Draw, () =>
                {
                    if (!arrived || drawn || rt.Scenes.activeScene.name != map) return;
                    drawn = true;
                    ms = confirmed.Elapsed.TotalMilliseconds;
                    // A difference of frame numbers: confirmed during frame 100 and first drawn in
                    // frame 103 gives 3.
                    frames = rt.Time.frameCount - frame0;
                });
                // The first callback marks the confirmation, starting the clock and noting the
                // frame number; the second marks the arrival that the draw hook waits for.
                SceneManager.GetIns().GotoScene(map == "town" ? "1001" : "1002", 0, map,
                    () => { confirmed.Start(); frame0 = rt.Time.frameCount; }, () => arrived = true, null, 0);
                Until(rt, () => drawn, 20);
                changes.Add((ms, frames));
            }
            Console.WriteLine($"town, window 1280x720, {rounds} rounds of {seconds} s each, interleaved");
            Console.WriteLine($"before the merge: {separate.drawCalls} draws, {separate.triangles} triangles, {separate.visibleRenderers} drawn / {separate.culledRenderers} culled renderers, {separateFps:F1} fps");
            Console.WriteLine($"after the merge:  {merged.drawCalls} draws, {merged.triangles} triangles, {merged.visibleRenderers} drawn / {merged.culledRenderers} culled renderers");
            Console.WriteLine($"framework: median {Median(ours):F1} fps (of {string.Join(" ", ours.Select(f => f.ToString("F0")))})");
            Console.WriteLine($"framework without the sky pass: median {Median(noSky):F1} fps");
            Console.WriteLine($"bare raylib ({anchor.draws} draws, everything, no culling): median {Median(bare):F1} fps (of {string.Join(" ", bare.Select(f => f.ToString("F0")))})");
            // The median is taken over the ratios of single rounds, not as a ratio of two medians.
            // If a busy moment halves both rates, say from 100 and 200 to 50 and 100, the round
            // still yields 0.5.
            Console.WriteLine($"ratio framework / raylib, median of the rounds: {Median(ours.Zip(bare, (a, b) => a / b)):F2} (without the sky pass {Median(noSky.Zip(bare, (a, b) => a / b)):F2})");
            Console.WriteLine("map change, confirmation to first drawn frame: " + string.Join(", ", changes.Select(c => $"{c.ms:F0} ms ({c.frames} frames)")));
            return 0;
        }
        finally
        {
            // The client is reset while the runtime still exists, and this happens after a timeout
            // or another exception too.
            TcpGameClient.Reset();
            rt.Dispose();
        }
    }

    /// <summary>
    /// Sorts into a new array, so the caller's order, which the pairing by round depends on, is
    /// untouched. For 4, 1, 3 the result is 3; for 4, 1, 3, 2 it is the mean of 2 and 3, so 2.5; an
    /// empty input gives 0.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frame. The
    /// time limit is checked between frames, so a single long frame can overrun it before the
    /// exception is thrown.
    /// </summary>
    static void Until(Runtime rt, Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("gave up waiting after " + seconds + " s");
            rt.RunFrame();
        }
    }

    /// <summary>
    /// Ten untimed frames take up the switch from the previous kind of drawing. The count is
    /// divided by the time really elapsed, so an overrunning last frame does not inflate the rate:
    /// 150 frames in 0.76 s give about 197 fps.
    /// </summary>
    static double Fps(double seconds, Action frame)
    {
        for (int i = 0; i < 10; i++) frame();
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { frame(); n++; }
        return n / sw.Elapsed.TotalSeconds;
    }
}

/// <summary>The anchor: the town's meshes uploaded and drawn with plain raylib calls and one lit vertex-colour program.</summary>
internal sealed unsafe class BareTown : IDisposable
{
    /// <summary>
    /// The attribute and matrix names are the ones raylib looks up by default, so DrawMesh fills
    /// them without further code; renaming one would leave it unset. The normal is multiplied with
    /// a fourth component of 0, which keeps translation out of it.
    /// </summary>
    const string Vs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec4 fragColor; out vec3 fragNormal; out vec3 fragWorld;
        void main() { fragColor = vertexColor; fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0)); gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    /// <summary>
    /// Light is a constant ambient part plus a diffuse part; lightDir points away from the light,
    /// hence the minus sign. The fog factor is 1 up to a distance of 28, 0.5 at 69 and 0 from 110
    /// on. The fog colour is close to the clear colour in Draw, so far geometry fades into the
    /// background.
    /// </summary>
    const string Fs = """
        #version 330
        in vec4 fragColor; in vec3 fragNormal; in vec3 fragWorld;
        uniform vec4 colDiffuse; uniform vec3 lightDir; uniform vec3 cameraPos;
        out vec4 finalColor;
        void main() { vec4 base = colDiffuse * fragColor; float nd = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 c = base.rgb * (vec3(0.42, 0.44, 0.5) + vec3(1.0) * nd);
            float f = clamp((110.0 - distance(fragWorld, cameraPos)) / 82.0, 0.0, 1.0);
            finalColor = vec4(mix(vec3(0.74, 0.8, 0.86), c, f), base.a); }
        """;

    /// <summary>
    /// Each entry owns the native arrays and GPU buffers of its mesh until Dispose; the list order
    /// is the drawing order.
    /// </summary>
    readonly List<(Raylib_cs.Mesh mesh, Matrix4x4 model, bool blend, Raylib_cs.Color tint)> _items = new();
    readonly Raylib_cs.Shader _shader;
    /// <summary>
    /// One material serves all meshes; Draw overwrites its colour before each mesh.
    /// </summary>
    Raylib_cs.Material _material;
    readonly int _light, _camera;

    public BareTown()
    {
        _shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _light = Raylib.GetShaderLocation(_shader, "lightDir");
        _camera = Raylib.GetShaderLocation(_shader, "cameraPos");
    }

    public int draws => _items.Count;

    public void Add(OMesh m, Matrix4x4 model, Orv.Platform.Content.Material mat)
    {
        // Indices are stored as 16-bit numbers below, so a mesh with more than 65,535 vertices
        // cannot be represented and is left out, as is an empty one. Skipped meshes do not count
        // in draws.
        if (m.vertexCount == 0 || m.vertexCount > ushort.MaxValue) return;
        var r = new Raylib_cs.Mesh { VertexCount = m.vertexCount, TriangleCount = m.triangleCount };
        // Sizes are in bytes: three 4-byte floats for a position or normal, four bytes for a
        // colour, two for an index. The memory comes from raylib's allocator because UnloadMesh
        // later frees these arrays itself.
        r.Vertices = (float*)Raylib.MemAlloc((uint)(m.vertexCount * 12));
        r.Normals = (float*)Raylib.MemAlloc((uint)(m.vertexCount * 12));
        r.Colors = (byte*)Raylib.MemAlloc((uint)(m.vertexCount * 4));
        r.Indices = (ushort*)Raylib.MemAlloc((uint)(m.triangles.Length * 2));
        for (int i = 0; i < m.vertexCount; i++)
        {
            var v = m.vertices[i];
            // A mesh whose normal or colour array does not match its vertex count gets an upward
            // normal or white instead, which avoids reading past a short array.
            var n = m.normals.Length == m.vertexCount ? m.normals[i] : Vector3.UnitY;
            var c = m.colors.Length == m.vertexCount ? m.colors[i] : Orv.Platform.Render.Color.white;
            r.Vertices[i * 3] = v.X; r.Vertices[i * 3 + 1] = v.Y; r.Vertices[i * 3 + 2] = v.Z;
            r.Normals[i * 3] = n.X; r.Normals[i * 3 + 1] = n.Y; r.Normals[i * 3 + 2] = n.Z;
            r.Colors[i * 4] = c.R8; r.Colors[i * 4 + 1] = c.G8; r.Colors[i * 4 + 2] = c.B8; r.Colors[i * 4 + 3] = c.A8;
        }
        for (int i = 0; i < m.triangles.Length; i++) r.Indices[i] = (ushort)m.triangles[i];
        // Uploading writes the buffer ids into r, so it must come before r is copied into the
        // list. The false asks for static buffers, as the vertices do not change afterwards.
        Raylib.UploadMesh(ref r, false);
        var col = mat.color;
        _items.Add((r, model, mat.shader.isTransparent, new Raylib_cs.Color(col.R8, col.G8, col.B8, col.A8)));
    }

    public void Draw(Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPos)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(190, 205, 220, 255));
        // This camera only opens 3D mode; its matrices are replaced by the caller's in the next
        // two calls, which therefore have to follow it.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        // System.Numerics matrices are laid out for row vectors and raylib's for column vectors,
        // so the projection, view and model matrices are each transposed on the way in.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        Raylib.SetShaderValue(_shader, _light, Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _camera, cameraPos, ShaderUniformDataType.Vec3);
        foreach (var (mesh, model, blend, tint) in _items)
        {
            // Transparent meshes are still tested against depth but do not write it, so they
            // cannot hide what is drawn after them. Pending batched geometry is flushed first, so
            // that it is drawn under the old depth state.
            if (blend) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); }
            // Map 0 is the diffuse map, whose colour DrawMesh passes to the shader as colDiffuse.
            _material.Maps[0].Color = tint;
            Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
            if (blend) Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        // Culling is global state that would carry over into the framework's next slice in the
        // same window, so it is switched on again.
        Rlgl.EnableBackfaceCulling();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var it in _items) Raylib.UnloadMesh(it.mesh);
        Raylib.UnloadShader(_shader);
    }
}
