using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orv.DevServer;

/// <summary>A quiet Kestrel host on 127.0.0.1 that hands every request to one handler.</summary>
public sealed class LoopbackWebHost : IDisposable
{
    WebApplication? _app;

    /// <summary>Base URL of the running host, ending in "/".</summary>
    public string baseUrl { get; private set; } = "";

    /// <summary>Starts listening on <paramref name="port"/> (0 picks a free one) and returns the base URL.</summary>
    public string Start(int port, RequestDelegate handler)
    {
        if (_app != null) throw new InvalidOperationException("the host is already running on " + baseUrl);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        // A flush completes only once the socket has taken every byte, so a handler that cuts the
        // connection after flushing cannot lose what it sent (a reset drops unsent output).
        builder.WebHost.UseSockets(s => s.MaxWriteBufferSize = 1);
        var app = builder.Build();
        app.Run(handler);
        app.StartAsync().GetAwaiter().GetResult();
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        baseUrl = address.TrimEnd('/') + "/";
        return baseUrl;
    }

    public void Stop()
    {
        var app = _app;
        _app = null;
        if (app == null) return;
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5))) app.StopAsync(cts.Token).GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Dispose() => Stop();
}
