/*
 * Checks that static batching merges boxes sharing a material into fewer meshes without changing
 * what is seen. The first test records draw calls and one box corner, calls
 * StaticBatchingUtility.Combine on the root, and compares both after more frames. Boxes must be
 * parented under the root before Combine, which works on that hierarchy. The second test covers
 * the case with nothing to merge.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.TestSupport;
using static Orv.TestSupport.WorldScene;

namespace Orv.Platform.Tests.Render;

public class StaticBatchingTests
{
    [Fact]
    public void Combining_merges_by_material_in_chunks_keeps_the_geometry_and_cuts_draw_calls()
    {
        using var t = new TestRuntime();
        Camera(new Vector3(0, 30, -40), new Vector3(35, 0, 0));
        var stone = Mat(BuiltinShader.Lit, Color.gray, "stone");
        var wood = Mat(BuiltinShader.Lit, Color.yellow, "wood");
        var root = new SceneObject("Scene");
        root.transform.position = new Vector3(5, 0, 0);
        var boxes = new List<MeshRenderer>();
        for (int i = 0; i < 200; i++)
        {
            // Fills 10 rows of 20 by integer division, with x from -10 to 9 and z from 0 to 9.
            // Every fourth box is wood, which makes 50 wood and 150 stone.
            var r = Box("b" + i, new Vector3(i % 20 - 10, 0, i / 20), i % 4 == 0 ? wood : stone);
            r.transform.SetParent(root.transform, true);
            r.transform.localEulerAngles = new Vector3(0, i * 7, 0);
            boxes.Add(r);
        }
        t.Frames(2);
        Assert.Equal(200, RenderStats.lastFrame.drawCalls);
        // Taken in world space before merging, since the root is offset by 5 and the box is turned
        // by 37 * 7 degrees.
        var corner = boxes[37].transform.TransformPoint(new Vector3(0.5f, 0.5f, 0.5f));

        // A static setting, so it is put back to 4096 even when Combine throws.
        StaticBatchingUtility.chunkVertices = 1000;
        try { StaticBatchingUtility.Combine(root); }
        finally { StaticBatchingUtility.chunkVertices = 4096; }
        t.Frames(2);

        // 150 stone boxes of 24 vertices: 41 per chunk → 4 chunks; 50 wood boxes → 2 chunks.
        var combined = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled).ToArray();
        Assert.Equal(6, combined.Length);
        Assert.All(combined, r => Assert.True(r.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount <= 1000));
        Assert.Equal(6, RenderStats.lastFrame.drawCalls);
        // Twelve triangles per box, the same total as before merging, so no geometry was lost or
        // drawn twice.
        Assert.Equal(200 * 12, RenderStats.lastFrame.triangles);
        Assert.All(boxes, b => Assert.True(!b.enabled && b.isPartOfStaticBatch));
        // The merged vertices stand where the boxes stood.
        Assert.Contains(combined.SelectMany(r => r.GetComponent<MeshFilter>()!.sharedMesh!.vertices.Select(v => r.transform.TransformPoint(v))),
            v => Vector3.Distance(v, corner) < 1e-3f);
    }

    [Fact]
    public void Objects_without_a_partner_of_their_material_stay_as_they_are()
    {
        using var t = new TestRuntime();
        var root = new SceneObject("Scene");
        var lone = Box("lone", Vector3.Zero, Mat(BuiltinShader.Lit, Color.red, "red"));
        lone.transform.SetParent(root.transform);
        StaticBatchingUtility.Combine(root);
        Assert.True(lone.enabled);
        // The lone box is still the only child, so no merged object was added for it.
        Assert.Equal(1, root.transform.childCount);
    }
}
