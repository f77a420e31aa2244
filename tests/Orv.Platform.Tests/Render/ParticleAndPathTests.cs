/*
 * Drives particle emitters, a projector and a camera path through a TestRuntime with a chosen
 * frame time, then checks their state or what the backend recorded. A test creates the runtime
 * first, builds its scene, and calls Frames to let simulated time pass. Expected values follow
 * from frame count times frame time, so changing either one means working out the numbers again.
 * The particle tests share Emitter, which gives them a fixed seed and a long lifetime.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Physics;
using Orv.Platform.Render;
using Orv.TestSupport;
using static Orv.TestSupport.WorldScene;

namespace Orv.Platform.Tests.Render;

public class ParticleAndPathTests
{
    /// <summary>
    /// The 10 second lifetime outlasts the runs that count rate-emitted particles, so there the
    /// count falls only through Clear. A test that needs particles to die sets a shorter lifetime
    /// itself.
    /// </summary>
    static ParticleSystem Emitter(float rate, float delay = 0, bool loop = true)
    {
        var go = new SceneObject("Fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        ps.startDelay = delay;
        ps.startLifetime = 10;
        ps.loop = loop;
        ps.randomSeed = 3;
        return ps;
    }

    [Fact]
    public void An_emitter_waits_its_start_delay_then_emits_at_its_rate_until_stopped_and_cleared()
    {
        using var t = new TestRuntime(frameTime: 0.1);
        var ps = Emitter(rate: 10, delay: 1);
        // Ten frames of 0.1 s use up just the 1 s delay: the system already counts as playing but
        // holds no particles. The next ten frames give 1 s at 10 per second, so about 10, with one
        // either way for rounding at the frame edges.
        t.Frames(10);
        Assert.True(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        t.Frames(10);
        Assert.InRange(ps.particleCount, 9, 11);
        ps.Stop();
        int held = ps.particleCount;
        // Half a second is far below the 10 s lifetime, so an unchanged count shows that Stop ends
        // emission and leaves living particles alone.
        t.Frames(5);
        Assert.Equal(held, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_one_shot_emitter_ends_after_its_duration_and_the_burst_comes_first()
    {
        using var t = new TestRuntime(frameTime: 0.1);
        var ps = Emitter(rate: 0, loop: false);
        // With the rate at 0 the burst is the only source, so the count must be exactly 7.
        ps.burstCount = 7;
        ps.duration = 1;
        ps.startLifetime = 0.5f;
        t.Frames(2);
        Assert.Equal(7, ps.particleCount);
        // By now 2.2 s have passed, beyond the 1 s duration plus the 0.5 s lifetime, so the last
        // particle is gone too.
        t.Frames(20);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void With_emission_off_a_system_emits_neither_its_rate_nor_its_burst_and_a_one_shot_still_ends()
    {
        using var t = new TestRuntime(frameTime: 0.1);
        var ps = Emitter(rate: 50, loop: false);
        ps.burstCount = 7;
        ps.duration = 1;
        ps.emissionEnabled = false;
        // Half of the 1 s duration: a rate of 50 would have given about 25 particles by now, yet
        // the system still plays.
        t.Frames(5);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
        t.Frames(20);
        Assert.False(ps.isPlaying);
        ps.emissionEnabled = true;
        ps.Play();
        t.Frames(2);
        // A lower bound, because the rate adds particles on top of the burst of 7.
        Assert.True(ps.particleCount >= 7);
    }

    [Theory]
    [InlineData(0f, -1f, -1f)]
    [InlineData(90f, -1f, 1f)]
    [InlineData(180f, 1f, 1f)]
    public void A_start_rotation_turns_each_quad_about_the_view_axis(float degrees, float x0, float y0)
    {
        using var t = new TestRuntime(frameTime: 0.1);
        Camera(new Vector3(0, 0, -20), Vector3.Zero);
        var ps = Emitter(rate: 0);
        // A motionless quad of size 2 stays centred on the origin, so its first corner starts at
        // (-1, -1). A turn of 90 degrees takes it to (-1, 1), clockwise with x right and y up, and
        // the distance to the centre stays √2.
        ps.startSpeed = 0;
        ps.startSize = 2;
        ps.burstCount = 1;
        ps.startRotation = degrees;
        t.Frames(3);
        var corners = ps.GetComponent<ParticleSystemRenderer>()!.quads.vertices;
        Assert.Equal(4, corners.Length);
        Assert.Equal(x0, corners[0].X, 4);
        Assert.Equal(y0, corners[0].Y, 4);
        Assert.All(corners, c => Assert.Equal(MathF.Sqrt(2), new Vector2(c.X, c.Y).Length(), 4));
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, 0f)]
    [InlineData(ParticleSystemSimulationSpace.World, -5f)]
    public void Particles_follow_the_emitter_only_in_local_space(ParticleSystemSimulationSpace space, float expectedShift)
    {
        using var t = new TestRuntime(frameTime: 0.1);
        Camera(new Vector3(0, 0, -20), Vector3.Zero);
        var ps = Emitter(rate: 0);
        ps.startSpeed = 0;
        ps.burstCount = 1;
        ps.simulationSpace = space;
        t.Frames(3);
        var before = ps.GetComponent<ParticleSystemRenderer>()!.bounds.center;
        ps.transform.position = new Vector3(5, 0, 0);
        t.Frames(1);
        var after = ps.GetComponent<ParticleSystemRenderer>()!.bounds.center;
        // The emitter moves by 5. In local space the particle moves along, 5 + 0; in world space
        // it stays, 5 - 5 = 0. The two triangles are its single quad.
        Assert.Equal(5f + expectedShift, after.X - before.X, 3);
        Assert.Equal(2, t.backend.lastFrameTriangles);
    }

    [Fact]
    public void A_projector_lays_its_square_on_the_ground_below_it()
    {
        using var t = new TestRuntime();
        Camera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        var ground = new SceneObject("Ground");
        // The ground has a collider but no renderer, so the projector's square is the only world
        // draw. Its top lies at -0.5 + 0.5 = 0.
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var p = new SceneObject("Shadow");
        p.transform.position = new Vector3(2, 3, 1);
        p.transform.eulerAngles = new Vector3(90, 0, 0);
        var proj = p.AddComponent<Projector>();
        proj.orthographicSize = 0.75f;
        proj.sharedMaterial = Mat(BuiltinShader.Transparent, Color.black.WithAlpha(0.5f), "blob");
        t.Frames(2);
        var draw = Assert.Single(t.backend.lastFrameWorldDraws);
        // The draw is a unit square scaled by the model matrix: its side is twice the orthographic
        // size, 2 × 0.75 = 1.5, and it lies 0.02 above the ground.
        var corner = Vector3.Transform(new Vector3(0.5f, 0.5f, 0), draw.model);
        Assert.Equal(0.02f, corner.Y, 3);
        Assert.Equal(1.5f, Vector3.Distance(Vector3.Transform(new Vector3(-0.5f, 0.5f, 0), draw.model), corner), 3);
        Assert.Equal(2f, draw.model.Translation.X, 3);
    }

    [Fact]
    public void A_camera_path_plays_pauses_seeks_and_stops_at_its_end()
    {
        using var t = new TestRuntime(frameTime: 0.25);
        var go = new SceneObject("Cam");
        var path = go.AddComponent<CameraPathAnimator>();
        path.points = new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 10) };
        path.duration = 4;
        t.Frames(1);
        path.Play();
        // Eight frames of 0.25 s are 2 s of the 4 s duration, which is the middle of the path and
        // so its second point.
        t.Frames(8);
        Assert.Equal(0.5f, path.normalisedTime, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), go.transform.position) < 1e-4f);
        path.Pause();
        t.Frames(2);
        Assert.Equal(0.5f, path.normalisedTime, 3);
        // The pose is checked with no frame in between, so Seek itself must move the object. A
        // quarter of the way lies on the first leg, which runs along +z.
        path.Seek(0.25f);
        Assert.True(Vector3.Dot(go.transform.forward, Vector3.UnitZ) > 0.9f);
        path.Play();
        // From 0.25 there are 3 s left; 5 s pass, so the path must stop at its last point and not
        // run over or wrap round.
        t.Frames(20);
        Assert.False(path.isPlaying);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 10), go.transform.position) < 1e-4f);
        Assert.True(Vector3.Dot(go.transform.forward, Vector3.UnitX) > 0.9f);
    }
}
