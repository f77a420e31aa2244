using System.Text;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>
/// A scrolling list of paragraphs shown in <see cref="textLabel"/>: the newest at the bottom, as
/// many lines as the label's height holds; the wheel over it scrolls back.
/// </summary>
public sealed class UITextList : Component
{
    readonly List<string> _paragraphs = new();
    int _scroll; // lines scrolled back from the newest

    public UILabel? textLabel { get; set; }

    /// <summary>Oldest paragraphs are dropped beyond this many.</summary>
    public int paragraphHistory { get; set; } = 100;

    public IReadOnlyList<string> paragraphs => _paragraphs;

    /// <summary>Lines scrolled back from the newest.</summary>
    public int scrollValue
    {
        get => _scroll;
        set { _scroll = Math.Max(0, value); Rebuild(); }
    }

    public void Add(string text)
    {
        _paragraphs.Add(text ?? "");
        while (_paragraphs.Count > Math.Max(1, paragraphHistory)) _paragraphs.RemoveAt(0);
        Rebuild();
    }

    public void Clear()
    {
        _paragraphs.Clear();
        _scroll = 0;
        Rebuild();
    }

    protected override void Start()
    {
        textLabel ??= sceneObject.GetComponent<UILabel>();
        Rebuild();
    }

    void OnScroll(float delta) => scrollValue = _scroll + (int)MathF.Round(delta * 3);

    /// <summary>Shows the lines that fit, with their colours kept as markup.</summary>
    void Rebuild()
    {
        var label = textLabel ??= sceneObject.GetComponent<UILabel>();
        if (label == null) return;
        if (Runtime.Current?.Backend is not IDrawContext measure || label.activeFont is not { } font)
        {
            label.text = string.Join("\n", _paragraphs);
            return;
        }
        // Opaque base: the label applies its own alpha when it reads the markup back.
        var runs = ColorMarkup.Parse(string.Join("\n", _paragraphs), label.color.WithAlpha(1f));
        float lineHeight = label.fontSize * font.lineHeightPerEm;
        var lines = LabelLayout.Build(measure, font, runs, lineHeight, label.width);
        float lineStep = lineHeight + label.spacingY;
        int fit = Math.Max(1, (int)((label.height + label.spacingY) / lineStep));
        _scroll = Math.Min(_scroll, Math.Max(0, lines.Count - fit));
        int start = Math.Max(0, lines.Count - fit - _scroll);
        var sb = new StringBuilder();
        for (int i = start; i < Math.Min(lines.Count, start + fit); i++)
        {
            if (sb.Length > 0) sb.Append('\n');
            foreach (var (run, _) in lines[i].runs)
            {
                var c = run.color;
                sb.Append('[').Append($"{c.R8:x2}{c.G8:x2}{c.B8:x2}{c.A8:x2}").Append(']').Append(run.text).Append("[-]");
            }
        }
        label.overflowMethod = TextOverflow.ClampContent;
        label.supportEncoding = true;
        label.text = sb.ToString();
    }
}
