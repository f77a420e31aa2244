using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Physics;

namespace Orv.Platform.Render;

/// <summary>
/// Casts its material onto the ground along its forward: a square decal of side
/// 2 × <see cref="orthographicSize"/> laid on the first collider hit within
/// <see cref="farClipPlane"/> (blob shadows under characters). Layers in
/// <see cref="ignoreLayers"/> do not receive it.
/// </summary>
public sealed class Projector : Renderer
{
    static readonly Mesh _quad = MeshShapes.Quad("Projector");
    Matrix4x4 _decal;
    bool _hit;

    public bool orthographic { get; set; } = true;
    public float orthographicSize { get; set; } = 1f;
    public float nearClipPlane { get; set; } = 0.1f;
    public float farClipPlane { get; set; } = 10f;
    public int ignoreLayers { get; set; }

    /// <summary>A shadow (the default) goes away while <see cref="QualitySettings.shadows"/> is off; other decals stay.</summary>
    public bool isShadow { get; set; } = true;

    protected override Bounds? localBounds => null;

    internal override bool castsShadows => false;

    public override Bounds bounds => _hit ? new Bounds(_decal.Translation, new Vector3(orthographicSize * 2f)) : new Bounds(transform.position, Vector3.Zero);

    protected internal override bool hasContent => _hit;

    protected internal override void PrepareForCamera(Camera camera)
    {
        if (isShadow && QualitySettings.shadows == ShadowQuality.Disable) { _hit = false; return; }
        var from = transform.position + transform.forward * nearClipPlane;
        _hit = PhysicsWorld.Raycast(from, transform.forward, out var hit, MathF.Max(0, farClipPlane - nearClipPlane), ~ignoreLayers);
        if (!_hit) return;
        // The quad faces −z; turn it so it faces back along the normal, and lift it off the ground a little.
        var n = hit.normal.LengthSquared() > 0 ? Vector3.Normalize(hit.normal) : Vector3.UnitY;
        var rot = FromTo(-Vector3.UnitZ, n);
        _decal = Matrix4x4.CreateScale(orthographicSize * 2f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(hit.point + n * 0.02f);
    }

    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(axis, 1 + d));
    }

    protected internal override void DrawPart(IWorldContext context, int index, Material material)
    {
        if (_hit) context.DrawMesh(_quad, _decal, material);
    }

    protected internal override int PartTriangles(int index) => _hit ? 2 : 0;
}
