using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>A whole texture (or the part <see cref="uvRect"/> selects) stretched over the widget.</summary>
public sealed class UITexture : UIWidget
{
    ITextureSource? _texture;
    string _textureName = "";
    bool _looked;

    /// <summary>The texture drawn; when not set, the texture asset named <see cref="textureName"/>.</summary>
    public ITextureSource? mainTexture
    {
        get
        {
            if (_texture == null && !_looked && _textureName.Length > 0)
            {
                _looked = true;
                if (UIContent.Load<Texture2D>(_textureName) is { } t) _texture = UIContent.Texture(t);
            }
            return _texture;
        }
        set => _texture = value;
    }

    /// <summary>Name of the texture asset, looked up through <see cref="UIContent.loader"/> on first draw.</summary>
    public string textureName
    {
        get => _textureName;
        set { _textureName = value ?? ""; _texture = null; _looked = false; }
    }

    /// <summary>
    /// The material of the widget. Its vector "_ClipRange0" (x, y, z, w), when set, shows only the
    /// window where |local x · z + x| ≤ 1 and |local y · w + y| ≤ 1 (a masked texture).
    /// </summary>
    public Material? material { get; set; }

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
        var region = RegionOf(rect);
        if (ClipWindow() is { } window) region = region.Intersect(UIRoot.ToScreen(transform, window, new System.Numerics.Vector2(ctx.width, ctx.height), out _));
        DrawQuad(ctx, tex, src, rect, region, tint);
    }

    const string ClipRange = "_ClipRange0";

    /// <summary>The window "_ClipRange0" leaves visible, in this widget's local units; null when there is none.</summary>
    public Rect? ClipWindow()
    {
        if (material is not { } m || !m.HasProperty(ClipRange)) return null;
        var v = m.GetVector(ClipRange);
        if (v.Z == 0 || v.W == 0) return null;
        float hw = MathF.Abs(1f / v.Z), hh = MathF.Abs(1f / v.W);
        float cx = -v.X / v.Z, cy = -v.Y / v.W;
        return new Rect(cx - hw, cy - hh, 2 * hw, 2 * hh);
    }
}
