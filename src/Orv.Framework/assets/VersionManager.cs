/*
 * Chooses the bundle list that the whole-bundle scheme works from. LoadVersion stores the remote
 * record, and LoadConfig measures each candidate list against that record's number, so LoadVersion
 * should finish first. Use publishes the chosen list in shouldLoadBundles, where GetVersionBundle
 * looks bundles up. Results arrive through callbacks: LoadConfig calls back before it returns when
 * a local list is new enough, otherwise from a Fetch task started on the main component.
 */
using System.Collections;
using System.Text.Json;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Net;

namespace ORV.Asset;

/// <summary>
/// The version record and bundle list of the whole-bundle scheme: the remote version, the cached
/// "version_config.dat", the built-in "MAIN/config" and, when both are older, the remote list.
/// Main thread only; transfers run as staged tasks of the main component.
/// </summary>
public sealed class VersionManager
{
    public const string CONFIG_FILE = "version_config.dat";
    public const string BUILTIN_CONFIG = "MAIN/config";

    static VersionManager? _instance;

    public static VersionManager instance => _instance ??= new VersionManager();

    /// <summary>
    /// Registers itself, so constructing a second manager throws until Reset has dropped the first.
    /// </summary>
    public VersionManager()
    {
        if (_instance != null) throw new InvalidOperationException("Error: Please use instance to get VersionManager.");
        _instance = this;
    }

    public static void Reset() => _instance = null;

    /// <summary>Address of the remote version record; none is configured by default, so the request fails.</summary>
    public string versionUrl = "";

    /// <summary>Address of the remote bundle list; none is configured by default.</summary>
    public string configUrl = "";

    /// <summary>Seconds a transfer may take.</summary>
    public int timeout = 10;

    public VersionConfig? version;
    public VersionBundle[]? shouldLoadBundles;

    /// <summary>
    /// The file name is appended directly, so cachePath has to end with its own separator.
    /// </summary>
    static string ConfigPath => (GameConfig.instance?.cachePath ?? Application.persistentDataPath + "/") + CONFIG_FILE;

    public void LoadVersion(Action? onComplete, Action? onError)
    {
        Run(Fetch(versionUrl, text =>
        {
            // Text that does not parse replaces an earlier version with null, while a failed
            // transfer leaves it untouched.
            version = Parse(VersionConfig.Parse, text, "VersionManager:LoadVersion - ");
            if (version == null) onError?.Invoke();
            else onComplete?.Invoke();
        }, onError));
    }

    public void LoadConfig(Action? onComplete, Action? onError)
    {
        // With wanted "1.2.3" (123), a cached "1.2.2" (122) is passed over and the built-in list
        // is tried. Without a version record wanted is 0, which any list that parses satisfies.
        int wanted = version?.versionValue ?? 0;
        var cached = Read();
        if (cached != null && cached.versionValue >= wanted)
        {
            Use(cached, onComplete);
            return;
        }
        var text = BuiltinResources.Load<TextAsset>(BUILTIN_CONFIG)?.text;
        var builtin = string.IsNullOrEmpty(text) ? null : Parse(VersionBundleConfig.Parse, text, "VersionManager:Read - ");
        // A built-in list is required even when the remote one would be used: without it no
        // request is sent.
        if (builtin == null)
        {
            Logger.LogError("读取本地config文件失败");
            onError?.Invoke();
            return;
        }
        if (builtin.versionValue >= wanted)
        {
            Use(builtin, onComplete);
            return;
        }
        Run(Fetch(configUrl, remoteText =>
        {
            var remote = Parse(VersionBundleConfig.Parse, remoteText, "VersionManager:LoadConfig - ");
            if (remote == null)
            {
                onError?.Invoke();
                return;
            }
            // The callback runs before the list is saved. Write logs file errors instead of
            // throwing them, so a failed save does not undo the load.
            Use(remote, onComplete);
            Write(remote);
        }, onError));
    }

    void Use(VersionBundleConfig config, Action? onComplete)
    {
        // Set before the callback, so onComplete can already call GetVersionBundle.
        shouldLoadBundles = config.bundles;
        onComplete?.Invoke();
    }

    /// <summary>
    /// Null means either no list yet, which is logged, or an unknown id, which is not. The first of
    /// duplicate ids wins.
    /// </summary>
    public VersionBundle? GetVersionBundle(string id)
    {
        if (shouldLoadBundles == null)
        {
            Logger.LogError("VersionManager:GetVersion - Not exist VersionConfig");
            return null;
        }
        return Array.Find(shouldLoadBundles, b => b.id == id);
    }

    /// <summary>
    /// A missing, unreadable or malformed cache gives null, which sends LoadConfig on to the
    /// built-in list.
    /// </summary>
    static VersionBundleConfig? Read()
    {
        var path = ConfigPath;
        if (!File.Exists(path)) return null;
        try { return VersionBundleConfig.Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Logger.LogError("VersionManager:Read - " + "Error: " + e.Message);
            return null;
        }
    }

    static void Write(VersionBundleConfig config)
    {
        var path = ConfigPath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written beside the target and then moved over it, so a write that breaks off leaves
            // the previous list in place.
            File.WriteAllText(path + ".part", config.ToJson());
            File.Move(path + ".part", path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("VersionManager:Write - " + "Error: " + e.Message);
        }
    }

    static T? Parse<T>(Func<string, T?> parse, string text, string context) where T : class
    {
        try { return parse(text); }
        catch (JsonException e)
        {
            Logger.LogError(context + "Error: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Without a main component this throws to the caller of LoadVersion or LoadConfig; onError is
    /// not called.
    /// </summary>
    static void Run(IEnumerator task)
    {
        var owner = Engine.instance;
        if (owner == null) throw new InvalidOperationException("The version manager runs its transfers on the main component, which does not exist yet.");
        owner.StartTask(task);
    }

    IEnumerator Fetch(string url, Action<string> onText, Action? onError)
    {
        using var request = WebRequest.Get(url);
        request.timeout = timeout;
        request.Send();
        yield return request;
        if (request.error != null)
        {
            Logger.LogError(url + " : " + request.error);
            onError?.Invoke();
            yield break;
        }
        // A missing body becomes "", which is not valid JSON, so the callers' Parse returns null
        // and they report onError.
        onText(request.text ?? "");
    }
}
