/*
 * Holds one texture with a table of named pixel rectangles on it, and can rebuild both from JSON.
 * Decode turns the base64 picture into a Texture2D first, because AddSprite checks every rectangle
 * against the texture's size, so decoded and hand-added sprites follow the same rule. Each Sprite
 * refers to the shared texture, which the atlas unloads when it is destroyed.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Orv.Platform.Content;

/// <summary>A named rectangle of an atlas texture, in pixels from the top-left, with its nine-slice border.</summary>
public sealed record Sprite(string name, Texture2D texture, int x, int y, int width, int height, Vector4 border);

/// <summary>
/// One texture with named sprites. Stored as JSON: {"texture": base64 PNG, "sprites": [{"name", "x",
/// "y", "width", "height", "border": [left, bottom, right, top]}]}.
/// </summary>
public sealed class SpriteAtlas : Asset
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture2D texture)
    {
        this.name = name;
        this.texture = texture;
    }

    public override AssetKind kind => AssetKind.SpriteAtlas;
    public Texture2D texture { get; }
    public IReadOnlyCollection<Sprite> sprites => _sprites.Values;
    public int spriteCount => _sprites.Count;

    public Sprite? GetSprite(string spriteName) => _sprites.GetValueOrDefault(spriteName);

    public Sprite AddSprite(string spriteName, int x, int y, int width, int height, Vector4 border = default)
    {
        // Touching the far edge is allowed: on a texture 64 pixels wide, x 48 with width 16 ends
        // at 64 and passes, while width 17 is refused.
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > texture.width || y + height > texture.height)
            throw new ArgumentException("Sprite \"" + spriteName + "\" lies outside its atlas texture.");
        var s = new Sprite(spriteName, texture, x, y, width, height, border);
        // A later sprite replaces an earlier one of the same name in the table; a Sprite already
        // handed out stays as it was.
        _sprites[spriteName] = s;
        return s;
    }

    internal static SpriteAtlas Decode(string name, byte[] data)
    {
        var root = JsonNode.Parse(data) ?? throw new InvalidDataException("empty atlas");
        var png = Convert.FromBase64String((string?)root["texture"] ?? throw new InvalidDataException("atlas has no texture"));
        var atlas = new SpriteAtlas(name, Texture2D.FromPng(name, png));
        foreach (var s in root["sprites"]?.AsArray() ?? new JsonArray())
        {
            if (s == null) continue;
            var b = s["border"]?.AsArray();
            // A border that is missing or does not have exactly four entries becomes zero, without
            // an error.
            var border = b is { Count: 4 } ? new Vector4((float)b[0]!, (float)b[1]!, (float)b[2]!, (float)b[3]!) : Vector4.Zero;
            atlas.AddSprite((string?)s["name"] ?? "", (int)s["x"]!, (int)s["y"]!, (int)s["width"]!, (int)s["height"]!, border);
        }
        return atlas;
    }

    public override void OnDestroyed() => texture.Unload();
}
