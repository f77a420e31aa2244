using System.Globalization;
using System.Numerics;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace ORV.Scene;

/// <summary>
/// Walks its object along a path text of <see cref="MapTerrain.FindPath"/> (or one relayed from
/// another client): straight runs between the waypoints at <see cref="speed"/>, turning towards
/// each run, kept on the ground, with the avatar's run clip while walking and its idle clip when
/// it stops; optional footsteps through the sound manager. A path text from outside is checked:
/// a malformed one is refused whole and the walker stays where it is.
/// </summary>
public sealed class PathWalker : Component
{
    /// <summary>Most waypoints one path may hold; a longer text is refused.</summary>
    public const int MAX_POINTS = 256;

    /// <summary>Largest coordinate (world units) a waypoint may have.</summary>
    public const float MAX_COORD = 10000f;

    public float speed = 4.5f;
    /// <summary>Degrees per second the walker turns towards its heading.</summary>
    public float turnSpeed = 900f;
    public string runClip = "run";
    public string idleClip = "wait";
    /// <summary>Seconds between two footsteps; footsteps sound only when <see cref="stepSounds"/> is set.</summary>
    public float stepInterval = 0.3f;
    /// <summary>Skill sounds played in turn as footsteps, separated by ","; empty walks silently.</summary>
    public string stepSounds
    {
        get => string.Join(",", _stepSounds);
        set => _stepSounds = string.IsNullOrEmpty(value) ? Array.Empty<string>() : value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
    string[] _stepSounds = Array.Empty<string>();
    /// <summary>Whether each step finds the ground height with a down ray.</summary>
    public bool followGround = true;

    /// <summary>Called when the walker reaches the end of its path (not when stopped or replaced).</summary>
    public Action? onArrived;

    readonly List<Vector3> _points = new();
    int _next;
    float _stepTimer;
    int _steps;
    bool _running;
    Avtar? _avatar;
    bool _avatarLooked;

    public bool isWalking => _next < _points.Count;

    /// <summary>The last waypoint of the current path, or the object's position when it stands.</summary>
    public Vector3 destination => isWalking ? _points[^1] : transform.position;

    /// <summary>Waypoints still ahead.</summary>
    public int pointsLeft => _points.Count - _next;

    /// <summary>Ground distance still to walk.</summary>
    public float remaining
    {
        get
        {
            if (!isWalking) return 0;
            var at = transform.position;
            float d = 0;
            for (int i = _next; i < _points.Count; i++)
            {
                d += Flat(_points[i] - at).Length();
                at = _points[i];
            }
            return d;
        }
    }

    /// <summary>Adds a walker to <paramref name="go"/> (a scene object or one of its components), or returns the one it has.</summary>
    public static PathWalker? Attach(object? go)
    {
        var o = go switch { SceneObject s => s, Component c => c.sceneObject, _ => null };
        if (o == null || o.IsDestroyed) return null;
        return o.GetComponent<PathWalker>() ?? o.AddComponent<PathWalker>();
    }

    /// <summary>
    /// Starts walking <paramref name="path"/> ("x,0,z,..." in centimetres); the number of waypoints,
    /// 0 when the text is empty or malformed (the walker then stops where it is).
    /// </summary>
    public int Walk(string? path)
    {
        _points.Clear();
        _next = 0;
        if (!Parse(path, _points))
        {
            if (!string.IsNullOrEmpty(path)) Logger.LogWarning("PathWalker: path text refused on {0}: {1}", name, path.Length > 80 ? path[..80] + "…" : path);
            _points.Clear();
        }
        if (_points.Count == 0)
        {
            Idle();
            return 0;
        }
        Run();
        return _points.Count;
    }

    /// <summary>Stops at once where it stands.</summary>
    public void Stop()
    {
        _points.Clear();
        _next = 0;
        Idle();
    }

    /// <summary>Stands at world (x, z) on the ground, not walking.</summary>
    public void PlaceAt(float x, float z)
    {
        _points.Clear();
        _next = 0;
        transform.position = Ground(new Vector3(x, transform.position.Y, z));
        Idle();
    }

    /// <summary>Turns to face world (x, z) at once.</summary>
    public void FacePoint(float x, float z)
    {
        var d = Flat(new Vector3(x, 0, z) - transform.position);
        if (d.LengthSquared() > 1e-6f) transform.eulerAngles = new Vector3(0, Heading(d), 0);
    }

    /// <summary>Reads a path text into world points; false when it is not whole triples of finite numbers within bounds.</summary>
    public static bool Parse(string? path, List<Vector3> into)
    {
        if (string.IsNullOrEmpty(path)) return true;
        var parts = path.Split(',');
        if (parts.Length % 3 != 0 || parts.Length / 3 > MAX_POINTS) return false;
        for (int i = 0; i < parts.Length; i += 3)
        {
            if (!Number(parts[i], out float x) || !Number(parts[i + 1], out float y) || !Number(parts[i + 2], out float z)) return false;
            into.Add(new Vector3(x, y, z) / 100f);
        }
        return true;
    }

    static bool Number(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && MathF.Abs(v) <= MAX_COORD * 100f;

    protected override void Update()
    {
        if (!isWalking) return;
        float dt = Runtime.Require().Time.deltaTime;
        float budget = speed * dt;
        var at = transform.position;
        Vector3 heading = Vector3.Zero;
        while (budget > 0 && isWalking)
        {
            var to = _points[_next];
            var d = Flat(to - at);
            float len = d.Length();
            if (len > 1e-5f) heading = d / len;
            if (len <= budget)
            {
                at = new Vector3(to.X, at.Y, to.Z);
                budget -= len;
                _next++;
            }
            else
            {
                at += d / len * budget;
                budget = 0;
            }
        }
        transform.position = Ground(at);
        if (heading != Vector3.Zero) Turn(heading, dt);
        Footsteps(dt);
        if (!isWalking)
        {
            _points.Clear();
            _next = 0;
            Idle();
            onArrived?.Invoke();
        }
    }

    void Turn(Vector3 heading, float dt)
    {
        float want = Heading(heading);
        float now = transform.eulerAngles.Y;
        float delta = ((want - now) % 360 + 540) % 360 - 180;
        float step = turnSpeed * dt;
        transform.eulerAngles = new Vector3(0, MathF.Abs(delta) <= step ? want : now + MathF.Sign(delta) * step, 0);
    }

    void Footsteps(float dt)
    {
        var sounds = _stepSounds;
        if (sounds.Length == 0) return;
        _stepTimer += dt;
        if (_stepTimer < stepInterval) return;
        _stepTimer -= stepInterval;
        ORV.Asset.SoundManager.instance.PlayAudioByGameObject(sceneObject, sounds[_steps++ % sounds.Length]);
    }

    Vector3 Ground(Vector3 p) => followGround ? MapTerrain.SampleTerrainPosition(p) : p;

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Degrees from +z towards +x.</summary>
    static float Heading(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    Avtar? Avatar()
    {
        if (!_avatarLooked || (_avatar != null && _avatar.IsDestroyed))
        {
            _avatarLooked = true;
            _avatar = sceneObject.GetComponent<Avtar>() ?? sceneObject.GetComponentInChildren<Avtar>(true);
        }
        return _avatar;
    }

    void Run()
    {
        if (_running) return;
        _running = true;
        _stepTimer = stepInterval * 0.5f;
        Avatar()?.PlayAnimation(runClip);
    }

    void Idle()
    {
        if (!_running && _avatarLooked) return;
        _running = false;
        Avatar()?.PlayAnimation(idleClip);
    }
}
