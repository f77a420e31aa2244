using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Render;

namespace Orv.Platform.Backend;

/// <summary>One camera's pass: matrices in the row-vector form (v * M), eye space looking down −z, the pixel viewport.</summary>
public readonly record struct CameraPass(Matrix4x4 view, Matrix4x4 projection, Vector3 position, Rect viewport,
    CameraClearFlags clear, Color background, RenderTexture? target, float far);

/// <summary>The light of a pass: one directional light, ambient, linear fog, and the light's shadow map when one was drawn.</summary>
public readonly record struct SceneLighting(Vector3 lightDirection, Color lightColor, Color ambient, bool fog, Color fogColor, float fogStart, float fogEnd,
    ShadowPass shadow = default);

/// <summary>
/// The directional light's depth pass: row-vector matrices as for a camera, a square map of
/// <paramref name="size"/> pixels; <paramref name="texel"/> is one map pixel in world units.
/// </summary>
public readonly record struct ShadowPass(Matrix4x4 view, Matrix4x4 projection, int size, ShadowQuality quality, float texel)
{
    public bool on => quality != ShadowQuality.Disable && size > 0;
}

/// <summary>
/// Drawing of the world pass, valid between <see cref="BeginCamera"/> and <see cref="EndCamera"/>:
/// the pipeline has culled and sorted; a backend only draws what it is handed.
/// </summary>
public interface IWorldContext
{
    void BeginCamera(in CameraPass pass, in SceneLighting lighting);
    void DrawSkybox(Material material);
    void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material);

    /// <summary>
    /// Draws a bind-pose mesh bent by <paramref name="bones"/> (bind pose × bone to the model's
    /// space, one per bone index of <paramref name="weights"/>) in the vertex program; false when
    /// the backend cannot, and the caller skins on the CPU instead.
    /// </summary>
    bool DrawSkinned(Mesh bindPose, BoneWeight[] weights, ReadOnlySpan<Matrix4x4> bones, in Matrix4x4 model, Material material) => false;
    void EndCamera();

    /// <summary>Opens the light's depth pass: meshes drawn until <see cref="EndShadows"/> only write the shadow map.</summary>
    void BeginShadows(in ShadowPass pass) { }
    void EndShadows() { }

    /// <summary>Whether the draws that follow in this camera pass take the shadow map (a renderer's choice).</summary>
    void ReceiveShadows(bool on) { }
}
