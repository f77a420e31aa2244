namespace Orv.Platform.Render;

/// <summary>What the cameras of one frame did: draws, triangles, renderers drawn and culled, draws into shadow maps.</summary>
public readonly record struct FrameRenderStats(int drawCalls, int triangles, int visibleRenderers, int culledRenderers, int cameras, int shadowDrawCalls = 0);

/// <summary>Draw counts of the running game, the same with any backend (tests and benchmarks read them).</summary>
public static class RenderStats
{
    internal static int drawCalls, triangles, visible, culled, cameras, shadowDrawCalls;

    /// <summary>The counts of the last complete frame.</summary>
    public static FrameRenderStats lastFrame { get; private set; }

    internal static void EndFrame()
    {
        lastFrame = new FrameRenderStats(drawCalls, triangles, visible, culled, cameras, shadowDrawCalls);
        drawCalls = triangles = visible = culled = cameras = shadowDrawCalls = 0;
    }
}
