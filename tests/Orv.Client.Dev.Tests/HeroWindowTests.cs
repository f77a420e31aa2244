using System.Numerics;
using Core;
using Core.Utilities;
using Orv.Client;
using Orv.Platform.Animation;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.TestSupport;
using Orv.Tools.ContentBuild;
using Xunit.Abstractions;

namespace Orv.Client.Dev.Tests;

/// <summary>The sample hero assembled from parts and drawn in a real window, checked against reference pictures.</summary>
public sealed class HeroWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly string _work = TempDir.Create("orv-hero");

    public void Dispose()
    {
        Avtar.Clear();
        AssetMgr.Reset();
        TempDir.DeleteUnlessKept(_work, output.WriteLine);
    }

    /// <summary>The sample content built as the installed package, and a fresh bundle manager over it.</summary>
    static void InstallSamplePackage(string work)
    {
        var package = Path.Combine(work, "package");
        var report = new PackageBuilder(new ContentSource(RepoPaths.Content()), package).Build();
        Assert.Empty(report.failed);
        Application.dataPath = package;
        Application.persistentDataPath = Path.Combine(work, "data");
        AssetMgr.Reset();
        AssetMgr.useUpdate = false;
        AssetMgr.updateCache = new InstalledPackageOnly();
    }

    /// <summary>A camera in front of the heroes (they face +z), looking back at them on a ground, lit from the front.</summary>
    static void Stage(Vector3 cameraAt, float pitch)
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = cameraAt;
        cam.transform.eulerAngles = new Vector3(pitch, 180, 0);
        var c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = new Color(0.55f, 0.7f, 0.9f);
        var sun = new SceneObject("Sun");
        sun.transform.eulerAngles = new Vector3(45, 150, 0);
        sun.AddComponent<Light>();
        var ground = new SceneObject("Ground");
        ground.transform.localScale = new Vector3(40, 0.1f, 40);
        ground.transform.position = new Vector3(0, -0.05f, 0);
        ground.AddComponent<MeshFilter>().sharedMesh = MeshShapes.Cube("ground");
        var m = new Material(Shader.Find("Orv/Lit")!) { name = "grass", color = new Color(0.35f, 0.55f, 0.3f) };
        ground.AddComponent<MeshRenderer>().sharedMaterial = m;
    }

    /// <summary>Skinned on the CPU or in the vertex program, the heroes look the same: one reference for both.</summary>
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hero_in_two_outfits_mid_run(bool gpuSkinning)
    {
        InstallSamplePackage(_work);
        SkinnedMeshRenderer.gpuSkinning = gpuSkinning;
        var png = Path.Combine(_work, "heroes.png");
        var rt = Runtime.Create(new RuntimeOptions { backend = new RaylibBackend(), clock = new FixedStepClock(1.0 / 60), window = new WindowOptions("orv heroes", 480, 360, resizable: false) });
        try
        {
            Stage(new Vector3(0, 1.15f, 3.2f), 8f);
            var a = SampleHeroes.Assemble("hero_a", new Vector3(-0.65f, 0, 0), 0, 0, 0);
            var b = SampleHeroes.Assemble("hero_b", new Vector3(0.65f, 0, 0), 1, 1, 1);
            SampleHeroes.Dress(b, "weapon", 2); // a part swapped after the merge
            foreach (var hero in new[] { a, b })
            {
                Assert.True(hero.PlayAnimation("run"));
                // Held a quarter of the way through the stride, so the picture does not depend on frame timing.
                hero.animator!.Update(0.15f);
                hero.animator.speed = 0f;
            }
            Assert.Equal(3, b.parts.Count);
            bool saved = false;
            using var hook = rt.OnPhase(FramePhase.EndOfFrame, () => { if (rt.Time.frameCount == 3) saved = rt.Backend.SaveScreenshot(png); });
            rt.Run(maxFrames: 4);
            Assert.True(saved);
        }
        finally
        {
            rt.Dispose();
            SkinnedMeshRenderer.gpuSkinning = false;
        }
        Display.AssertNotBlank(png, 2000);
        PictureCheck.Matches(Display.LoadPng(png), "Orv.Client.Dev.Tests", "hero_two_outfits_mid_run", maxDifferingFraction: 0.01);
        if (Environment.GetEnvironmentVariable("ORV_KEEP_PICTURES") != null) output.WriteLine(png);
    }
}
