using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Orv.DevServer.Log;

/// <summary>
/// The log server: records the telemetry reports (form posts) the client sends, with their fields
/// in the order they came, and checks each report's signature against the shared client secret.
/// Answers 204 to a report with a good signature, 403 to a bad one (which is counted, not kept), 413
/// to a body above <see cref="maxReportBytes"/>, 400 to anything that is not a form post. Only the
/// latest <see cref="maxReports"/> reports are kept.
/// </summary>
public sealed class LogServer : IDisposable
{
    readonly LoopbackWebHost _host = new();
    readonly ConcurrentQueue<LogReport> _reports = new();
    readonly string _clientSecret;
    readonly int _port;
    int _refused;

    /// <summary>Largest report body taken; a telemetry report is a few hundred bytes.</summary>
    public int maxReportBytes = 64 * 1024;

    /// <summary>Reports kept; older ones are dropped as new ones come.</summary>
    public int maxReports = 500;

    /// <param name="clientSecret">The secret shared with the clients; the sign of a report is MD5(udid + secret).</param>
    public LogServer(string clientSecret, int port = 0)
    {
        _clientSecret = clientSecret;
        _port = port;
    }

    public string baseUrl => _host.baseUrl;

    /// <summary>The latest accepted reports, in arrival order.</summary>
    public LogReport[] reports => _reports.ToArray();

    /// <summary>Reports refused for a wrong signature, or too large.</summary>
    public int refused => Volatile.Read(ref _refused);

    public string Start() => _host.Start(_port, Handle);

    public void Dispose() => _host.Dispose();

    /// <summary>Records one report; another host (the web server) hands its "log/" requests here.</summary>
    public async Task Handle(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method) || !ctx.Request.HasFormContentType)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = maxReportBytes;
        if (ctx.Request.ContentLength > maxReportBytes)
        {
            Refuse(ctx, StatusCodes.Status413PayloadTooLarge);
            return;
        }
        IFormCollection form;
        try { form = await ctx.Request.ReadFormAsync(new FormOptions { ValueLengthLimit = maxReportBytes, KeyLengthLimit = 1024, ValueCountLimit = 256 }); }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            Refuse(ctx, StatusCodes.Status413PayloadTooLarge);
            return;
        }
        if (!SignatureHolds(form["udid"].ToString(), form["sign"].ToString()))
        {
            Refuse(ctx, StatusCodes.Status403Forbidden);
            return;
        }
        var fields = form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value.ToString())).ToArray();
        _reports.Enqueue(new LogReport(ctx.Request.Path.Value?.TrimStart('/') ?? "", fields, true));
        while (_reports.Count > maxReports) _reports.TryDequeue(out _);
        ctx.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    void Refuse(HttpContext ctx, int status)
    {
        Interlocked.Increment(ref _refused);
        ctx.Response.StatusCode = status;
    }

    bool SignatureHolds(string udid, string sign)
    {
        // A device without a description reports no udid and no sign; there is nothing to check.
        if (udid.Length == 0 && sign.Length == 0) return true;
        var expected = Orv.Protocol.TelemetrySignature.Of(udid, _clientSecret);
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(sign));
    }

    public static int RunCli(string[] args)
    {
        using var quit = DevServerCli.ListenForQuit();
        // The secret comes from the deployment settings (environment or settings file), never the command line.
        var secret = DevServerCli.ClientSecret();
        int port = DevServerCli.Port(args, 8080);
        using var server = new LogServer(secret, port);
        var url = server.Start();
        Console.WriteLine("log server on " + url + " (Ctrl+C or SIGTERM stops it)");
        quit.Wait();
        Console.WriteLine("log server stopped: " + server.reports.Length + " reports kept, " + server.refused + " refused");
        return 0;
    }
}

/// <summary>One report as the log server saw it.</summary>
public sealed record LogReport(string path, KeyValuePair<string, string>[] fields, bool signed)
{
    public string this[string key] => fields.FirstOrDefault(f => f.Key == key).Value ?? "";

    public override string ToString() =>
        path + (signed ? "" : " (bad sign)") + ": " + string.Join("&", fields.Select(f => f.Key + "=" + f.Value));
}
