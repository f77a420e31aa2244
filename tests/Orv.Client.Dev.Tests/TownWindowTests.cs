/*
 * Renders a scene from the built sample package through a camera at a given distance, angle and
 * focus, and compares the saved picture with a reference. Capture does one full run: it opens a
 * runtime and the scene's bundle, draws a few frames, saves the picture and tears both down. Asset
 * and render settings outlive a runtime, so Dispose resets them after each test.
 */
using System.Numerics;
using Core;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.Client.Dev.Tests;

/// <summary>
/// The sample town in a real window from the default camera and after a pinch, against reference
/// pictures. ORV_UPDATE_PICTURES=1 writes new references into the source tree.
/// </summary>
public sealed class TownWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly string _work = TempDir.Create("orv-town");

    public void Dispose()
    {
        AssetMgr.Reset();
        RenderSettings.Reset();
        TempDir.DeleteUnlessKept(_work, output.WriteLine);
    }

    /// <summary>
    /// Filled by the first SceneBundle call. xUnit makes a new instance per test, so the two town
    /// captures share one build while the field test prepares its own.
    /// </summary>
    string? _scenes;

    string SceneBundle(string scene)
    {
        _scenes ??= Path.Combine(SampleContent.Prepare(RepoPaths.Content(), Path.Combine(_work, "sample"), output.WriteLine).packageDir, "assets", "and", "scenes");
        return Path.Combine(_scenes, scene);
    }

    string Capture(string name, float distance, float angle, string scene = "town", float focusX = 16, float focusZ = 14)
    {
        var png = Path.Combine(_work, name + ".png");
        // The fixed step gives each frame the same game time on a fast or slow machine, which a
        // comparison with a stored picture needs.
        var rt = Runtime.Create(new RuntimeOptions { backend = new RaylibBackend(), clock = new FixedStepClock(1.0 / 60), window = new WindowOptions("orv town", 640, 360, resizable: false) });
        var bundle = Bundle.LoadFromFile(SceneBundle(scene)) ?? throw new InvalidOperationException("no " + scene + " bundle");
        try
        {
            rt.Scenes.LoadScene(scene);
            StaticBatchingUtility.Combine(SceneObject.Find("Scene")!);
            var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().farClipPlane = 300;
            var rig = cam.AddComponent<MapCamera>();
            rig.focus = new Vector3(focusX, 0, focusZ);
            rig.followMapFocus = false;
            (rig.distance, rig.angle) = (distance, angle);
            bool saved = false;
            // The run ends after four frames, and the picture is taken in the one where the count
            // is 3. The flag carries the result out of the hook and stays false if that frame
            // never comes.
            using var hook = rt.OnPhase(FramePhase.EndOfFrame, () => { if (rt.Time.frameCount == 3) saved = rt.Backend.SaveScreenshot(png); });
            rt.Run(maxFrames: 4);
            Assert.True(saved, "the window saved no picture");
        }
        finally
        {
            // Runs on a failed assertion too: the town test captures twice in one process, and the
            // second capture opens the same bundle and a window again.
            bundle.Unload(true);
            rt.Dispose();
        }
        return png;
    }

    [Fact]
    public void The_town_from_the_default_camera_and_after_a_zoom_matches_its_pictures()
    {
        if (!Display.available)
        {
            output.WriteLine("no display: run under xvfb-run to check the town");
            return;
        }
        // The configuration's defaults, then a spread of the fingers to the near limit.
        Compare(Capture("town_default", 12f, 39f), "town_default");
        Compare(Capture("town_zoom", 8f, 32f), "town_zoom");
    }

    [Fact]
    public void The_field_matches_its_picture()
    {
        if (!Display.available) return;
        Compare(Capture("field_default", 14f, 38f, "field", 26, 26), "field_default");
    }

    /// <summary>
    /// Allows a small difference in drawing: 0.02 of a 640 × 360 picture is 4,608 pixels.
    /// </summary>
    static void Compare(string actual, string referenceName) =>
        PictureCheck.Matches(Display.LoadPng(actual), "Orv.Client.Dev.Tests", referenceName, maxDifferingFraction: 0.02);
}
