using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Render;

namespace Orv.Platform.Backend;

/// <summary>One camera's pass: matrices in the row-vector form (v * M), eye space looking down −z, the pixel viewport.</summary>
public readonly record struct CameraPass(Matrix4x4 view, Matrix4x4 projection, Vector3 position, Rect viewport,
    CameraClearFlags clear, Color background, RenderTexture? target, float far);

/// <summary>The light of a pass: one directional light, ambient, linear fog.</summary>
public readonly record struct SceneLighting(Vector3 lightDirection, Color lightColor, Color ambient, bool fog, Color fogColor, float fogStart, float fogEnd);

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
}
