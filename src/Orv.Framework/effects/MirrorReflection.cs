using System.Numerics;
using Core;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;

/// <summary>
/// A planar mirror (a still lake, a polished floor): each frame a camera placed as the main
/// camera's mirror image across the plane draws into a texture of the main camera's size, and the
/// renderer on this object shows it by screen position through the "Orv/Mirror" program. The plane
/// passes through the object with the normal of its mesh's face (−z of a quad, turned with the object).
/// Its own layer is left out of the reflection, and what lies behind the plane (below a lake's
/// surface) is cut away by the reflection camera's near plane, laid on the mirror.
/// </summary>
public sealed class MirrorReflection : Component
{
    Camera? _camera;
    RenderTexture? _texture;

    /// <summary>Tint of the reflection (darker for water).</summary>
    public Color tint { get; set; } = new(0.85f, 0.9f, 1f);

    public Camera? reflectionCamera => _camera;

    /// <summary>The plane's normal in the world.</summary>
    public Vector3 normal => Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, Matrix4x4.CreateFromQuaternion(transform.rotation)));

    protected override void LateUpdate()
    {
        var main = Camera.main;
        if (main == null || sceneObject.GetComponent<Renderer>() is not { } surface) return;
        var view = main.pixelRect;
        int w = Math.Max(1, (int)view.width), h = Math.Max(1, (int)view.height);
        if (_texture == null || _texture.width != w || _texture.height != h)
        {
            RenderTextureManager.instance.Release(_texture);
            _texture = RenderTextureManager.instance.Get(w, h, "Mirror " + sceneObject.name);
            if (_texture == null) return;
        }
        _camera ??= MakeCamera();
        _camera.targetTexture = _texture;
        Place(main, _camera);
        var m = surface.material!;
        if (m.shader.program != BuiltinShader.Mirror) m.shader = Shader.Find("Orv/Mirror")!;
        m.color = tint;
        m.reflection = _texture;
    }

    Camera MakeCamera()
    {
        var go = new SceneObject(sceneObject.name + " reflection");
        return go.AddComponent<Camera>();
    }

    /// <summary>The reflection camera as the main camera's mirror image: position and view turned across the plane.</summary>
    void Place(Camera main, Camera mirror)
    {
        var n = normal;
        var p0 = transform.position;
        Vector3 Reflect(Vector3 v) => v - 2 * Vector3.Dot(v, n) * n;
        var pos = main.transform.position;
        var reflectedPos = pos - 2 * Vector3.Dot(pos - p0, n) * n;
        var forward = Reflect(main.transform.forward);
        var up = Reflect(main.transform.up);
        var t = mirror.transform;
        t.position = reflectedPos;
        t.rotation = Transform.LookRotation(forward, up);
        mirror.fieldOfView = main.fieldOfView;
        mirror.nearClipPlane = main.nearClipPlane;
        mirror.farClipPlane = main.farClipPlane;
        mirror.orthographic = main.orthographic;
        mirror.orthographicSize = main.orthographicSize;
        mirror.clearFlags = main.clearFlags;
        mirror.backgroundColor = main.backgroundColor;
        mirror.cullingMask = main.cullingMask & ~(1 << (sceneObject.layer & 31));
        mirror.projectionMatrix = mirror.CalculateObliqueMatrix(ClipPlane(mirror, pos));
        if (main.sceneObject.GetComponent<Skybox>() is { } sky)
            (mirror.sceneObject.GetComponent<Skybox>() ?? mirror.sceneObject.AddComponent<Skybox>()).material = sky.material;
    }

    /// <summary>How far behind the plane the cut lies, so what stands on the mirror meets its image.</summary>
    public float clipPlaneOffset { get; set; } = 0.02f;

    /// <summary>The mirror plane in the reflection camera's eye space, facing the side the main camera is on.</summary>
    Vector4 ClipPlane(Camera mirror, Vector3 mainPosition)
    {
        var n = normal;
        var p0 = transform.position;
        if (Vector3.Dot(mainPosition - p0, n) < 0) n = -n;
        var world = new Vector4(n, -Vector3.Dot(n, p0) + clipPlaneOffset);
        Matrix4x4.Invert(mirror.worldToCameraMatrix, out var eyeToWorld);
        return Vector4.Transform(world, Matrix4x4.Transpose(eyeToWorld));
    }

    protected override void OnDestroy()
    {
        if (_camera != null && !_camera.IsDestroyed) SceneObject.Destroy(_camera.sceneObject);
        _camera = null;
        RenderTextureManager.instance.Release(_texture);
        _texture = null;
    }
}
