/*
 * Gives the web request tests a real HTTP peer inside the test process. The constructor finds a
 * port, starts the listener and leaves Loop running in the background; Loop hands each request to
 * its own Answer task. baseUrl ends in a slash, so callers append paths without one. Dispose
 * cancels the shared token and closes the listener, which ends both the waiting loop and any slow
 * answer.
 */
using System.Net;
using System.Net.Sockets;

namespace Orv.Platform.Tests.Net;

/// <summary>
/// A small HTTP server on 127.0.0.1 for the web request tests: "/echo" answers with the request's
/// method, content type and body; "/status/N" answers status N; "/slow" waits before answering.
/// </summary>
public sealed class EchoServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();

    public EchoServer()
    {
        // FreePort lets go of the port before the listener takes it, so another process can get in
        // between. Attempts 0 to 4 are retried with a new port; a failure on the sixth try reaches
        // the caller.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            baseUrl = "http://127.0.0.1:" + port + "/";
            // Drops the prefix of a failed attempt, or the next start would ask for the old port
            // as well.
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(baseUrl);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Loop);
    }

    public string baseUrl { get; private set; }

    static int FreePort()
    {
        // Port 0 lets the system choose a free port; the probe listener is closed on return so
        // that the port can be bound again.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, which is the normal way out of
            // this loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a slow answer does not hold up the requests after it.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        var resp = ctx.Response;
        try
        {
            if (path == "/echo")
            {
                using var ms = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(ms);
                var head = System.Text.Encoding.UTF8.GetBytes(ctx.Request.HttpMethod + "\n" + ctx.Request.ContentType + "\n");
                // The length has to be set before the first write, because the headers go out with
                // it.
                resp.ContentLength64 = head.Length + ms.Length;
                await resp.OutputStream.WriteAsync(head);
                await resp.OutputStream.WriteAsync(ms.ToArray());
            }
            else if (path.StartsWith("/status/", StringComparison.Ordinal))
            {
                resp.StatusCode = int.Parse(path["/status/".Length..]);
                var body = "status body"u8.ToArray();
                resp.ContentLength64 = body.Length;
                await resp.OutputStream.WriteAsync(body);
            }
            else if (path == "/slow")
            {
                // Five seconds outlasts the one-second timeout used by the tests, and the token
                // cuts the wait short on Dispose.
                await Task.Delay(TimeSpan.FromSeconds(5), _stop.Token);
            }
            else resp.StatusCode = 404;
        }
        catch (Exception e) when (e is HttpListenerException or OperationCanceledException or IOException or ObjectDisposedException) { }
        finally
        {
            // Closing sends the response, also for paths that wrote no body; it can throw when the
            // client has already gone.
            try { resp.Close(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}
