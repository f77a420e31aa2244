namespace Orv.Platform.Render;

/// <summary>
/// A picture a camera draws into (<see cref="Camera.targetTexture"/>) and widgets can show like a
/// texture. A window backend keeps it on the GPU; <see cref="ITextureSource.pixels"/> is then
/// empty and the backend draws the GPU copy. The headless backend draws nothing into it.
/// </summary>
public sealed class RenderTexture : ITextureSource, IDisposable
{
    static readonly byte[] _none = Array.Empty<byte>();

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A render texture needs a positive size.");
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }
    public string name { get; set; } = "RenderTexture";
    byte[] ITextureSource.pixels => _none;

    /// <summary>Counts the frames drawn into it, so whoever shows it can tell a fresh picture.</summary>
    public int pixelVersion { get; internal set; }

    /// <summary>The backend's frame buffer, made on first use.</summary>
    public object? gpuHandle { get; set; }

    /// <summary>Called by the backend that owns <see cref="gpuHandle"/>, to free it.</summary>
    public Action<RenderTexture>? releaseGpu { get; set; }

    public bool released { get; private set; }

    public void Release()
    {
        if (released) return;
        released = true;
        releaseGpu?.Invoke(this);
        gpuHandle = null;
    }

    public void Dispose() => Release();
}
