using System.Text.Json;
using Core.Utilities;
using Orv.Platform.Loop;
using Orv.Platform.Native;
using Orv.Platform.Objects;
using Orv.Platform.Ui;

/// <summary>One local notification of the list scripts hand over: shown at hour:minute, once or every day.</summary>
public sealed class LocalNotification
{
    public int id;
    public string message = "";
    public int hour;
    public int minute;
    public int repeated;
}

/// <summary>
/// Base of the SDK implementations: the behaviour of a build without a publisher SDK. Each
/// implementation sits beside <see cref="SDKHelper"/> on its object and overrides what its SDK does.
/// </summary>
public class SDKParent : Component
{
    public const string MSG_BIND_SUCCESS = "bindSuccess";
    public const string MSG_GET_DEVEICES_INFO_FINISH = "MSG_GET_DEVEICES_INFO_FINISH";

    /// <summary>The channel local notifications are shown on.</summary>
    public const string NotificationChannel = "default";

    public const long DayMs = 86_400_000;

    /// <summary>What <see cref="GetJpushInfo"/> answers without a push service.</summary>
    public const string SampleJpushInfo = "{\"registerID\":\"000000000000000\",\"packageName\":\"com.orv.client\"}";

    protected Action<string>? _successCallBack;
    protected Action<string>? _faildCallBack;
    protected readonly List<LocalNotification> _notificationList = new();

    public IReadOnlyList<LocalNotification> notificationList => _notificationList;

    protected override void Awake() { }

    protected override void Start() => Init(sceneObject.name);

    public virtual void Init(string callBackObjectName) { }
    public virtual void ShowLoginView() { }
    public virtual void AutoLogin() => SDKHelper.instance?.LoginFail();
    public virtual void AutoLoginSpecial1() { }
    public virtual void AutoLoginSpecial2() { }
    public virtual void DoExit() { }
    public virtual void LoginOut() { }
    public virtual void LogOutCallback() { }
    public virtual string GetSDKVersionCode() => "";
    public virtual string GetSDKToken() => "";
    public virtual string GetUserId() => "";
    public virtual string GetUserName() => "";
    public virtual bool IsSupportSwitchLogin() => true;

    /// <summary>Role data submitted at the moments the types name; the role moments must carry a whole role record.</summary>
    public virtual void SubmitExtraData(string data, int type)
    {
        if (type is SDKHelper.TYPE_CREATE_ROLE or SDKHelper.TYPE_ENTER_GAME or SDKHelper.TYPE_LEVEL_UP) CheckRoleRecord(data);
    }

    public virtual void GetExitPanel() => OpenExitPanel();

    /// <summary>Without an SDK every payment succeeds at once.</summary>
    public virtual void Pay(string payData)
    {
        using (ParseJson(payData, "pay data")) { }
        SDKHelper.instance?.OnMessage(SDKHelper.MSG_PAY_SUCCESS);
    }

    public virtual void SwitchAccount() => SDKHelper.instance?.OnMessage(SDKHelper.MSG_SWITCH_ACCOUNT);
    public virtual void UpdateApp(string url) => Application.OpenURL(url);
    public virtual string GetSdkUserName() => "";
    public virtual string GetGameStr() => "";
    public virtual int GetBatteryLevel() => -1;
    public virtual int GetSignalStrength() => -1;
    public virtual string GetCpuInfo() => "--";
    public virtual string GetPayOrderId() => "--";
    public virtual string GetPayToken() => "--";
    public virtual string GetPayExtraData() => "--";
    public virtual string GetJpushInfo() => SampleJpushInfo;
    public virtual string GetDevicePf() => "";
    public virtual void OnSignalStrengthsChanged(string s) { }
    public virtual void InitCharge(object? table) { }

    /// <summary>Hands a confirmed payment to the callback of <see cref="SetSdkPayCallBack"/>, as a failure goes to its failure callback.</summary>
    public virtual void PaySuccess(string data) => _successCallBack?.Invoke(data);

    public virtual void PayFaild(string data) => _faildCallBack?.Invoke(data);
    public virtual int ChangeStoreIdToGameId(string storeId) => -1;
    public virtual int GetChannelType() => GameConfig.instance?.platformData?.channelId ?? 0;

    /// <summary>Replaces the stored list by the array in <paramref name="data"/>; anything else leaves it empty.</summary>
    public virtual void SetLocalNotificationList(string data)
    {
        _notificationList.Clear();
        using var doc = ParseJson(data, "notification list");
        if (doc.RootElement.ValueKind != JsonValueKind.Array) return;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new ArgumentException("notification list: every entry must be an object, not " + e.GetRawText());
            _notificationList.Add(new LocalNotification
            {
                id = IntOf(e, "id"),
                message = TextOf(e, "msg"),
                hour = IntOf(e, "hour"),
                minute = IntOf(e, "min"),
                repeated = IntOf(e, "repeated"),
            });
        }
    }

    public virtual string GetDeviceToken() => "";
    public virtual string? GetDeviceInfo() => null;

    public void SetSdkPayCallBack(Action<string>? callBack, Action<string>? callBack1)
    {
        _successCallBack = callBack;
        _faildCallBack = callBack1;
    }

    /// <summary>Schedules one notification at hour:minute of the current day, once or every day.</summary>
    public void SendNotification(LocalNotification n)
    {
        var now = LocalNotifications.time.GetLocalNow();
        var at = new DateTimeOffset(now.Year, now.Month, now.Day, n.hour, n.minute, 0, now.Offset);
        LocalNotifications.service.Send(n.id, Application.productName, n.message, at, n.repeated != 0 ? DayMs : 0, NotificationChannel);
    }

    /// <summary>Schedules every stored notification.</summary>
    public void SendNotificationList()
    {
        foreach (var n in _notificationList) SendNotification(n);
    }

    /// <summary>Cancels every stored notification.</summary>
    public void CancelNotificationList()
    {
        foreach (var n in _notificationList) LocalNotifications.service.Cancel(n.id);
    }

    /// <summary>The exit confirmation, once: a second request while it is open does nothing.</summary>
    protected static void OpenExitPanel()
    {
        if (SDKHelper.showExitPanel) return;
        SDKHelper.showExitPanel = true;
        var panel = Resourcer.Clone(Resourcer.GetUIPrefab(ExitPanelModule, ExitPanelName), SplashPanelHelper.uiLayer2D);
        if (panel == null)
        {
            // Without its template the panel never opens, so it must not stay marked open.
            SDKHelper.showExitPanel = false;
            Logger.LogError("Exit panel: no template {0}/{1}", ExitPanelModule, ExitPanelName);
            return;
        }
        var config = GameConfig.instance;
        SetLabel(panel, "trsContent/txt_title", config?.GetLanguageById(LanguageId.Notice));
        SetLabel(panel, "trsContent/txt_label", config?.GetLanguageById(LanguageId.ExitGameHint));
        SetLabel(panel, "trsContent/btn_ok/Label", config?.GetLanguageById(LanguageId.Btn_Ok));
        SetLabel(panel, "trsContent/btn_cancel/Label", config?.GetLanguageById(LanguageId.Btn_Cancel));
    }

    public const string ExitPanelModule = "MAIN";
    public const string ExitPanelName = "UI_ExitPanel";

    static void SetLabel(SceneObject panel, string path, string? text)
    {
        var label = panel.transform.Find(path)?.sceneObject.GetComponent<UILabel>();
        if (label != null) label.text = text ?? "";
    }

    /// <summary>A role record carries every one of its keys, and its creation time is a whole number.</summary>
    public static void CheckRoleRecord(string data)
    {
        using var doc = ParseObject(data, "role record");
        foreach (var key in RoleKeys) TextOf(doc.RootElement, key);
        var time = TextOf(doc.RootElement, "createRoleTime");
        if (!long.TryParse(time, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
            throw new ArgumentException("role record: createRoleTime must be a whole number, not \"" + time + "\"");
    }

    public static readonly string[] RoleKeys =
        { "roleID", "roleName", "roleLevel", "serverID", "serverName", "moneyNum", "vip", "guildName", "createRoleTime" };

    /// <summary>Parses script-supplied JSON; text that does not parse is an error raised to the script.</summary>
    protected static JsonDocument ParseJson(string? text, string what)
    {
        try { return JsonDocument.Parse(text ?? ""); }
        catch (JsonException e) { throw new ArgumentException(what + " is not JSON: " + e.Message); }
    }

    protected static JsonDocument ParseObject(string? text, string what)
    {
        var doc = ParseJson(text, what);
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        doc.Dispose();
        throw new ArgumentException(what + " must be a JSON object: " + text);
    }

    /// <summary>The text of a key: a string as it stands, any other value as its JSON text; a missing key is an error.</summary>
    protected static string TextOf(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v)) throw new ArgumentException("missing key \"" + key + "\" in " + o.GetRawText());
        return v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText();
    }

    protected static int IntOf(JsonElement o, string key)
    {
        var t = TextOf(o, key);
        if (int.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v)) return v;
        throw new ArgumentException("\"" + key + "\" must be a whole number, not " + t);
    }
}

/// <summary>A build without a publisher SDK.</summary>
public sealed class NoSDKHelper : SDKParent
{
}
