using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;
using Core.Config;
using Orv.DevServer.Web;

namespace Orv.Client.Dev;

/// <summary>
/// The addresses of the dev servers a running client started, kept in its data folder ("devserver/
/// running.json") while it runs, so that a second window on the same data folder joins the same
/// servers (and its players see each other) instead of starting a world of its own.
/// </summary>
public sealed record DevStack(int pid, string content, string web, string game)
{
    public const string FileName = "running.json";

    static readonly JsonSerializerOptions Json = new() { IncludeFields = false };

    /// <summary>
    /// The servers another live process of this data folder serves, or null: no file, a file of a
    /// process that is gone, or servers that no longer take connections.
    /// </summary>
    public static DevStack? Find(string devServerDir)
    {
        DevStack? found;
        try { found = JsonSerializer.Deserialize<DevStack>(File.ReadAllText(Path.Combine(devServerDir, FileName)), Json); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException) { return null; }
        if (found == null || found.pid == Environment.ProcessId || !Alive(found.pid)) return null;
        // Only loopback addresses: the file sits in a user's own folder, but a game is never sent elsewhere by it.
        if (!IsLoopbackUrl(found.content) || !IsLoopbackUrl(found.web)
            || GameServerEntry.FromEndpoint(0, "", found.game) is not { ip: "127.0.0.1" } game)
            return null;
        return Accepts(new Uri(found.web).Port) && Accepts(game.port) ? found : null;
    }

    /// <summary>
    /// Points this process at these servers as if they were configured in the environment, so none is
    /// started here, and every profile at them as a run that started them does.
    /// </summary>
    public void Join()
    {
        Environment.SetEnvironmentVariable(DeploymentSettings.VariableName(DeploymentSettings.ContentServer), content);
        Environment.SetEnvironmentVariable(DeploymentSettings.VariableName(DeploymentSettings.DevWebServerA), web);
        Environment.SetEnvironmentVariable(DeploymentSettings.VariableName(EmbeddedServers.GameServerKey), game);
        EmbeddedServers.PointProfilesAt(content);
        EmbeddedServers.PointWebAt(web);
    }

    /// <summary>Tells later runs of this data folder where this run's servers are (written whole or not at all).</summary>
    public void Publish(string devServerDir)
    {
        try
        {
            Directory.CreateDirectory(devServerDir);
            var path = Path.Combine(devServerDir, FileName);
            var tmp = path + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, Json));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Removes the file when it is still this process's (a later run may have replaced it).</summary>
    public static void Withdraw(string devServerDir)
    {
        var path = Path.Combine(devServerDir, FileName);
        try
        {
            if (!File.Exists(path)) return;
            var s = JsonSerializer.Deserialize<DevStack>(File.ReadAllText(path), Json);
            if (s?.pid == Environment.ProcessId) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException) { }
    }

    /// <summary>
    /// Moves the installation's pinned content URLs to this run's dev content server when they name
    /// another loopback server: an earlier run's, on a port that is now someone else's or nobody's.
    /// A pin naming a real server is the installation's and stays.
    /// </summary>
    public static void Repin(string cacheDir, string contentUrl)
    {
        if (!Uri.TryCreate(contentUrl, UriKind.Absolute, out var ours)) return;
        foreach (var name in new[] { AssetsBehaviour.SourcesUrlFile, AssetsBehaviour.VersionUrlFile })
        {
            var path = Path.Combine(cacheDir, name);
            try
            {
                if (!File.Exists(path)) continue;
                if (!Uri.TryCreate(File.ReadAllText(path).Trim(), UriKind.Absolute, out var pinned) || !pinned.IsLoopback
                    || pinned.Authority == ours.Authority)
                    continue;
                var tmp = path + "." + Environment.ProcessId + ".tmp";
                File.WriteAllText(tmp, new Uri(ours, pinned.PathAndQuery).ToString());
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    static bool IsLoopbackUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.Host == "127.0.0.1";

    static bool Accepts(int port)
    {
        try
        {
            using var c = new TcpClient();
            return c.ConnectAsync("127.0.0.1", port).Wait(TimeSpan.FromMilliseconds(500)) && c.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException) { return false; }
    }
}
