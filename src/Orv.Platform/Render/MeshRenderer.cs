/*
 * The filter holds either a shared mesh or a private copy, made when its mesh property is first
 * read. The renderer looks up the filter on its own object and reads sharedMesh for bounds,
 * triangle counts and drawing, so drawing makes no copy but picks up one made earlier.
 */
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Platform.Render;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _mesh;
    bool _own;

    public Mesh? sharedMesh
    {
        get => _mesh;
        // Dropping ownership makes the next read of mesh copy the newly assigned one.
        set { _mesh = value; _own = false; }
    }

    /// <summary>The mesh, copied for this object on first use so changes touch it alone.</summary>
    public Mesh? mesh
    {
        get
        {
            if (!_own && _mesh != null)
            {
                var m = _mesh;
                _mesh = new Mesh(m.name + " Instance")
                {
                    vertices = (System.Numerics.Vector3[])m.vertices.Clone(),
                    normals = (System.Numerics.Vector3[])m.normals.Clone(),
                    uv = (System.Numerics.Vector2[])m.uv.Clone(),
                    colors = (Color[])m.colors.Clone(),
                    triangles = (int[])m.triangles.Clone(),
                };
            }
            // Set even when there is no mesh; assigning one later resets it.
            _own = true;
            return _mesh;
        }
        set => sharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> once per material.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    Mesh? mesh
    {
        get
        {
            // The lookup is repeated while no live filter is cached, so one added later is found.
            if (_filter == null || _filter.IsDestroyed) _filter = sceneObject.GetComponent<MeshFilter>();
            var m = _filter?.sharedMesh;
            return m == null || m.IsDestroyed ? null : m;
        }
    }

    protected override Bounds? localBounds
    {
        get
        {
            var m = mesh;
            if (m == null || m.vertexCount == 0) return null;
            var (min, max) = m.bounds;
            return Bounds.FromMinMax(min, max);
        }
    }

    protected internal override void DrawPart(IWorldContext context, int index, Material material)
    {
        // The index is ignored: each call draws the whole mesh, which is why PartTriangles gives
        // the full count for any index.
        if (mesh is { } m) context.DrawMesh(m, transform.localToWorldMatrix, material);
    }

    protected internal override int PartTriangles(int index) => mesh?.triangleCount ?? 0;
}
