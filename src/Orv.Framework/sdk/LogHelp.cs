/*
 * Collects device, channel and version fields once and posts them with each telemetry report.
 * Awake picks a log source for the running platform, takes the channel and the device description
 * from it, and fills the fields and the signature through ReadDeviceInfo. The two report methods
 * start from CommonFields and hand the form to Send, which starts the request and keeps it in
 * _sending. Update disposes requests as they finish, and OnDestroy disposes whatever is left.
 */
using System.Globalization;
using System.Text.Json;
using Orv.Platform.Loop;
using Orv.Platform.Net;
using Orv.Platform.Objects;

/// <summary>
/// Telemetry: the activation report at every start of the update front end and the resource
/// update reports, sent as form posts to the profile's log server with the device description.
/// Fire and forget: answers and transport errors are ignored.
/// </summary>
public sealed class LogHelp : Component
{
    public const int DefaultChannelId = 99999;
    public const string ActivationPath = "log/activation";
    public const string UpdatePath = "log/update";

    static LogHelp? _instance;

    /// <summary>
    /// Filters out a destroyed component, so callers get null and can fall back with ?. and ??
    /// instead of reaching a dead object.
    /// </summary>
    public static LogHelp? instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    BaseLog logIns = new();
    public string device_model = "";
    public string os_ver = "";
    public string mac_addr = "";
    public string udid = "";
    public string app_ver = "";
    public string network = "";
    public string os_name = "";
    public int group_id;
    public string app_channel = "";
    public string platform_tag = "";
    public string? content;
    public string logSign = "";
    public int channel_id = DefaultChannelId;

    /// <summary>
    /// Owns each request from Send until Update or OnDestroy disposes it.
    /// </summary>
    readonly List<WebRequest> _sending = new();

    /// <summary>Reports sent and not yet answered (the answers are dropped unread).</summary>
    public int pendingReports => _sending.Count;

    static bool isEditor => Application.platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    protected override void Awake()
    {
        // Must come before logIns.GetChannelId() below: BaseLog answers with the live instance's
        // channel_id, so the profile's channel has to be in place already.
        channel_id = GameConfig.instance?.platformData?.channelId ?? DefaultChannelId;
        if (instance == null) _instance = this;
        else SceneObject.Destroy(this);

        switch (Application.platform)
        {
            case RuntimePlatform.Android when !isEditor:
                logIns = new AndroidLog();
                break;
            case RuntimePlatform.IPhonePlayer:
                logIns = new IOSLog();
                break;
            default:
                logIns = new BaseLog();
                // Lasts only if the description cannot be read; a readable one replaces os_name
                // with its own value.
                os_name = "windows";
                break;
        }
        channel_id = logIns.GetChannelId();
        content = logIns.GetDeviceInfo();
        // An empty description, as AndroidLog gives, skips parsing and leaves the fields and
        // logSign at their defaults. An unreadable one has already been logged as an error, so
        // Awake ends here.
        if (!string.IsNullOrEmpty(content) && !ReadDeviceInfo(content)) return;
        Logger.Log(content);
    }

    // All six keys or none: a description missing one leaves every field at its default.
    internal bool ReadDeviceInfo(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            string Text(string key)
            {
                // GetProperty throws when the key is absent. Other kinds of value are taken as raw
                // JSON text, so "group_id":"1" and "group_id":1 both yield 1.
                var v = root.GetProperty(key);
                return v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
            }
            // This parse and the whole right side of the tuple below are evaluated before the
            // first field is assigned, so a missing key or a non-numeric group_id throws with the
            // fields untouched.
            var group = int.Parse(Text("group_id"), NumberStyles.Integer, CultureInfo.InvariantCulture);
            (udid, device_model, os_ver, mac_addr, os_name) = (Text("udid"), Text("device_model"), Text("os_ver"), Text("mac_addr"), Text("os_name"));
            group_id = group;
            // Signs the udid just read, so it has to follow the assignment above.
            logSign = Orv.Protocol.TelemetrySignature.Of(udid, GameConfig.clientSecret);
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or OverflowException or InvalidOperationException)
        {
            Logger.LogError("LogHelp: unreadable device description ({0}): {1}", e.Message, json);
            return false;
        }
    }

    protected override void Update()
    {
        // Walks backwards so that RemoveAt shifts only entries already visited and none is
        // skipped.
        for (int i = _sending.Count - 1; i >= 0; i--)
        {
            if (!_sending[i].isDone) continue;
            _sending[i].Dispose();
            _sending.RemoveAt(i);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var r in _sending) r.Dispose();
        _sending.Clear();
        // A surplus component being destroyed must not clear the reference to the one still in
        // use.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void SetPlatformTag(string platformTag) => platform_tag = platformTag;

    public void SetAppVer(string ver)
    {
        // In an editor app_ver keeps its current value.
        if (!isEditor) app_ver = ver;
    }

    public string GetNetworkState() => logIns.GetNetWorkState();

    public string? GetDeviceInfo() => content;

    public void ActiveGameHttpRequest() => Send(ActivationPath, CommonFields());

    public void UpdateVersionHttpRequest(ulong reachUpdateTimeStamp, int updateStatus, int useTime)
    {
        var form = CommonFields();
        form.AddField("reach_update_time", reachUpdateTimeStamp.ToString(CultureInfo.InvariantCulture));
        form.AddField("update_status", updateStatus);
        // Whole seconds since the Unix epoch, rounded down by the integer division: 1999 ms gives
        // 1.
        form.AddField("update_time", (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000).ToString(CultureInfo.InvariantCulture));
        form.AddField("use_time", useTime);
        Send(UpdatePath, form);
    }

    /// <summary>
    /// Builds a new form per call from the current field values, so a version set later appears
    /// only in later reports; the network state is asked for each time.
    /// </summary>
    WebForm CommonFields()
    {
        var form = new WebForm();
        form.AddField("sign", logSign);
        form.AddField("device_model", device_model);
        form.AddField("os_name", os_name);
        form.AddField("os_ver", os_ver);
        form.AddField("mac_addr", mac_addr);
        form.AddField("udid", udid);
        form.AddField("app_ver", app_ver);
        form.AddField("network", logIns.GetNetWorkState());
        form.AddField("platform_tag", GameConfig.instance?.strPlatformId ?? "");
        form.AddField("group_id", group_id);
        form.AddField("channel_id", channel_id);
        return form;
    }

    void Send(string path, WebForm form)
    {
        // Read at each send, so a report made before the profile has a host is dropped with a
        // warning, not queued.
        var host = GameConfig.instance?.host;
        if (string.IsNullOrEmpty(host))
        {
            Logger.LogWarning("LogHelp: no log server in the platform profile; report {0} dropped", path);
            return;
        }
        // The two strings are joined as they are and the paths have no leading slash, so host must
        // end with one.
        _sending.Add(WebRequest.Post(host + path, form).Send());
    }
}
