namespace Core;

/// <summary>
/// The download with several files in flight (<see cref="filesInFlight"/> above 1): transfers start in
/// list order and each is checked as it ends, while the others go on. The state stays
/// <see cref="UpdateState.load"/> until the queue is empty.
/// </summary>
public sealed partial class VersionMgr
{
    sealed class Transfer(string path, WebLoader loader)
    {
        public readonly string path = path;
        public readonly WebLoader loader = loader;
        public bool? ok;
        public string? error;
    }

    readonly List<Transfer> _transfers = new();
    readonly Dictionary<string, int> _attempts = new(StringComparer.Ordinal);
    long _bytesDone;

    void LoadConcurrent()
    {
        Logger.Log("LoadUpdate");
        state = UpdateState.load;
        FillTransfers();
    }

    void FillTransfers()
    {
        for (int i = 0; i < _needUpdateFile.Count && _transfers.Count < filesInFlight; i++)
        {
            var path = _needUpdateFile[i];
            if (_transfers.Exists(t => t.path == path)) continue;
            _attempts[path] = _attempts.GetValueOrDefault(path) + 1;
            var source = SourceURL(path);
            Logger.Log("remoteFileURL:" + source);
            Transfer? transfer = null;
            var loader = NewLoader(text => transfer!.error = text, (_, _) => ReportBytes());
            transfer = new Transfer(path, loader);
            _transfers.Add(transfer);
            loader.LoadAssets(source, CachePath(path) + TmpSuffix, ok => transfer.ok = ok, 1024, 30);
        }
        _updateCurCount = _updateTotalCount - _needUpdateFile.Count;
    }

    void StepConcurrent()
    {
        // Stepped over a copy: an error reported inside a step clears the list.
        foreach (var t in _transfers.ToArray()) t.loader.Step();
        if (_transfers.Find(t => t.error != null) is { } failed)
        {
            OnError(ErrorType.net, failed.error!);
            return;
        }
        bool verified = false;
        for (int i = 0; i < _transfers.Count; i++)
        {
            var t = _transfers[i];
            if (t.ok != true) continue;
            _transfers.RemoveAt(i--);
            var known = t.loader.bodyDigest;
            t.loader.Clear();
            long size = long.TryParse(_needUpdateDataList[t.path]._size, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var listed) ? listed : 0;
            switch (CheckDownloaded(t.path, known))
            {
                case Checked.failed:
                    return;
                case Checked.verified:
                    verified = true;
                    _bytesDone += size;
                    _attempts.Remove(t.path);
                    break;
                case Checked.mismatch when _attempts.GetValueOrDefault(t.path) > 4:
                    DropTransfers();
                    // Counted as the one-at-a-time download counts: the attempt that failed stays counted.
                    _attempts[t.path] = 1;
                    RefetchList(t.path);
                    return;
            }
        }
        if (verified) AssetMgr.instance.ClearNotExistFiles();
        FillTransfers();
        if (_transfers.Count == 0) UpdateNextVersion();
    }

    /// <summary>Progress over the whole queue: bytes of the checked files and of the transfers under way.</summary>
    void ReportBytes()
    {
        long current = _bytesDone;
        foreach (var t in _transfers) current += t.loader.currentLength;
        onProcess?.Invoke((int)Math.Min(current, int.MaxValue), (int)Math.Min(_updateSize, int.MaxValue));
    }

    void DropTransfers()
    {
        foreach (var t in _transfers) t.loader.Clear();
        _transfers.Clear();
        _attempts.Clear();
    }
}
