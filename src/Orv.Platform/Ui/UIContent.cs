using System.Runtime.CompilerServices;
using Orv.Platform.Content;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>
/// Content assets as the widgets draw them: a texture asset as a texture source, an atlas asset
/// as a UI atlas, a font asset as a font source. Each asset keeps one wrapper, so the backend's
/// GPU copy is made once per asset.
/// </summary>
public static class UIContent
{
    static readonly ConditionalWeakTable<Texture2D, TextureOf> _textures = new();
    static readonly ConditionalWeakTable<SpriteAtlas, AtlasOf> _atlases = new();
    static readonly ConditionalWeakTable<FontAsset, TrueTypeFont> _fonts = new();

    public static ITextureSource Texture(Texture2D texture) => _textures.GetValue(texture, t => new TextureOf(t));

    public static IUIAtlas Atlas(SpriteAtlas atlas) => _atlases.GetValue(atlas, a => new AtlasOf(a));

    public static IFontSource Font(FontAsset font) => _fonts.GetValue(font, f => new TrueTypeFont(f.name, f.bytes));

    sealed class TextureOf(Texture2D t) : ITextureSource
    {
        public int width => t.width;
        public int height => t.height;
        public byte[] pixels => t.pixels;
        public int pixelVersion => t.pixelVersion;
    }

    sealed class AtlasOf(SpriteAtlas a) : IUIAtlas
    {
        public ITextureSource texture { get; } = Texture(a.texture);

        public bool TryGetFrame(string spriteName, out AtlasFrame frame)
        {
            if (a.GetSprite(spriteName) is not { } s) { frame = default; return false; }
            frame = new AtlasFrame(s.x, s.y, s.width, s.height, s.border);
            return true;
        }
    }
}
