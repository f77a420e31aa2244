using System.Globalization;
using System.Text;

namespace Orv.Tools.Publish;

/// <summary>What to publish and how the versions move.</summary>
public sealed class PublishOptions
{
    /// <summary>The installed package folder (bundles below "assets/and/", the packaged lists at the top).</summary>
    public string package = "";

    /// <summary>The content server's root; everything is written below its platform folder "and".</summary>
    public string output = "";

    /// <summary>A new application package: the application version and its display form go up by one.</summary>
    public bool newApp;

    /// <summary>The resource version list starts over (with a new package nothing older can be updated from).</summary>
    public bool forceApp;

    /// <summary>
    /// Folder packed (uncompressed) into the split package. When null, the split package holds the
    /// package's resource files that its list "Assets/appFiles" does not name (the ones installed later).
    /// </summary>
    public string? splitFolder;

    /// <summary>Lines of the application download table: channel number and download address.</summary>
    public List<(string channel, string url)> appUrls = new();

    /// <summary>Platform tag of the record; the previous record's when null.</summary>
    public string? platform;

    /// <summary>Private key (PKCS#8 PEM, from "keygen") that signs the version record and the update list; unsigned when null.</summary>
    public string? signKey;

    /// <summary>Beside each changed file, a patch from each of this many previously published versions of it; 0 writes none.</summary>
    public int patchVersions = 3;

    /// <summary>Where the previous publications are kept to patch from; the folder "history" of the output when null (outside the served "and").</summary>
    public string? history;

    /// <summary>zstd level of the patches.</summary>
    public int patchLevel = FilePatch.DefaultLevel;
}

/// <summary>What a publication did.</summary>
public sealed record PublishReport(VersionData record, bool bumped, IReadOnlyList<string> changed, int unchanged, long changedBytes, bool splitWritten)
{
    /// <summary>The patches listed in "UpdatePatchFile.txt", the new ones and those kept from earlier publications.</summary>
    public IReadOnlyList<PatchEntry> patches { get; init; } = [];
}

/// <summary>
/// Publishes a package folder to a content server root: the changed resource files below
/// "and/source/", the update list and the version record below "and/version/", the split package
/// below "and/app_split_upk/" and the download table "and/appUrlConfig.txt". Resource files go out
/// first and the record last, so a client that sees a new record finds its list and files. Every
/// file is written beside its place and moved in, so none is ever half-written.
/// </summary>
public sealed class Publisher(PublishOptions options)
{
    const string PartSuffix = ".part";
    static readonly char[] ListMarks = { AssetConst.FILE_GAP, AssetConst.FILE_INFO_GAP, AssetConst.FLG_GAP, '\n', '\r' };

    /// <summary>Progress of the long steps: (label, done, total).</summary>
    public Action<string, long, long>? progress;

    string platformDir => Path.Combine(options.output, AssetConst.PLATFROM_DIR);
    string versionDir => Path.Combine(platformDir, "version");
    string sourceDir => Path.Combine(platformDir, "source");

    public PublishReport Publish()
    {
        var bundleDir = Path.Combine(options.package, ContentBuild.PackageBuilder.BundleFolder);
        if (!Directory.Exists(bundleDir)) throw new PublishException("the package " + options.package + " has no bundle folder " + ContentBuild.PackageBuilder.BundleFolder);
        if (options.splitFolder != null && !Directory.Exists(options.splitFolder)) throw new PublishException("no split folder " + options.splitFolder);

        var files = ResourceFiles(bundleDir);
        var oldList = ReadPublishedList();
        var (oldRecord, published) = ReadPreviousRecord();

        var list = new List<KeyValuePair<string, UpdateFileData>>(files.Count);
        var changed = new List<string>();
        var copies = new List<string>();
        long changedBytes = 0;
        for (int i = 0; i < files.Count; i++)
        {
            var rel = files[i];
            var full = Path.Combine(bundleDir, rel);
            long size = new FileInfo(full).Length;
            var entry = new UpdateFileData { _md5 = FileDigest.Compute(full), _size = size.ToString(CultureInfo.InvariantCulture) };
            list.Add(new(rel, entry));
            bool same = oldList.TryGetValue(rel, out var before) && before._md5 == entry._md5;
            if (!same)
            {
                changed.Add(rel);
                changedBytes += size;
            }
            if (!same || !File.Exists(ServedPath(rel))) copies.Add(rel);
            progress?.Invoke("digest", i + 1, files.Count);
        }

        bool bump = published && (changed.Count > 0 || options.newApp || options.forceApp);
        var record = bump ? Bumped(oldRecord, changedBytes) : oldRecord;
        if (options.platform != null) record.platform = options.platform;

        var patches = new PatchWriter(sourceDir, options.history ?? Path.Combine(options.output, "history"), options.patchVersions, options.patchLevel);
        // Before the copies overwrite them: the served versions become bases of later patches.
        foreach (var rel in changed)
            if (oldList.TryGetValue(rel, out var before)) patches.Keep(rel, ServedPath(rel), before._md5);
        for (int i = 0; i < copies.Count; i++)
        {
            WriteFile(ServedPath(copies[i]), part => File.Copy(Path.Combine(bundleDir, copies[i]), part, true));
            progress?.Invoke("copy", i + 1, copies.Count);
        }
        var oldPatches = ReadPatchList();
        var patchList = patches.Write(list, changed.ToHashSet(StringComparer.Ordinal), oldPatches, (done, total) => progress?.Invoke("patch", done, total));
        bool split = options.splitFolder != null ? WriteSplit(options.splitFolder) : WriteSplitRest(bundleDir, files);
        WriteDownloadTable();
        // Before the list: a client that reads the new list finds the patches to it.
        if (patchList.Count > 0 || oldPatches.Count > 0) WriteText(Path.Combine(versionDir, PatchList.NAME + AssetConst.TEXT_EXTENSION), PatchList.Format(patchList));
        var listBytes = Encoding.UTF8.GetBytes(AssetConst.DicToUpdateList(list, false));
        WriteVersionFile(AssetConst.UPDATE_LIST_FILE, listBytes, (bytes, key) => ReleaseSignature.Sign(bytes, key));
        // The record's signature names the list, so neither can be served with another release's other half.
        WriteVersionFile(AssetConst.UPDATE_VERSION, Encoding.UTF8.GetBytes(record.GetData()), (bytes, key) => ReleaseSignature.SignRecord(bytes, listBytes, key));
        patches.DropStale(oldPatches.Values, patchList);
        return new PublishReport(record, bump, changed, files.Count - changed.Count, changedBytes, split) { patches = patchList };
    }

    Dictionary<(string path, string from), PatchEntry> ReadPatchList()
    {
        var path = Path.Combine(versionDir, PatchList.NAME + AssetConst.TEXT_EXTENSION);
        if (!File.Exists(path)) return new();
        try { return PatchList.Parse(File.ReadAllText(path)); }
        catch (FormatException e)
        {
            throw new PublishException("the published patch list " + path + " is malformed: " + e.Message);
        }
    }

    VersionData Bumped(VersionData old, long changedBytes)
    {
        var record = old.Clone();
        if (options.newApp)
        {
            record.UpdateAppVersion(old);
            record.UpdateAppShowVersion(old);
        }
        record.UpdateVersion(old.Clone(), options.forceApp, options.newApp);
        record.AddVersionSize(record.updateVersion, (int)Math.Min(changedBytes, int.MaxValue));
        return record;
    }

    /// <summary>The package's resource files, relative to its bundle folder with "/" between folders, in ordinal order.</summary>
    static List<string> ResourceFiles(string bundleDir)
    {
        var root = Path.GetFullPath(bundleDir);
        var files = new List<string>();
        foreach (var full in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            if (full.EndsWith(PartSuffix, StringComparison.Ordinal)) continue;
            var rel = Path.GetRelativePath(root, full).Replace('\\', '/');
            if (rel.IndexOfAny(ListMarks) >= 0)
                throw new PublishException("the file " + rel + " cannot be listed: its name holds one of , : ; or a line break");
            files.Add(rel);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    Dictionary<string, UpdateFileData> ReadPublishedList()
    {
        var path = Path.Combine(versionDir, AssetConst.UPDATE_LIST_FILE + AssetConst.TEXT_EXTENSION);
        if (!File.Exists(path)) return new();
        try { return AssetConst.UpdateListToDic(File.ReadAllText(path)); }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            throw new PublishException("the published update list " + path + " is malformed: " + e.Message);
        }
    }

    /// <summary>The published record, or (not yet published) the package's own, or a new one.</summary>
    (VersionData record, bool published) ReadPreviousRecord()
    {
        var server = Path.Combine(versionDir, AssetConst.UPDATE_VERSION + AssetConst.TEXT_EXTENSION);
        var packaged = Path.Combine(options.package, AssetConst.UPDATE_VERSION + AssetConst.TEXT_EXTENSION);
        var path = File.Exists(server) ? server : File.Exists(packaged) ? packaged : null;
        if (path == null) return (new VersionData(), false);
        try { return (new VersionData().SetData(File.ReadAllText(path)), path == server); }
        catch (FormatException e)
        {
            throw new PublishException("the version record " + path + " is malformed: " + e.Message);
        }
    }

    string ServedPath(string rel) => ConfinedPath.Under(sourceDir, rel);

    bool WriteSplit(string folder)
    {
        var target = Path.Combine(platformDir, "app_split_upk", AssetConst.GetAppSpliteUpkPath(1));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var part = target + PartSuffix;
        int length = PackFolder.Pack(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), part, new[] { PartSuffix }, null,
            (done, total) => progress?.Invoke("split", done, total));
        if (length == 0) return false;
        var entry = new UpdateFileData { _md5 = FileDigest.Compute(part), _size = new FileInfo(part).Length.ToString(CultureInfo.InvariantCulture) };
        File.Move(part, target, true);
        // After the archive: a client that finds these checks the archive it downloaded against them.
        WriteText(target + AssetConst.TEXT_EXTENSION, AssetConst.DicToUpdateList(new[] { KeyValuePair.Create(AssetConst.GetAppSpliteUpkPath(1), entry) }, false));
        return true;
    }

    /// <summary>Packs the resource files the package does not install itself; false when it installs them all or has no such list.</summary>
    bool WriteSplitRest(string bundleDir, List<string> files)
    {
        var listPath = Path.Combine(options.package, AssetConst.APP_SPLITE_FILE + AssetConst.TEXT_EXTENSION);
        if (!File.Exists(listPath)) return false;
        var installed = File.ReadAllText(listPath).Split(AssetConst.FILE_GAP, StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        var rest = files.Where(f => !installed.Contains(f)).ToList();
        if (rest.Count == 0) return false;
        var staging = Path.Combine(Path.GetTempPath(), "orv-split-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            foreach (var rel in rest)
            {
                var target = ConfinedPath.Under(staging, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(bundleDir, rel), target);
            }
            return WriteSplit(staging);
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
        }
    }

    void WriteDownloadTable()
    {
        var path = Path.Combine(platformDir, AssetConst.APP_URL_CONFIG);
        if (options.appUrls.Count == 0 && File.Exists(path)) return;
        WriteText(path, string.Join("\n", options.appUrls.Select(a => a.channel + "=" + a.url)));
    }

    /// <summary>A file below "and/version/", its signature first when releases are signed, so a client that sees the new file finds its signature.</summary>
    void WriteVersionFile(string name, byte[] bytes, Func<byte[], string, string> sign)
    {
        var path = Path.Combine(versionDir, name + AssetConst.TEXT_EXTENSION);
        if (options.signKey != null)
            WriteFile(path + ReleaseSignature.Suffix, part => File.WriteAllText(part, sign(bytes, options.signKey), Encoding.ASCII));
        WriteFile(path, part => File.WriteAllBytes(part, bytes));
    }

    internal static void WriteText(string path, string text) =>
        WriteFile(path, part => File.WriteAllBytes(part, Encoding.UTF8.GetBytes(text)));

    internal static void WriteFile(string path, Action<string> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var part = path + PartSuffix;
        write(part);
        File.Move(part, path, true);
    }
}
