using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
namespace Orv.TestSupport;

/// <summary>
/// nginx serving a folder on 127.0.0.1 at a free port, from a configuration and prefix of its own in a
/// temporary folder: one process in the foreground, started by the test and stopped by its PID.
/// </summary>
public sealed class NginxServer : IDisposable
{
    static readonly string[] Places = { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx", "/usr/local/bin/nginx" };

    readonly string _prefix = TempDir.Create("orv-nginx");
    readonly Process _process;

    /// <summary>The nginx program of this machine, or null.</summary>
    public static string? program =>
        Places.FirstOrDefault(File.Exists)
        ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "nginx")).FirstOrDefault(File.Exists);

    public readonly int port;
    public string baseUrl => "http://127.0.0.1:" + port + "/";
    public string accessLog => Path.Combine(_prefix, "access.log");

    /// <param name="slowPath">A path below the root sent at a limited rate, so a test can stop its download midway.</param>
    public NginxServer(string root, string? slowPath = null, int bytesPerSecond = 0)
    {
        port = FreePort();
        var conf = Path.Combine(_prefix, "nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            error_log {{_prefix}}/error.log;
            pid {{_prefix}}/nginx.pid;
            events { worker_connections 64; }
            http {
                log_format ranges '$request_uri $status "$http_range"';
                access_log {{accessLog}} ranges;
                client_body_temp_path {{_prefix}}/body;
                proxy_temp_path {{_prefix}}/proxy;
                fastcgi_temp_path {{_prefix}}/fastcgi;
                uwsgi_temp_path {{_prefix}}/uwsgi;
                scgi_temp_path {{_prefix}}/scgi;
                types { text/plain txt; }
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{Path.GetFullPath(root)}};
                    {{(slowPath == null ? "" : "location = /" + slowPath + " { limit_rate " + bytesPerSecond + "; }")}}
                }
            }
            """);
        var psi = new ProcessStartInfo(program ?? throw new InvalidOperationException("no nginx on this machine"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-p", _prefix, "-c", conf }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var sw = Stopwatch.StartNew();
        while (!Answers())
        {
            if (_process.HasExited || sw.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException("nginx did not start: " + _process.StandardError.ReadToEnd() + ReadOrEmpty(Path.Combine(_prefix, "error.log")));
            Thread.Yield();
        }
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    bool Answers()
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    static string ReadOrEmpty(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    /// <summary>The requests nginx logged: path with query, status, Range header ("-" when none).</summary>
    public IEnumerable<(string uri, int status, string range)> Requests() =>
        ReadOrEmpty(accessLog).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line =>
        {
            var parts = line.Split(' ', 3);
            return (parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), parts[2].Trim('"'));
        });

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        TempDir.Delete(_prefix);
    }
}

/// <summary>A test against a real nginx: reported as skipped, not passed, where nginx is not installed.</summary>
public sealed class NginxFactAttribute : Xunit.FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.program == null) Skip = "nginx is not installed (.ci/run installs it)";
    }
}
