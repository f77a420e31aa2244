/*
 * Turns the live particles of the object's ParticleSystem into one mesh of camera-facing quads and
 * draws it. The pipeline calls PrepareForCamera for each camera, which rebuilds the mesh from that
 * camera's axes, and DrawPart later submits it. Local particles are built in the emitter's space
 * and drawn with its matrix, while world particles are drawn with the identity, so bounds,
 * building and drawing must all follow the same choice.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Content;

namespace Orv.Platform.Render;

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on its object as quads facing the camera.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    static Material? _default;
    readonly Mesh _mesh = new("Particles");
    ParticleSystem? _system;

    ParticleSystem? system => _system != null && !_system.IsDestroyed ? _system : _system = GetComponent<ParticleSystem>();

    bool local => system?.simulationSpace != ParticleSystemSimulationSpace.World;

    /// <summary>The quads built for the last camera.</summary>
    internal Mesh quads => _mesh;

    internal override bool castsShadows => false;

    protected override Bounds? localBounds
    {
        get
        {
            var ps = system;
            if (ps == null || ps.particleCount == 0) return null;
            var b = new Bounds(ps.particles[0].position, Vector3.Zero);
            float grow = 0;
            foreach (var p in ps.particles) { b.Encapsulate(p.position); grow = MathF.Max(grow, p.size); }
            // The box so far holds only particle centres, so it grows by half the largest size:
            // 0.2 gives 0.1 on each side.
            b.extents += new Vector3(grow * 0.5f);
            return b;
        }
    }

    public override Bounds bounds
    {
        get
        {
            if (localBounds is not { } b) return new Bounds(transform.position, Vector3.Zero);
            return local ? b.Transformed(transform.localToWorldMatrix) : b;
        }
    }

    protected internal override void PrepareForCamera(Camera camera)
    {
        var ps = system;
        int n = ps?.particleCount ?? 0;
        if (n == 0) return;
        var right = camera.transform.right;
        var up = camera.transform.up;
        if (local)
        {
            // Corners are built in the emitter's space, so the camera's axes go there too.
            Matrix4x4.Invert(transform.localToWorldMatrix, out var inv);
            // The inverse also cancels the emitter's scale: at scale 2 the axes halve here and
            // double again in DrawPart, so a quad keeps its world size.
            right = Vector3.TransformNormal(right, inv);
            up = Vector3.TransformNormal(up, inv);
        }
        var v = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        var c = new Color[n * 4];
        var t = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            var p = ps!.particles[i];
            float h = p.size * 0.5f;
            // Alpha falls linearly with age: 1 s into a 4 s life leaves 75 %. ParticleSystem emits
            // with a lifetime of at least 0.01, so this never divides by zero.
            var col = p.color.WithAlpha(p.color.a * (1f - p.age / p.lifetime));
            Vector3 r = right * h, u = up * h;
            if (p.rotation != 0)
            {
                // Turned about the view axis: clockwise on screen for a positive angle.
                var (sin, cos) = MathF.SinCos(p.rotation * MathF.PI / 180f);
                (r, u) = (r * cos - u * sin, r * sin + u * cos);
            }
            v[i * 4] = p.position - r - u; v[i * 4 + 1] = p.position + r - u;
            v[i * 4 + 2] = p.position + r + u; v[i * 4 + 3] = p.position - r + u;
            uv[i * 4] = new Vector2(0, 0); uv[i * 4 + 1] = new Vector2(1, 0); uv[i * 4 + 2] = new Vector2(1, 1); uv[i * 4 + 3] = new Vector2(0, 1);
            for (int k = 0; k < 4; k++) c[i * 4 + k] = col;
            int b = i * 4;
            // Both triangles share the diagonal from corner 0 to corner 2; particle 1 gives 4, 5,
            // 6 and 4, 6, 7.
            t[i * 6] = b; t[i * 6 + 1] = b + 1; t[i * 6 + 2] = b + 2; t[i * 6 + 3] = b; t[i * 6 + 4] = b + 2; t[i * 6 + 5] = b + 3;
        }
        _mesh.vertices = v;
        _mesh.uv = uv;
        _mesh.colors = c;
        _mesh.triangles = t;
        _mesh.normals = Array.Empty<Vector3>();
    }

    protected internal override void DrawPart(IWorldContext context, int index, Material material)
    {
        // PrepareForCamera leaves the old quads in place when no particles are left, so the count
        // is checked as well as the mesh.
        if (_mesh.vertexCount == 0 || system?.particleCount == 0) return;
        context.DrawMesh(_mesh, local ? transform.localToWorldMatrix : Matrix4x4.Identity, material);
    }

    protected internal override int PartTriangles(int index) => (system?.particleCount ?? 0) * 2;

    protected override void Awake()
    {
        // Renderers without a material share this one, so a change made to it through
        // sharedMaterial shows on all of them.
        if (sharedMaterial == null) sharedMaterial = _default ??= new Material(Shader.Find(Shader.NameOf(BuiltinShader.Particles))!) { name = "Default-Particle" };
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _mesh.Unload();
    }
}
