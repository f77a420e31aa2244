using Core.Utilities;
using ORV.Net;
using ORV.Utils;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Native;
using Orv.Platform.Objects;
using Timer = ORV.Utils.Timer;

/// <summary>
/// The one component scripts talk to for login, payment, account switch and data submission. It
/// forwards to the implementation the profile chooses (<see cref="SDKFactory"/>) and turns the
/// native side's messages into the scripts' callbacks.
/// </summary>
public sealed class SDKHelper : Component
{
    public const string MSG_LOGIN_SUCCESS = "loginSuccess";
    public const string MSG_LOGIN_FAIL = "loginFail";
    public const string MSG_LOGIN_OUT = "loginOut";
    public const string MSG_PAY_SUCCESS = "paySuccess";
    public const string MSG_PAY_FAIL = "payFail";
    public const string MSG_SWITCH_ACCOUNT = "onSwitchAccount";

    public const int TYPE_SELECT_SERVER = 1;
    public const int TYPE_CREATE_ROLE = 2;
    public const int TYPE_ENTER_GAME = 3;
    public const int TYPE_LEVEL_UP = 4;
    public const int TYPE_EXIT_GAME = 5;

    /// <summary>The game connection's account switch command.</summary>
    public const int CMD_SWITCH_ACCOUNT = 0x0107;

    /// <summary>Native message names this object takes.</summary>
    public const string OnMessageName = "OnMessage";
    public const string OnSignalStrengthsChangedName = "OnSignalStrengthsChanged";

    /// <summary>The account switch body: the MessagePack map {"t": 0}.</summary>
    static readonly byte[] SwitchBody = { 0x81, 0xA1, 0x74, 0x00 };

    static SDKHelper? _instance;

    /// <summary>The exit panel is open.</summary>
    public static bool showExitPanel;

    /// <summary>
    /// Installs a stand-in for the publisher's native SDK for the profile when there is no native side
    /// (the development host's desktop SDK); null in the game as shipped. Process-wide: a host's choice.
    /// </summary>
    public static Action<PlatformData?>? desktopStandIn;

    /// <summary>When false the exit panel shows the exit hint text.</summary>
    public static bool liveness = true;

    Action? _msgLoginSuccess, _msgLoginFail, _paySuccess, _switchAccount;
    Action<string>? _payFail;
    Timer? _timer;
    SDKParent? _sdkParent;
    bool _payPending;
    readonly List<IDisposable> _listening = new();

    public static SDKHelper? instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public SDKParent? sdkParent => _sdkParent;

    /// <summary>A payment was started and no answer has come for it yet.</summary>
    public bool payPending => _payPending;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            SceneObject.Destroy(this);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(sceneObject);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(_instance, this)) return;
        var messages = NativeMessages.current;
        _listening.Add(messages.Listen(sceneObject, OnMessageName, OnMessage));
        _listening.Add(messages.Listen(sceneObject, OnSignalStrengthsChangedName, OnSignalStrengthsChanged));
        var config = GameConfig.instance;
        desktopStandIn?.Invoke(config?.platformData);
        _sdkParent = SDKFactory.CreateSDKHelp(config != null ? (int)config.platformTag : -1, sceneObject);
        if (Application.platform == RuntimePlatform.Android)
            _timer = new Timer(0f, 0) { timerHandler = CheckBackKey };
    }

    void CheckBackKey(float _)
    {
        if (Runtime.Current?.Input.GetKeyDown(KeyCode.Escape) == true) GetExitPanel();
    }

    protected override void OnDestroy()
    {
        foreach (var l in _listening) l.Dispose();
        _listening.Clear();
        if (_timer != null) _timer.isValid = false;
        _timer = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Puts another implementation behind the bridge (tests that record what is forwarded).</summary>
    internal void UseImplementation(SDKParent implementation) => _sdkParent = implementation;

    SDKParent Impl => _sdkParent ?? throw new InvalidOperationException("SDKHelper: the SDK implementation starts on the bridge's first frame");

    public void SetLoginHandler(Action? loginSuccess, Action? loginFail)
    {
        _msgLoginSuccess = loginSuccess;
        _msgLoginFail = loginFail;
    }

    public void GetExitPanel() => Impl.GetExitPanel();
    public void ShowLoginView() => Impl.ShowLoginView();
    public void LogOut() => Impl.LoginOut();
    public void LoginOut() => Impl.LoginOut();
    public void AutoLogin() => Impl.AutoLogin();
    public void AutoLoginSpecial1() => Impl.AutoLoginSpecial1();
    public void AutoLoginSpecial2() => Impl.AutoLoginSpecial2();
    public void DoExit() => Impl.DoExit();
    public string GetSDKVersionCode() => Impl.GetSDKVersionCode();
    public string GetSDKToken() => Impl.GetSDKToken();
    public string GetUserId() => Impl.GetUserId();
    public int GetChannelType() => Impl.GetChannelType();
    public void SetLocalNotificationList(string data) => Impl.SetLocalNotificationList(data);
    public bool IsSupportSwitchLogin() => Impl.IsSupportSwitchLogin();
    public string GetSdkUserName() => Impl.GetSdkUserName();
    public string GetGameStr() => Impl.GetGameStr();
    public void SubmitExtraData(string data, int type) => Impl.SubmitExtraData(data, type);
    public void OnSignalStrengthsChanged(string s) => Impl.OnSignalStrengthsChanged(s);
    public int GetBatteryLevel() => Impl.GetBatteryLevel();
    public int GetSignalStrength() => Impl.GetSignalStrength();
    public string GetCpuInfo() => Impl.GetCpuInfo();
    public string GetDeviceToken() => Impl.GetDeviceToken();
    public string GetPayOrderId() => Impl.GetPayOrderId();
    public string GetPayToken() => Impl.GetPayToken();
    public string GetPayExtraData() => Impl.GetPayExtraData();
    public string GetJpushInfo() => Impl.GetJpushInfo();
    public string? GetDeviceInfo() => Impl.GetDeviceInfo();
    public string GetDevicePf() => Impl.GetDevicePf();
    public void InitCharge(object? table) => Impl.InitCharge(table);
    public void SetSdkPayCallBack(Action<string>? callBack, Action<string>? callBack1) => Impl.SetSdkPayCallBack(callBack, callBack1);
    public int ChangeStoreIdToGameId(string storeId) => Impl.ChangeStoreIdToGameId(storeId);
    public void _LogOutCallback() => Impl.LogOutCallback();

    /// <summary>Starts a payment; its answer arrives later as a message.</summary>
    public void Pay(string payData, Action? paySuccessCallBack, Action<string>? payFailCallBack)
    {
        _paySuccess = paySuccessCallBack;
        _payFail = payFailCallBack;
        _payPending = true;
        try { Impl.Pay(payData); }
        catch
        {
            _payPending = false;
            throw;
        }
    }

    /// <summary>Asks for an account switch; <paramref name="action"/> runs once, on the next switch message.</summary>
    public void SwitchLogin(Action? action)
    {
        _switchAccount = action;
        Impl.SwitchAccount();
    }

    /// <summary>Opens the address of the application's new version; a script may open only http(s) addresses on the hosts its sockets may reach.</summary>
    public void UpdateApp(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        Orv.Lua.ScriptCall.CheckAddress(url);
        Impl.UpdateApp(url);
    }

    /// <summary>A message from the native side: its name is the text before "::".</summary>
    public void OnMessage(string? message)
    {
        Logger.Log("OnMessage:" + message);
        if (string.IsNullOrEmpty(message)) return;
        int at = message.IndexOf("::", StringComparison.Ordinal);
        var name = at >= 0 ? message[..at] : message;
        switch (name)
        {
            case MSG_LOGIN_SUCCESS:
                _msgLoginSuccess?.Invoke();
                break;
            case MSG_LOGIN_FAIL:
                _msgLoginFail?.Invoke();
                break;
            case MSG_PAY_SUCCESS:
                // Forwarded also with no payment under way: a purchase restored or settled late is
                // still the game's to hear, and the server, not this callback, credits it.
                _payPending = false;
                _paySuccess?.Invoke();
                break;
            case MSG_PAY_FAIL:
                _payPending = false;
                break;
            case MSG_LOGIN_OUT:
                break;
            case MSG_SWITCH_ACCOUNT:
                _SwitchAccount();
                break;
            default:
                Logger.Log(name);
                break;
        }
    }

    /// <summary>The one-shot switch callback when set; else a restart when offline, or the switch request to the game server.</summary>
    public void _SwitchAccount()
    {
        if (_switchAccount != null)
        {
            var action = _switchAccount;
            _switchAccount = null;
            action();
            return;
        }
        var client = TcpGameClient.GetIns();
        if (!client.isConnected)
        {
            client.Close();
            Engine.instance?.ReStartGame();
            return;
        }
        client.Send(CMD_SWITCH_ACCOUNT, (byte[])SwitchBody.Clone());
    }

    public void PaySuccess(string data)
    {
        Impl.PaySuccess(data);
        _paySuccess?.Invoke();
    }

    public void PayFaild(string data)
    {
        Impl.PayFaild(data);
        _payFail?.Invoke(data);
    }

    public void _PaySuccess() => _paySuccess?.Invoke();

    /// <summary>A failure without a reason reaches the failure callback with an empty text.</summary>
    public void _PayFaild() => _payFail?.Invoke("");

    public void LoginFail() => _msgLoginFail?.Invoke();
    public void _LoginFail() => _msgLoginFail?.Invoke();
    public void _LoginSuccess() => _msgLoginSuccess?.Invoke();
}
