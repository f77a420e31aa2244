using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Content;

namespace Orv.Platform.Render;

/// <summary>
/// The directional light's shadow map for one camera: a square box along the light around what the
/// camera sees up to <see cref="QualitySettings.shadowDistance"/>, with room towards the light for
/// casters out of view, moved in whole map pixels so shadow edges do not crawl as the camera moves.
/// </summary>
internal static class ShadowCasting
{
    static readonly Plane[] _planes = new Plane[6];

    /// <summary>The light's pass for <paramref name="pass"/>, or one that is off (quality off or a degenerate view).</summary>
    public static ShadowPass Fit(Camera camera, in CameraPass pass, Vector3 lightDirection)
    {
        var quality = QualitySettings.shadows;
        if (quality == ShadowQuality.Disable) return default;
        int size = QualitySettings.ShadowMapSize(QualitySettings.shadowResolution);
        var viewProjection = pass.view * pass.projection;
        if (!Matrix4x4.Invert(viewProjection, out var inverse)) return default;
        var eye = camera.transform.position;
        var forward = camera.transform.forward;
        float near = camera.nearClipPlane, far = MathF.Max(near + 0.01f, MathF.Min(camera.farClipPlane, QualitySettings.shadowDistance));
        float zNear = DepthOf(eye + forward * near, viewProjection), zFar = DepthOf(eye + forward * far, viewProjection);

        Span<Vector3> corners = stackalloc Vector3[8];
        var center = Vector3.Zero;
        for (int i = 0; i < 8; i++)
        {
            var c = Vector4.Transform(new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? zNear : zFar, 1), inverse);
            corners[i] = new Vector3(c.X, c.Y, c.Z) / c.W;
            center += corners[i] / 8;
        }
        float radius = 0;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, center));
        // A radius in steps keeps a map pixel the same size while the camera turns.
        radius = MathF.Ceiling(radius * 4) / 4;
        if (!(radius > 0) || float.IsInfinity(radius)) return default;

        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var turn = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var inLight = Vector3.Transform(center, turn);
        float texel = 2 * radius / size;
        float x = MathF.Floor(inLight.X / texel) * texel, y = MathF.Floor(inLight.Y / texel) * texel;
        float back = QualitySettings.shadowDistance;
        var view = turn * Matrix4x4.CreateTranslation(-x, -y, -(inLight.Z + radius + back));
        float depth = 2 * radius + back;
        var projection = new Matrix4x4 { M11 = 1 / radius, M22 = 1 / radius, M33 = -2 / depth, M43 = -1, M44 = 1 };
        return new ShadowPass(view, projection, size, quality, texel);
    }

    static float DepthOf(Vector3 point, in Matrix4x4 viewProjection)
    {
        var c = Vector4.Transform(new Vector4(point, 1), viewProjection);
        return c.Z / c.W;
    }

    /// <summary>Draws the opaque parts of every caster in the light's box and the camera's layers into the map.</summary>
    public static void Draw(IWorldContext world, Camera camera, in ShadowPass pass)
    {
        GeometryUtility.CalculateFrustumPlanes(pass.view * pass.projection, _planes);
        int mask = camera.cullingMask;
        world.BeginShadows(pass);
        try
        {
            var list = Renderer.enabledRenderers;
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (!r.castsShadows || !r.isActiveAndEnabled || (mask & (1 << (r.sceneObject.layer & 31))) == 0 || !r.hasContent) continue;
                if (!GeometryUtility.TestPlanesAABB(_planes, r.bounds)) continue;
                var mats = r.drawMaterials;
                for (int k = 0; k < mats.Length; k++)
                {
                    var m = mats[k];
                    if (m == null || m.IsDestroyed || m.effectiveRenderQueue >= 2500) continue;
                    r.DrawPart(world, k, m);
                    RenderStats.shadowDrawCalls++;
                }
            }
        }
        finally
        {
            world.EndShadows();
        }
    }
}
