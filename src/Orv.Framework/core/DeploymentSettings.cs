using System.Text;
using System.Text.Json;

namespace Core.Config;

/// <summary>
/// Deployment values of a build: the servers of the platform profiles and the telemetry signing
/// key. Each is looked up in this order: a value set in-process, the environment variable
/// ("ORV_" + the key in upper snake case, e.g. ORV_CONTENT_SERVER), the settings file, the default.
/// The defaults point at the dev servers on the loopback address; there is no default secret.
/// </summary>
public static class DeploymentSettings
{
    /// <summary>Environment variable naming the settings file (a JSON object of strings).</summary>
    public const string FileVariable = "ORV_DEPLOYMENT_FILE";
    public const string DefaultFileName = "config/deployment.json";

    public const string ContentServer = "contentServer";
    public const string DownloadServer = "downloadServer";
    public const string DevWebServerA = "devWebServerA";
    public const string DevWebServerB = "devWebServerB";
    public const string DevWebServerC = "devWebServerC";
    public const string LoginServer = "loginServer";
    public const string ErrorLogUrl = "errorLogUrl";
    public const string TestErrorLogUrl = "testErrorLogUrl";
    public const string ClientSecret = "clientSecret";

    /// <summary>"off" lets scripts use the whole standard library (development only).</summary>
    public const string ScriptSandbox = "scriptSandbox";
    /// <summary>Seconds a script call may run before it is stopped.</summary>
    public const string ScriptCallTimeLimit = "scriptCallTimeLimit";
    /// <summary>MiB the script machine may allocate.</summary>
    public const string ScriptMemoryLimit = "scriptMemoryLimit";
    /// <summary>Comma-separated hosts script sockets may reach besides loopback and the configured servers.</summary>
    public const string ScriptSocketHosts = "scriptSocketHosts";
    /// <summary>Comma-separated environment variables scripts may read with os.getenv (none by default).</summary>
    public const string ScriptVariables = "scriptVariables";

    /// <summary>Prefix of the per-profile overrides of the content URL ("webUrl." + profile name).</summary>
    public const string WebUrlPrefix = "webUrl.";

    /// <summary>Prefix of the per-profile overrides of the game web server ("host." + profile name).</summary>
    public const string HostPrefix = "host.";

    /// <summary>Prefix of the per-profile switch of the desktop publisher SDK ("desktopSdk." + profile name: "true" or "false").</summary>
    public const string DesktopSdkPrefix = "desktopSdk.";

    /// <summary>
    /// Public key (Base64 SubjectPublicKeyInfo, from "Orv.Tools keygen") of signed releases; when set,
    /// the update refuses a version record or update list without a signature that verifies.
    /// </summary>
    public const string ReleaseKey = "releaseKey";

    /// <summary>"true" lets a signed release older than the one installed replace it (a deliberate rollback).</summary>
    public const string ReleaseRollback = "releaseRollback";

    const string LoopbackGameWeb = "http://127.0.0.1:8080/";

    static readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal)
    {
        [ContentServer] = "http://127.0.0.1:8090/",
        [DevWebServerA] = LoopbackGameWeb,
        [DevWebServerB] = LoopbackGameWeb,
        [DevWebServerC] = LoopbackGameWeb,
        [LoginServer] = LoopbackGameWeb,
        [ErrorLogUrl] = "http://127.0.0.1:8091/log/error",
        [TestErrorLogUrl] = "http://127.0.0.1:8091/log/error_test",
        [ClientSecret] = "",
    };

    static readonly object _lock = new();
    static readonly Dictionary<string, string> _set = new(StringComparer.Ordinal);
    static Dictionary<string, string>? _file;

    /// <summary>The value of a key; the empty string when nothing supplies one.</summary>
    public static string Get(string key)
    {
        lock (_lock)
        {
            if (_set.TryGetValue(key, out var v)) return v;
        }
        var env = Environment.GetEnvironmentVariable(VariableName(key));
        if (!string.IsNullOrEmpty(env)) return env;
        if (FileValues().TryGetValue(key, out var f)) return f;
        if (_defaults.TryGetValue(key, out var d)) return d;
        return key == DownloadServer ? Get(ContentServer) : "";
    }

    /// <summary>A base URL setting, ending in "/".</summary>
    public static string GetUrl(string key)
    {
        var url = Get(key);
        return url.Length == 0 || url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>Sets a value for this process (a client that starts its dev servers on chosen ports); null removes it.</summary>
    public static void Set(string key, string? value)
    {
        lock (_lock)
        {
            if (value == null) _set.Remove(key);
            else _set[key] = value;
        }
    }

    /// <summary>The values set in-process, so a client started beside this one (a headless bot) can be given the same.</summary>
    public static KeyValuePair<string, string>[] InProcess()
    {
        lock (_lock) return _set.ToArray();
    }

    /// <summary>Forgets the in-process values and the file, so the next read looks again.</summary>
    public static void Reload()
    {
        lock (_lock)
        {
            _set.Clear();
            _file = null;
        }
    }

    /// <summary>"contentServer" → "ORV_CONTENT_SERVER", "webUrl.kma_vn_edit" → "ORV_WEB_URL_KMA_VN_EDIT".</summary>
    public static string VariableName(string key)
    {
        var sb = new StringBuilder("ORV_");
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsUpper(c) && i > 0 && char.IsLower(key[i - 1])) sb.Append('_');
            sb.Append(char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        }
        return sb.ToString();
    }

    static Dictionary<string, string> FileValues()
    {
        lock (_lock)
        {
            if (_file != null) return _file;
            var path = Environment.GetEnvironmentVariable(FileVariable);
            if (string.IsNullOrEmpty(path)) path = Path.Combine(AppContext.BaseDirectory, DefaultFileName);
            _file = ReadFile(path);
            return _file;
        }
    }

    static Dictionary<string, string> ReadFile(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // A broken settings file must not stop the client: it runs on the defaults and says why.
            Orv.Platform.Loop.PlatformLog.LogError("Deployment settings " + path + " are unreadable, using the defaults: " + e.Message);
            values.Clear();
        }
        return values;
    }
}
