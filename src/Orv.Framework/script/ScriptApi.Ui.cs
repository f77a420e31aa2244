using Core.Utilities;
using Orv.Lua.Binding;

public static partial class ScriptApi
{
    static void AddUi(LuaClassRegistry r)
    {
        r.Add(typeof(MathUtil), "Core.Utilities.MathUtil").Constructible()
            .Methods("Int", "Float", "Long", "Random", "IsNumeric");
        r.Add(typeof(OSUtil), "Core.Utilities.OSUtil").Constructible()
            .Methods("ClearMemory")
            .ReadOnly("NetAvailable", "IsWifi");
        r.Add(typeof(TimeUtil), "Core.Utilities.TimeUtil").Constructible()
            .Methods("GetTimeShort", "SecondToMinute", "MsToHourString", "SecondToHour", "SecondToMinuteInt", "SecondToHourString",
                "SecondToHourMinSecString", "GetTime", "GetTimeStr", "GetTimeForStr", "GetStrForTime");
    }
}
