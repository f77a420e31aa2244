using Orv.Platform.Render;
using StbImageSharp;

namespace Orv.Platform.Content;

/// <summary>
/// An image kept on the CPU as RGBA rows, top row first. A window backend makes its GPU copy on
/// first draw and keeps it in <see cref="gpuHandle"/>; <see cref="pixelVersion"/> tells it when
/// the pixels changed.
/// </summary>
public sealed class Texture2D : Asset, ITextureSource
{
    public Texture2D(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A texture needs a positive size.");
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = rgba ?? new byte[width * height * 4];
    }

    public override AssetKind kind => AssetKind.Texture;
    public int width { get; }
    public int height { get; }

    /// <summary>RGBA, 4 bytes per pixel, rows from the top.</summary>
    public byte[] pixels { get; }

    public int pixelVersion { get; private set; }

    /// <summary>The backend's texture, made lazily by a backend that draws.</summary>
    public object? gpuHandle { get; set; }

    /// <summary>Called by the backend that owns <see cref="gpuHandle"/> so it can free it when the texture unloads.</summary>
    public Action<Texture2D>? releaseGpu { get; set; }

    /// <summary>Decodes a PNG or JPEG; a file that is cut short or claims more than it can hold is refused before anything is allocated.</summary>
    public static Texture2D FromPng(string name, byte[] png)
    {
        if (PictureBounds.Problem(png) is { } problem) throw new InvalidDataException(problem);
        var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(name, img.Width, img.Height, img.Data);
    }

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPNG() => PngEncoder.Encode(width, height, pixels);

    public Color GetPixel(int x, int y)
    {
        int i = ((Math.Clamp(y, 0, height - 1) * width) + Math.Clamp(x, 0, width - 1)) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= width || (uint)y >= height) return;
        int i = ((y * width) + x) * 4;
        pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed.</summary>
    public void Apply() => pixelVersion++;

    public override void OnDestroyed()
    {
        releaseGpu?.Invoke(this);
        gpuHandle = null;
    }
}
