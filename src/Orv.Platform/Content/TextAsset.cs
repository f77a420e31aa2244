using System.Text;

namespace Orv.Platform.Content;

/// <summary>Text and raw bytes: scripts, lists, data files.</summary>
public sealed class TextAsset : Asset
{
    string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => _text = text;

    public override AssetKind kind => AssetKind.Text;
    public byte[] bytes { get; }

    /// <summary>The bytes as UTF-8, without a leading byte-order mark.</summary>
    public string text => _text ??= Encoding.UTF8.GetString(HasBom(bytes) ? bytes.AsSpan(3) : bytes);

    static bool HasBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF;
}
