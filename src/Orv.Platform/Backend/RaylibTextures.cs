/*
 * Maps each texture source to a GPU texture and compares pixelVersion on every Get. New pixels of
 * the same size are written into the existing texture; a new size frees it and uploads another, so
 * callers should ask Get again and not keep the Texture2D.
 */
using Raylib_cs;
using Orv.Platform.Render;

namespace Orv.Platform.Backend;

/// <summary>GPU copies of texture sources, made on first draw and refreshed when their pixels change.</summary>
internal sealed class RaylibTextures : IDisposable
{
    /// <summary>
    /// Keyed by identity, so two sources with equal pixels get separate textures.
    /// </summary>
    readonly Dictionary<ITextureSource, (Texture2D gpu, int version)> _cache = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(ITextureSource source)
    {
        if (_cache.TryGetValue(source, out var entry))
        {
            if (entry.version == source.pixelVersion) return entry.gpu;
            if (entry.gpu.Width == source.width && entry.gpu.Height == source.height)
            {
                Raylib.UpdateTexture(entry.gpu, source.pixels);
                _cache[source] = (entry.gpu, source.pixelVersion);
                return entry.gpu;
            }
            Raylib.UnloadTexture(entry.gpu);
        }
        var gpu = Upload(source);
        _cache[source] = (gpu, source.pixelVersion);
        return gpu;
    }

    /// <summary>Frees the GPU copy of a source that will not be drawn again.</summary>
    public void Release(ITextureSource source)
    {
        if (_cache.Remove(source, out var entry)) Raylib.UnloadTexture(entry.gpu);
    }

    static unsafe Texture2D Upload(ITextureSource source)
    {
        var px = source.pixels;
        // Raylib reads width × height × 4 bytes through a raw pointer, so a shorter array would be
        // overrun; a longer one is accepted.
        if (px.Length < source.width * source.height * 4) throw new ArgumentException("Texture pixels do not match its size.");
        fixed (byte* p = px)
        {
            // The image only borrows the pinned pixels, so it must not go to UnloadImage, which
            // would free managed memory.
            var image = new Image { Data = p, Width = source.width, Height = source.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _cache.Values) Raylib.UnloadTexture(gpu);
        _cache.Clear();
    }
}
