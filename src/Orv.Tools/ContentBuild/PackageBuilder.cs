using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orv.Platform.Content;

namespace Orv.Tools.ContentBuild;

/// <summary>What one build did.</summary>
/// <summary>What one build did; <paramref name="failed"/> names the bundles left out for bad model files, with the reason.</summary>
public sealed record BuildReport(int built, int unchanged, int removed, IReadOnlyList<string> bundleFiles, IReadOnlyList<string> failed)
{
    /// <summary>The bundles this build wrote (not the built-in resources).</summary>
    public IReadOnlyList<PlannedBundle> rebuilt { get; init; } = Array.Empty<PlannedBundle>();
}

/// <summary>
/// Turns a content folder into an installed package: the bundles below "assets/and/" (one per
/// asset path, or one per pack folder), the manifest bundle "and", the built-in resources below
/// "MAIN/", and the packaged lists at the top. A bundle whose inputs did not change since the last
/// build is left as it is.
/// </summary>
public sealed class PackageBuilder
{
    /// <summary>Where the builder remembers the fingerprint of each output.</summary>
    public const string StateFile = ".content-build.json";

    public const string BundleFolder = "assets/" + AssetConst.PLATFROM_DIR;
    public const string ManifestObject = "AssetBundleManifest";

    /// <summary>The game's scenes in build order after the first one, one name a line, at the top of the package.</summary>
    public const string SceneList = AssetConst.SCENE_LIST;

    readonly ContentSource _source;
    readonly string _out;

    public PackageBuilder(ContentSource source, string outDir)
    {
        _source = source;
        _out = Path.GetFullPath(outDir);
        if (_out == source.root || _out.StartsWith(source.root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentBuildException("the package folder may not lie inside the content folder");
    }

    public Action<string>? log { get; set; }

    /// <summary>The files of the build under way; null between builds.</summary>
    StagedOutput? _staged;

    StagedOutput Staged => _staged ?? throw new InvalidOperationException("no build under way");

    /// <summary>Builds the package; a failure leaves the package folder as the last good build left it.</summary>
    public BuildReport Build()
    {
        _staged = new StagedOutput(_out);
        try
        {
            var report = BuildStaged();
            _staged.Commit();
            return report;
        }
        catch
        {
            _staged.Abandon();
            throw;
        }
        finally { _staged = null; }
    }

    BuildReport BuildStaged()
    {
        var before = ReadState();
        var after = new Dictionary<string, string>(StringComparer.Ordinal);
        int built = 0, unchanged = 0;
        var rebuilt = new List<PlannedBundle>();
        var bundleDir = Path.Combine(_out, BundleFolder);
        var failed = new List<string>();
        var skipped = new HashSet<string>(StringComparer.Ordinal);

        foreach (var b in _source.bundles)
        {
            var file = Path.Combine(bundleDir, b.bundleName);
            var print = AssetPayload.Fingerprint(b.assets, _source);
            if (before.TryGetValue(b.bundleName, out var old) && old == print && File.Exists(file)) { after[b.bundleName] = print; unchanged++; continue; }
            var w = new BundleWriter();
            try
            {
                foreach (var a in b.assets)
                    foreach (var e in AssetPayload.Entries(a, _source)) w.Add(e.name, e.kind, e.data, _source.compress);
            }
            catch (ContentBuildException e) when (b.assets.Any(a => Gltf.GltfImport.IsModelFile(a.file)))
            {
                // A bad model costs its own bundle only; an older copy would be stale, so it goes too.
                failed.Add(e.Message);
                skipped.Add(b.bundleName);
                Staged.Delete(file);
                log?.Invoke("left out " + b.bundleName + ": " + e.Message);
                continue;
            }
            after[b.bundleName] = print;
            w.Write(Staged.Write(file));
            built++;
            rebuilt.Add(b);
            log?.Invoke("bundle " + b.bundleName + " (" + b.assets.Count + " asset" + (b.assets.Count == 1 ? "" : "s") + ")");
        }

        foreach (var a in _source.builtins)
        {
            var key = "builtin:" + a.assetPath;
            var file = Path.Combine(_out, a.assetPath);
            var print = AssetPayload.Fingerprint(new[] { a }, _source);
            after[key] = print;
            if (before.TryGetValue(key, out var old) && old == print && File.Exists(file)) { unchanged++; continue; }
            new BundleWriter().Add(a.assetName, a.kind, AssetPayload.Read(a, _source), _source.compress).Write(Staged.Write(file));
            built++;
            log?.Invoke("built-in " + a.assetPath);
        }

        int removed = RemoveStale(before, after, skipped);
        WriteManifest(bundleDir, skipped);
        var files = _source.bundles.Select(b => b.bundleName).Where(n => !skipped.Contains(n)).Append(AssetConst.PLATFROM_DIR).Order(StringComparer.Ordinal).ToList();
        WriteLists(bundleDir, files);
        WriteState(after);
        return new BuildReport(built, unchanged, removed, files, failed) { rebuilt = rebuilt };
    }

    /// <summary>Direct dependencies of each bundle: the textures its materials name and those listed in bundles.json.</summary>
    public Dictionary<string, string[]> Dependencies()
    {
        var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in _source.bundles)
            foreach (var a in b.assets) bundleOf[a.assetPath] = b.bundleName;
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var b in _source.bundles)
        {
            var deps = new List<string>();
            foreach (var a in b.assets)
            {
                var wanted = new List<string>();
                if (a.kind == AssetKind.Material && ContentSource.ReadJson(a.file)?["textures"] is JsonObject tex)
                    wanted.AddRange(tex.Select(kv => (string?)kv.Value ?? ""));
                if (_source.dependencies.TryGetValue(a.assetPath, out var listed)) wanted.AddRange(listed);
                foreach (var path in wanted)
                {
                    if (!bundleOf.TryGetValue(path, out var dep))
                        throw new ContentBuildException(_source.Rel(a.file) + ": needs " + path + ", which the content folder does not have");
                    if (dep != b.bundleName && !deps.Contains(dep)) deps.Add(dep);
                }
            }
            result[b.bundleName] = deps.ToArray();
        }
        return result;
    }

    void WriteManifest(string bundleDir, HashSet<string> skipped)
    {
        var deps = Dependencies();
        foreach (var s in skipped) deps.Remove(s);
        var manifest = new BundleManifest(deps);
        new BundleWriter().Add(ManifestObject, AssetKind.Manifest, manifest.ToJson()).Write(Staged.Write(Path.Combine(bundleDir, AssetConst.PLATFROM_DIR)));
    }

    void WriteLists(string bundleDir, List<string> files)
    {
        var updateList = new List<KeyValuePair<string, UpdateFileData>>();
        foreach (var f in files)
        {
            var full = Staged.Current(Path.Combine(bundleDir, f));
            updateList.Add(new(f, new UpdateFileData { _md5 = FileDigest.Compute(full), _size = new FileInfo(full).Length.ToString(System.Globalization.CultureInfo.InvariantCulture) }));
        }
        var names = string.Join(AssetConst.FILE_GAP, files);
        WriteText(AssetConst.UPDATE_LIST_FILE, AssetConst.DicToUpdateList(updateList, false));
        WriteText(AssetConst.DECODE_FILES, names);
        WriteText(AssetConst.APP_STREAM_FILES, names.ToLowerInvariant());
        WriteText(AssetConst.APP_SPLITE_FILE, names);
        WriteText(SceneList, string.Join("\n", SceneNames()));
        WriteText(AssetConst.UPDATE_VERSION, ListText(AssetConst.UPDATE_VERSION, () => new VersionData().GetData()));
        var present = _source.bundles.SelectMany(b => b.assets.Select(a => a.assetPath)).ToHashSet(StringComparer.Ordinal);
        var preload = ListText(AssetConst.PRELOAD_FILES, () => AssetConst.SetComFileList(AssetConst.preloadFiles.Where(present.Contains)));
        CheckPreloadList(preload, present);
        WriteText(AssetConst.PRELOAD_FILES, preload);
    }

    /// <summary>
    /// The preload list is ";" and asset paths joined by ","; the client cannot start with another form,
    /// so it is refused here, where the author can still mend it.
    /// </summary>
    void CheckPreloadList(string text, HashSet<string> present)
    {
        const string file = AssetConst.PRELOAD_FILES + AssetConst.TEXT_EXTENSION;
        if (text.Length == 0) return;
        if (text[0] != ';')
            throw new ContentBuildException(file + ": the list must start with \";\" followed by asset paths joined by \",\" (for example \";Roles/tgz_00,GUI/UI_Main\"), not \"" + Shorten(text) + "\"");
        var names = text[1..];
        if (names.Contains(';')) throw new ContentBuildException(file + ": only the first character may be \";\"; the client would drop what follows a second one");
        if (names.Length == 0) return;
        foreach (var name in names.Split(AssetConst.FILE_GAP))
        {
            if (name.Trim().Length == 0) throw new ContentBuildException(file + ": an empty name (a doubled or trailing \",\")");
            if (name != name.Trim()) throw new ContentBuildException(file + ": \"" + name + "\" has spaces around it");
            if (!present.Contains(name)) log?.Invoke("warning: " + file + " names " + name + ", which the content folder does not have");
        }
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>"Loading" (the scene shown between maps), then the content's scenes: as bundles.json's "scenes" lists them, else by asset path.</summary>
    IEnumerable<string> SceneNames()
    {
        var names = new List<string> { "Loading" };
        var scenes = _source.bundles.SelectMany(b => b.assets).Where(a => a.kind == AssetKind.Scene).OrderBy(a => a.assetPath, StringComparer.Ordinal).Select(a => a.assetName);
        foreach (var n in _source.sceneOrder.Count > 0 ? _source.sceneOrder : scenes)
            if (!names.Contains(n)) names.Add(n);
        return names;
    }

    /// <summary>A list written by hand at the top of the content folder wins over the one the builder makes.</summary>
    string ListText(string name, Func<string> made)
    {
        var own = Path.Combine(_source.root, name + AssetConst.TEXT_EXTENSION);
        return File.Exists(own) ? File.ReadAllText(own).TrimEnd('\r', '\n') : made();
    }

    void WriteText(string name, string text)
    {
        var file = Path.Combine(_out, name + AssetConst.TEXT_EXTENSION);
        var bytes = Encoding.UTF8.GetBytes(text);
        if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(Staged.Write(file), bytes);
    }

    int RemoveStale(Dictionary<string, string> before, Dictionary<string, string> after, HashSet<string> skipped)
    {
        int removed = 0;
        foreach (var key in before.Keys.Where(k => !after.ContainsKey(k) && !skipped.Contains(k)))
        {
            var rel = key.StartsWith("builtin:", StringComparison.Ordinal) ? key["builtin:".Length..] : BundleFolder + "/" + key;
            // The state file is ours, but it sits in a folder others may write to.
            if (ConfinedPath.Problem(rel) != null) continue;
            var file = ConfinedPath.Under(_out, rel);
            if (!File.Exists(file)) continue;
            Staged.Delete(file);
            removed++;
            log?.Invoke("removed " + rel);
        }
        return removed;
    }

    Dictionary<string, string> ReadState()
    {
        var file = Path.Combine(_out, StateFile);
        if (!File.Exists(file)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try { return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)) ?? new(StringComparer.Ordinal); }
        catch (JsonException) { return new Dictionary<string, string>(StringComparer.Ordinal); } // a damaged state only costs a full build
    }

    void WriteState(Dictionary<string, string> state)
    {
        File.WriteAllText(Staged.Write(Path.Combine(_out, StateFile)), JsonSerializer.Serialize(state));
    }
}
