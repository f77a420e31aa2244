using System.Text.Json.Nodes;
using Orv.Platform.Content;

namespace Orv.Tools.ContentBuild;

/// <summary>One source file that becomes an asset of a bundle.</summary>
public sealed record SourceAsset(string assetPath, string file, AssetKind kind, string assetName);

/// <summary>A bundle to build: its name (lower-cased asset path), its asset path and its assets.</summary>
public sealed record PlannedBundle(string bundleName, string assetPath, IReadOnlyList<SourceAsset> assets);

/// <summary>
/// Reads a content folder by its conventions: every file below a folder is an asset named by its
/// path without extension; pack folders ("packs" of bundles.json) become one bundle; "MAIN/" holds
/// built-in resources; versionData.txt and preloadFiles.txt at the top are the packaged lists.
/// </summary>
public sealed class ContentSource
{
    public const string ConfigFile = "bundles.json";
    public const string BuiltinFolder = "MAIN";
    public const string UiPackFolder = "GUI";

    /// <summary>The UI pack: the built-in templates, where an updating client's front end looks for them.</summary>
    public const string UiPackPath = "GUI/GUI";

    /// <summary>Folders packed whole unless bundles.json says otherwise: folder → asset path of its bundle.</summary>
    public static readonly IReadOnlyDictionary<string, string> DefaultPacks = new Dictionary<string, string>
    {
        ["Lua"] = "Lua/Lua",
        ["Shader"] = "Shader/Shader",
        ["Common"] = "Common/Common",
    };

    static readonly (string suffix, AssetKind kind)[] _typedJson =
    {
        (".prefab.json", AssetKind.Template), (".scene.json", AssetKind.Scene), (".mat.json", AssetKind.Material),
        (".shader.json", AssetKind.Shader), (".mesh.json", AssetKind.Mesh), (".skin.json", AssetKind.SkinnedMesh),
        (".anim.json", AssetKind.AnimationClip), (".controller.json", AssetKind.AnimationController), (".atlas.json", AssetKind.SpriteAtlas),
        (".scene.glb", AssetKind.Scene), (".scene.gltf", AssetKind.Scene), (".anim.glb", AssetKind.AnimationClip), (".anim.gltf", AssetKind.AnimationClip), (".glb", AssetKind.Template), (".gltf", AssetKind.Template),
    };

    static readonly Dictionary<string, AssetKind> _byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = AssetKind.Texture, [".jpg"] = AssetKind.Texture, [".ttf"] = AssetKind.Font, [".otf"] = AssetKind.Font,
        [".wav"] = AssetKind.AudioClip, [".ogg"] = AssetKind.AudioClip,
        [".txt"] = AssetKind.Text, [".bytes"] = AssetKind.Text, [".lua"] = AssetKind.Text, [".json"] = AssetKind.Text,
        [".csv"] = AssetKind.Text, [".xml"] = AssetKind.Text, [".dat"] = AssetKind.Text,
    };

    public ContentSource(string root)
    {
        this.root = Path.GetFullPath(root);
        if (!Directory.Exists(this.root)) throw new ContentBuildException("no content folder " + root);
        ReadConfig();
        Scan();
    }

    public string root { get; }
    public bool compress { get; private set; } = true;
    public Dictionary<string, string> packs { get; } = new(StringComparer.Ordinal);
    public List<PlannedBundle> bundles { get; } = new();

    /// <summary>Asset paths another asset path needs besides what its files name ("dependencies" of bundles.json).</summary>
    public Dictionary<string, List<string>> dependencies { get; } = new(StringComparer.Ordinal);

    /// <summary>Scene names in build order ("scenes" of bundles.json); empty leaves the order to the asset paths.</summary>
    public List<string> sceneOrder { get; } = new();

    /// <summary>Built-in resources: name below the package ("MAIN/UI_LoadPanel") → source asset.</summary>
    public List<SourceAsset> builtins { get; } = new();

    /// <summary>Files read besides the assets themselves (atlas pictures), by the asset that reads them.</summary>
    public Dictionary<SourceAsset, List<string>> extraInputs { get; } = new();

    /// <summary>The kind and the asset name of a file; null for a file that is no asset.</summary>
    public static (AssetKind kind, string name)? Classify(string fileName)
    {
        if (fileName.StartsWith('.') || fileName.Equals("README.md", StringComparison.OrdinalIgnoreCase)) return null;
        foreach (var (suffix, kind) in _typedJson)
            if (fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return (kind, fileName[..^suffix.Length]);
        var ext = Path.GetExtension(fileName);
        return _byExtension.TryGetValue(ext, out var k) ? (k, Path.GetFileNameWithoutExtension(fileName)) : null;
    }

    void ReadConfig()
    {
        foreach (var kv in DefaultPacks) packs[kv.Key] = kv.Value;
        var cfg = Path.Combine(root, ConfigFile);
        if (!File.Exists(cfg)) return;
        JsonNode? node;
        try { node = JsonNode.Parse(File.ReadAllText(cfg)); }
        catch (System.Text.Json.JsonException e) { throw new ContentBuildException(ConfigFile + ": " + e.Message); }
        if (node?["compress"] is JsonValue c) compress = (bool)c;
        if (node?["scenes"] is JsonArray order) sceneOrder.AddRange(order.Select(x => (string?)x ?? "").Where(x => x.Length > 0));
        if (node?["dependencies"] is JsonObject d)
            foreach (var kv in d) dependencies[kv.Key] = (kv.Value as JsonArray)?.Select(x => (string?)x ?? "").ToList() ?? new List<string>();
        if (node?["packs"] is JsonObject p)
        {
            packs.Clear();
            foreach (var kv in p) packs[kv.Key.Trim('/')] = (string?)kv.Value ?? throw new ContentBuildException(ConfigFile + ": pack " + kv.Key + " has no bundle path");
        }
    }

    void Scan()
    {
        var single = new List<SourceAsset>();
        var packed = packs.ToDictionary(kv => kv.Key, _ => new List<SourceAsset>(), StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (!rel.Contains('/')) continue; // top-level files are lists and settings, not assets
            if (rel.Split('/').Any(part => part.StartsWith('.'))) continue;
            var c = Classify(Path.GetFileName(rel));
            if (c == null) continue;
            var dir = rel[..rel.LastIndexOf('/')];
            var assetPath = dir + "/" + c.Value.name;
            var asset = new SourceAsset(assetPath, file, c.Value.kind, c.Value.name);
            if (dir == BuiltinFolder || dir.StartsWith(BuiltinFolder + "/", StringComparison.Ordinal)) builtins.Add(asset);
            else if (PackOf(dir) is { } pack) packed[pack].Add(asset);
            else single.Add(asset);
        }

        // An updating client takes its front-end templates from the UI pack, so the built-in ones
        // go there; a template of the same name in a packed GUI folder wins. Screens in GUI/ are
        // bundles of their own unless bundles.json packs the folder.
        if (!packed.TryGetValue(UiPackFolder, out var ui)) packed[UiPackFolder] = ui = new List<SourceAsset>();
        foreach (var b in builtins.Where(b => b.kind == AssetKind.Template))
            if (!ui.Any(a => a.assetName.Equals(b.assetName, StringComparison.OrdinalIgnoreCase))) ui.Add(b);

        // Pictures that an atlas or a model embeds are not bundles of their own.
        var consumed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in single.Concat(packed.Values.SelectMany(v => v)))
        {
            if (a.kind == AssetKind.SpriteAtlas)
            {
                var tex = AtlasTextureFile(a);
                consumed.Add(tex);
                extraInputs[a] = new List<string> { tex };
            }
            else if (a.file.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase))
            {
                var files = ModelSatellites(a);
                consumed.UnionWith(files);
                extraInputs[a] = files;
            }
        }

        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in single.Where(a => !consumed.Contains(a.file)))
            Plan(new PlannedBundle(a.assetPath.ToLowerInvariant(), a.assetPath, new[] { a }), names);
        foreach (var (folder, list) in packed)
        {
            if (list.Count == 0) continue;
            var byName = new Dictionary<string, SourceAsset>(StringComparer.OrdinalIgnoreCase);
            foreach (var a in list.Where(a => !consumed.Contains(a.file)))
            {
                // Scripts are found by file name alone, so two files of one name cannot share a pack.
                if (byName.TryGetValue(a.assetName, out var other))
                    throw new ContentBuildException("pack " + folder + ": " + Rel(other.file) + " and " + Rel(a.file) + " have the same asset name " + a.assetName);
                byName[a.assetName] = a;
            }
            var bundlePath = packs.TryGetValue(folder, out var p) ? p : UiPackPath;
            Plan(new PlannedBundle(bundlePath.ToLowerInvariant(), bundlePath, byName.Values.OrderBy(a => a.assetPath, StringComparer.Ordinal).ToList()), names);
        }
    }

    void Plan(PlannedBundle b, Dictionary<string, string> names)
    {
        if (b.bundleName == AssetConst.PLATFROM_DIR) throw new ContentBuildException("\"" + b.assetPath + "\" would overwrite the manifest bundle");
        if (names.TryGetValue(b.bundleName, out var first))
            throw new ContentBuildException(first + " and " + b.assetPath + " both make the bundle " + b.bundleName);
        names[b.bundleName] = b.assetPath;
        bundles.Add(b);
    }

    string? PackOf(string dir)
    {
        foreach (var folder in packs.Keys)
            if (dir == folder || dir.StartsWith(folder + "/", StringComparison.Ordinal)) return folder;
        return null;
    }

    string AtlasTextureFile(SourceAsset atlas)
    {
        var node = ReadJson(atlas.file);
        var tex = (string?)node?["texture"] ?? throw new ContentBuildException(Rel(atlas.file) + ": an atlas names its \"texture\" file");
        var full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(atlas.file)!, tex));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            throw new ContentBuildException(Rel(atlas.file) + ": texture " + tex + " is not a file of the content folder");
        return full;
    }

    /// <summary>The buffer and picture files a .gltf names beside it (those inside the content folder).</summary>
    List<string> ModelSatellites(SourceAsset model)
    {
        var files = new List<string>();
        JsonNode? node;
        try { node = ReadJson(model.file); }
        catch (ContentBuildException) { return files; } // the import reports the damage
        foreach (var list in new[] { "buffers", "images" })
            foreach (var item in node?[list] as JsonArray ?? new JsonArray())
            {
                if ((string?)item?["uri"] is not { } uri || uri.StartsWith("data:", StringComparison.Ordinal)) continue;
                var full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(model.file)!, Uri.UnescapeDataString(uri)));
                if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full)) files.Add(full);
            }
        return files;
    }

    internal static JsonNode? ReadJson(string file)
    {
        try { return JsonNode.Parse(File.ReadAllBytes(file)); }
        catch (System.Text.Json.JsonException e) { throw new ContentBuildException(file + ": " + e.Message); }
    }

    internal string Rel(string file) => Path.GetRelativePath(root, file).Replace('\\', '/');
}

/// <summary>A content folder that cannot be built as it is; the message names the file.</summary>
public sealed class ContentBuildException(string message) : Exception(message);
