/*
 * Sends login, payment and data submission to the activity through CallActivity, and turns the
 * messages that come back into stored login state and SDKHelper messages. Awake registers the four
 * message handlers and OnDestroy disposes them. AutoLogin starts a timed logout and login; the
 * answer arrives later in LoginSuccessResp or LoginFailResp, and loginTime limits the automatic
 * retries to one. The token, user id and game string getters only read _userInfo, so they return
 * empty strings until a login has succeeded.
 */
using System.Collections;
using System.Text.Json;
using Orv.Platform.Loop;
using Orv.Platform.Native;

/// <summary>The login state the publisher's SDK reported last.</summary>
public sealed class VeloraUserInfo
{
    public string uid = "";
    /// <summary>
    /// Taken from the "sign" key of the login message; GetSDKToken returns it.
    /// </summary>
    public string token = "";
    /// <summary>
    /// Taken from the "t" key of the login message as text; GetGameStr returns it.
    /// </summary>
    public string time = "";
    public string pushToken = "";
}

/// <summary>
/// The publisher SDK of the Vietnamese release on Android: login, payment and data submission go
/// to the activity's SDK methods, and its answers come back as messages.
/// </summary>
public sealed class VeloraSDKHelper : AndriodSDKParent
{
    public const string MSG_LOGIN_SUCCESS_RESP = "LoginSuccessResp";
    public const string MSG_LOGIN_FAIL_RESP = "LoginFailResp";
    public const string MSG_PAY_RESP = "PayResp";
    public const string MSG_PUSH_TOKEN = "AosPushToken";

    /// <summary>Pause between the SDK's logout and its login, in real seconds; the game keeps running meanwhile.</summary>
    public static float loginPause = 2f;

    public readonly VeloraUserInfo _userInfo = new();
    /// <summary>
    /// Failed logins since the last AutoLogin: at 0 a failure is retried, above 0 it is reported.
    /// </summary>
    public int loginTime;

    readonly List<IDisposable> _listening = new();
    /// <summary>
    /// The login sequence still in its pause, or null once SdkLogin is about to be called.
    /// </summary>
    StagedTask? _login;

    protected override void Awake()
    {
        base.Awake();
        var messages = NativeMessages.current;
        _listening.Add(messages.Listen(sceneObject, MSG_LOGIN_SUCCESS_RESP, LoginSuccessResp));
        _listening.Add(messages.Listen(sceneObject, MSG_LOGIN_FAIL_RESP, LoginFailResp));
        _listening.Add(messages.Listen(sceneObject, MSG_PAY_RESP, PayResp));
        _listening.Add(messages.Listen(sceneObject, MSG_PUSH_TOKEN, AosPushToken));
    }

    protected override void OnDestroy()
    {
        foreach (var l in _listening) l.Dispose();
        _listening.Clear();
    }

    public override void AutoLogin()
    {
        StartLogin();
        loginTime = 0;
    }

    void StartLogin()
    {
        // Stopping a sequence that is still pausing keeps two overlapping requests from both
        // reaching SdkLogin.
        if (_login != null) StopTask(_login);
        _login = StartTask(LoginSequence());
    }

    IEnumerator LoginSequence()
    {
        CallActivity("SdkLogout");
        yield return Wait.RealSeconds(loginPause);
        // Cleared before the call, so a StartLogin from here on does not try to stop a sequence
        // that has finished waiting.
        _login = null;
        CallActivity("SdkLogin");
    }

    void LoginSuccessResp(string json)
    {
        string sign, uid, t;
        try
        {
            // All three values are read into locals first, so a missing key leaves the previous
            // login state whole. ParseObject turns a JSON error into the ArgumentException caught
            // below.
            using var doc = ParseObject(json, MSG_LOGIN_SUCCESS_RESP);
            (sign, uid, t) = (TextOf(doc.RootElement, "sign"), TextOf(doc.RootElement, "uid"), TextOf(doc.RootElement, "t"));
        }
        catch (ArgumentException e)
        {
            Logger.LogError("{0} ignored: {1}", MSG_LOGIN_SUCCESS_RESP, e.Message);
            return;
        }
        (_userInfo.token, _userInfo.uid, _userInfo.time) = (sign, uid, t);
        // Sent after the state is stored, so a receiver that asks for the token or user id gets
        // the new values.
        SDKHelper.instance?.OnMessage(SDKHelper.MSG_LOGIN_SUCCESS);
    }

    void LoginFailResp(string text)
    {
        Logger.Log("FailMessage:" + text);
        // After AutoLogin the first failure raises loginTime from 0 to 1 and logs in again; the
        // second finds 1 and reports MSG_LOGIN_FAIL.
        if (loginTime > 0)
        {
            SDKHelper.instance?.OnMessage(SDKHelper.MSG_LOGIN_FAIL);
            return;
        }
        loginTime++;
        StartLogin();
    }

    void PayResp(string text) => Logger.Log("PayResp:" + text);

    void AosPushToken(string text) => _userInfo.pushToken = text ?? "";

    public override void Pay(string str)
    {
        using var doc = ParseObject(str, "pay data");
        var o = doc.RootElement;
        // A missing key throws here, before the activity is called. Numbers are passed as their
        // JSON text, so a price of 4.99 becomes "4.99".
        var args = new object?[] { TextOf(o, "itemId"), TextOf(o, "itemName"), TextOf(o, "price"), TextOf(o, "extension"), TextOf(o, "check") };
        CallActivity("SdkPay", args);
    }

    public override void SubmitExtraData(string data, int type)
    {
        // Types 11 and 12 reach the SDK as "3" and "5", while 2 and 4 keep their number; a type
        // not listed is ignored.
        switch (type)
        {
            case 2: CallActivity("SdkSubmit", data, "2"); break;
            case 4: CallActivity("SdkSubmit", data, "4"); break;
            case 11: CallActivity("SdkSubmit", data, "3"); break;
            case 12: CallActivity("SdkSubmit", data, "5"); break;
            case 98: SubmitEvent(data, "SdkAfSubmit"); break;
            case 99: SubmitEvent(data, "UmEventSubmit"); break;
        }
    }

    /// <summary>An analytics event: its id and three "key_value" pairs, split for the SDK.</summary>
    static void SubmitEvent(string data, string method)
    {
        using var doc = ParseObject(data, "event");
        var o = doc.RootElement;
        var eventId = TextOf(o, "eventId");
        // Returns before the pairs are read, so a "noType" event needs no kv1 to kv3.
        if (eventId == "noType") return;
        var (k1, v1) = Pair(TextOf(o, "kv1"));
        var (k2, v2) = Pair(TextOf(o, "kv2"));
        var (k3, v3) = Pair(TextOf(o, "kv3"));
        Logger.Log("{0}|{1}-{2}|{3}-{4}|{5}-{6}", eventId, k1, v1, k2, v2, k3, v3);
        CallActivity(method, eventId, k1, v1, k2, v2, k3, v3);
    }

    static (string key, string value) Pair(string kv)
    {
        // Splits at the first underscore: "item_id_5" gives key "item" and value "id_5", so a key
        // cannot contain one itself.
        int at = kv.IndexOf('_');
        if (at < 0) throw new ArgumentException("event pair \"" + kv + "\" has no \"_\" between key and value");
        return (kv[..at], kv[(at + 1)..]);
    }

    public override string GetSDKToken() => _userInfo.token;
    public override string GetUserId() => _userInfo.uid;
    public override string GetGameStr() => _userInfo.time;
    public override string GetDevicePf() => "1";

    public override string GetJpushInfo()
    {
        // A token of one character counts as none and is cleared.
        if (_userInfo.pushToken.Length > 1) return _userInfo.pushToken;
        _userInfo.pushToken = "";
        return "";
    }
}
