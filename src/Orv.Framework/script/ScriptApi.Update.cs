/*
 * Registers AssetsBehaviour, constructible from scripts, by listing its members as strings, so a
 * rename in C# must be repeated here by hand.
 */
using Orv.Lua.Binding;

public static partial class ScriptApi
{
    static void AddUpdate(LuaClassRegistry r)
    {
        r.Add<AssetsBehaviour>("AssetsBehaviour").Constructible()
            .Methods("Init", "RecheckUpdate", "GetClientVersion", "Alert", "Confirm", "ClearCache", "AppSplitLoaded", "AppSplitLoad",
                "AppSplitLoadPuase", "InAppSource", "Step")
            .ReadOnly("instance")
            .ReadWrite("alertDepth", "alertDepth2");
    }
}
