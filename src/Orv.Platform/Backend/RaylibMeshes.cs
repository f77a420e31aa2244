/*
 * Keeps raylib meshes for the engine's meshes and decides on each Get how much to send again. A
 * changed version rebuilds everything through Upload, while a changed vertexVersion alone goes to
 * Rewrite, which overwrites positions and normals in place if it can. Upload hands triangle ranges
 * to Piece, which fills buffers taken from Raylib.MemAlloc, since UnloadMesh later frees them with
 * raylib's own allocator. Each cached mesh also gets a releaseGpu hook that drops its copy.
 */
using Raylib_cs;
using OMesh = Orv.Platform.Content.Mesh;

namespace Orv.Platform.Backend;

/// <summary>
/// GPU copies of meshes, made on first draw and again when a mesh's version changes. Raylib
/// indexes with 16 bits, so a mesh of more than 65 535 vertices is uploaded in several pieces.
/// </summary>
internal sealed unsafe partial class RaylibMeshes : IDisposable
{
    sealed class Entry
    {
        public Mesh[] pieces = Array.Empty<Mesh>();
        /// <summary>
        /// The mesh's two counters as they stood at the last upload or rewrite.
        /// </summary>
        public int version, vertexVersion;
    }

    readonly Dictionary<OMesh, Entry> _cache = new(ReferenceEqualityComparer.Instance);

    public Mesh[] Get(OMesh mesh)
    {
        if (_cache.TryGetValue(mesh, out var e))
        {
            if (e.version == mesh.version)
            {
                if (e.vertexVersion != mesh.vertexVersion) Rewrite(e, mesh);
                return e.pieces;
            }
            // The entry itself stays in the cache, so the release hook below is added once per
            // entry and not at each new version.
            Free(e);
        }
        else
        {
            e = new Entry();
            _cache[mesh] = e;
            var earlier = mesh.releaseGpu;
            mesh.releaseGpu = m =>
            {
                earlier?.Invoke(m);
                Release(m);
            };
        }
        e.pieces = Upload(mesh);
        e.version = mesh.version;
        e.vertexVersion = mesh.vertexVersion;
        return e.pieces;
    }

    /// <summary>New positions and normals into the buffers already on the GPU (a mesh in one piece); else a fresh upload.</summary>
    void Rewrite(Entry e, OMesh mesh)
    {
        e.vertexVersion = mesh.vertexVersion;
        // Split pieces hold their vertices in a new order with some repeated, so the source array
        // cannot be copied over them. A different vertex count would not fit the buffer.
        if (e.pieces.Length != 1 || e.pieces[0].VertexCount != mesh.vertexCount)
        {
            Free(e);
            e.pieces = Upload(mesh);
            return;
        }
        var piece = e.pieces[0];
        // Twelve bytes are the three floats of one vertex. Only the GPU buffer changes;
        // piece.Vertices in memory keeps the uploaded positions.
        fixed (System.Numerics.Vector3* v = mesh.vertices)
            Raylib.UpdateMeshBuffer(piece, Mesh.VboIdIndexVertices, v, mesh.vertexCount * 12, 0);
        // The normal buffer is written only if the upload made one and the mesh still has one
        // normal per vertex; otherwise the old normals stay.
        if (piece.Normals != null && mesh.normals.Length == mesh.vertexCount)
            fixed (System.Numerics.Vector3* n = mesh.normals)
                Raylib.UpdateMeshBuffer(piece, Mesh.VboIdIndexNormals, n, mesh.vertexCount * 12, 0);
    }

    public void Release(OMesh mesh)
    {
        if (_cache.Remove(mesh, out var e)) Free(e);
    }

    static void Free(Entry e)
    {
        foreach (var p in e.pieces) Raylib.UnloadMesh(p);
        // Emptied so that a second Free, or an Upload that throws, cannot leave freed meshes in
        // the entry.
        e.pieces = Array.Empty<Mesh>();
    }

    static Mesh[] Upload(OMesh m)
    {
        if (m.vertexCount == 0 || m.triangles.Length == 0) return Array.Empty<Mesh>();
        var tris = m.triangles;
        if (m.vertexCount <= ushort.MaxValue) return new[] { Piece(m, tris, 0, tris.Length, null) };
        // Too many vertices for 16-bit indices: cut the triangle list into pieces with their own vertices.
        var pieces = new List<Mesh>();
        // remap gives a source vertex its index within the current piece; order is the reverse
        // list, and the two must be cleared together.
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        int start = 0;
        for (int t = 0; t < tris.Length; t += 3)
        {
            // Cuts before a triangle that might not fit, counting all three corners as new: 65,532
            // vertices still accept one, 65,533 start a new piece.
            if (remap.Count + 3 > ushort.MaxValue)
            {
                pieces.Add(Piece(m, tris, start, t - start, order));
                remap.Clear(); order.Clear();
                start = t;
            }
            // remap.Count is read before the insertion, so it is the next free index. Corners 7,
            // 9, 7 in an empty piece add 7 as 0 and 9 as 1, and the repeat adds nothing.
            for (int k = 0; k < 3; k++)
                if (remap.TryAdd(tris[t + k], remap.Count)) order.Add(tris[t + k]);
        }
        pieces.Add(Piece(m, tris, start, tris.Length - start, order));
        return pieces.ToArray();
    }

    /// <summary>A raylib mesh of the triangles [start, start + count); <paramref name="vertices"/> lists the source vertices used, or null for all.</summary>
    static Mesh Piece(OMesh m, int[] tris, int start, int count, List<int>? vertices, Orv.Platform.Content.BoneWeight[]? weights = null)
    {
        int n = vertices?.Count ?? m.vertexCount;
        var map = vertices == null ? null : new Dictionary<int, int>(n);
        if (vertices != null) for (int i = 0; i < n; i++) map![vertices[i]] = i;
        var r = new Mesh { VertexCount = n, TriangleCount = count / 3 };
        r.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var v = m.vertices[vertices?[i] ?? i];
            r.Vertices[i * 3] = v.X; r.Vertices[i * 3 + 1] = v.Y; r.Vertices[i * 3 + 2] = v.Z;
        }
        // Normals, and likewise uv and colours below, are copied only when there is one per
        // vertex; otherwise the pointer stays null.
        if (m.normals.Length == m.vertexCount)
        {
            r.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            for (int i = 0; i < n; i++)
            {
                var v = m.normals[vertices?[i] ?? i];
                r.Normals[i * 3] = v.X; r.Normals[i * 3 + 1] = v.Y; r.Normals[i * 3 + 2] = v.Z;
            }
        }
        if (m.uv.Length == m.vertexCount)
        {
            r.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            for (int i = 0; i < n; i++)
            {
                var v = m.uv[vertices?[i] ?? i];
                r.TexCoords[i * 2] = v.X; r.TexCoords[i * 2 + 1] = v.Y;
            }
        }
        if (m.colors.Length == m.vertexCount)
        {
            r.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var c = m.colors[vertices?[i] ?? i];
                r.Colors[i * 4] = c.R8; r.Colors[i * 4 + 1] = c.G8; r.Colors[i * 4 + 2] = c.B8; r.Colors[i * 4 + 3] = c.A8;
            }
        }
        r.Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort)));
        for (int i = 0; i < count; i++)
        {
            int src = tris[start + i];
            // The cast loses nothing, since the callers pass at most 65,535 vertices per piece.
            r.Indices[i] = (ushort)(map == null ? src : map[src]);
        }
        if (weights != null) AddBones(ref r, weights, vertices);
        // Uploads every array set so far, so the bones must already be there. It stores the buffer
        // ids in r, hence the ref.
        Raylib.UploadMesh(ref r, false);
        return r;
    }

    /// <summary>
    /// Release hooks stay on the meshes, but find nothing to free once the caches are empty.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _cache.Values) Free(e);
        _cache.Clear();
        foreach (var m in _skinnedCache.Values) Raylib.UnloadMesh(m);
        _skinnedCache.Clear();
    }
}
