using System.Globalization;
using System.Text.Json;
using Orv.Platform.Loop;
using Orv.Platform.Native;
using Orv.Platform.Native.Desktop;
using Orv.Platform.Net;

namespace Orv.Client.Dev.Sdk;

/// <summary>Settings of the desktop publisher SDK.</summary>
public sealed class DesktopSdkOptions
{
    /// <summary>Base URL of the web server that checks accounts and payments, ending in "/".</summary>
    public string serverUrl = "";

    /// <summary>Name shown in the SDK's screens.</summary>
    public string title = "Velora account";

    /// <summary>Depth of the SDK's panel: above the game's UI.</summary>
    public int panelDepth = 900;

    /// <summary>Seconds a check against the server may take.</summary>
    public int timeoutSeconds = 15;
}

/// <summary>The account the SDK has signed in: its id, the session's signature and the time of the login.</summary>
public sealed record DesktopSdkSession(string uid, string sign, string t, string account);

/// <summary>
/// A stand-in for the publisher's native SDK on a desktop. It is both the native bridge and the
/// game's activity: it answers the activity's method names, shows its login, payment and account
/// screens in the game window, checks credentials and payments against the web server, and sends
/// its results to the callback object as the messages a device's SDK sends. Main thread only.
/// </summary>
public sealed class DesktopPublisherSdk : INativeBridge, INativeObject
{
    public const string LoginSuccessResp = "LoginSuccessResp";
    public const string LoginFailResp = "LoginFailResp";
    public const string PayResp = "PayResp";

    public const string LoginPath = "sdk/login";
    public const string RegisterPath = "sdk/register";
    public const string PayPath = "sdk/pay";
    public const string SubmitPath = "log/submit";
    public const string EventPath = "log/event";

    readonly List<WebRequest> _reports = new();
    DesktopSdkScreens? _screens;

    public DesktopPublisherSdk(DesktopSdkOptions options) => this.options = options;

    public DesktopSdkOptions options { get; }

    /// <summary>Object and method that take the SDK's general messages (set by the game's init call).</summary>
    public string callbackObject { get; private set; } = "";
    public string callbackMethod { get; private set; } = "";

    /// <summary>The signed-in account, or null.</summary>
    public DesktopSdkSession? session { get; internal set; }

    /// <summary>The SDK's screens, made on first use in the running game.</summary>
    public DesktopSdkScreens screens
    {
        get
        {
            if (_screens == null || _screens.IsDestroyed)
            {
                var go = new Orv.Platform.Objects.SceneObject("PublisherSdk");
                Orv.Platform.Objects.SceneObject.DontDestroyOnLoad(go);
                _screens = go.AddComponent<DesktopSdkScreens>();
                _screens.sdk = this;
            }
            return _screens;
        }
    }

    public INativeObject? GetStatic(string className, string field) =>
        className == NativeBridge.PlayerClass && field == NativeBridge.CurrentActivity ? this : null;

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Call<T>(string method, params object?[] args)
    {
        var answer = Invoke(method, args);
        if (answer is T t) return t;
        throw new NativeCallException(method + " answers " + (answer?.GetType().Name ?? "nothing") + ", not " + typeof(T).Name);
    }

    object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "initCallBackGameObject":
                Expect(method, args, 2);
                callbackObject = Text(args[0]);
                callbackMethod = Text(args[1]);
                return null;
            case "SdkLogin":
                screens.ShowLogin();
                return null;
            case "SdkLogout":
                session = null;
                if (_screens != null && !_screens.IsDestroyed) _screens.Close();
                return null;
            case "SdkPay":
                Expect(method, args, 5);
                Pay(Text(args[0]), Text(args[1]), Text(args[2]), Text(args[3]), Text(args[4]));
                return null;
            case "SdkSubmit":
                Expect(method, args, 2);
                Report(SubmitPath, ("uid", session?.uid ?? ""), ("type", Text(args[1])), ("data", Text(args[0])));
                return null;
            case "SdkAfSubmit":
            case "UmEventSubmit":
                Expect(method, args, 7);
                Report(EventPath, ("uid", session?.uid ?? ""), ("sdk", method), ("eventId", Text(args[0])),
                    ("key1", Text(args[1])), ("value1", Text(args[2])), ("key2", Text(args[3])), ("value2", Text(args[4])),
                    ("key3", Text(args[5])), ("value3", Text(args[6])));
                return null;
            case "GetBatteryLevel":
                return DesktopDevice.BatteryLevel();
            case "GetSignalStrength":
                return DesktopDevice.SignalStrength();
            case "GetCpuInfo":
                return DesktopDevice.CpuInfo();
            default:
                throw new NativeCallException("the desktop SDK has no method " + method);
        }
    }

    void Pay(string itemId, string itemName, string price, string extension, string check)
    {
        if (session == null)
        {
            PayFailed(itemId, "not logged in");
            return;
        }
        screens.ShowPay(new DesktopSdkOrder(itemId, itemName, price, extension, check));
    }

    // Results, as the device's SDK reports them -------------------------------------------------

    internal void LoggedIn(DesktopSdkSession s)
    {
        session = s;
        Send(LoginSuccessResp, JsonSerializer.Serialize(new Dictionary<string, string> { ["sign"] = s.sign, ["uid"] = s.uid, ["t"] = s.t }));
    }

    internal void LoginFailed(string reason) => Send(LoginFailResp, reason);

    internal void Paid(DesktopSdkOrder order, string orderId)
    {
        Send(PayResp, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["status"] = "paid", ["orderId"] = orderId, ["itemId"] = order.itemId, ["price"] = order.price,
        }));
        Send(callbackMethod, "paySuccess::" + orderId);
    }

    internal void PayFailed(string itemId, string reason)
    {
        Send(PayResp, JsonSerializer.Serialize(new Dictionary<string, string> { ["status"] = "failed", ["itemId"] = itemId, ["reason"] = reason }));
        Send(callbackMethod, "payFail::" + reason);
    }

    internal void SwitchAccount()
    {
        session = null;
        Send(callbackMethod, "onSwitchAccount");
    }

    void Send(string method, string text)
    {
        if (callbackObject.Length == 0 || method.Length == 0)
        {
            PlatformLog.LogWarning("Desktop SDK: no callback object yet; " + method + " dropped");
            return;
        }
        NativeMessages.current.Send(callbackObject, method, text);
    }

    // The server ----------------------------------------------------------------------------

    internal WebRequest Post(string path, params (string key, string value)[] fields)
    {
        var form = new WebForm();
        foreach (var (k, v) in fields) form.AddField(k, v);
        var r = WebRequest.Post(options.serverUrl + path, form);
        r.timeout = options.timeoutSeconds;
        return r.Send();
    }

    /// <summary>Data reports are fire and forget; finished ones are let go on the next report.</summary>
    void Report(string path, params (string key, string value)[] fields)
    {
        _reports.RemoveAll(r =>
        {
            if (!r.isDone) return false;
            r.Dispose();
            return true;
        });
        _reports.Add(Post(path, fields));
    }

    /// <summary>The server's answer: its JSON object when "code" is 0, else the reason.</summary>
    internal static bool ReadAnswer(WebRequest r, out JsonElement body, out string error)
    {
        body = default;
        error = "";
        var text = r.text;
        if (text == null)
        {
            error = "server not reachable: " + (r.error ?? "no answer");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            body = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            error = "unreadable answer" + (r.error != null ? " (" + r.error + ")" : "");
            return false;
        }
        if (body.ValueKind != JsonValueKind.Object)
        {
            error = "unreadable answer";
            return false;
        }
        int code = body.TryGetProperty("code", out var c) && c.TryGetInt32(out int n) ? n : -1;
        if (code == 0) return true;
        error = body.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : r.error ?? "refused";
        return false;
    }

    static void Expect(string method, object?[] args, int count)
    {
        if (args.Length != count) throw new NativeCallException(method + " takes " + count + " arguments, not " + args.Length);
    }

    static string Text(object? v) => v switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}

/// <summary>A payment the game asked for.</summary>
public sealed record DesktopSdkOrder(string itemId, string itemName, string price, string extension, string check);
