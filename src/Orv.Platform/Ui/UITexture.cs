using Orv.Platform.Backend;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>A whole texture (or the part <see cref="uvRect"/> selects) stretched over the widget.</summary>
public sealed class UITexture : UIWidget
{
    public ITextureSource? mainTexture { get; set; }

    /// <summary>The part of the texture shown, as fractions from the top-left: x, y, width, height.</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    public void MakePixelPerfect()
    {
        if (mainTexture == null) return;
        width = (int)MathF.Round(mainTexture.width * uvRect.width);
        height = (int)MathF.Round(mainTexture.height * uvRect.height);
    }

    protected override void OnDraw(IDrawContext ctx, Rect rect, float pixelScale, Color tint)
    {
        if (mainTexture is not { } tex) return;
        var src = new Rect(uvRect.x * tex.width, uvRect.y * tex.height, uvRect.width * tex.width, uvRect.height * tex.height);
        DrawQuad(ctx, tex, src, rect, RegionOf(rect), tint);
    }
}
