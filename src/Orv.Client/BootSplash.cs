using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

namespace Orv.Client;

/// <summary>
/// The product name over the first scene: above the loading panel, below the dialogs, until the game starts.
/// </summary>
public sealed class BootSplash : Component, IDrawable
{
    public string title = Application.productName;

    public DrawPass drawPass => DrawPass.Ui;
    public float drawDepth => 20f;
    public bool drawEnabled => isActiveAndEnabled && Engine.instance is not { enabled: true };

    protected override void OnEnable() => Runtime.Require().Drawing.Add(this);

    protected override void OnDisable() => Runtime.Current?.Drawing.Remove(this);

    IFontSource? _installed;
    bool _looked;

    public void Draw(IDrawContext ctx)
    {
        // In the game's own face, as every later screen, once the loading panel has loaded it; before
        // that in an installed face, and only without one in the backend's bitmap face.
        var font = UILabel.defaultFont ?? Installed();
        const float size = 64f;
        if (font == null)
        {
            var extent = ctx.MeasureText(title, size);
            ctx.DrawText(title, new Vector2((ctx.width - extent.X) / 2f, ctx.height * 0.3f - extent.Y / 2f), size, Color.white);
            return;
        }
        ctx.PrepareGlyphs(font, title, size);
        float width = 0;
        foreach (var r in title.EnumerateRunes()) width += ctx.GlyphAdvance(font, r.Value, size);
        ctx.DrawText(font, title, new Vector2((ctx.width - width) / 2f, ctx.height * 0.3f - size / 2f), size, Color.white);
    }

    IFontSource? Installed()
    {
        if (!_looked)
        {
            _looked = true;
            _installed = SystemFonts.Find(title);
        }
        return _installed;
    }
}
