using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>How a sprite fills its widget.</summary>
public enum SpriteType
{
    /// <summary>The whole sprite stretched over the widget.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges stretch one way, the centre both.</summary>
    Sliced,
}

/// <summary>A named sprite of an atlas.</summary>
public sealed class UISprite : UIWidget
{
    IUIAtlas? _atlas;
    string _atlasName = "";
    bool _atlasLooked;

    /// <summary>The atlas drawn from; when not set, the atlas asset named <see cref="atlasName"/>.</summary>
    public IUIAtlas? atlas
    {
        get
        {
            if (_atlas == null && !_atlasLooked && _atlasName.Length > 0)
            {
                _atlasLooked = true;
                if (UIContent.Load<SpriteAtlas>(_atlasName) is { } a) _atlas = UIContent.Atlas(a);
            }
            return _atlas;
        }
        set => _atlas = value;
    }

    /// <summary>Name of the atlas asset (templates name their atlas this way), looked up through <see cref="UIContent.loader"/> on first draw.</summary>
    public string atlasName
    {
        get => _atlasName;
        set { _atlasName = value ?? ""; _atlas = null; _atlasLooked = false; }
    }
    public string spriteName { get; set; } = "";
    public SpriteType type { get; set; } = SpriteType.Simple;

    /// <summary>Whether a sliced sprite draws its centre.</summary>
    public bool fillCenter { get; set; } = true;

    /// <summary>The sprite's frame in its atlas, or null when there is no atlas or no such sprite.</summary>
    public AtlasFrame? frame => atlas != null && atlas.TryGetFrame(spriteName, out var f) ? f : null;

    /// <summary>Sizes the widget to the sprite's pixels.</summary>
    public void MakePixelPerfect()
    {
        if (frame is not { } f) return;
        width = f.width;
        height = f.height;
    }

    protected override void OnDraw(IDrawContext ctx, Rect rect, float pixelScale, Color tint)
    {
        if (atlas == null || frame is not { } f) return;
        var tex = atlas.texture;
        var region = RegionOf(rect);
        var src = new Rect(f.x, f.y, f.width, f.height);
        var b = f.border;
        if (type == SpriteType.Simple || b == default)
        {
            // Stretched, it stays half a texel inside its frame so filtering does not pull in its neighbours.
            float ix = rect.width > src.width + 1 && src.width >= 2 ? 0.5f : 0f, iy = rect.height > src.height + 1 && src.height >= 2 ? 0.5f : 0f;
            DrawQuad(ctx, tex, Rect.FromEdges(src.x + ix, src.y + iy, src.xMax - ix, src.yMax - iy), rect, region, tint);
            return;
        }
        // Border in atlas pixels: x left, y bottom, z right, w top; drawn at UI size, shrunk when the widget is smaller.
        float l = b.X * pixelScale, r = b.Z * pixelScale, t = b.W * pixelScale, bo = b.Y * pixelScale;
        float fx = (l + r) > rect.width && l + r > 0 ? rect.width / (l + r) : 1f;
        float fy = (t + bo) > rect.height && t + bo > 0 ? rect.height / (t + bo) : 1f;
        l *= fx; r *= fx; t *= fy; bo *= fy;
        float[] dx = { rect.x, rect.x + l, rect.xMax - r, rect.xMax };
        float[] dy = { rect.y, rect.y + t, rect.yMax - bo, rect.yMax };
        float[] sx = { f.x, f.x + b.X, f.x + f.width - b.Z, f.x + f.width };
        float[] sy = { f.y, f.y + b.W, f.y + f.height - b.Y, f.y + f.height };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                var d = Rect.FromEdges(dx[col], dy[row], dx[col + 1], dy[row + 1]);
                // Stretched middle parts stay half a texel inside, so filtering does not pull in the border's colour.
                float ix = col == 1 && sx[2] - sx[1] >= 2 ? 0.5f : 0f, iy = row == 1 && sy[2] - sy[1] >= 2 ? 0.5f : 0f;
                var s = Rect.FromEdges(sx[col] + ix, sy[row] + iy, sx[col + 1] - ix, sy[row + 1] - iy);
                if (!d.isEmpty && !s.isEmpty) DrawQuad(ctx, tex, s, d, region, tint);
            }
    }
}
