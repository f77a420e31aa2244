namespace Orv.Platform.Render;

/// <summary>A TrueType (or CFF OpenType) font a backend can draw text with; it rasterises the glyphs in use.</summary>
public interface IFontSource
{
    string name { get; }

    /// <summary>One font face: a .ttf or .otf file's bytes (not a collection).</summary>
    byte[] bytes { get; }
}
