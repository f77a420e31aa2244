using System.Numerics;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>A sprite's place in its atlas texture, in pixels from the top-left, with its nine-slice border (left, bottom, right, top).</summary>
public readonly record struct AtlasFrame(int x, int y, int width, int height, Vector4 border = default);

/// <summary>One texture holding many named sprites.</summary>
public interface IUIAtlas
{
    ITextureSource texture { get; }
    bool TryGetFrame(string spriteName, out AtlasFrame frame);
}
