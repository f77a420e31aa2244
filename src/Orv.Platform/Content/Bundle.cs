using K4os.Compression.LZ4;
using Microsoft.Win32.SafeHandles;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Content;

/// <summary>
/// An opened bundle file: a table of named assets and their payload. A file stays open until
/// <see cref="Unload"/>, and a file that is open already cannot be opened a second time.
/// Loaded assets are kept per name, so loading a name twice gives the same object.
/// </summary>
public sealed class Bundle : PlatformObject
{
    static readonly HashSet<string> _openFiles = new(OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);

    readonly BundleEntry[] _entries;
    readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _indexIgnoreCase = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<int, Asset> _loaded = new();
    readonly SafeFileHandle? _file;
    readonly byte[]? _bytes;
    readonly long _payloadStart;
    readonly string? _fullPath;

    Bundle(string name, BundleEntry[] entries, long payloadStart, SafeFileHandle? file, byte[]? bytes, string? fullPath)
    {
        this.name = name;
        _entries = entries;
        _payloadStart = payloadStart;
        _file = file;
        _bytes = bytes;
        _fullPath = fullPath;
        for (int i = 0; i < entries.Length; i++)
        {
            _index[entries[i].name] = i;
            _indexIgnoreCase.TryAdd(entries[i].name, i);
        }
        RegisterScenes();
    }

    /// <summary>The file the bundle was opened from; null for one opened from bytes.</summary>
    public string? path => _fullPath;

    public IReadOnlyList<BundleEntry> entries => _entries;

    /// <summary>Whether a file is held open by a bundle at the moment.</summary>
    public static bool IsFileOpen(string path)
    {
        lock (_openFiles) return _openFiles.Contains(Path.GetFullPath(path));
    }

    public static Bundle? LoadFromFile(string path) => LoadFromFile(path, out _);

    /// <summary>Opens a bundle file; null with the reason in <paramref name="error"/> when it is missing, damaged or already open.</summary>
    public static Bundle? LoadFromFile(string path, out string? error)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { error = "bad path: " + e.Message; return null; }
        lock (_openFiles)
        {
            if (_openFiles.Contains(full)) { error = "the bundle file is already open"; return null; }
            if (!File.Exists(full)) { error = "no such file"; return null; }
            SafeFileHandle? handle = null;
            try
            {
                handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read);
                long length = RandomAccess.GetLength(handle);
                var header = new byte[BundleFormat.HeaderSize];
                int got = RandomAccess.Read(handle, header, 0);
                int tableEnd = BundleFormat.ReadHeader(header.AsSpan(0, got), length, out int count, out error);
                if (error != null) { handle.Dispose(); return null; }
                var table = new byte[tableEnd - BundleFormat.HeaderSize];
                if (ReadFully(handle, table, BundleFormat.HeaderSize) != table.Length) { handle.Dispose(); error = "asset table truncated"; return null; }
                var entries = BundleFormat.ReadTable(table, count, length - tableEnd, out error);
                if (entries == null) { handle.Dispose(); return null; }
                _openFiles.Add(full);
                return new Bundle(Path.GetFileName(full), entries, tableEnd, handle, null, full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                handle?.Dispose();
                error = e.Message;
                return null;
            }
        }
    }

    public static Bundle? LoadFromMemory(byte[] data) => LoadFromMemory(data, out _);

    /// <summary>Opens a bundle held in memory (the array is kept, not copied).</summary>
    public static Bundle? LoadFromMemory(byte[] data, out string? error) => FromBytes(data, null, out error);

    /// <summary>
    /// Opens bytes read from <paramref name="fullPath"/> (by a bundle request); the file then counts
    /// as open, as if opened directly.
    /// </summary>
    internal static Bundle? FromBytes(byte[] data, string? fullPath, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        int tableEnd = BundleFormat.ReadHeader(data, data.Length, out int count, out error);
        if (error != null) return null;
        var entries = BundleFormat.ReadTable(data.AsSpan(BundleFormat.HeaderSize, tableEnd - BundleFormat.HeaderSize), count, data.Length - tableEnd, out error);
        if (entries == null) return null;
        if (fullPath == null) return new Bundle("memory", entries, tableEnd, null, data, null);
        lock (_openFiles)
        {
            if (!_openFiles.Add(fullPath)) { error = "the bundle file is already open"; return null; }
        }
        return new Bundle(Path.GetFileName(fullPath), entries, tableEnd, null, data, fullPath);
    }

    public string[] GetAllAssetNames()
    {
        var names = new string[_entries.Length];
        for (int i = 0; i < names.Length; i++) names[i] = _entries[i].name;
        return names;
    }

    public bool Contains(string assetName) => IndexOf(assetName) >= 0;

    /// <summary>The table entry of a name (exact first, then ignoring case); -1 when missing.</summary>
    public int IndexOf(string assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return -1;
        if (_index.TryGetValue(assetName, out int i)) return i;
        return _indexIgnoreCase.TryGetValue(assetName, out i) ? i : -1;
    }

    public Asset? LoadAsset(string assetName) => LoadAsset(assetName, typeof(Asset));

    public T? LoadAsset<T>(string assetName) where T : Asset => (T?)LoadAsset(assetName, typeof(T));

    /// <summary>The named asset when it is of <paramref name="type"/>; null when missing, of another type or damaged.</summary>
    public Asset? LoadAsset(string assetName, Type type)
    {
        if (IsDestroyed) return null;
        int i = IndexOf(assetName);
        if (i < 0) return null;
        var asset = Materialize(i, null);
        return asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }

    public Asset[] LoadAllAssets() => LoadAllAssets<Asset>();

    public T[] LoadAllAssets<T>() where T : Asset
    {
        var list = new List<T>();
        if (IsDestroyed) return list.ToArray();
        for (int i = 0; i < _entries.Length; i++)
            if (Materialize(i, null) is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Starts loading an asset in the background; poll <see cref="BundleAssetRequest.isDone"/>
    /// (or yield the request from a staged task) and read <see cref="BundleAssetRequest.asset"/>.
    /// </summary>
    public BundleAssetRequest LoadAssetAsync(string assetName, Type? type = null)
    {
        int i = IsDestroyed ? -1 : IndexOf(assetName);
        return new BundleAssetRequest(this, i, type ?? typeof(Asset));
    }

    public BundleAssetRequest LoadAssetAsync<T>(string assetName) where T : Asset => LoadAssetAsync(assetName, typeof(T));

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are unloaded too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        MarkObjectDestroyed();
        UnregisterScenes();
        if (unloadAllLoadedObjects)
            foreach (var a in _loaded.Values) a.Unload();
        _loaded.Clear();
        lock (_openFiles)
        {
            if (_fullPath != null) _openFiles.Remove(_fullPath);
            _file?.Dispose();
        }
    }

    /// <summary>The decoded asset of table entry <paramref name="i"/>; payload given when it was read off the main thread.</summary>
    internal Asset? Materialize(int i, byte[]? raw)
    {
        if (_loaded.TryGetValue(i, out var cached) && !cached.IsDestroyed) return cached;
        var e = _entries[i];
        try
        {
            raw ??= ReadRaw(i);
            if (raw == null) return null;
            var asset = AssetDecoder.Decode(e.kind, e.name, raw);
            asset.bundle = this;
            _loaded[i] = asset;
            return asset;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            PlatformLog.LogError("bundle " + name + ": cannot load asset \"" + e.name + "\": " + ex.Message);
            return null;
        }
    }

    /// <summary>The payload of an entry, decompressed; safe to call from any thread. Null when the bundle closed meanwhile.</summary>
    internal byte[]? ReadRaw(int i)
    {
        var e = _entries[i];
        var stored = new byte[e.storedLength];
        if (_bytes != null) Array.Copy(_bytes, _payloadStart + e.offset, stored, 0, stored.Length);
        else
        {
            lock (_openFiles)
            {
                if (_file == null || _file.IsClosed) return null;
                if (ReadFully(_file, stored, _payloadStart + e.offset) != stored.Length) throw new IOException("payload truncated");
            }
        }
        if (!e.lz4) return stored;
        var raw = new byte[e.rawLength];
        int n = LZ4Codec.Decode(stored, 0, stored.Length, raw, 0, raw.Length);
        if (n != raw.Length) throw new InvalidDataException("LZ4 payload damaged");
        return raw;
    }

    internal bool IsAssignable(int i, Type type) => type.IsAssignableFrom(AssetDecoder.TypeOf(_entries[i].kind));

    static int ReadFully(SafeFileHandle h, byte[] buffer, long offset)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = RandomAccess.Read(h, buffer.AsSpan(total), offset + total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    // Scenes of a bundle become loadable by name while it is open, and no longer once it is closed:
    // a scene asked for again after that loads from its bundle opened anew, not as an empty scene.
    void RegisterScenes()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        for (int i = 0; i < _entries.Length; i++)
        {
            if (_entries[i].kind != AssetKind.Scene) continue;
            int index = i;
            Action<Orv.Platform.Scenes.Scene> build = scene => { if (!IsDestroyed) (Materialize(index, null) as SceneAsset)?.Build(scene); };
            rt.Scenes.RegisterBuilder(_entries[i].name, build);
            _sceneBuilders.Add((_entries[i].name, build));
        }
    }

    readonly List<(string name, Action<Orv.Platform.Scenes.Scene> build)> _sceneBuilders = new();

    void UnregisterScenes()
    {
        var rt = Runtime.Current;
        if (rt != null) foreach (var (name, build) in _sceneBuilders) rt.Scenes.UnregisterBuilder(name, build);
        _sceneBuilders.Clear();
    }
}
