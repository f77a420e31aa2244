using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Render;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth; the sky box of the camera (or of the render settings) is drawn first.</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Depth only: draws over what earlier cameras drew.</summary>
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// Draws the renderers its culling mask and frustum let through, in the world pass ordered by
/// <see cref="depth"/>. Screen points are pixels from the top-left corner, as input gives them;
/// their z is the distance in front of the camera. A camera with a <see cref="targetTexture"/>
/// draws into it instead of the screen.
/// </summary>
public sealed class Camera : Component, IDrawable
{
    public const string MainCameraTag = "MainCamera";
    static readonly List<Camera> _enabled = new();
    float[] _layerCullDistances = new float[32];

    public float depth { get; set; }
    public float fieldOfView { get; set; } = 60f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public int cullingMask { get; set; } = -1;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Viewport as fractions of the screen (or target), from the top-left corner.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Beyond these distances (along the view) objects of a layer are not drawn; 0 leaves the far plane in charge.</summary>
    public float[] layerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 32) throw new ArgumentException("Cull distances are 32 values, one per layer.", nameof(value));
            _layerCullDistances = (float[])value.Clone();
        }
    }

    internal float LayerCullDistance(int layer) => _layerCullDistances[layer & 31];

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in _enabled)
                if (c.isActiveAndEnabled && c.sceneObject.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    public static Camera[] allCameras => _enabled.Where(c => c.isActiveAndEnabled).ToArray();
    public static int allCamerasCount => _enabled.Count(c => c.isActiveAndEnabled);

    // Sizes -------------------------------------------------------------------------------

    /// <summary>The pixel rectangle drawn into.</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            var r = rect;
            float x0 = Math.Clamp(r.x, 0, 1) * w, y0 = Math.Clamp(r.y, 0, 1) * h;
            float x1 = Math.Clamp(r.xMax, 0, 1) * w, y1 = Math.Clamp(r.yMax, 0, 1) * h;
            return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
    }

    public float aspect
    {
        get
        {
            var p = pixelRect;
            return p.height <= 0 ? 1f : p.width / p.height;
        }
    }

    (int w, int h) TargetSize()
    {
        if (targetTexture != null) return (targetTexture.width, targetTexture.height);
        var b = Runtime.Current?.Backend;
        return b == null ? (1280, 720) : (Math.Max(1, b.width), Math.Max(1, b.height));
    }

    // Matrices (row-vector form: v * M) ----------------------------------------------------

    /// <summary>World to eye space, where the camera looks down −z.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var pose = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(pose, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    Matrix4x4? _projection;

    /// <summary>The projection from the camera's settings, or the one set (until <see cref="ResetProjectionMatrix"/>).</summary>
    public Matrix4x4 projectionMatrix
    {
        get => _projection ?? settingsProjection;
        set => _projection = value;
    }

    /// <summary>Goes back to the projection made from the camera's settings.</summary>
    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>
    /// The settings' projection with its near plane moved onto <paramref name="clipPlane"/> (eye
    /// space, as (normal, distance); what it faces is kept): a mirror camera cuts away what lies
    /// behind the mirror at no cost per pixel. The far plane tilts with it.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var p = settingsProjection;
        if (!Matrix4x4.Invert(p, out var inverse)) return p;
        // The far corner of the view on the plane's side, then the third column made to pass the plane.
        var q = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1, 1), inverse);
        float dot = Vector4.Dot(clipPlane, q);
        if (MathF.Abs(dot) < 1e-9f) return p;
        var c = clipPlane * (2f / dot);
        p.M13 = c.X - p.M14;
        p.M23 = c.Y - p.M24;
        p.M33 = c.Z - p.M34;
        p.M43 = c.W - p.M44;
        return p;
    }

    Matrix4x4 settingsProjection
    {
        get
        {
            float n = nearClipPlane, f = MathF.Max(farClipPlane, n + 1e-3f);
            if (orthographic)
            {
                float top = orthographicSize, right = top * aspect;
                var o = new Matrix4x4 { M11 = 1f / right, M22 = 1f / top, M33 = -2f / (f - n), M43 = -(f + n) / (f - n), M44 = 1f };
                return o;
            }
            float k = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
            return new Matrix4x4 { M11 = k / aspect, M22 = k, M33 = (f + n) / (n - f), M34 = -1f, M43 = 2f * f * n / (n - f) };
        }
    }

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    // Points and rays ---------------------------------------------------------------------

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        var p = pixelRect;
        float dist = Vector3.Dot(world - transform.position, transform.forward);
        return new Vector3(p.x + (ndc.X * 0.5f + 0.5f) * p.width, p.y + (0.5f - ndc.Y * 0.5f) * p.height, dist);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var p = pixelRect;
        return new Vector3(p.width <= 0 ? 0 : (s.X - p.x) / p.width, p.height <= 0 ? 0 : (s.Y - p.y) / p.height, s.Z);
    }

    /// <summary>The world point at a screen position and a distance <c>z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = transform.forward;
        if (orthographic) return ray.origin + forward * (screen.Z - nearClipPlane);
        return transform.position + ray.direction * (screen.Z / MathF.Max(Vector3.Dot(ray.direction, forward), 1e-6f));
    }

    /// <summary>The ray from the near plane through a screen position.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var p = pixelRect;
        float nx = p.width <= 0 ? 0 : (screen.X - p.x) / p.width * 2f - 1f;
        float ny = p.height <= 0 ? 0 : 1f - (screen.Y - p.y) / p.height * 2f;
        Matrix4x4.Invert(viewProjectionMatrix, out var inv);
        var near = Unproject(new Vector4(nx, ny, -1, 1), inv);
        var far = Unproject(new Vector4(nx, ny, 1, 1), inv);
        return new Ray(near, Vector3.Normalize(far - near));

        static Vector3 Unproject(Vector4 v, in Matrix4x4 inv)
        {
            var r = Vector4.Transform(v, inv);
            return new Vector3(r.X, r.Y, r.Z) / r.W;
        }
    }

    // Drawing -----------------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (!_enabled.Contains(this)) _enabled.Add(this);
        Runtime.Require().Drawing.Add(this);
    }

    protected override void OnDisable()
    {
        _enabled.Remove(this);
        Runtime.Current?.Drawing.Remove(this);
    }

    protected override void OnDestroy() => OnDisable();

    DrawPass IDrawable.drawPass => DrawPass.World;

    // Cameras that fill a texture draw before those that draw on the screen.
    float IDrawable.drawDepth => targetTexture != null ? depth - 1e6f : depth;
    bool IDrawable.drawEnabled => isActiveAndEnabled;
    void IDrawable.Draw(IDrawContext context)
    {
        if (postRender is { wantsImage: true } post && context.images is { } images) post.Draw(this, context, images);
        else RenderPipeline.Render(this, context);
    }

    /// <summary>Takes over this camera's drawing while it wants the picture (image effects); none draws straight.</summary>
    public ICameraPostRender? postRender { get; set; }

    /// <summary>Draws what the camera sees into the whole of <paramref name="target"/> instead of its own target.</summary>
    public void RenderInto(IDrawContext context, RenderTexture target) => RenderPipeline.Render(this, context, target);
}
