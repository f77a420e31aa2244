/*
 * Turns each overridden SDK call into one text entry in a shared list, so a test can compare what
 * was forwarded, in order, with plain strings. R builds the entry and a text answer; N goes
 * through R and answers with a number instead. The overrides do not call their base methods, so a
 * payment or login started through this class stays open until the test sends the answer itself.
 */
namespace Orv.Framework.Tests.Sdk;

/// <summary>An implementation that records every operation the bridge forwards and answers with marked values.</summary>
public sealed class RecordingSdk : SDKParent
{
    /// <summary>
    /// Grows in call order and is not emptied here; a test clears it when entries from its setup
    /// would disturb the comparison.
    /// </summary>
    public readonly List<string> calls = new();

    /// <summary>
    /// A null argument leaves the bare name, while an empty string still adds the colon, so the two
    /// can be told apart. Pay with "{}" becomes "Pay:{}", and the answer "r:Pay" leaves the
    /// argument out.
    /// </summary>
    string R(string name, string? arg = null)
    {
        calls.Add(arg == null ? name : name + ":" + arg);
        return "r:" + name;
    }

    /// <summary>
    /// Records through R, drops its text and gives the fixed answer 7.
    /// </summary>
    int N(string name, string? arg = null)
    {
        R(name, arg);
        return 7;
    }

    public override void Init(string callBackObjectName) => R("Init", callBackObjectName);
    public override void ShowLoginView() => R("ShowLoginView");
    public override void AutoLogin() => R("AutoLogin");
    public override void AutoLoginSpecial1() => R("AutoLoginSpecial1");
    public override void AutoLoginSpecial2() => R("AutoLoginSpecial2");
    public override void DoExit() => R("DoExit");
    public override void LoginOut() => R("LoginOut");
    public override void LogOutCallback() => R("LogOutCallback");
    public override string GetSDKVersionCode() => R("GetSDKVersionCode");
    public override string GetSDKToken() => R("GetSDKToken");
    public override string GetUserId() => R("GetUserId");
    /// <summary>
    /// The recorded answer starts with "r:", so its length is not 0 and the result is false.
    /// </summary>
    public override bool IsSupportSwitchLogin() => R("IsSupportSwitchLogin").Length == 0;
    /// <summary>
    /// Both arguments go into one entry: "{}" with type 5 gives "SubmitExtraData:{},5".
    /// </summary>
    public override void SubmitExtraData(string data, int type) => R("SubmitExtraData", data + "," + type);
    public override void GetExitPanel() => R("GetExitPanel");
    public override void Pay(string payData) => R("Pay", payData);
    public override void SwitchAccount() => R("SwitchAccount");
    public override void UpdateApp(string url) => R("UpdateApp", url);
    public override string GetSdkUserName() => R("GetSdkUserName");
    public override string GetGameStr() => R("GetGameStr");
    public override int GetBatteryLevel() => N("GetBatteryLevel");
    public override int GetSignalStrength() => N("GetSignalStrength");
    public override string GetCpuInfo() => R("GetCpuInfo");
    public override string GetPayOrderId() => R("GetPayOrderId");
    public override string GetPayToken() => R("GetPayToken");
    public override string GetPayExtraData() => R("GetPayExtraData");
    public override string GetJpushInfo() => R("GetJpushInfo");
    public override string GetDevicePf() => R("GetDevicePf");
    public override void OnSignalStrengthsChanged(string s) => R("OnSignalStrengthsChanged", s);
    /// <summary>
    /// A null table is recorded as the bare name without a colon.
    /// </summary>
    public override void InitCharge(object? table) => R("InitCharge", table?.ToString());
    public override void PaySuccess(string data) => R("PaySuccess", data);
    public override void PayFaild(string data) => R("PayFaild", data);
    public override int ChangeStoreIdToGameId(string storeId) => N("ChangeStoreIdToGameId", storeId);
    public override int GetChannelType() => N("GetChannelType");
    public override void SetLocalNotificationList(string data) => R("SetLocalNotificationList", data);
    public override string GetDeviceToken() => R("GetDeviceToken");
    public override string? GetDeviceInfo() => R("GetDeviceInfo");
}
