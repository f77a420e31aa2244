using System.Collections.Concurrent;

namespace Core;

/// <summary>One listed file to fetch into its "_tmp" file beside its place in the cache.</summary>
sealed class FetchJob(string path, string url, string tmp, UpdateFileData want)
{
    public readonly string path = path;
    public readonly string url = url;
    public readonly string tmp = tmp;
    public readonly UpdateFileData want = want;
}

enum FetchOutcome { verified, mismatch, failed }

/// <summary>What became of a job: verified (the "_tmp" file holds the listed bytes), a digest mismatch (deleted), or a failure text.</summary>
sealed record FetchResult(FetchJob job, FetchOutcome outcome, string? error = null, ErrorType errorType = ErrorType.net);

/// <summary>
/// One way of producing a listed file's bytes in its "_tmp" file, run on a fetch thread. The fetcher tries its
/// sources in order: a source that cannot serve the job (no base to patch, say) returns null and the next tries.
/// </summary>
interface IFileSource
{
    /// <summary>Null when this source does not serve the job; otherwise whether the "_tmp" file was written (else the failure text), and its digest when known.</summary>
    (bool written, string? digest, string? error)? Fetch(FetchJob job, FileFetcher fetcher);
}

/// <summary>The whole file over HTTP, resumed from a partial "_tmp" file, digested as it is written.</summary>
sealed class WholeFileSource : IFileSource
{
    public (bool written, string? digest, string? error)? Fetch(FetchJob job, FileFetcher fetcher)
    {
        bool? ok = null;
        string? error = null;
        // Digested by the fetcher's check thread, so the next transfer need not wait for it.
        var loader = new WebLoader { timeout = fetcher.timeout, readSleep = 0, OnUpdateError = text => error = text };
        loader.LoadAssets(job.url, job.tmp, r => ok = r, 1024, 30);
        if (!fetcher.Track(job.path, loader)) return (false, null, "stopped");
        try
        {
            if (!loader.StepUntilDone()) return (false, null, "stopped");
            if (ok == true) return (true, loader.bodyDigest, null);
            return (false, null, error ?? loader.error ?? "--read--");
        }
        finally
        {
            fetcher.Untrack(job.path);
            loader.Clear();
        }
    }
}

/// <summary>
/// Fetches listed files off the main thread, <see cref="slots"/> at a time in the order they were queued:
/// each fetch thread writes a body as it arrives and goes on with the next job, while a check thread
/// digests the written files, compares them with the listed digests and deletes a mismatch. The main
/// thread takes the results (in the order they ended) and commits them.
/// </summary>
sealed class FileFetcher : IDisposable
{
    readonly ConcurrentQueue<FetchJob> _jobs = new();
    readonly ConcurrentQueue<FetchResult> _results = new();
    readonly SemaphoreSlim _jobReady = new(0);
    readonly SemaphoreSlim _resultReady = new(0);
    readonly ConcurrentQueue<(FetchJob job, string? digest, int generation)> _written = new();
    readonly SemaphoreSlim _writtenReady = new(0);
    readonly ConcurrentDictionary<string, WebLoader> _active = new(StringComparer.Ordinal);
    readonly IFileSource[] _sources;
    volatile bool _stopped;
    int _generation;

    public readonly int slots;
    public readonly int timeout;

    public FileFetcher(int slots, int timeout, params IFileSource[] sources)
    {
        this.slots = Math.Max(1, slots);
        this.timeout = timeout;
        _sources = sources.Length > 0 ? sources : [new WholeFileSource()];
        for (int i = 0; i < this.slots; i++) Threader.RunFunc(Run, true);
        Threader.RunFunc(Check, true);
    }

    /// <summary>Queues a job; any thread.</summary>
    public void Enqueue(FetchJob job)
    {
        _jobs.Enqueue(job);
        _jobReady.Release();
    }

    /// <summary>The next finished job, waiting up to <paramref name="milliseconds"/> for one.</summary>
    public bool TryTake(int milliseconds, out FetchResult result)
    {
        result = null!;
        if (!_resultReady.Wait(Math.Max(0, milliseconds))) return false;
        return _results.TryDequeue(out result!);
    }

    /// <summary>Drops the queued jobs and stops the transfers under way (their "_tmp" parts stay); results not yet taken are dropped.</summary>
    public void Cancel()
    {
        Interlocked.Increment(ref _generation);
        while (_jobs.TryDequeue(out _)) { }
        while (_written.TryDequeue(out _)) _writtenReady.Wait(0);
        foreach (var loader in _active.Values) loader.Clear();
        while (_results.TryDequeue(out _)) _resultReady.Wait(0);
    }

    /// <summary>Bytes in the "_tmp" file of each transfer under way, by path.</summary>
    public IEnumerable<(string path, long length, long total)> active =>
        _active.Select(a => (a.Key, a.Value.currentLength, a.Value.countLength));

    internal bool Track(string path, WebLoader loader)
    {
        _active[path] = loader;
        return !_stopped;
    }

    internal void Untrack(string path) => _active.TryRemove(path, out _);

    void Run()
    {
        while (!_stopped)
        {
            if (!_jobReady.Wait(100))
            {
                if (Threader.stopRequested) return;
                continue;
            }
            if (!_jobs.TryDequeue(out var job)) continue;
            int generation = Volatile.Read(ref _generation);
            var failure = Fetch(job, generation);
            if (_stopped || Threader.stopRequested) return;
            if (failure != null) Report(failure, generation);
        }
    }

    /// <summary>Null once the file is written and handed to the check thread; otherwise the failure.</summary>
    FetchResult? Fetch(FetchJob job, int generation)
    {
        foreach (var source in _sources)
        {
            if (source.Fetch(job, this) is not { } attempt) continue;
            if (!attempt.written) return new FetchResult(job, FetchOutcome.failed, attempt.error);
            _written.Enqueue((job, attempt.digest, generation));
            _writtenReady.Release();
            return null;
        }
        return new FetchResult(job, FetchOutcome.failed, job.url + ":no way to fetch it");
    }

    void Check()
    {
        while (!_stopped)
        {
            if (!_writtenReady.Wait(100))
            {
                if (Threader.stopRequested) return;
                continue;
            }
            if (!_written.TryDequeue(out var w)) continue;
            FetchResult result;
            try
            {
                var digest = w.digest ?? FileDigest.Compute(w.job.tmp);
                if (digest == w.job.want._md5) result = new FetchResult(w.job, FetchOutcome.verified);
                else
                {
                    FileTool.DeleteFile(w.job.tmp);
                    result = new FetchResult(w.job, FetchOutcome.mismatch);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                result = new FetchResult(w.job, FetchOutcome.failed, w.job.tmp + ":" + e.Message, ErrorType.io);
            }
            Report(result, w.generation);
        }
    }

    void Report(FetchResult result, int generation)
    {
        // A job cancelled while it ran reports nothing: the main thread has moved on.
        if (_stopped || generation != Volatile.Read(ref _generation)) return;
        _results.Enqueue(result);
        _resultReady.Release();
    }

    public void Dispose()
    {
        _stopped = true;
        Cancel();
        // Wake the idle threads so they see the stop.
        _jobReady.Release(slots);
        _writtenReady.Release();
    }
}
