using ORV.Scene;
using ORV.Utils;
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
        r.Add<SceneManager>("ORV.Scene.SceneManager").Constructible()
            .Methods("GetIns", "InitGameScene", "GotoScene", "SetLightActive")
            .ReadOnly("curMapSceneId");
        r.Add<SceneInfoGetManager>("ORV.Scene.SceneInfoGetManager").Constructible()
            .Methods("StringToArray", "StringTonString", "GetMountLangInfos");
        r.Add<GameUtility>("ORV.Utils.GameUtility").Constructible()
            .Methods("FindChild", "AddChildToTarget", "SetChildLayer", "Distance");
        r.Add<SceneLoader>("SceneLoader")
            .Methods("GotoScene", "CombineGO", "SetLightActive")
            .ReadOnly("instance");
        r.Add<Scene>("Scene")
            .Methods("ClearCamera", "RevertCamera", "ResetDisableTouch", "EnableCameraOpreate", "SetJesture", "CameraResetDefault",
                "SetSkyBox", "SetSkyBoxEnable")
            .ReadOnly("mainCamera", "uiCamera2D", "uiCameraFx", "uiLayer2D", "uiLayer2DTop", "uiNameParent", "uiDropParent",
                "uiHurtNumParent", "uiLayerFx", "instance")
            .ReadWrite("_skybox", "disableTouch");
        r.Add(typeof(Core.CameraActiveMgr), "Core.CameraActiveMgr").Constructible()
            .Methods("InitScene", "SetCamera", "SetHandler", "AddActives", "AddActive", "RemoveActive", "GetBounds", "EnableType",
                "UpdateAll", "Update", "TestPlanesAABB", "Clear")
            .ReadWrite("maxActive");
        r.Add<BecameVisible>("BecameVisible")
            .ReadWrite("OnVisible");
    }
}
