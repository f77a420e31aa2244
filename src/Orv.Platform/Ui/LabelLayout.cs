using Orv.Platform.Backend;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>
/// One laid-out line: its runs with their x offsets from the line start, its width (pixels), and
/// each printed character's index in the text of all runs with its x offset.
/// </summary>
public sealed record LabelLine(IReadOnlyList<(TextRun run, float x)> runs, float width, IReadOnlyList<(int index, float x)> glyphs)
{
    public string text => string.Concat(runs.Select(r => r.run.text));
}

/// <summary>
/// Breaks coloured text into lines at a width: at spaces, and between characters of scripts
/// written without spaces (Chinese, Japanese, Korean); a word longer than the width is cut.
/// </summary>
public static class LabelLayout
{
    readonly record struct Glyph(string text, int codepoint, Color color, float advance, int index);

    /// <param name="maxWidth">Wrap width in pixels; 0 or less does not wrap.</param>
    public static List<LabelLine> Build(IDrawContext measure, IFontSource font, IReadOnlyList<TextRun> runs, float size, float maxWidth)
    {
        var lines = new List<LabelLine>();
        var line = new List<Glyph>();
        float lineWidth = 0;
        measure.PrepareGlyphs(font, string.Concat(runs.Select(r => r.text)), size);
        int breakAt = 0; // glyphs from here on may move to the next line
        int index = 0;   // of the next character in the text of all runs
        foreach (var run in runs)
            foreach (var rune in run.text.EnumerateRunes())
            {
                int cp = rune.Value, at = index;
                index += rune.Utf16SequenceLength;
                if (cp == '\r') continue;
                if (cp == '\n') { Flush(); continue; }
                var g = new Glyph(rune.ToString(), cp, run.color, measure.GlyphAdvance(font, cp, size), at);
                bool space = cp == ' ' || cp == '\t';
                if (maxWidth > 0 && line.Count > 0 && lineWidth + g.advance > maxWidth)
                {
                    if (space) { Flush(); continue; }
                    if (breakAt > 0)
                    {
                        var carry = line.GetRange(breakAt, line.Count - breakAt);
                        line.RemoveRange(breakAt, line.Count - breakAt);
                        Flush();
                        line.AddRange(carry);
                        lineWidth = carry.Sum(c => c.advance);
                    }
                    else Flush();
                }
                bool wide = WideCharacters.Contains(cp);
                if (wide && line.Count > 0) breakAt = line.Count;
                if (space && line.Count == 0 && lines.Count > 0 && maxWidth > 0) continue; // a wrapped line does not start with a space
                line.Add(g);
                lineWidth += g.advance;
                if (space || wide) breakAt = line.Count;
            }
        if (line.Count > 0 || lines.Count == 0) Flush();
        return lines;

        void Flush()
        {
            int end = line.Count;
            while (end > 0 && line[end - 1].codepoint == ' ') end--;
            var runsOut = new List<(TextRun, float)>();
            var glyphs = new List<(int, float)>(end);
            float x = 0, runX = 0;
            var sb = new System.Text.StringBuilder();
            Color? color = null;
            for (int i = 0; i < end; i++)
            {
                var g = line[i];
                if (color != g.color && sb.Length > 0)
                {
                    runsOut.Add((new TextRun(sb.ToString(), color!.Value), runX));
                    sb.Clear();
                    runX = x;
                }
                color = g.color;
                sb.Append(g.text);
                glyphs.Add((g.index, x));
                x += g.advance;
            }
            if (sb.Length > 0) runsOut.Add((new TextRun(sb.ToString(), color!.Value), runX));
            lines.Add(new LabelLine(runsOut, x, glyphs));
            line.Clear();
            lineWidth = 0;
            breakAt = 0;
        }
    }
}
