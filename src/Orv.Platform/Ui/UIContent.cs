using System.Runtime.CompilerServices;
using Orv.Platform.Content;
using Orv.Platform.Loop;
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

    /// <summary>
    /// Finds the asset a widget names (<see cref="UISprite.atlasName"/>, <see cref="UITexture.textureName"/>,
    /// <see cref="UILabel.fontName"/>) by name and type: built-in resources until the game installs its
    /// asset manager's lookup.
    /// </summary>
    public static Func<string, Type, Asset?> loader { get; set; } = BuiltinResources.Load;

    static readonly Dictionary<(string, Type), WeakReference<Asset>> _named = new();

    /// <summary>
    /// Makes <paramref name="asset"/> the answer for <paramref name="name"/> while it is loaded, so
    /// widgets that name it find it without asking the loader again (a font the game has loaded
    /// already, which its bundle manager hands out only once).
    /// </summary>
    public static void Remember(string name, Asset asset) => _named[(name, asset.GetType())] = new WeakReference<Asset>(asset);

    /// <summary>The asset <paramref name="name"/> of type <typeparamref name="T"/>: one loaded before by this name, else through <see cref="loader"/>; null (and a warning) when there is none.</summary>
    public static T? Load<T>(string name) where T : Asset
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_named.TryGetValue((name, typeof(T)), out var known) && known.TryGetTarget(out var k) && !k.IsDestroyed && k is T same) return same;
        Asset? a;
        try { a = loader(name, typeof(T)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            PlatformLog.LogWarning("UI asset " + name + " unreadable: " + e.Message);
            return null;
        }
        if (a is T found)
        {
            Remember(name, found);
            return found;
        }
        PlatformLog.LogWarning("UI asset " + name + " (" + typeof(T).Name + ") not found");
        return null;
    }

    public static ITextureSource Texture(Texture2D texture) => _textures.GetValue(texture, t =>
    {
        var source = new TextureOf(t);
        // The GPU copy goes with the asset: unloading the texture frees it in the running backend.
        var earlier = t.releaseGpu;
        t.releaseGpu = tex =>
        {
            earlier?.Invoke(tex);
            Runtime.Current?.Backend.ReleaseTexture(source);
        };
        return source;
    });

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
