using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Client.Dev.HotReload;

/// <summary>A band across the top of the window with what the last reload could not take (a syntax error, a build error); hidden when all is well.</summary>
public sealed class ReloadOverlay : Component, IDrawable
{
    const float Margin = 12f, LineHeight = 20f, TextSize = 16f;
    const int MaxLines = 12;

    /// <summary>The text shown, or null for none.</summary>
    public string? text { get; set; }

    public DrawPass drawPass => DrawPass.Ui;
    public float drawDepth => 5000f;
    public bool drawEnabled => text != null && isActiveAndEnabled;

    protected override void OnEnable() => Runtime.Require().Drawing.Add(this);

    protected override void OnDisable() => Runtime.Current?.Drawing.Remove(this);

    public void Draw(IDrawContext ctx)
    {
        var lines = (text ?? "").Split('\n').Where(l => l.Length > 0).Take(MaxLines).ToList();
        float h = 2 * Margin + LineHeight * (lines.Count + 1);
        ctx.DrawRectangle(0, 0, ctx.width, h, new Color(0.45f, 0.05f, 0.05f, 0.92f));
        ctx.DrawText("Hot reload: the change was not taken; the running game is unchanged", new Vector2(Margin, Margin), TextSize, new Color(1f, 0.85f, 0.3f));
        float y = Margin + LineHeight;
        foreach (var line in lines)
        {
            ctx.DrawText(line, new Vector2(Margin, y), TextSize, Color.white);
            y += LineHeight;
        }
    }
}
