using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Orv.DevServer;

/// <summary>
/// A quiet Kestrel server on 127.0.0.1 that hands every request to one handler. It runs without the
/// generic host (no services, configuration or hosted services to build), which is most of what a
/// hosted start costs. The port is bound before the server starts, so the address is known at once
/// and connections made meanwhile wait in the socket's queue.
/// </summary>
public sealed class LoopbackWebHost : IDisposable
{
    /// <summary>Connections the kernel holds while the server is still starting.</summary>
    const int Backlog = 512;

    readonly object _lock = new();
    KestrelServer? _server;
    Socket? _listener;
    Task _ready = Task.CompletedTask;
    bool _started;

    /// <summary>Base URL of the host, ending in "/"; set as soon as the port is bound.</summary>
    public string baseUrl { get; private set; } = "";

    /// <summary>Completes when the server accepts requests; faults with the reason it could not start.</summary>
    public Task ready
    {
        get { lock (_lock) return _ready; }
    }

    /// <summary>Starts listening on <paramref name="port"/> (0 picks a free one) and returns the base URL once requests are served.</summary>
    public string Start(int port, RequestDelegate handler)
    {
        StartInBackground(port, handler);
        try { ready.GetAwaiter().GetResult(); }
        catch
        {
            Stop();
            throw;
        }
        return baseUrl;
    }

    /// <summary>
    /// Binds <paramref name="port"/> now (a port in use throws here) and returns the base URL; the server
    /// starts on a worker thread, after <paramref name="prepare"/>, and <see cref="ready"/> tells when it serves.
    /// </summary>
    public string StartInBackground(int port, RequestDelegate handler, Action? prepare = null)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            lock (_lock)
            {
                if (_started) throw new InvalidOperationException("the host is already running on " + baseUrl);
                listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
                listener.Listen(Backlog);
                _started = true;
                _listener = listener;
                baseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndPoint!).Port + "/";
                _ready = Task.Run(() => Serve(listener, handler, prepare));
            }
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        return baseUrl;
    }

    async Task Serve(Socket listener, RequestDelegate handler, Action? prepare)
    {
        KestrelServer? server = null;
        try
        {
            prepare?.Invoke();
            var options = new KestrelServerOptions();
            // The server accepts on the bound socket; it stays this host's to close.
            options.ListenHandle((ulong)listener.SafeHandle.DangerousGetHandle());
            // A flush completes only once the socket has taken every byte, so a handler that cuts the
            // connection after flushing cannot lose what it sent (a reset drops unsent output).
            var transport = new SocketTransportFactory(Options.Create(new SocketTransportOptions { MaxWriteBufferSize = 1 }), NullLoggerFactory.Instance);
            server = new KestrelServer(Options.Create(options), transport, NullLoggerFactory.Instance);
            await server.StartAsync(new Application(handler), CancellationToken.None).ConfigureAwait(false);
            lock (_lock)
            {
                if (!_started)
                {
                    // Stopped while starting.
                    server.Dispose();
                    return;
                }
                _server = server;
            }
        }
        catch
        {
            server?.Dispose();
            throw;
        }
    }

    /// <summary>Each request as a plain context over the server's features.</summary>
    sealed class Application(RequestDelegate handler) : IHttpApplication<HttpContext>
    {
        public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures);

        public Task ProcessRequestAsync(HttpContext context) => handler(context);

        public void DisposeContext(HttpContext context, Exception? exception) { }
    }

    public void Stop()
    {
        Task starting;
        lock (_lock)
        {
            if (!_started) return;
            _started = false;
            starting = _ready;
        }
        // A start in flight ends first (then sees the stop and closes its server).
        try { starting.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        KestrelServer? server;
        Socket? listener;
        lock (_lock)
        {
            server = _server;
            _server = null;
            listener = _listener;
            _listener = null;
        }
        if (server != null)
        {
            using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5))) server.StopAsync(cts.Token).GetAwaiter().GetResult();
            server.Dispose();
        }
        // Closed only now: new connections are refused from here on.
        listener?.Dispose();
    }

    public void Dispose() => Stop();
}
