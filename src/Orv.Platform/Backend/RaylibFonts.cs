using Raylib_cs;
using Orv.Platform.Render;

namespace Orv.Platform.Backend;

/// <summary>
/// Glyph atlases of font sources, one per source and pixel size, holding the characters drawn so
/// far. A new character rebuilds the atlas with the larger set, so CJK fonts never rasterise
/// tens of thousands of glyphs.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    sealed class Entry
    {
        public Font font;
        public bool loaded;
        public readonly SortedSet<int> codepoints = new();
    }

    readonly Dictionary<(IFontSource, int), Entry> _cache = new();
    // Atlases replaced during a frame: text drawn earlier in the frame still samples them from the
    // pending draw batch, so they go only once the frame is on the screen.
    readonly List<Font> _retired = new();

    /// <summary>The atlas for <paramref name="text"/> (and <paramref name="extra"/>), rebuilt first when it lacks some of its characters.</summary>
    public Font Get(IFontSource source, float size, string? text, int extra = -1)
    {
        int px = Math.Clamp((int)MathF.Round(size), 4, 512);
        var key = (source, px);
        if (!_cache.TryGetValue(key, out var e))
        {
            _cache[key] = e = new Entry();
            for (int c = 32; c < 127; c++) e.codepoints.Add(c);
        }
        bool grew = false;
        if (text != null)
            foreach (var r in text.EnumerateRunes()) grew |= r.Value >= 32 && e.codepoints.Add(r.Value);
        if (extra >= 32) grew |= e.codepoints.Add(extra);
        if (!e.loaded || grew) Load(source, px, e);
        return e.font;
    }

    void Load(IFontSource source, int px, Entry e)
    {
        if (e.loaded) _retired.Add(e.font);
        var cps = e.codepoints.ToArray();
        var type = source.bytes.Length > 4 && source.bytes[0] == 'O' && source.bytes[1] == 'T' ? ".otf" : ".ttf";
        e.font = Raylib.LoadFontFromMemory(type, source.bytes, px, cps, cps.Length);
        Raylib.SetTextureFilter(e.font.Texture, TextureFilter.Bilinear);
        e.loaded = true;
    }

    /// <summary>Frees the atlases replaced during the frame; called after the frame was presented.</summary>
    public void FrameDone()
    {
        foreach (var f in _retired) Raylib.UnloadFont(f);
        _retired.Clear();
    }

    public static float Advance(Font font, int codepoint, float size)
    {
        var g = Raylib.GetGlyphInfo(font, codepoint);
        float adv = g.AdvanceX != 0 ? g.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width;
        return font.BaseSize == 0 ? 0 : adv * size / font.BaseSize;
    }

    public void Dispose()
    {
        FrameDone();
        foreach (var e in _cache.Values) if (e.loaded) Raylib.UnloadFont(e.font);
        _cache.Clear();
    }
}
