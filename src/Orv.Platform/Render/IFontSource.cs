namespace Orv.Platform.Render;

/// <summary>A TrueType (or CFF OpenType) font a backend can draw text with; it rasterises the glyphs in use.</summary>
public interface IFontSource
{
    string name { get; }

    /// <summary>One font face: a .ttf or .otf file's bytes (not a collection).</summary>
    byte[] bytes { get; }

    /// <summary>
    /// Line height (ascent plus descent) per em. Backends size text by line height; labels size it
    /// by the em, as font sizes are meant.
    /// </summary>
    float lineHeightPerEm => 1f;
}
