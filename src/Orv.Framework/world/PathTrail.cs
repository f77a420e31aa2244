using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace ORV.Scene;

/// <summary>
/// A path drawn faintly on the ground: small dots every <see cref="spacing"/> units along the
/// straight runs from a start point through the waypoints of a path text, and a ring at the
/// destination that shrinks and fades (the click marker). Dots the <see cref="follower"/> has
/// passed go out; the rest fade towards the destination.
/// </summary>
public sealed class PathTrail : Component
{
    public float spacing = 0.55f;
    public float dotRadius = 0.12f;
    /// <summary>Height above the ground the marks float at, so they never fight with it.</summary>
    public float lift = 0.04f;
    public Color color = new(1f, 0.98f, 0.86f, 0.7f);
    public Color markerColor = new(1f, 0.9f, 0.45f, 0.9f);
    /// <summary>Seconds the click marker takes to shrink and fade.</summary>
    public float markerSeconds = 0.7f;

    /// <summary>Whose walk eats the dots; none keeps them until the next path.</summary>
    public Transform? follower;

    readonly List<Vector3> _dots = new();
    int _passed;
    int _drawnFrom = -1;
    Mesh? _mesh;
    Material? _material;
    SceneObject? _marker;
    Material? _markerMaterial;
    float _markerAge = float.MaxValue;

    public int dotsLeft => _dots.Count - _passed;
    public IReadOnlyList<Vector3> dots => _dots;

    /// <summary>A trail object of its own (kept across maps by nobody: the map change clears it with <see cref="Clear"/>).</summary>
    public static PathTrail Create(string name = "PathTrail") => new SceneObject(name).AddComponent<PathTrail>();

    /// <summary>Lays the dots from (startX, startZ) along <paramref name="path"/>; the number of dots (0 for an empty or malformed path).</summary>
    public int Show(float startX, float startZ, string? path)
    {
        _dots.Clear();
        _passed = 0;
        var points = new List<Vector3>();
        if (!PathWalker.Parse(path, points) || points.Count == 0)
        {
            Redraw();
            return 0;
        }
        var at = new Vector3(startX, 0, startZ);
        float carry = spacing * 0.5f;
        foreach (var p in points)
        {
            var to = new Vector3(p.X, 0, p.Z);
            float len = Vector3.Distance(at, to);
            var dir = len > 1e-5f ? (to - at) / len : Vector3.Zero;
            float s = carry;
            for (; s < len; s += spacing) _dots.Add(Lift(at + dir * s));
            carry = s - len;
            at = to;
        }
        Mark(at);
        Redraw();
        return _dots.Count;
    }

    /// <summary>Takes every mark away.</summary>
    public void Clear()
    {
        _dots.Clear();
        _passed = 0;
        _markerAge = float.MaxValue;
        if (_marker != null) _marker.SetActive(false);
        Redraw();
    }

    Vector3 Lift(Vector3 p) => MapTerrain.SampleTerrainPosition(p) + new Vector3(0, lift, 0);

    void Mark(Vector3 at)
    {
        if (_marker == null)
        {
            _marker = new SceneObject("ClickMarker");
            _marker.transform.SetParent(transform, false);
            _markerMaterial = new Material(Shader.Find("Orv/Transparent")!) { name = "click marker", color = markerColor };
            _marker.AddComponent<MeshFilter>().sharedMesh = Ring("click marker", 0.42f, 0.55f, 24);
            _marker.AddComponent<MeshRenderer>().sharedMaterial = _markerMaterial;
        }
        _marker.SetActive(true);
        _marker.transform.position = Lift(at);
        _markerAge = 0;
    }

    protected override void LateUpdate()
    {
        if (_markerAge < markerSeconds && _marker != null)
        {
            _markerAge += Runtime.Require().Time.deltaTime;
            float k = Math.Clamp(_markerAge / markerSeconds, 0, 1);
            _marker.transform.localScale = Vector3.One * (1.3f - 0.6f * k);
            _markerMaterial!.color = markerColor.WithAlpha(markerColor.a * (1 - k));
            if (k >= 1) _marker.SetActive(false);
        }
        if (follower == null || follower.IsDestroyed || _passed >= _dots.Count) return;
        var f = follower.position;
        // A dot is passed when the follower is level with it or beyond, or close to it.
        while (_passed < _dots.Count)
        {
            var d = _dots[_passed];
            float dx = d.X - f.X, dz = d.Z - f.Z;
            if (dx * dx + dz * dz > spacing * spacing * 0.8f) break;
            _passed++;
        }
        if (_passed != _drawnFrom) Redraw();
    }

    void Redraw()
    {
        _drawnFrom = _passed;
        int n = _dots.Count - _passed;
        if (_mesh == null)
        {
            _mesh = new Mesh("path trail");
            _material = new Material(Shader.Find("Orv/Transparent")!) { name = "path trail", color = Color.white };
            sceneObject.AddComponent<MeshFilter>().sharedMesh = _mesh;
            sceneObject.AddComponent<MeshRenderer>().sharedMaterial = _material;
        }
        const int sides = 8;
        var v = new Vector3[n * (sides + 1)];
        var c = new Color[v.Length];
        var nrm = new Vector3[v.Length];
        var t = new int[n * sides * 3];
        for (int i = 0; i < n; i++)
        {
            var p = _dots[_passed + i];
            // Nearer dots are brighter; the far end of a long path fades out.
            float a = color.a * (1f - 0.6f * i / Math.Max(1, n));
            int b = i * (sides + 1);
            v[b] = p;
            for (int k = 0; k < sides; k++)
            {
                float ang = k * MathF.Tau / sides;
                v[b + 1 + k] = p + new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * dotRadius;
                int ti = (i * sides + k) * 3;
                t[ti] = b;
                t[ti + 1] = b + 1 + (k + 1) % sides;
                t[ti + 2] = b + 1 + k;
            }
            for (int k = 0; k <= sides; k++)
            {
                c[b + k] = color.WithAlpha(k == 0 ? a : a * 0.7f);
                nrm[b + k] = Vector3.UnitY;
            }
        }
        _mesh.vertices = v;
        _mesh.normals = nrm;
        _mesh.colors = c;
        _mesh.triangles = t;
        _mesh.MarkModified();
    }

    /// <summary>A flat ring in the ground plane, facing up.</summary>
    static Mesh Ring(string name, float inner, float outer, int sides)
    {
        var v = new Vector3[sides * 2];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        var t = new int[sides * 6];
        for (int k = 0; k < sides; k++)
        {
            float ang = k * MathF.Tau / sides;
            var dir = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
            v[k * 2] = dir * inner;
            v[k * 2 + 1] = dir * outer;
            n[k * 2] = n[k * 2 + 1] = Vector3.UnitY;
            c[k * 2] = c[k * 2 + 1] = Color.white;
            int a = k * 2, b = (k + 1) % sides * 2, ti = k * 6;
            (t[ti], t[ti + 1], t[ti + 2]) = (a, b + 1, a + 1);
            (t[ti + 3], t[ti + 4], t[ti + 5]) = (a, b, b + 1);
        }
        return new Mesh(name) { vertices = v, normals = n, colors = c, triangles = t };
    }
}
