using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Effects;

/// <summary>A small world for the effect tests: a main camera before a sky, a light, a ground and coloured boxes; a UI root with a button.</summary>
internal static class EffectScene
{
    public static Material Mat(BuiltinShader s, Color c, string name) => WorldScene.Mat(s, c, name);

    public static Camera MainCamera()
    {
        var cam = WorldScene.Camera(new Vector3(0, 2, -6), new Vector3(15, 0, 0));
        cam.sceneObject.name = "Main Camera";
        var sky = new Material(Shader.Find("Orv/Skybox")!) { name = "sky" };
        sky.SetColor("_SkyColor", new Color(0.2f, 0.4f, 0.9f));
        cam.sceneObject.AddComponent<Skybox>().material = sky;
        return cam;
    }

    public static MeshRenderer Box(string name, Vector3 position, Color c, Vector3? scale = null) =>
        WorldScene.Box(name, position, Mat(BuiltinShader.Lit, c, name), scale: scale);

    /// <summary>Camera, sun, green ground, a red box left, a yellow one right.</summary>
    public static Camera World()
    {
        var cam = MainCamera();
        WorldScene.Sun(new Vector3(50, -30, 0));
        Box("ground", new Vector3(0, -0.05f, 0), new Color(0.3f, 0.6f, 0.3f), new Vector3(20, 0.1f, 20));
        Box("red", new Vector3(-1.5f, 0.5f, 0), Color.red);
        Box("yellow", new Vector3(1.5f, 0.5f, 0), Color.yellow);
        return cam;
    }

    /// <summary>A UI root with one plain button-sized widget that takes clicks, at <paramref name="position"/> in UI units.</summary>
    public static UIWidget Button(Vector2 position, int width = 160, int height = 60)
    {
        var root = UIRoot.Create();
        var panel = new SceneObject("Panel");
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<UIPanel>().depth = 10;
        var go = new SceneObject("Button");
        go.transform.SetParent(panel.transform, false);
        go.transform.localPosition = new Vector3(position, 0);
        var w = go.AddComponent<UITexture>();
        w.mainTexture = Solid(new Color(0.9f, 0.5f, 0.1f));
        w.width = width;
        w.height = height;
        go.AddComponent<UICollider>();
        return w;
    }

    public static Texture2D Solid(Color c, int size = 4)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R8, c.G8, c.B8, c.A8);
        return new Texture2D("solid", size, size, px);
    }
}
