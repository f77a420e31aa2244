/*
 * Records image work without touching any pixels: captures, blits and overlays each append an
 * entry to the running frame's list. BeginFrame empties that list and EndFrame copies it into
 * lastFrame, which therefore holds the last finished frame while the next is recorded. Work that
 * targets a texture also raises its pixelVersion.
 */
using Orv.Platform.Render;

namespace Orv.Platform.Backend;

/// <summary>One image pass of the headless backend: the program, its source and destination (null: the screen).</summary>
public readonly record struct ImageRecord(ImageFilterKind? kind, string? source, string? destination, Rect area, ImageFilter filter);

/// <summary>Records captures and image passes, so effect chains are checked without a window.</summary>
internal sealed class HeadlessImages(HeadlessBackend backend) : IImageContext
{
    readonly List<ImageRecord> _current = new();

    public List<ImageRecord> lastFrame { get; } = new();
    public int maxTextureSize { get; set; } = 4096;

    public void BeginFrame() => _current.Clear();

    public void EndFrame()
    {
        // The same list object is refilled, so a caller comparing two frames must copy the first
        // one.
        lastFrame.Clear();
        lastFrame.AddRange(_current);
    }

    public void CaptureScreen(RenderTexture destination)
    {
        if (destination.width != backend.width || destination.height != backend.height)
            throw new ArgumentException($"A screen capture needs a {backend.width}×{backend.height} texture, not {destination.width}×{destination.height}.");
        destination.pixelVersion++;
        _current.Add(new ImageRecord(null, null, destination.name, new Rect(0, 0, destination.width, destination.height), default));
    }

    public void Blit(RenderTexture? source, RenderTexture? destination, Rect area, in ImageFilter filter)
    {
        if (source != null && ReferenceEquals(source, destination)) throw new ArgumentException("An image program cannot draw into its own source.");
        if (destination != null) destination.pixelVersion++;
        _current.Add(new ImageRecord(filter.kind, source?.name, destination?.name, area, filter));
    }

    /// <summary>
    /// Leaves the same record as a Blit with a null destination, so lastFrame does not tell
    /// blending from replacing.
    /// </summary>
    public void DrawOver(RenderTexture? source, Rect area, in ImageFilter filter) =>
        _current.Add(new ImageRecord(filter.kind, source?.name, null, area, filter));
}
