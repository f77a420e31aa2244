using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Orv.Platform.Loop;

namespace Orv.Platform.Net;

/// <summary>
/// One web request on a "file://" or "http(s)://" address: GET, POST with raw bytes, POST with a
/// form. <see cref="Send"/> starts it on the thread pool; the main thread polls <see cref="isDone"/>
/// (or a staged task yields the request) and then reads <see cref="error"/>,
/// <see cref="responseCode"/> and the body. A failure never throws: it ends with <see cref="error"/> set.
/// </summary>
public sealed class WebRequest : IAwaitable, IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbPOST = "POST";
    const int ReadStep = 64 * 1024;

    static readonly object _clientLock = new();
    static HttpClient? _sharedClient;

    readonly CancellationTokenSource _cts = new();
    readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    readonly Func<HttpContent>? _content;
    Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    Task? _task;
    volatile bool _done;
    volatile bool _uploaded;
    long _received, _expected = -1;
    byte[]? _data;
    string? _error;
    long _responseCode;

    WebRequest(string url, string method, Func<HttpContent>? content)
    {
        this.url = url ?? "";
        this.method = method;
        _content = content;
    }

    /// <summary>The client every HTTP request goes through; replaceable (tests, connection limits).</summary>
    public static HttpClient sharedClient
    {
        get
        {
            lock (_clientLock) return _sharedClient ??= CreateClient(int.MaxValue);
        }
        set
        {
            lock (_clientLock) _sharedClient = value;
        }
    }

    /// <summary>A client without proxy and without a time-out of its own (each request sets one).</summary>
    public static HttpClient CreateClient(int connectionsPerServer) =>
        new(new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = Math.Max(1, connectionsPerServer),
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        { Timeout = Timeout.InfiniteTimeSpan };

    public static WebRequest Get(string url) => new(url, kHttpVerbGET, null);

    public static WebRequest Post(string url, byte[] postData, string contentType = "application/octet-stream")
    {
        var body = postData ?? Array.Empty<byte>();
        return new(url, kHttpVerbPOST, () =>
        {
            var c = new ByteArrayContent(body);
            c.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            return c;
        });
    }

    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, kHttpVerbPOST, form.ToContent);
    }

    public string url { get; }
    public string method { get; }

    /// <summary>Seconds until the request is given up; 0 or less waits as long as it takes.</summary>
    public int timeout { get; set; }

    /// <summary>Largest body taken, in bytes; a larger one ends the request with an error. 0 for no bound.</summary>
    public long maxBytes { get; set; }

    public void SetRequestHeader(string name, string value)
    {
        if (_task != null) throw new InvalidOperationException("Request headers cannot change once the request is sent.");
        _requestHeaders[name] = value;
    }

    /// <summary>Starts the request; returns it so that a staged task can yield it.</summary>
    public WebRequest Send()
    {
        if (_task != null) throw new InvalidOperationException("A web request is sent only once.");
        if (_cts.IsCancellationRequested) throw new ObjectDisposedException(nameof(WebRequest));
        _task = Task.Run(Run);
        return this;
    }

    public bool isDone => _done;

    /// <summary>Why the request failed (no connection, time-out, an HTTP error status, a missing file); null on success.</summary>
    public string? error => _done ? _error : null;

    /// <summary>The HTTP status; 0 before an answer and for file addresses.</summary>
    public long responseCode => _done ? _responseCode : 0;

    /// <summary>The response body once done (also for an error status), else null.</summary>
    public byte[]? data => _done ? _data : null;

    /// <summary>The body read as UTF-8.</summary>
    public string? text => data is { } d ? Encoding.UTF8.GetString(d) : null;

    public long downloadedBytes => Interlocked.Read(ref _received);

    /// <summary>Fraction of the body received, 0 to 1; 0 while the length is unknown, 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (_done) return 1f;
            long expected = Interlocked.Read(ref _expected);
            return expected <= 0 ? 0f : Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 0.99f);
        }
    }

    /// <summary>1 once the request body has been sent (when the answer's headers arrived), else 0.</summary>
    public float uploadProgress => _uploaded || _done ? 1f : 0f;

    public string? GetResponseHeader(string name) => _done && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _done ? _responseHeaders : new Dictionary<string, string>();

    /// <summary>Waits up to <paramref name="milliseconds"/> for the request to end; whether it has.</summary>
    public bool WaitDone(int milliseconds)
    {
        if (_done || _task == null) return _done;
        if (milliseconds > 0) _task.Wait(milliseconds);
        return _done;
    }

    /// <summary>Stops a running request; it ends with the error "Request aborted".</summary>
    public void Abort()
    {
        if (!_done) _cts.Cancel();
    }

    public void Dispose()
    {
        Abort();
        if (_task == null || _task.IsCompleted) _cts.Dispose();
        _data = null;
    }

    async Task Run()
    {
        try
        {
            if (_cts.IsCancellationRequested) throw new OperationCanceledException();
            if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) await ReadFile();
            else if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) await Fetch();
            else _error = "Unsupported address: " + url;
        }
        catch (OperationCanceledException)
        {
            _error = _cts.IsCancellationRequested ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            _error = e.InnerException?.Message is { Length: > 0 } inner ? e.Message + " " + inner : e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException)
        {
            _error = e.Message;
        }
        finally
        {
            _done = true;
        }
    }

    CancellationTokenSource Limit()
    {
        var cts = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
        if (timeout > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        return cts;
    }

    async Task Fetch()
    {
        using var limit = Limit();
        using var req = new HttpRequestMessage(new HttpMethod(method), url);
        if (_content != null) req.Content = _content();
        foreach (var (name, value) in _requestHeaders)
            if (!req.Headers.TryAddWithoutValidation(name, value)) req.Content?.Headers.TryAddWithoutValidation(name, value);
        try
        {
            using var resp = await sharedClient.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            _uploaded = true;
            _responseCode = (long)resp.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers.Concat(resp.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
            _responseHeaders = headers;
            Interlocked.Exchange(ref _expected, resp.Content.Headers.ContentLength ?? -1);
            await using var body = await resp.Content.ReadAsStreamAsync(limit.Token);
            _data = await ReadAll(body, limit.Token);
            if (!resp.IsSuccessStatusCode) _error = "HTTP " + _responseCode + " " + resp.ReasonPhrase;
        }
        catch (OperationCanceledException) when (!_cts.IsCancellationRequested)
        {
            _error = "Request timeout";
        }
    }

    async Task ReadFile()
    {
        if (method != kHttpVerbGET)
        {
            _error = method + " is not possible on a file address: " + url;
            return;
        }
        string path = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : url["file://".Length..];
        int query = path.IndexOf('?');
        if (query >= 0) path = path[..query];
        if (!File.Exists(path))
        {
            _error = "Cannot read file: " + path + " (no such file)";
            return;
        }
        using var limit = Limit();
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        Interlocked.Exchange(ref _expected, fs.Length);
        _data = await ReadAll(fs, limit.Token);
    }

    async Task<byte[]> ReadAll(Stream body, CancellationToken token)
    {
        long expected = Interlocked.Read(ref _expected);
        if (maxBytes > 0 && expected > maxBytes) throw TooLarge();
        using var ms = new MemoryStream(expected is > 0 and < int.MaxValue ? (int)expected : ReadStep);
        var buffer = new byte[ReadStep];
        int n;
        while ((n = await body.ReadAsync(buffer, token)) > 0)
        {
            if (maxBytes > 0 && ms.Length + n > maxBytes) throw TooLarge();
            ms.Write(buffer, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return ms.Length == ms.Capacity ? ms.GetBuffer() : ms.ToArray();
    }

    IOException TooLarge() => new("Response too large: more than " + maxBytes + " bytes");
}
