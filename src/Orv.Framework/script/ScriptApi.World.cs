using ORV.Scene;
using Orv.Lua.Binding;

public static partial class ScriptApi
{
    static void AddWorld(LuaClassRegistry r)
    {
        r.Add<MapTerrain>("ORV.Scene.MapTerrain").Constructible()
            .Methods("GetInstance", "FindPath", "GetOffsetEnable", "GetCanMoveAngel", "InitTerrain", "InitObstacle",
                "ChangeObstacleState", "IsWalkable", "IsWalkRound", "IsWalkPath", "CheckInTerrain", "SampleTerrainPosition",
                "SampleTerrainPositionAndSetPos")
            .ReadOnly("OBSTACLE_FLG", "grid");
    }
}
