using System.Net.Http.Headers;
using Orv.Platform.Net;

namespace Core
{
    /// <summary>
    /// Downloads one URL into a local file and resumes a partial file with a range request. The
    /// transfer is opened by <see cref="LoadAssets"/> and advanced one read per <see cref="Step"/>,
    /// either from the main thread once per frame or by <see cref="ThreadRun"/> on a thread of its
    /// own. Failures end in <see cref="error"/>; nothing is thrown to the caller.
    /// </summary>
    public sealed class WebLoader
    {
        const string TimedOut = "The operation has timed out.";
        const int IdleSleep = 10;
        const int ReadWaitSlice = 100;

        static volatile bool _inited;
        static HttpClient _client = WebRequest.CreateClient(1);
        static readonly object _initLock = new();

        HttpRequestMessage? _request;
        HttpResponseMessage? _response;
        Stream? _responesStream;
        FileStream? _fileStream;
        CancellationTokenSource? _abort;
        CancellationTokenSource? _readLimit;
        Task<int>? _pendingRead;
        Task<HttpResponseMessage>? _pendingResponse;
        CancellationTokenSource? _connectLimit;
        long _openedLength;
        long _windowStart, _windowBytes, _windowNeed;
        Action<bool>? _onComplete;
        byte[]? _bufferBytes;
        int _bufferSize;
        int _errorDelay;
        int _loadGap = 10;
        bool _paused;

        /// <summary>Connect and read time-out, milliseconds.</summary>
        public int timeout = 10000;

        /// <summary>Pause between steps on the loader's own thread, milliseconds.</summary>
        public int readSleep = 300;

        /// <summary>
        /// Bytes that must arrive within each <see cref="timeout"/> (or the rest of the file, when less),
        /// so a body trickled a byte at a time fails like one that stalls.
        /// </summary>
        public int minBytesPerTimeout = 1024;

        /// <summary>
        /// Whether a step waits (up to <see cref="timeout"/>) for a read that has not arrived yet. Off, a
        /// step returns at once and takes the data on a later step (a frame loop, or the loader's own
        /// thread, which waits outside its lock); a caller that steps in a tight loop turns it on.
        /// </summary>
        public bool waitForReads;

        /// <summary>Digest the body as it is written (<see cref="bodyDigest"/>), so the file need not be read again to check it.</summary>
        public bool digestBody;

        /// <summary>
        /// The file's digest (see <see cref="FileDigest"/>) once a transfer that wrote it from its first
        /// byte has completed; null otherwise (a resumed file is digested from disk by the caller).
        /// </summary>
        public string? bodyDigest { get; private set; }

        System.Security.Cryptography.IncrementalHash? _digest;

        /// <summary>Progress after each read: (current file length, final file length).</summary>
        public Action<int, int>? OnUpdateProcess;

        public Action<string>? OnUpdateError;

        /// <summary>Taken by <see cref="Clear"/>, <see cref="Pause"/> and the loader's own thread around each step.</summary>
        public readonly object lockObj = new();

        /// <summary>Text of the last failure.</summary>
        public string? error { get; private set; }

        /// <summary>The transfer has ended, with or without <see cref="error"/>.</summary>
        public bool isDone { get; private set; }

        /// <summary>Expected final length of the local file.</summary>
        public long countLength { get; private set; }

        /// <summary>Current length of the local file.</summary>
        public long currentLength { get; private set; }

        /// <summary>A transfer is active: not paused, not finished.</summary>
        public bool loading { get; private set; }

        /// <summary>The request is sent and its response headers have not arrived yet.</summary>
        public bool opening => _pendingResponse != null;

        /// <summary>Source URL; null ends the loader's own thread.</summary>
        public string? uri { get; private set; }

        public string? saveFile { get; private set; }

        /// <summary>The connection limit per server that <see cref="InitWebRequest"/> set.</summary>
        public static int connectionLimit { get; private set; } = 1;

        /// <summary>
        /// Starts (or resumes, when <paramref name="savePath"/> holds a partial file) the download of
        /// <paramref name="url"/>. The request is sent at once; its answer is taken by later steps, so a
        /// frame never waits on the network (unless <see cref="waitForReads"/> is on).
        /// <paramref name="bufferSize"/> is the read size per step in KiB; an error is reported on the
        /// (<paramref name="loadGap"/> + 1)-th step after it occurred.
        /// </summary>
        public void LoadAssets(string url, string savePath, Action<bool>? onComplete, int bufferSize, int loadGap)
        {
            if (!_inited) InitWebRequest(5);
            uri = url;
            saveFile = savePath;
            _onComplete = onComplete;
            _loadGap = loadGap;
            _bufferSize = Math.Max(1, bufferSize) * 1024;
            FPointDown();
        }

        /// <summary>Sets the connection limit per server of every later transfer (0 or less counts as 1).</summary>
        public static void InitWebRequest(int limitConnection)
        {
            if (limitConnection <= 0) limitConnection = 1;
            lock (_initLock)
            {
                // Transfers already open keep the client they started on.
                _client = WebRequest.CreateClient(limitConnection);
                connectionLimit = limitConnection;
                _inited = true;
            }
        }

        /// <summary>Opens the transfer: resumes from the local file's length when it exists.</summary>
        void FPointDown()
        {
            loading = true;
            isDone = false;
            error = null;
            _errorDelay = 0;
            _paused = false;
            currentLength = 0;
            long fileLen;
            try
            {
                if (File.Exists(saveFile))
                {
                    _fileStream = new FileStream(saveFile, FileMode.Open, FileAccess.Write, FileShare.Read);
                    fileLen = _fileStream.Length;
                }
                else
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(saveFile!));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    _fileStream = new FileStream(saveFile!, FileMode.Create, FileAccess.Write, FileShare.Read);
                    fileLen = 0;
                }
                _abort = new CancellationTokenSource();
                _request = new HttpRequestMessage(HttpMethod.Get, uri);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or UriFormatException or InvalidOperationException or NotSupportedException)
            {
                Fail(e.Message, "--create--");
                return;
            }
            if (fileLen > 0) _request.Headers.Range = new RangeHeaderValue(fileLen, null);
            _openedLength = fileLen;

            HttpClient client;
            lock (_initLock) client = _client;
            _connectLimit = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
            _connectLimit.CancelAfter(timeout);
            try { _pendingResponse = client.SendAsync(_request, HttpCompletionOption.ResponseHeadersRead, _connectLimit.Token); }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
            {
                Fail(e.Message, "--GetResponse--");
                return;
            }
            if (waitForReads) Opened(true);
        }

        /// <summary>Takes the response once its headers are in; false while they are still on the way.</summary>
        bool Opened(bool wait)
        {
            var pending = _pendingResponse!;
            if (!pending.IsCompleted)
            {
                if (!wait) return false;
                // The request's own time-out ends it; the failure itself is taken below.
                try { pending.Wait(timeout + 1000); }
                catch (AggregateException) { }
                if (!pending.IsCompleted) return false;
            }
            _pendingResponse = null;
            _connectLimit?.Dispose();
            _connectLimit = null;
            try { _response = pending.GetAwaiter().GetResult(); }
            catch (OperationCanceledException)
            {
                Fail(TimedOut, TimedOut);
                return true;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
            {
                Fail(e.Message, "--GetResponse--");
                return true;
            }
            TakeResponse(_openedLength);
            return true;
        }

        void TakeResponse(long fileLen)
        {
            var response = _response!;
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                if (status == 416 && fileLen > 0)
                {
                    // Nothing left to send for this range. When the server names its length, the file must
                    // have it: a longer one is another file's start, not this one complete.
                    if (response.Content.Headers.ContentRange is { Length: long total } && total != fileLen)
                    {
                        Close();
                        DeleteSaveFile();
                        error = "--ContentRange=*/" + total + ",fileLen=" + fileLen;
                        isDone = true;
                        return;
                    }
                    Logger.LogWarning("load completed:uri={0},fileLen={1}", uri, fileLen);
                    isDone = true;
                    Close();
                    loading = false;
                    _onComplete?.Invoke(true);
                    return;
                }
                // Any other error status is a failed transfer; a partial file stays for a later resume.
                Close();
                if (fileLen == 0) DeleteSaveFile();
                error = "--StatusCode=" + status + ",fileLen=" + fileLen;
                isDone = true;
                return;
            }

            countLength = response.Content.Headers.ContentLength ?? -1;
            if (fileLen > 0 && status == 200)
            {
                // The server sent the whole file instead of the range: start the file over.
                Logger.LogWarning("WebLoader: whole file sent for a resumed request, restarting:uri={0},fileLen={1}", uri, fileLen);
                try { _fileStream!.SetLength(0); }
                catch (IOException e)
                {
                    Fail(e.Message, "--create--");
                    return;
                }
                fileLen = 0;
            }
            if (fileLen > 0 && status == 206 && response.Content.Headers.ContentRange is { From: long from } && from != fileLen)
            {
                // The range answered is not the one asked for: appending it would mix two places of the file.
                Close();
                DeleteSaveFile();
                error = "--ContentRange=" + from + ",fileLen=" + fileLen;
                isDone = true;
                return;
            }
            if ((fileLen > 0 && status != 206) || countLength < 0)
            {
                Close();
                DeleteSaveFile();
                error = "--ContentLength=" + countLength + ",fileLen=" + fileLen;
                isDone = true;
                return;
            }

            try
            {
                _responesStream = response.Content.ReadAsStream();
                _fileStream!.Seek(fileLen, SeekOrigin.Begin);
            }
            catch (Exception e) when (e is IOException or HttpRequestException or InvalidOperationException)
            {
                Fail(e.Message, "--GetResponseStream--");
                return;
            }
            countLength += fileLen;
            currentLength = fileLen;
            bodyDigest = null;
            _digest?.Dispose();
            _digest = digestBody && fileLen == 0 ? System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5) : null;
            // From the shared pool, and no larger than the rest of the file: an update of many small files
            // would otherwise leave a large buffer per file for the collector.
            ReleaseBuffer();
            _bufferBytes = System.Buffers.ArrayPool<byte>.Shared.Rent((int)Math.Clamp(countLength - currentLength, 1, _bufferSize));
            StartWindow();
        }

        /// <summary>Starts a new time-out window: the next <see cref="minBytesPerTimeout"/> bytes (or the rest) are due within it.</summary>
        void StartWindow()
        {
            _windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
            _windowBytes = 0;
            _windowNeed = Math.Max(1, Math.Min(minBytesPerTimeout, countLength - currentLength));
        }

        /// <summary>Milliseconds left in the current window.</summary>
        int WindowLeft() => (int)Math.Max(0, timeout - System.Diagnostics.Stopwatch.GetElapsedTime(_windowStart).TotalMilliseconds);

        void Fail(string? message, string fallback)
        {
            Close();
            error = string.IsNullOrEmpty(message) ? fallback : message;
            isDone = true;
        }

        void DeleteSaveFile()
        {
            try { if (saveFile != null && File.Exists(saveFile)) File.Delete(saveFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("WebLoader: cannot delete {0}: {1}", saveFile, e.Message);
            }
        }

        /// <summary>Advances the transfer by one read, or reports its end.</summary>
        public void Step()
        {
            if (!loading) return;
            if (error != null)
            {
                if (_errorDelay++ != _loadGap) return;
                _errorDelay = 0;
                OnUpdateError?.Invoke(error);
                Close();
                // The error handler may have cleared the loader.
                var failed = _onComplete;
                if (failed == null) return;
                error = null;
                loading = false;
                failed(false);
            }
            else
            {
                // Headers, a read and the end may all be there at once (small files on a fast link): each
                // is taken as soon as it is, in the same step, so a file costs as few frames as it can.
                if (_pendingResponse != null && (!Opened(waitForReads) || error != null || !loading)) return;
                if (!isDone) Read();
                if (!isDone || error != null) return;
                if (_digest != null) bodyDigest = Convert.ToBase64String(_digest.GetHashAndReset());
                Close();
                loading = false;
                _onComplete?.Invoke(true);
            }
        }

        void Read()
        {
            if (currentLength >= countLength)
            {
                isDone = true;
                return;
            }
            if (_pendingRead == null)
            {
                int want = (int)Math.Min(Math.Min(_bufferBytes!.Length, _bufferSize), countLength - currentLength);
                _pendingRead = StartRead(want);
            }
            if (!_pendingRead.IsCompleted)
            {
                // Stepped from a frame loop: come back next step rather than stall the frame on the network.
                if (!waitForReads) return;
                // The read's own time-out ends it; the failure itself is taken below.
                try { _pendingRead.Wait(timeout + 1000); }
                catch (AggregateException) { }
                if (!_pendingRead.IsCompleted) return;
            }
            var read = _pendingRead;
            _pendingRead = null;
            int n;
            try
            {
                n = read.GetAwaiter().GetResult();
                if (n > 0)
                {
                    _fileStream!.Write(_bufferBytes!, 0, n);
                    _digest?.AppendData(_bufferBytes!, 0, n);
                }
            }
            catch (OperationCanceledException)
            {
                Fail(TimedOut, TimedOut);
                return;
            }
            catch (Exception e) when (e is IOException or HttpRequestException or ObjectDisposedException or UnauthorizedAccessException)
            {
                Fail(e.Message, "--read--");
                return;
            }
            if (n <= 0)
            {
                // The body ended before its declared length: a read failure, the partial file stays.
                Fail(null, "--read--");
                return;
            }
            currentLength += n;
            if (currentLength >= countLength) isDone = true;
            _windowBytes += n;
            if (_windowBytes >= _windowNeed) StartWindow();
            else if (WindowLeft() == 0)
            {
                // Bytes arrive, but too few to call it progress.
                Fail(TimedOut, TimedOut);
                return;
            }
            OnUpdateProcess?.Invoke((int)currentLength, (int)countLength);
        }

        Task<int> StartRead(int want)
        {
            if (_readLimit == null || !_readLimit.TryReset())
            {
                _readLimit?.Dispose();
                _readLimit = new CancellationTokenSource();
            }
            _readLimit.CancelAfter(Math.Max(1, WindowLeft()));
            try { return _responesStream!.ReadAsync(_bufferBytes.AsMemory(0, want), _readLimit.Token).AsTask(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                return Task.FromException<int>(e);
            }
        }

        /// <summary>
        /// Body of a background thread of its own: steps until <see cref="uri"/> is cleared or the thread
        /// is asked to stop. It waits for data outside <see cref="lockObj"/>, so <see cref="Pause"/> and
        /// <see cref="Clear"/> never wait on the network.
        /// </summary>
        public void ThreadRun()
        {
            while (uri != null)
                if (!StepOnThread(out _, untilDone: false)) return;
        }

        /// <summary>
        /// Steps on the calling background thread until the transfer has ended (completed, or its error
        /// reported) or been cleared; false when the thread was asked to stop first.
        /// </summary>
        public bool StepUntilDone()
        {
            while (uri != null)
            {
                if (!StepOnThread(out bool active, untilDone: true)) return false;
                if (!active) return true;
            }
            return true;
        }

        /// <summary>One step under the lock, then a wait outside it for the data asked for; false when the thread is asked to stop.</summary>
        bool StepOnThread(out bool active, bool untilDone)
        {
            Task? pending;
            lock (lockObj)
            {
                Step();
                active = loading;
                pending = (Task?)_pendingResponse ?? _pendingRead;
            }
            if (pending is { IsCompleted: false })
            {
                try { pending.Wait(ReadWaitSlice); }
                catch (AggregateException) { }
                return !Threader.stopRequested;
            }
            // Ended: the caller goes on at once.
            if (!active && untilDone) return !Threader.stopRequested;
            return Threader.Sleep(active ? readSleep : Math.Max(readSleep, IdleSleep));
        }

        /// <summary>Pauses an active transfer (the partial file stays) or resumes a paused one from the file's length.</summary>
        public void Pause(bool val)
        {
            lock (lockObj)
            {
                if (val != loading) return;
                if (!val && (!_paused || uri == null)) return;
                loading = !val;
                Close();
                if (val) _paused = true;
                else FPointDown();
            }
        }

        /// <summary>Closes the transfer and drops the callbacks, the buffer, the URL and the file; the own thread ends at its next turn.</summary>
        public void Clear()
        {
            lock (lockObj)
            {
                Close();
                _onComplete = null;
                OnUpdateProcess = null;
                OnUpdateError = null;
                ReleaseBuffer();
                uri = null;
                saveFile = null;
                error = null;
                loading = false;
                _paused = false;
            }
        }

        /// <summary>Gives the read buffer back to the pool, unless a read may still be writing into it.</summary>
        void ReleaseBuffer()
        {
            var buffer = _bufferBytes;
            _bufferBytes = null;
            if (buffer != null && _pendingRead is null or { IsCompleted: true }) System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }

        /// <summary>Closes the file, the body, the response and aborts the request.</summary>
        public void Close()
        {
            try
            {
                _fileStream?.Dispose();
                _abort?.Cancel();
                // A response that arrives after the close is disposed by whoever takes it; nobody does here.
                _pendingResponse?.ContinueWith(static t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
                _readLimit?.Cancel();
                _responesStream?.Dispose();
                _response?.Dispose();
                _request?.Dispose();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or HttpRequestException or AggregateException)
            {
                Logger.LogError("WebLoader.Clear,msg={0}", e.Message);
            }
            finally
            {
                _abort?.Dispose();
                _readLimit?.Dispose();
                _connectLimit?.Dispose();
                _connectLimit = null;
                _pendingResponse = null;
                _digest?.Dispose();
                _digest = null;
                ReleaseBuffer();
                _fileStream = null;
                _responesStream = null;
                _response = null;
                _request = null;
                _abort = null;
                _readLimit = null;
                _pendingRead = null;
            }
        }
    }
}
