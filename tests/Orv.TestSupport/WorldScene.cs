/*
 * Each object helper creates a new SceneObject, places it through its transform, adds the
 * components it needs and returns the component rather than the object, so a test reaches the
 * object through what it gets back. Mat makes the material that Box takes.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.TestSupport;

/// <summary>Small worlds for render and effect tests: a camera, a light and boxes.</summary>
public static class WorldScene
{
    public static Material Mat(BuiltinShader s, Color c, string name)
    {
        var m = new Material(Shader.Find(Shader.NameOf(s))!) { name = name };
        m.color = c;
        return m;
    }

    /// <summary>
    /// The default tag names Camera in full because inside this class the plain name means this
    /// method.
    /// </summary>
    public static Camera Camera(Vector3 position, Vector3 euler, string tag = Orv.Platform.Render.Camera.MainCameraTag)
    {
        var go = new SceneObject("Camera") { tag = tag };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    public static Light Sun(Vector3 euler)
    {
        var go = new SceneObject("Sun");
        go.transform.eulerAngles = euler;
        return go.AddComponent<Light>();
    }

    /// <summary>
    /// A null mesh gives a cube and a null scale gives one on each axis.
    /// </summary>
    public static MeshRenderer Box(string name, Vector3 position, Material m, Mesh? mesh = null, int layer = 0, Vector3? scale = null)
    {
        var go = new SceneObject(name) { layer = layer };
        go.transform.position = position;
        go.transform.localScale = scale ?? Vector3.One;
        go.AddComponent<MeshFilter>().sharedMesh = mesh ?? MeshShapes.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }
}
