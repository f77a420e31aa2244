using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Physics;
using Orv.Platform.Render;
using Orv.Platform.Ui;

namespace ORV.Scene;

/// <summary>
/// Clicks and taps on the world view: a press and release of the left button (or one finger)
/// that moved less than <see cref="tapPixels"/> and did not begin on the UI becomes a pick. The
/// pick goes down the main camera's ray: the nearest registered target it passes (an NPC, a
/// lever: an upright cylinder round the target's position) or else the ground (the physics layer,
/// then the plane y = 0). <see cref="onPick"/> hears (target name or "", world x, world z).
/// </summary>
public sealed class WorldPointer : Component
{
    public float tapPixels = 10f;
    public Action<string, float, float>? onPick;

    sealed record Target(Transform transform, string name, float radius, float height);

    readonly List<Target> _targets = new();
    Vector2? _pressAt;
    Vector2 _lastTouch;
    bool _touching, _touchMoved;

    static WorldPointer? _instance;

    /// <summary>The pointer on the main camera, made when first asked for; null without a main camera.</summary>
    public static WorldPointer? instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed) return _instance;
            var cam = Camera.main;
            if (cam == null) return null;
            _instance = cam.sceneObject.GetComponent<WorldPointer>() ?? cam.sceneObject.AddComponent<WorldPointer>();
            return _instance;
        }
    }

    public int targetCount => _targets.Count;

    /// <summary>Makes <paramref name="go"/> pickable under <paramref name="name"/> (replacing an earlier entry for the same object).</summary>
    public void AddTarget(object? go, string name, float radius, float height)
    {
        var t = go switch { SceneObject s => s.transform, Component c => c.transform, _ => null };
        if (t == null) return;
        RemoveTarget(go);
        _targets.Add(new Target(t, name ?? "", radius, height));
    }

    public void RemoveTarget(object? go)
    {
        var t = go switch { SceneObject s => s.transform, Component c => c.transform, _ => null };
        _targets.RemoveAll(x => x.transform == t || x.transform.IsDestroyed);
    }

    public void ClearTargets() => _targets.Clear();

    protected override void Update()
    {
        var input = Runtime.Require().Input;
        var touches = input.touches;
        if (touches.Count > 0)
        {
            if (!_touching)
            {
                _touching = true;
                _touchMoved = touches.Count > 1 || UICamera.IsOverUI(touches[0].position);
                _lastTouch = touches[0].position;
                _pressAt = _lastTouch;
                return;
            }
            if (touches.Count > 1 || Vector2.Distance(touches[0].position, _pressAt ?? touches[0].position) > tapPixels) _touchMoved = true;
            _lastTouch = touches[0].position;
            return;
        }
        if (_touching)
        {
            _touching = false;
            if (!_touchMoved) Click(_lastTouch.X, _lastTouch.Y);
            _pressAt = null;
            return;
        }
        var mouse = input.mousePosition;
        if (input.GetMouseButtonDown(MouseButton.Left)) _pressAt = UICamera.IsOverUI(mouse) ? null : mouse;
        if (input.GetMouseButtonUp(MouseButton.Left) && _pressAt is { } at)
        {
            _pressAt = null;
            if (Vector2.Distance(at, mouse) <= tapPixels) Click(mouse.X, mouse.Y);
        }
    }

    /// <summary>Picks at a screen point as a click there would, and tells <see cref="onPick"/>; false when the ray meets nothing.</summary>
    public bool Click(float screenX, float screenY)
    {
        if (!Pick(screenX, screenY, out var name, out var point)) return false;
        onPick?.Invoke(name, point.X, point.Z);
        return true;
    }

    /// <summary>What lies under a screen point: a target's name and position, or "" and the ground point.</summary>
    public bool Pick(float screenX, float screenY, out string name, out Vector3 point)
    {
        name = "";
        point = default;
        var cam = Camera.main;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(new Vector2(screenX, screenY));
        var dir = Vector3.Normalize(ray.direction);
        float best = float.MaxValue;
        _targets.RemoveAll(t => t.transform.IsDestroyed);
        foreach (var t in _targets)
        {
            if (!t.transform.sceneObject.activeInHierarchy) continue;
            if (HitsCylinder(ray.origin, dir, t.transform.position, t.radius, t.height, out float d) && d < best)
            {
                best = d;
                name = t.name;
                point = t.transform.position;
            }
        }
        if (best < float.MaxValue) return true;
        if (PhysicsWorld.Raycast(ray.origin, dir, out var hit, 1000f, AssetConst.PHY_LAYER))
        {
            point = hit.point;
            return true;
        }
        if (MathF.Abs(dir.Y) < 1e-5f) return false;
        float s = -ray.origin.Y / dir.Y;
        if (s < 0) return false;
        point = ray.origin + dir * s;
        return true;
    }

    /// <summary>Whether the ray passes through the upright cylinder standing on <paramref name="foot"/>; the distance along the ray to it.</summary>
    static bool HitsCylinder(Vector3 o, Vector3 d, Vector3 foot, float radius, float height, out float distance)
    {
        distance = 0;
        // Nearest approach in the ground plane.
        var po = new Vector2(o.X - foot.X, o.Z - foot.Z);
        var pd = new Vector2(d.X, d.Z);
        float a = Vector2.Dot(pd, pd), b = 2 * Vector2.Dot(po, pd), c = Vector2.Dot(po, po) - radius * radius;
        if (a < 1e-8f) return false;
        float disc = b * b - 4 * a * c;
        if (disc < 0) return false;
        float sq = MathF.Sqrt(disc);
        float t0 = (-b - sq) / (2 * a), t1 = (-b + sq) / (2 * a);
        foreach (var t in new[] { t0, t1 })
        {
            if (t < 0) continue;
            float y = o.Y + d.Y * t - foot.Y;
            if (y >= 0 && y <= height)
            {
                distance = t;
                return true;
            }
        }
        // The ray may pass down through the top cap.
        if (d.Y < 0)
        {
            float t = (foot.Y + height - o.Y) / d.Y;
            var p = o + d * t;
            if (t >= 0 && (new Vector2(p.X - foot.X, p.Z - foot.Z)).LengthSquared() <= radius * radius)
            {
                distance = t;
                return true;
            }
        }
        return false;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
