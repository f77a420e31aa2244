using System.Numerics;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Render;

/// <summary>Where particles live once emitted: with the emitter (local) or left behind in the world.</summary>
public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

/// <summary>
/// An emitter of camera-facing particles: a start delay, then a rate per second (and an optional
/// burst) for <see cref="duration"/> seconds, looping or not; each particle flies from a sphere
/// around the emitter along the emitter's forward cone, shrinks its alpha to 0 at the end of its
/// life. Drawn by the <see cref="ParticleSystemRenderer"/> on the same object (added when missing).
/// Times follow the scaled frame time.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size, rotation;
        public Color color;
    }

    readonly List<Particle> _particles = new();
    Random _random = new(1);
    float _time, _emitDebt;
    bool _burstDone;

    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public float startDelay { get; set; }
    public float startLifetime { get; set; } = 5f;
    public float startSpeed { get; set; } = 5f;
    public float startSize { get; set; } = 1f;

    /// <summary>Turn of each particle about the view axis when emitted, in degrees.</summary>
    public float startRotation { get; set; }
    public Color startColor { get; set; } = Color.white;
    public float gravityModifier { get; set; }
    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
    public int maxParticles { get; set; } = 1000;

    /// <summary>Off: the system runs its clock but emits nothing (neither its rate nor its burst).</summary>
    public bool emissionEnabled { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once when emission starts (after the start delay).</summary>
    public int burstCount { get; set; }

    /// <summary>Radius of the sphere particles start in, and the cone (degrees) around forward they fly in.</summary>
    public float shapeRadius { get; set; }
    public float shapeAngle { get; set; } = 25f;

    public int randomSeed
    {
        set => _random = new Random(value);
    }

    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    public bool isEmitting => isPlaying && !_stoppedEmitting;
    public bool isStopped => !isPlaying && !isPaused && _particles.Count == 0;
    public int particleCount => _particles.Count;

    /// <summary>Seconds since the system started playing (start delay included).</summary>
    public float time => _time;

    bool _stoppedEmitting;

    internal IReadOnlyList<Particle> particles => _particles;

    protected override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() == null) sceneObject.AddComponent<ParticleSystemRenderer>();
    }

    protected override void Start()
    {
        if (playOnAwake && !isPlaying && !isPaused) Play(false);
    }

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (ps.isPlaying && !ps._stoppedEmitting) continue;
            if (!ps.isPaused) { ps._time = 0; ps._emitDebt = 0; ps._burstDone = false; }
            ps.isPlaying = true;
            ps.isPaused = false;
            ps._stoppedEmitting = false;
        }
    }

    /// <summary>Stops emitting; particles already out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._stoppedEmitting = true;
            ps.isPaused = false;
            if (clear) { ps._particles.Clear(); ps.isPlaying = false; }
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
            if (ps.isPlaying) { ps.isPlaying = false; ps.isPaused = true; }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps._particles.Clear();
    }

    /// <summary>Advances the system by <paramref name="seconds"/> at once (used to start an effect part-way).</summary>
    public void Simulate(float seconds, bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (!ps.isPlaying && !ps.isPaused) { ps.isPlaying = true; ps._time = 0; ps._burstDone = false; }
            for (float left = seconds; left > 1e-6f; left -= 0.05f) ps.Step(MathF.Min(0.05f, left));
        }
    }

    IEnumerable<ParticleSystem> Systems(bool withChildren) =>
        withChildren ? sceneObject.GetComponentsInChildren<ParticleSystem>(true) : new[] { this };

    protected override void Update()
    {
        if (isPlaying) Step(Runtime.Require().Time.deltaTime);
    }

    void Step(float dt)
    {
        if (dt <= 0) return;
        _time += dt;
        var gravity = new Vector3(0, -9.81f * gravityModifier, 0);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { _particles.RemoveAt(i); continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            _particles[i] = p;
        }
        float t = _time - startDelay;
        if (_stoppedEmitting || t < 0)
        {
            if (_stoppedEmitting && _particles.Count == 0) isPlaying = false;
            return;
        }
        if (t > duration)
        {
            if (loop) { _time -= duration; t -= duration; _burstDone = false; }
            else { _stoppedEmitting = true; return; }
        }
        if (!emissionEnabled) return;
        if (!_burstDone)
        {
            _burstDone = true;
            for (int i = 0; i < burstCount; i++) Emit();
        }
        _emitDebt += emissionRate * dt;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Emit();
        }
    }

    void Emit()
    {
        if (_particles.Count >= maxParticles) return;
        float a = shapeAngle * MathF.PI / 180f * (float)_random.NextDouble();
        float turn = 2f * MathF.PI * (float)_random.NextDouble();
        var dir = new Vector3(MathF.Sin(a) * MathF.Cos(turn), MathF.Sin(a) * MathF.Sin(turn), MathF.Cos(a));
        var offset = RandomInSphere() * shapeRadius;
        Vector3 pos = offset, vel = dir * startSpeed;
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var m = transform.localToWorldMatrix;
            pos = Vector3.Transform(offset, m);
            vel = Vector3.TransformNormal(vel, m);
        }
        _particles.Add(new Particle { position = pos, velocity = vel, lifetime = MathF.Max(0.01f, startLifetime), size = startSize, rotation = startRotation, color = startColor });
    }

    Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }
}
