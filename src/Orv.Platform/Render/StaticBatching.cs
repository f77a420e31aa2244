using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Platform.Render;

/// <summary>
/// Merges the meshes of objects that share a material (and layer) into combined meshes under a
/// root, so they draw in a few calls instead of one each. Meshes are merged in chunks of at most
/// <see cref="chunkVertices"/> vertices within one <see cref="cellSize"/> square of the map, so
/// chunks stay compact and are still culled; the merged renderers are switched off and marked
/// <see cref="Renderer.isPartOfStaticBatch"/>.
/// </summary>
public static class StaticBatchingUtility
{
    /// <summary>
    /// Vertices per combined mesh. Measured on the software GL driver: chunks of about 4k
    /// vertices draw fastest (large merged meshes cannot be culled and cost more than they save).
    /// </summary>
    public static int chunkVertices { get; set; } = 4096;

    /// <summary>Combines every mesh renderer below <paramref name="root"/> (the root's own included).</summary>
    public static void Combine(SceneObject root) => Combine(root.GetComponentsInChildren<MeshRenderer>().Select(r => r.sceneObject).ToArray(), root);

    /// <summary>Combines the mesh renderers of <paramref name="objects"/> into children of <paramref name="root"/> (world space when null).</summary>
    public static void Combine(SceneObject[] objects, SceneObject? root)
    {
        ArgumentNullException.ThrowIfNull(objects);
        var groups = new Dictionary<(Material, int), List<(MeshRenderer r, Mesh m)>>();
        var order = new List<(Material, int)>();
        foreach (var go in objects)
        {
            if (go == null || go.IsDestroyed) continue;
            var r = go.GetComponent<MeshRenderer>();
            var mesh = go.GetComponent<MeshFilter>()?.sharedMesh;
            if (r == null || !r.enabled || r.isPartOfStaticBatch || mesh == null || mesh.IsDestroyed || mesh.vertexCount == 0) continue;
            var mats = r.drawMaterials;
            if (mats.Length != 1 || mats[0] == null) continue; // several passes stay as they are
            var key = (mats[0], go.layer);
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new(); order.Add(key); }
            list.Add((r, mesh));
        }
        Matrix4x4 toRoot = Matrix4x4.Identity;
        if (root != null) Matrix4x4.Invert(root.transform.localToWorldMatrix, out toRoot);
        int made = 0;
        foreach (var key in order)
        {
            var list = groups[key];
            if (list.Count < 2) continue;
            // Neighbours first: a chunk never spans two cells of the map, so chunks are still culled.
            list.Sort((a, b) => Cell(a.r).CompareTo(Cell(b.r)));
            var chunk = new List<(MeshRenderer r, Mesh m)>();
            int vertices = 0;
            (int, int) cell = default;
            foreach (var item in list)
            {
                var itemCell = Cell(item.r);
                if (chunk.Count > 0 && (vertices + item.m.vertexCount > chunkVertices || itemCell != cell))
                {
                    Emit(chunk, key, root, toRoot, ref made);
                    chunk.Clear();
                    vertices = 0;
                }
                chunk.Add(item);
                cell = itemCell;
                vertices += item.m.vertexCount;
            }
            Emit(chunk, key, root, toRoot, ref made);
        }
    }

    /// <summary>Side of the map cells that bound a chunk (by the centre of each object's box).</summary>
    public static float cellSize { get; set; } = 16f;

    static (int, int) Cell(Renderer r)
    {
        var p = r.bounds.center;
        return ((int)MathF.Floor(p.X / cellSize), (int)MathF.Floor(p.Z / cellSize));
    }

    static void Emit(List<(MeshRenderer r, Mesh m)> chunk, (Material mat, int layer) key, SceneObject? root, Matrix4x4 toRoot, ref int made)
    {
        if (chunk.Count < 2) return;
        int n = chunk.Sum(c => c.m.vertexCount);
        bool normals = chunk.Any(c => c.m.normals.Length > 0), uv = chunk.Any(c => c.m.uv.Length > 0), colors = chunk.Any(c => c.m.colors.Length > 0);
        var v = new Vector3[n];
        var nn = normals ? new Vector3[n] : Array.Empty<Vector3>();
        var tt = uv ? new Vector2[n] : Array.Empty<Vector2>();
        var cc = colors ? new Color[n] : Array.Empty<Color>();
        var tris = new List<int>(chunk.Sum(c => c.m.triangles.Length));
        int at = 0;
        foreach (var (r, m) in chunk)
        {
            var toCombined = r.transform.localToWorldMatrix * toRoot;
            Matrix4x4.Invert(toCombined, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < m.vertexCount; i++)
            {
                v[at + i] = Vector3.Transform(m.vertices[i], toCombined);
                if (normals) nn[at + i] = m.normals.Length == m.vertexCount ? Vector3.Normalize(Vector3.TransformNormal(m.normals[i], normalMatrix)) : Vector3.UnitY;
                if (uv) tt[at + i] = m.uv.Length == m.vertexCount ? m.uv[i] : Vector2.Zero;
                if (colors) cc[at + i] = m.colors.Length == m.vertexCount ? m.colors[i] : Color.white;
            }
            foreach (int t in m.triangles) tris.Add(at + t);
            at += m.vertexCount;
            r.enabled = false;
            r.isPartOfStaticBatch = true;
        }
        var name = "Combined Mesh (root: " + (root?.name ?? "scene") + ")";
        var mesh = new Mesh(name + " " + made) { vertices = v, normals = nn, uv = tt, colors = cc, triangles = tris.ToArray() };
        var go = new SceneObject(name) { layer = key.layer };
        if (root != null) go.transform.SetParent(root.transform, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = key.mat;
        renderer.isPartOfStaticBatch = true;
        made++;
    }
}
