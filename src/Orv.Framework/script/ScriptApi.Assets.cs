/*
 * Adds ResConfig and Resourcer to the script class registry, each under a name string with lists
 * of member names.
 */
using Core.Config;
using Core.Utilities;
using Orv.Lua.Binding;

public static partial class ScriptApi
{
    static void AddAssets(LuaClassRegistry r)
    {
        // Passing typeof also works for a static class, which C# refuses as a type argument of the
        // generic Add.
        r.Add(typeof(ResConfig), "Core.Config.ResConfig").Constructible()
            .ReadOnly("DLL", "GUI", "CONFIG", "LUA", "HERO");
        // These names are plain strings, so renaming a Resourcer member still compiles while this
        // list keeps the old name.
        r.Add(typeof(Resourcer), "Core.Utilities.Resourcer").Constructible()
            .Methods("GetLua", "GetTexture", "GetText", "GetShader", "GetMaterial", "GetBytes", "GetAnim", "GetController",
                "GetAudioClip", "GetPrefab", "GetUIPrefab", "GetPrefabAsync", "Get", "GetAsync", "Recycle", "RecycleDelay",
                "Clone", "Step", "ClearCache", "ClearCacheAll", "Clear")
            .ReadWrite("maxNum", "clearCacheTime", "checkCacheFrame", "useQueueLoad", "loadingMax", "loadFrameDelay", "instancesFrameDelay");
    }
}
