namespace Orv.Platform.Content;

/// <summary>TrueType font bytes; a window backend makes its glyph atlas from them when a label draws.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(string name, byte[] ttf)
    {
        if (ttf.Length < 12) throw new InvalidDataException("font data too short");
        uint tag = (uint)(ttf[0] << 24 | ttf[1] << 16 | ttf[2] << 8 | ttf[3]);
        // TrueType outlines (0x00010000, "true") or CFF outlines ("OTTO").
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F)) throw new InvalidDataException("not a TrueType font");
        this.name = name;
        bytes = ttf;
    }

    public override AssetKind kind => AssetKind.Font;
    public byte[] bytes { get; }

    /// <summary>The backend's font, made lazily.</summary>
    public object? gpuHandle { get; set; }
}
