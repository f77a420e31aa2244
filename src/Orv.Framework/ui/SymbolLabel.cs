using System.Numerics;
using System.Text.RegularExpressions;
using Core;
using Orv.Platform.Objects;
using Orv.Platform.Ui;

/// <summary>One symbol sprite shown in a label; kept in the record pool with its object when idle.</summary>
public sealed class SymbolInfo : IClear
{
    /// <summary>The inactive holder under the UI root where idle symbol sprites wait.</summary>
    static SceneObject? _symbolPool;

    public SceneObject? go;
    public UISprite? sprite;
    public Transform? trf;
    public int index;

    internal static Transform Holder()
    {
        if (!PlatformObject.IsAlive(_symbolPool))
        {
            _symbolPool = new SceneObject("symbolPool");
            if (UIRoot.FindUICamera()?.transform.parent is { } root) _symbolPool.transform.SetParent(root, false);
            _symbolPool.SetActive(false);
        }
        return _symbolPool!.transform;
    }

    /// <summary>The sprite object, made under the holder the first time (or again after it was destroyed with its label).</summary>
    internal UISprite Sprite()
    {
        if (!PlatformObject.IsAlive(go) || sprite == null || sprite.IsDestroyed)
        {
            go = new SceneObject("symbol");
            go.transform.SetParent(Holder(), false);
            trf = go.transform;
            sprite = go.AddComponent<UISprite>();
            // The placeholder's first character marks the left edge of the symbol.
            sprite.pivot = new Vector2(0, 0.5f);
        }
        return sprite;
    }

    public void Clear()
    {
        index = 0;
        if (sprite != null && !sprite.IsDestroyed) sprite.atlas = null;
        if (PlatformObject.IsAlive(go))
        {
            go!.transform.SetParent(Holder(), false);
            UITools.MarkParentAsChanged(go);
        }
    }
}

/// <summary>
/// Turns the two-digit codes "#05#" of a label's text into sprites of <see cref="atlas"/> named
/// after the digits, drawn where the code's characters are printed; the code's place stays in
/// the text as an invisible placeholder of the same width. Codes without a sprite stay as text.
/// </summary>
public partial class SymbolLabel : Component
{
    public const string patternFlg = "#";
    public const string pattern = @"(#\d{2}#)";

    public UILabel? label;
    public IUIAtlas? atlas;

    /// <summary>The atlas asset to use when <see cref="atlas"/> is not set (templates name it by path).</summary>
    public string atlasName = "";
    public int symbolSize = -1;
    public float offsetX;
    public float offsetY;
    public Transform? symbolParent;
    public string symbolPlace = "#00#";
    public string symbolPlace2 = "";
    public readonly List<SymbolInfo> symbols = new();
    public int depth;
    bool _inited;

    [GeneratedRegex(pattern)] private static partial Regex Code();

    /// <summary>Places the symbols for the label's current text; false when it has no codes.</summary>
    public bool UpdateLabel()
    {
        ReturnSymbols();
        label ??= sceneObject.GetComponent<UILabel>();
        if (label == null) return false;
        var text = label.text;
        var matches = Code().Matches(text);
        if (matches.Count == 0) return false;
        symbolPlace2 = string.Format("[00000000]{0}[-]", symbolPlace);
        if (!_inited)
        {
            _inited = true;
            depth = label.depth + 1;
            symbolParent ??= transform;
            if (symbolSize == -1) symbolSize = label.fontSize * 2;
        }
        if (atlas == null && atlasName.Length > 0 && UIContent.Load<Orv.Platform.Content.SpriteAtlas>(atlasName) is { } a) atlas = UIContent.Atlas(a);
        var shown = new List<Match>();
        foreach (Match m in matches)
        {
            var spriteName = m.Value.Substring(1, 2);
            if (atlas == null || !atlas.TryGetFrame(spriteName, out _)) continue;
            var info = ObjectPool.GetInstance<SymbolInfo>();
            var sprite = info.Sprite();
            info.trf!.SetParent(symbolParent, false);
            info.go!.name = spriteName;
            sprite.atlas = atlas;
            sprite.spriteName = spriteName;
            sprite.width = sprite.height = symbolSize;
            sprite.depth = depth;
            info.trf.localScale = Vector3.One;
            info.index = m.Index;
            UITools.MarkParentAsChanged(info.go);
            symbols.Add(info);
            shown.Add(m);
        }
        for (int i = shown.Count - 1; i >= 0; i--) text = text.Remove(shown[i].Index, shown[i].Length).Insert(shown[i].Index, symbolPlace);
        label.text = text;
        var printed = label.processedText;
        var positions = label.GetCharacterPositions();
        int at = -1;
        foreach (var info in symbols)
        {
            at = printed.IndexOf(symbolPlace, at + 1, StringComparison.Ordinal);
            if (at < 0 || !positions.TryGetValue(at, out var p)) { info.go!.SetActive(false); continue; }
            info.go!.SetActive(true);
            var world = label.transform.TransformPoint(new Vector3(p.X + offsetX, p.Y + offsetY, 0));
            var local = symbolParent!.InverseTransformPoint(world);
            info.trf!.localPosition = local with { Z = 0 };
        }
        label.text = text.Replace(symbolPlace, symbolPlace2, StringComparison.Ordinal);
        return true;
    }

    void ReturnSymbols()
    {
        foreach (var s in symbols) ObjectPool.ReturnInstance(s);
        symbols.Clear();
    }

    /// <summary>Returns every symbol and forgets the label, atlas and parent.</summary>
    public void Clear()
    {
        ReturnSymbols();
        label = null;
        atlas = null;
        symbolParent = null;
        _inited = false;
    }

    protected override void OnDestroy() => Clear();
}
