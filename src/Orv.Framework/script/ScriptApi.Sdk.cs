/*
 * Lists for scripts the members of the telemetry component LogHelp and of the login and payment
 * bridge SDKHelper. Neither is marked constructible: scripts reach the live component through the
 * read-only instance, which is null until its Awake has run and again once it is destroyed.
 */
using Orv.Lua.Binding;

public static partial class ScriptApi
{
    static void AddSdk(LuaClassRegistry r)
    {
        // A value written to app_ver or channel_id goes out with the next report, because each
        // report builds its form afresh.
        r.Add<LogHelp>("LogHelp")
            .Methods("SetPlatformTag", "SetAppVer", "GetNetworkState", "GetDeviceInfo", "UpdateVersionHttpRequest", "ActiveGameHttpRequest")
            .ReadOnly("instance")
            .ReadWrite("device_model", "os_ver", "mac_addr", "udid", "app_ver", "network", "os_name", "group_id", "app_channel",
                "platform_tag", "content", "logSign", "channel_id");
        // Calls such as Pay and GetBatteryLevel forward to the implementation made in
        // SDKHelper.Start and throw InvalidOperationException before that.
        r.Add<SDKHelper>("SDKHelper")
            .Methods("SetLoginHandler", "GetExitPanel", "ShowLoginView", "LogOut", "AutoLogin", "AutoLoginSpecial1", "AutoLoginSpecial2",
                "OnMessage", "_SwitchAccount", "PaySuccess", "_PaySuccess", "PayFaild", "_PayFaild", "LoginFail",
                "LoginOut", "DoExit", "GetSDKVersionCode", "GetSDKToken", "GetUserId",
                "GetChannelType", "SetLocalNotificationList", "IsSupportSwitchLogin", "GetSdkUserName", "GetGameStr",
                "SubmitExtraData", "Pay", "SwitchLogin", "UpdateApp", "OnSignalStrengthsChanged", "GetBatteryLevel",
                "GetSignalStrength", "GetCpuInfo", "GetDeviceToken", "GetPayOrderId", "GetPayToken", "GetPayExtraData",
                "GetJpushInfo", "GetDeviceInfo", "GetDevicePf", "InitCharge", "SetSdkPayCallBack", "ChangeStoreIdToGameId")
            .ReadOnly("MSG_LOGIN_SUCCESS", "MSG_LOGIN_FAIL", "MSG_LOGIN_OUT", "MSG_PAY_SUCCESS", "MSG_PAY_FAIL", "MSG_SWITCH_ACCOUNT",
                "instance", "sdkParent")
            .ReadWrite("showExitPanel", "liveness");
    }
}
