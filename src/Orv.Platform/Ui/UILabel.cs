using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

public enum TextAlignment { Left, Center, Right }
public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Wrap at the width; lines below the height are not drawn.</summary>
    ClampContent,
    /// <summary>Wrap at the width, and make the font smaller until the text fits the height.</summary>
    ShrinkContent,
    /// <summary>Wrap at the width; the height follows the text.</summary>
    ResizeHeight,
    /// <summary>No wrapping; width and height follow the text.</summary>
    ResizeFreely,
}

/// <summary>
/// Text drawn with a TrueType font, with colour markup (see <see cref="ColorMarkup"/>),
/// alignment and wrapping at the widget's width. Without a font of its own it uses
/// <see cref="defaultFont"/> (the game's face), and an installed font only for text that face lacks.
/// </summary>
public sealed class UILabel : UIWidget
{
    string _text = "";
    IFontSource? _font;
    int _fontSize = 20;
    List<LabelLine>? _lines;
    LayoutKey _laidOutFor;
    float _drawSize, _fullSize;
    IFontSource? _systemFont;
    string? _systemFontFor;

    /// <summary>The font of labels that have none of their own: the game's face; an installed face serves only texts it cannot show.</summary>
    public static IFontSource? defaultFont { get; set; }

    public string text { get => _text; set => _text = value ?? ""; }
    public IFontSource? font { get => _font; set => _font = value; }

    string _fontName = "";
    bool _fontLooked;

    /// <summary>Name of a font asset used when <see cref="font"/> is not set, looked up through <see cref="UIContent.loader"/> on first use.</summary>
    public string fontName
    {
        get => _fontName;
        set { _fontName = value ?? ""; _fontLooked = false; }
    }

    /// <summary>Font size (the em) in UI units; lines are as high as the font's ascent and descent at that size.</summary>
    public int fontSize { get => _fontSize; set => _fontSize = Math.Max(1, value); }

    /// <summary>Extra UI units between lines.</summary>
    public int spacingY { get; set; } = 2;

    public TextAlignment alignment { get; set; } = TextAlignment.Left;
    public VerticalAlignment verticalAlignment { get; set; } = VerticalAlignment.Middle;
    public TextOverflow overflowMethod { get; set; } = TextOverflow.ShrinkContent;

    /// <summary>Whether colour markup in the text is read (otherwise drawn as it stands).</summary>
    public bool supportEncoding { get; set; } = true;

    /// <summary>The font used now: the label's, the default, or an installed one that covers the text.</summary>
    public IFontSource? activeFont
    {
        get
        {
            if (_font != null) return _font;
            if (!_fontLooked && _fontName.Length > 0)
            {
                _fontLooked = true;
                if (UIContent.Load<FontAsset>(_fontName) is { } asset) _font = UIContent.Font(asset);
                if (_font != null) return _font;
            }
            // The game's face first; an installed face only for characters it lacks.
            if (defaultFont is not TrueTypeFont { } shipped) return defaultFont ?? SystemFont();
            if (_systemFontFor == _text) return _systemFont ?? shipped;
            if (shipped.Covers(ColorMarkup.Strip(_text))) { _systemFontFor = _text; _systemFont = null; return shipped; }
            return SystemFont() ?? shipped;
        }
    }

    IFontSource? SystemFont()
    {
        if (_systemFontFor != _text)
        {
            _systemFontFor = _text;
            _systemFont = SystemFonts.Find(ColorMarkup.Strip(_text)) ?? _systemFont;
        }
        return _systemFont;
    }

    /// <summary>The lines as last laid out (pixels at the last draw scale).</summary>
    public IReadOnlyList<LabelLine> lines => _lines ?? (IReadOnlyList<LabelLine>)Array.Empty<LabelLine>();

    /// <summary>Size of the laid-out text in UI units, measured by the running backend.</summary>
    public Vector2 printedSize
    {
        get
        {
            // Laid out again when the text or the settings changed since the last draw.
            if (Runtime.Current?.Backend is IDrawContext m) UpdateLayout(m, _lines != null && _laidOutFor.scale > 0 ? _laidOutFor.scale : 1f);
            if (_lines == null) return Vector2.Zero;
            float k = _laidOutFor.scale;
            float w = _lines.Count == 0 ? 0 : _lines.Max(l => l.width);
            return new Vector2(w / k, TextHeight(_lines.Count, _drawSize / k, _fullSize / k));
        }
    }

    // Spacing shrinks with the text: lineSize against the unshrunk line height (both in the same units).
    float TextHeight(int lineCount, float lineSize, float fullSize) => lineCount == 0 ? 0 : lineCount * lineSize + (lineCount - 1) * spacingY * (lineSize / fullSize);

    /// <summary>Lays the text out for drawing at <paramref name="pixelScale"/> pixels per UI unit; resizing overflow modes change the widget's size.</summary>
    public void UpdateLayout(IDrawContext measure, float pixelScale)
    {
        var f = activeFont;
        var key = new LayoutKey(_text, f, fontSize, overflowMethod == TextOverflow.ResizeFreely ? 0 : width, pixelScale, color, overflowMethod, supportEncoding, spacingY, height);
        if (_lines != null && key == _laidOutFor) return;
        if (f == null) { _lines = new List<LabelLine>(); _laidOutFor = key; return; }
        var runs = supportEncoding ? ColorMarkup.Parse(_text, color) : new List<TextRun> { new(_text, color) };
        float wrap = overflowMethod == TextOverflow.ResizeFreely ? 0 : width * pixelScale;
        float size = fontSize * f.lineHeightPerEm * pixelScale, full = size;
        var lines = LabelLayout.Build(measure, f, runs, size, wrap);
        if (overflowMethod == TextOverflow.ShrinkContent)
            while (size > 4 && TextHeight(lines.Count, size / pixelScale, full / pixelScale) > height + 0.01f)
            {
                size = MathF.Max(4, size * 0.9f);
                lines = LabelLayout.Build(measure, f, runs, size, wrap);
            }
        _lines = lines;
        _drawSize = size;
        _fullSize = full;
        _laidOutFor = key;
        if (overflowMethod is TextOverflow.ResizeFreely or TextOverflow.ResizeHeight)
        {
            var p = printedSize;
            if (overflowMethod == TextOverflow.ResizeFreely) width = (int)MathF.Ceiling(p.X);
            height = (int)MathF.Ceiling(p.Y);
            _laidOutFor = key with { wrap = overflowMethod == TextOverflow.ResizeFreely ? 0 : width, height = height };
        }
    }

    protected override void BeforeDraw(IDrawContext ctx, float pixelScale) => UpdateLayout(ctx, pixelScale);

    protected override void OnDraw(IDrawContext ctx, Rect rect, float pixelScale, Color tint)
    {
        if (_lines == null || _lines.Count == 0 || activeFont is not { } f) return;
        float panelAlpha = color.a > 0 ? tint.a / color.a : 0;
        foreach (var (line, origin) in PlaceLines(rect, pixelScale))
            foreach (var (run, rx) in line.runs)
            {
                var final = run.color.WithAlpha(run.color.a * panelAlpha);
                if (final.a > 0) ctx.DrawText(f, run.text, new Vector2(MathF.Round(origin.X + rx), MathF.Round(origin.Y)), _drawSize, final);
            }
    }

    /// <summary>The lines shown in <paramref name="rect"/> (pixels, y down) with the top-left of each.</summary>
    IEnumerable<(LabelLine line, Vector2 origin)> PlaceLines(Rect rect, float pixelScale)
    {
        if (_lines == null || _lines.Count == 0) yield break;
        float lineStep = _drawSize + spacingY * pixelScale * (_drawSize / _fullSize);
        int count = _lines.Count;
        if (overflowMethod == TextOverflow.ClampContent)
            count = Math.Max(1, Math.Min(count, (int)((rect.height + spacingY * pixelScale) / lineStep)));
        float blockHeight = count * lineStep - (lineStep - _drawSize);
        float y = verticalAlignment switch
        {
            VerticalAlignment.Top => rect.y,
            VerticalAlignment.Bottom => rect.yMax - blockHeight,
            _ => rect.y + (rect.height - blockHeight) / 2,
        };
        for (int i = 0; i < count; i++, y += lineStep)
        {
            var line = _lines[i];
            float x = alignment switch
            {
                TextAlignment.Center => rect.x + (rect.width - line.width) / 2,
                TextAlignment.Right => rect.xMax - line.width,
                _ => rect.x,
            };
            yield return (line, new Vector2(x, y));
        }
    }

    /// <summary>The text as printed: without its markup when markup is read.</summary>
    public string processedText => supportEncoding ? ColorMarkup.Strip(_text) : _text;

    /// <summary>
    /// Where each printed character of <see cref="processedText"/> starts, by its index there: the
    /// left edge of the character at the middle of its line, in this object's UI units (pivot
    /// included). Characters not shown (line breaks, spaces at a wrap, lines cut off) have none.
    /// </summary>
    public Dictionary<int, Vector2> GetCharacterPositions()
    {
        var result = new Dictionary<int, Vector2>();
        if (Runtime.Current?.Backend is not IDrawContext measure) return result;
        float k = _lines != null ? _laidOutFor.scale : 1f;
        if (k <= 0) k = 1f;
        UpdateLayout(measure, k);
        var local = localRect;
        // Lay out in pixels with y down from the top-left, then map back to UI units with y up.
        var rect = new Rect(0, 0, local.width * k, local.height * k);
        foreach (var (line, origin) in PlaceLines(rect, k))
            foreach (var (index, x) in line.glyphs)
                result[index] = new Vector2(local.x + (origin.X + x) / k, local.yMax - (origin.Y + _drawSize / 2) / k);
        return result;
    }

    readonly record struct LayoutKey(string text, IFontSource? font, int size, int wrap, float scale, Color color,
        TextOverflow overflow, bool markup, int spacing, int height);
}
