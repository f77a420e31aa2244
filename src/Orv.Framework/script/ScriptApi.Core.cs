/*
 * Registers the engine, configuration, preference and encryption classes in the script class
 * registry. Each chain starts with the type and its name string, then sorts member names by the
 * access they are registered with. The names are strings the compiler does not compare with the
 * classes, so a renamed member has to be changed here too.
 */
using Core.Utilities;
using Orv.Lua.Binding;

public static partial class ScriptApi
{
    static void AddCore(LuaClassRegistry r)
    {
        r.Add<Engine>("Engine")
            .Methods("AddTickObject", "RemoveTickObject", "StartUp", "ReStartGame", "InitGame", "ClearGame", "DoAfter",
                "GetLogError", "ShowLogPanel", "setGlow")
            .ReadOnly("instance", "isQuitting")
            .ReadWrite("isShowingExitPanel", "strBuilder", "_logPanel", "mTimeScale", "logCallBack");
        // Addresses such as host and webUrl are under ReadOnly, while switches and camera values
        // are under ReadWrite; moving a name between the lists changes the access it is registered
        // with.
        r.Add<GameConfig>("GameConfig")
            .Methods("SetLogLevel", "PreloadAppSplit", "UseVoice")
            .ReadOnly("webUrl", "loginUrl", "registerUrl", "serverlistUrl", "noticeUrl", "platformId", "cachePath",
                "localAssetsPath", "strPlatformId", "host", "useSdk", "logoName", "instance")
            .ReadWrite("debugFlg", "useLocalAssets", "useUpdate", "useAbDebug", "uasAppSplit", "uiSize", "frameRate",
                "cameraLensRotation", "cameraAngle", "cameraOffsetY", "cameraDistance", "maxPlayerCount", "useLight",
                "logLevel", "useLog", "useSdkToken", "autoLogin", "autoOpen", "languageConfig", "clientSecret",
                "platformTag", "platformTagValue", "platformData");
        r.Add(typeof(GamePrefs), "GamePrefs").Constructible()
            .Methods("DeleteAll", "DeleteKey", "GetFloat", "GetInt", "GetString", "HasKey", "Save", "SetFloat", "SetInt", "SetString")
            .ReadOnly("prefix");
        // UserConfig registers a GetInstance method, where Engine and GameConfig register an
        // instance member.
        r.Add<UserConfig>("UserConfig")
            .Methods("GetInstance", "Save", "GetValue", "SetConfig")
            .ReadWrite("configDic");
        r.Add(typeof(EncryptUtil), "Core.Utilities.EncryptUtil").Constructible()
            .Methods("Encode", "Decode", "IsNumeric", "HashToMD5Hex", "md5", "md5file");
    }
}
