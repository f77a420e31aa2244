/*
 * Casts rays at box, mesh and terrain colliders and compares the hits with values worked out by
 * hand. Make places an object and attaches a collider, then PhysicsWorld.Raycast is asked through
 * static calls, with a mask that selects the "Phy" layer. No frame is run in between, so changes
 * to a transform, a size or an enabled state must count in the very next cast. A fresh TestRuntime
 * per test keeps colliders of one test out of the next.
 */
using System.Numerics;
using Orv.Platform.Objects;
using Orv.Platform.Physics;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Physics;

public class RaycastTests : IDisposable
{
    static readonly Vector3 Down = -Vector3.UnitY;
    readonly TestRuntime _t = new();
    readonly int _phy = Layers.GetMask("Phy");

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The default layer 8 has to be the one named "Phy", or the casts made with _phy would miss
    /// the colliders built here. The object is placed before the collider is attached; tests that
    /// move or scale it later rely on the collider following its transform.
    /// </summary>
    static T Make<T>(string name, Vector3 position, int layer = 8) where T : Collider, new()
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        return o.AddComponent<T>();
    }

    [Fact]
    public void Down_ray_hits_the_top_of_a_box_and_reports_the_collider()
    {
        var box = Make<BoxCollider>("box", new Vector3(2, 0, 3));
        box.size = new Vector3(4, 2, 4);

        // The box is 2 high and centred on y = 0, so its top is at 1 and a ray from 100 travels
        // 99.
        Assert.True(PhysicsWorld.Raycast(new Vector3(2.5f, 100, 3), Down, out var hit, 200, _phy));
        Assert.Equal(1f, hit.point.Y, 4);
        Assert.Equal(99f, hit.distance, 3);
        Assert.Equal(Vector3.UnitY, hit.normal);
        Assert.Same(box, hit.collider);
        Assert.Equal("box", hit.sceneObject.name);
    }

    [Fact]
    public void Length_layer_mask_and_disabled_or_destroyed_colliders_limit_the_cast()
    {
        var box = Make<BoxCollider>("box", Vector3.Zero);
        var origin = new Vector3(0, 10, 0);

        Assert.False(PhysicsWorld.Raycast(origin, Down, 9f, _phy));   // top at 0.5 is 9.5 away
        // Together with the miss at 9, this brackets the 9.5 distance, so the length limit is
        // tested from both sides.
        Assert.True(PhysicsWorld.Raycast(origin, Down, 9.6f, _phy));
        Assert.False(PhysicsWorld.Raycast(origin, Down, 200, Layers.GetMask("Role")));
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 0.2f, 0), Down, 200, _phy));   // starts inside

        box.enabled = false;
        Assert.False(PhysicsWorld.Raycast(origin, Down, 200, _phy));
        box.enabled = true;
        // Disabling the component and deactivating its object are separate switches, and either
        // one alone must hide the collider. Each is turned back on before the next check so that
        // the causes don't mix.
        box.sceneObject.SetActive(false);
        Assert.False(PhysicsWorld.Raycast(origin, Down, 200, _phy));
        box.sceneObject.SetActive(true);
        Assert.True(PhysicsWorld.Raycast(origin, Down, 200, _phy));
        // Immediate destruction is needed because no frame runs before the next cast.
        SceneObject.DestroyImmediate(box.sceneObject);
        Assert.False(PhysicsWorld.Raycast(origin, Down, 200, _phy));
    }

    [Fact]
    public void Nearest_of_several_colliders_wins_and_transforms_are_honoured()
    {
        var low = Make<BoxCollider>("low", Vector3.Zero);
        var high = Make<BoxCollider>("high", new Vector3(0, 5, 0));
        high.transform.localScale = new Vector3(1, 4, 1);           // spans y 3..7
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 20, 0), Down, out var hit, 100, _phy));
        Assert.Same(high, hit.collider);
        Assert.Equal(7f, hit.point.Y, 4);

        // A box turned 45 degrees about y: its corner reaches sqrt(0.5) along x.
        var turned = Make<BoxCollider>("turned", new Vector3(10, 0, 0));
        turned.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // The corner lies at 10 + 0.707, so 10.65 hits and 10.75 misses. An unturned box would end
        // at 10.5, so the hit shows that the rotation is applied.
        Assert.True(PhysicsWorld.Raycast(new Vector3(10.65f, 5, 0), Down, out hit, 10, _phy));
        Assert.Same(turned, hit.collider);
        Assert.False(PhysicsWorld.Raycast(new Vector3(10.75f, 5, 0), Down, 10, _phy));

        // Starting between the two boxes, the lower one is the nearest.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 2, 0), Down, out hit, 100, _phy));
        // The start at y = 2 is below the high box, which begins at 3, so the first surface on the
        // way down is the low box's top at 0.5.
        Assert.Same(low, hit.collider);
    }

    [Fact]
    public void Mesh_collider_hits_a_slope_from_either_side()
    {
        var mesh = Make<MeshCollider>("ramp", new Vector3(0, 1, 0));
        // A 10 x 10 ramp rising along x from height 0 to 5, made of two triangles per unit strip.
        var verts = new List<Vector3>(); var idx = new List<int>();
        // Vertices come in pairs: index 2x lies at z = 0 and 2x + 1 at z = 10, both at height x /
        // 2. The 11 pairs give indices 0 to 21.
        for (int x = 0; x <= 10; x++) { verts.Add(new Vector3(x, x * 0.5f, 0)); verts.Add(new Vector3(x, x * 0.5f, 10)); }
        for (int x = 0; x < 10; x++)
        {
            int a = x * 2;
            // The strip between pair x and pair x + 1 is split along the diagonal from a + 1 to a
            // + 2; for x = 0 the triangles are 0,1,2 and 2,1,3.
            idx.AddRange(new[] { a, a + 1, a + 2, a + 2, a + 1, a + 3 });
        }
        mesh.SetTriangles(verts.ToArray(), idx.ToArray());
        Assert.Equal(20, mesh.triangleCount);

        Assert.True(PhysicsWorld.Raycast(new Vector3(4.5f, 100, 3), Down, out var hit, 200, _phy));
        // The ramp is 4.5 / 2 = 2.25 high at this x, and the object itself stands at y = 1.
        Assert.Equal(1 + 2.25f, hit.point.Y, 3);
        Assert.True(hit.normal.Y > 0);
        Assert.True(PhysicsWorld.Raycast(new Vector3(4.5f, -50, 3), Vector3.UnitY, out hit, 200, _phy));
        Assert.Equal(1 + 2.25f, hit.point.Y, 3);
        // The same point is hit from below, but the normal must turn to face the incoming ray.
        Assert.True(hit.normal.Y < 0);
        Assert.False(PhysicsWorld.Raycast(new Vector3(11f, 100, 3), Down, 200, _phy));
        // Index 99 is past the last vertex, 21, and must be refused when the mesh is set, not
        // during a later cast.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(verts.ToArray(), new[] { 0, 1, 99 }));
    }

    [Fact]
    public void Terrain_height_field_answers_down_and_slanted_rays()
    {
        var terrain = Make<TerrainCollider>("ground", new Vector3(-5, 0, -5));
        // 3 x 3 samples over 10 x 10: a ridge of height 4 along the middle row x = 0.
        var h = new float[] { 0, 4, 0, 0, 4, 0, 0, 4, 0 };
        // Samples run along x first, three to a row, and are 5 units apart. With the object at
        // (-5, 0, -5) the field covers -5 to 5 on both axes.
        terrain.SetHeights(3, 3, h, 10, 10);

        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 50, 1), Down, out var hit, 100, _phy));
        Assert.Equal(4f, hit.point.Y, 3);
        Assert.True(PhysicsWorld.Raycast(new Vector3(-2.5f, 50, 1), Down, out hit, 100, _phy));
        // x = -2.5 is halfway between the samples 0 and 4, so the height is interpolated to 2.
        Assert.Equal(2f, hit.point.Y, 3);
        Assert.False(PhysicsWorld.Raycast(new Vector3(6, 50, 0), Down, 100, _phy));

        // A level ray at height 1 from far left meets the ridge's left flank at x = -3.75.
        Assert.True(PhysicsWorld.Raycast(new Vector3(-20, 1, 2), Vector3.UnitX, out hit, 100, _phy));
        // The flank rises 4 over 5 units, or 0.8 per unit, so height 1 is reached 1.25 past the
        // edge at -5.
        Assert.Equal(-3.75f, hit.point.X, 3);
        Assert.Same(terrain, hit.collider);
    }
}
