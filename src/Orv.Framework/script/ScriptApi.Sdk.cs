using Orv.Lua.Binding;

public static partial class ScriptApi
{
    static void AddSdk(LuaClassRegistry r)
    {
        r.Add<LogHelp>("LogHelp")
            .Methods("SetPlatformTag", "SetAppVer", "GetNetworkState", "GetDeviceInfo", "UpdateVersionHttpRequest", "ActiveGameHttpRequest")
            .ReadOnly("instance")
            .ReadWrite("device_model", "os_ver", "mac_addr", "udid", "app_ver", "network", "os_name", "group_id", "app_channel",
                "platform_tag", "content", "logSign", "channel_id");
    }
}
