using Core.Config;
using Orv.Lua.Binding;

public static partial class ScriptApi
{
    static void AddAssets(LuaClassRegistry r)
    {
        r.Add(typeof(ResConfig), "Core.Config.ResConfig").Constructible()
            .ReadOnly("DLL", "GUI", "CONFIG", "LUA", "HERO");
    }
}
