/*
 * Drives a PathWalker and a PathTrail frame by frame on a test runtime and checks positions,
 * headings, arrivals and remaining dots. Path texts are comma-separated x,y,z triples in
 * hundredths of a unit. With frames of 0.05 s and a speed of 2, each full frame covers 0.1 unit,
 * and the expected values rest on that. Walker sets up the shared starting state, and the log
 * capture lets the refusal test look for its warning.
 */
using System.Numerics;
using ORV.Scene;
using Orv.Platform.Objects;
using Orv.Framework.Tests.Update;
using Orv.TestSupport;

namespace Orv.Framework.Tests.World;

/// <summary>Walking a path text, as the hero walks its own and the others walk relayed ones; the trail that shows it.</summary>
public sealed class PathWalkerTests : IDisposable
{
    readonly TestRuntime _rt = new(frameTime: 0.05);
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _rt.Dispose();
    }

    /// <summary>
    /// Ground following is off, so height stays at 0 and no terrain is needed; the frame run here
    /// keeps the callers' frame counts exact.
    /// </summary>
    PathWalker Walker(float x, float z, float speed = 2f)
    {
        var w = PathWalker.Attach(new SceneObject("walker"))!;
        w.followGround = false;
        w.speed = speed;
        w.PlaceAt(x, z);
        // The runtime's first frame has no length; walks below start on full frames.
        _rt.Frames(1);
        return w;
    }

    [Fact]
    public void Walks_every_waypoint_in_order_at_its_speed_faces_its_way_and_hears_the_arrival_once()
    {
        var w = Walker(0, 0);
        int arrived = 0;
        w.onArrived = () => arrived++;
        // (0,0) → (0,2) → (3,2): 5 units at 2 units a second.
        Assert.Equal(2, w.Walk("0,0,200,300,0,200"));
        _rt.Frames(10); // half a second: 1 unit along +z
        Assert.Equal(new Vector3(0, 0, 1), Round(w.transform.position));
        Assert.Equal(0f, w.transform.eulerAngles.Y, 1);
        Assert.Equal(4f, w.remaining, 2);
        _rt.Frames(25); // 2.5 units: round the corner, 1.5 along +x
        Assert.Equal(new Vector3(1.5f, 0, 2), Round(w.transform.position));
        Assert.Equal(90f, w.transform.eulerAngles.Y, 1);
        Assert.True(w.isWalking);
        // Another 2 units make 5.5 in all, more than the 5 of the path, so the walker has to stop
        // at the last point and not run past it.
        _rt.Frames(20);
        Assert.Equal(new Vector3(3, 0, 2), Round(w.transform.position));
        Assert.False(w.isWalking);
        Assert.Equal(1, arrived);
        _rt.Frames(5);
        Assert.Equal(1, arrived);
    }

    // Relayed paths come from other clients: anything but whole triples of sane numbers is refused whole.
    [Theory]
    [InlineData("100,0")]
    [InlineData("100,0,200,300")]
    [InlineData("abc,0,200")]
    [InlineData("100,0,NaN")]
    [InlineData("100,0,1e12")]
    [InlineData("100;0;200")]
    [InlineData("100,0,200,")]
    public void A_malformed_path_text_is_refused_and_the_walker_stays(string path)
    {
        var w = Walker(1, 1);
        Assert.Equal(0, w.Walk(path));
        Assert.False(w.isWalking);
        _rt.Frames(5);
        Assert.Equal(new Vector3(1, 0, 1), Round(w.transform.position));
        Assert.Contains(_log.Lines(Orv.Platform.Loop.LogKind.Warning), l => l.StartsWith("PathWalker: path text refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit is inclusive: MAX_POINTS triples are taken in full, while one more gives 0 and not
    /// a shortened path.
    /// </summary>
    [Fact]
    public void A_path_longer_than_the_limit_is_refused()
    {
        var w = Walker(0, 0);
        var path = string.Join(",", Enumerable.Range(1, PathWalker.MAX_POINTS + 1).Select(i => i + ",0,0"));
        Assert.Equal(0, w.Walk(path));
        Assert.Equal(PathWalker.MAX_POINTS, w.Walk(string.Join(",", Enumerable.Range(1, PathWalker.MAX_POINTS).Select(i => i + ",0,0"))));
    }

    [Fact]
    public void A_new_path_replaces_the_old_one_from_where_the_walker_stands()
    {
        var w = Walker(0, 0);
        int arrived = 0;
        w.onArrived = () => arrived++;
        w.Walk("0,0,1000");
        _rt.Frames(10);
        // The walker is at (0, 1) by now, so the new point is 1 unit away and 20 frames are more
        // than enough. The single arrival belongs to the new path; the dropped one reports
        // nothing.
        w.Walk("-100,0,100");
        _rt.Frames(20);
        Assert.Equal(new Vector3(-1, 0, 1), Round(w.transform.position));
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void The_trail_lays_dots_along_the_runs_and_the_walker_eats_them_as_it_passes()
    {
        var w = Walker(0, 0);
        var trail = PathTrail.Create();
        trail.follower = w.transform;
        trail.spacing = 0.5f;
        // 4 units: dots at 0.25, 0.75, ... 3.75.
        Assert.Equal(8, trail.Show(0, 0, "0,0,400"));
        Assert.Equal(0.25f, trail.dots[0].Z, 3);
        Assert.Equal(3.75f, trail.dots[^1].Z, 3);
        w.Walk("0,0,400");
        _rt.Frames(20); // 2 units walked
        // With 2 units walked, the dots from 2.25 to 3.75 are ahead, which makes 4; the range
        // leaves one either way for how close the walker must come to eat a dot.
        Assert.InRange(trail.dotsLeft, 3, 5);
        _rt.Frames(30);
        Assert.Equal(0, trail.dotsLeft);
        Assert.Equal(0, trail.Show(0, 0, "bad"));
    }

    /// <summary>
    /// Positions are sums of many float steps, so they are rounded to two decimals before the exact
    /// vector comparison.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
