using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Orv.DevServer.Content;

/// <summary>
/// The content server: files below a root folder over HTTP on 127.0.0.1, with single byte-range
/// requests ("bytes=N-" and "bytes=N-M", 206 or 416); the query ("?v=") is ignored; a link that leads
/// out of the root answers 400, like a ".." path. Fault modes
/// are set at run time with <see cref="SetFault"/>.
/// </summary>
public sealed class ContentServer : IDisposable
{
    readonly string _root;
    readonly int _port;
    readonly LoopbackWebHost _host = new();
    readonly ConcurrentDictionary<string, ContentFault> _faults = new();
    readonly ConcurrentQueue<ContentRequest> _requests = new();
    const string AnyPath = "*";

    public ContentServer(string root, int port = 0)
    {
        _root = Path.GetFullPath(root);
        _port = port;
    }

    /// <summary>Base URL of the running server, ending in "/".</summary>
    public string baseUrl => _host.baseUrl;

    public string root => _root;

    /// <summary>Requests received so far, in arrival order.</summary>
    public ContentRequest[] requests => _requests.ToArray();

    public string Start() => _host.Start(_port, Serve);

    /// <summary>Binds the port now and returns the base URL; requests are served once <see cref="ready"/> completes.</summary>
    public string StartInBackground() => _host.StartInBackground(_port, Serve);

    /// <summary>Completes when requests are served; faults with the reason the server could not start.</summary>
    public Task ready => _host.ready;

    public void Stop() => _host.Stop();

    public void Dispose() => Stop();

    /// <summary>Sets the fault of one path (relative to the root, "/" separated) or, with null, of every path.</summary>
    public void SetFault(string? path, ContentFault? fault)
    {
        var key = path == null ? AnyPath : path.TrimStart('/');
        if (fault == null) _faults.TryRemove(key, out _);
        else _faults[key] = fault;
    }

    public void ClearFaults() => _faults.Clear();

    ContentFault? TakeFault(string path)
    {
        foreach (var key in new[] { path, AnyPath })
        {
            if (!_faults.TryGetValue(key, out var fault)) continue;
            lock (fault)
            {
                if (fault.times == 0) continue;
                if (fault.times > 0 && --fault.times == 0) _faults.TryRemove(new KeyValuePair<string, ContentFault>(key, fault));
            }
            return fault;
        }
        return null;
    }

    async Task Serve(HttpContext ctx)
    {
        var rel = Uri.UnescapeDataString(ctx.Request.Path.Value ?? "").TrimStart('/');
        string? rangeHeader = ctx.Request.Headers.Range.Count > 0 ? ctx.Request.Headers.Range.ToString() : null;
        _requests.Enqueue(new ContentRequest(rel, ctx.Request.Method, rangeHeader));
        var fault = TakeFault(rel);
        if (fault?.status is int status)
        {
            ctx.Response.StatusCode = status;
            return;
        }
        string file;
        try { file = ConfinedPath.UnderFollowingLinks(_root, rel); }
        catch (InvalidDataException)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        if (!File.Exists(file))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        await using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        long length = fs.Length, start = 0, end = length - 1;
        ctx.Response.Headers.AcceptRanges = "bytes";
        ctx.Response.ContentType = file.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) ? "text/plain; charset=utf-8" : "application/octet-stream";
        if (rangeHeader != null && fault?.ignoreRange != true && TryRange(rangeHeader, length, out start, out end, out bool satisfiable))
        {
            if (!satisfiable)
            {
                ctx.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                ctx.Response.Headers.ContentRange = "bytes */" + length;
                return;
            }
            if (fault?.rangeStartShift is int shift and not 0) start = Math.Clamp(start + shift, 0, end);
            ctx.Response.StatusCode = StatusCodes.Status206PartialContent;
            ctx.Response.Headers.ContentRange = "bytes " + start + "-" + end + "/" + length;
        }
        long count = end - start + 1;
        if (fault?.omitContentLength != true) ctx.Response.ContentLength = count;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;

        fs.Position = start;
        int chunk = Math.Max(1, fault?.chunkSize ?? 256 * 1024);
        var buffer = new byte[Math.Min(chunk, 1 << 20)];
        long sent = 0, held = fault?.holdAt is long hold ? Math.Max(0, hold - start) : long.MaxValue;
        long limit = Math.Min(fault?.closeAfterBytes ?? long.MaxValue, held);
        var body = ctx.Response.Body;
        try
        {
            while (sent < count)
            {
                int want = (int)Math.Min(Math.Min(buffer.Length, count - sent), Math.Max(0, limit - sent));
                if (want == 0) break;
                int n = await fs.ReadAsync(buffer.AsMemory(0, want), ctx.RequestAborted);
                if (n <= 0) break;
                await body.WriteAsync(buffer.AsMemory(0, n), ctx.RequestAborted);
                sent += n;
                if (fault?.delayPerChunkMs > 0)
                {
                    await body.FlushAsync(ctx.RequestAborted);
                    await Task.Delay(fault.delayPerChunkMs, ctx.RequestAborted);
                }
            }
            if (sent < count && sent == held)
            {
                await body.FlushAsync(ctx.RequestAborted);
                await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
            }
            if (sent < count)
            {
                // Cutting the connection drops output the socket has not taken yet; the host's
                // flush returns only once it has all of it.
                await body.FlushAsync(ctx.RequestAborted);
                ctx.Abort();
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
    }

    /// <summary>Parses one "bytes=" range; false when the header is not a single range we understand.</summary>
    static bool TryRange(string header, long length, out long start, out long end, out bool satisfiable)
    {
        start = 0;
        end = length - 1;
        satisfiable = true;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(',')) return false;
        var range = header[6..].Trim();
        int dash = range.IndexOf('-');
        if (dash < 0) return false;
        var a = range[..dash];
        var b = range[(dash + 1)..];
        if (a.Length == 0)
        {
            // A suffix range: the last N bytes.
            if (!long.TryParse(b, out long suffix) || suffix <= 0) return false;
            start = Math.Max(0, length - suffix);
            satisfiable = length > 0;
            return true;
        }
        if (!long.TryParse(a, out start) || start < 0) return false;
        if (b.Length > 0 && (!long.TryParse(b, out end) || end < start)) return false;
        if (b.Length == 0 || end >= length) end = length - 1;
        satisfiable = start < length;
        return true;
    }

    /// <summary>Standalone: `content --root DIR --port N` until Ctrl+C.</summary>
    public static int RunCli(string[] args)
    {
        using var quit = DevServerCli.ListenForQuit();
        var root = DevServerCli.Required(args, "--root", "DIR (the published folder to serve)");
        int port = DevServerCli.Port(args, 7200);
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine("content: no folder " + root);
            return 2;
        }
        using var server = new ContentServer(root, port);
        var url = server.Start();
        Console.WriteLine("content server on " + url + " serving " + server.root + " (Ctrl+C or SIGTERM stops it)");
        quit.Wait();
        return 0;
    }
}

/// <summary>One request as the content server saw it.</summary>
public readonly record struct ContentRequest(string path, string method, string? range);
