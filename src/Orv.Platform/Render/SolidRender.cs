/*
 * Draw opens a single camera pass on the target and draws each usable renderer with an unlit
 * material picked by its colour. Flat makes those materials on first use and keeps them for later
 * calls.
 */
using Orv.Platform.Backend;
using Orv.Platform.Content;

namespace Orv.Platform.Render;

/// <summary>
/// Draws chosen renderers through a camera in one flat colour each, over black: the silhouettes
/// that outline and glow effects blur and lay over the picture.
/// </summary>
public static class SolidRender
{
    static readonly Dictionary<Color, Material> _materials = new();

    public static void Draw(Camera camera, IDrawContext context, RenderTexture target, IReadOnlyList<(Renderer renderer, Color color)> items)
    {
        var (pass, lighting) = RenderPipeline.Pass(camera, target);
        // Overrides the camera's own clear, so pixels no listed renderer covers stay black.
        pass = pass with { clear = CameraClearFlags.SolidColor, background = Color.black };
        var world = context.world;
        world.BeginCamera(pass, lighting);
        try
        {
            foreach (var (r, color) in items)
            {
                if (r == null || r.IsDestroyed || !r.isActiveAndEnabled) continue;
                r.PrepareForCamera(camera);
                if (!r.hasContent) continue;
                var m = Flat(color);
                // The renderer's own materials only set the count: three of them give three draw
                // calls, all in the one colour.
                int parts = r.drawMaterials.Length;
                for (int k = 0; k < parts; k++)
                {
                    r.DrawPart(world, k, m);
                    RenderStats.drawCalls++;
                }
            }
        }
        finally
        {
            // Runs even when a renderer throws, so the pass begun above is closed.
            world.EndCamera();
            target.pixelVersion++;
        }
    }

    static Material Flat(Color c)
    {
        if (_materials.TryGetValue(c, out var m)) return m;
        m = new Material(Shader.Find("Orv/Unlit")!) { name = "Solid" };
        m.color = c;
        return _materials[c] = m;
    }
}
