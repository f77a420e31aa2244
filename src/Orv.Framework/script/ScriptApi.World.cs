/*
 * Registers the map, scene, camera, path, pointer and label classes that scripts can use. Build
 * calls AddWorld once while it fills the shared registry, and script hosts then read that registry
 * when they open their libraries. Each entry pairs a C# type with the name scripts see, then
 * chains lists of member names by kind: methods, values that can be read, and values that can also
 * be set. The entries do not depend on one another.
 */
using ORV.Scene;
using ORV.Utils;
using Orv.Lua.Binding;

public static partial class ScriptApi
{
    /// <summary>
    /// The registry is built on whichever thread asks first, possibly a worker, so this should only
    /// record types and names and touch no live scene object.
    /// </summary>
    static void AddWorld(LuaClassRegistry r)
    {
        // Member names are plain strings here, so the compiler will not catch a C# rename; change
        // the string together with the member.
        r.Add<MapTerrain>("ORV.Scene.MapTerrain").Constructible()
            .Methods("GetInstance", "FindPath", "GetOffsetEnable", "GetCanMoveAngel", "InitTerrain", "InitObstacle",
                "ChangeObstacleState", "IsWalkable", "IsWalkRound", "IsWalkPath", "CheckInTerrain", "SampleTerrainPosition",
                "SampleTerrainPositionAndSetPos")
            .ReadOnly("OBSTACLE_FLG", "grid");
        r.Add<SceneManager>("ORV.Scene.SceneManager").Constructible()
            .Methods("GetIns", "InitGameScene", "GotoScene", "SetLightActive", "LeaveScene")
            .ReadOnly("curMapSceneId", "loadError");
        r.Add<SceneInfoGetManager>("ORV.Scene.SceneInfoGetManager").Constructible()
            .Methods("StringToArray", "StringTonString", "GetMountLangInfos");
        r.Add<GameUtility>("ORV.Utils.GameUtility").Constructible()
            .Methods("FindChild", "AddChildToTarget", "SetChildLayer", "Distance");
        r.Add<SceneLoader>("SceneLoader")
            .Methods("GotoScene", "CombineGO", "SetLightActive")
            .ReadOnly("instance", "loadError");
        // Cameras and UI parents are read-only: a script can work with the objects they refer to
        // but cannot swap the references. Only _skybox and disableTouch accept assignment.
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
        r.Add<Grid>("ORV.Scene.Grid")
            .Methods("IsWalkable")
            .ReadOnly("gridWidth", "gridHeight", "OffsetX", "OffsetY");
        r.Add<MapCamera>("MapCamera")
            .ReadWrite("target", "followMapFocus");
        // Walking state such as isWalking and pointsLeft can only be read, while settings such as
        // speed and the onArrived slot can be assigned.
        r.Add<PathWalker>("ORV.Scene.PathWalker")
            .Methods("Attach", "Walk", "Stop", "PlaceAt", "FacePoint")
            .ReadOnly("isWalking", "destination", "pointsLeft", "remaining", "sceneObject", "transform")
            .ReadWrite("speed", "turnSpeed", "runClip", "idleClip", "stepInterval", "stepSounds", "followGround", "onArrived");
        r.Add<PathTrail>("ORV.Scene.PathTrail")
            .Methods("Create", "Show", "Clear")
            .ReadOnly("dotsLeft", "sceneObject", "transform")
            .ReadWrite("follower", "spacing", "dotRadius", "markerSeconds");
        r.Add<WorldPointer>("ORV.Scene.WorldPointer")
            .Methods("AddTarget", "RemoveTarget", "ClearTargets", "Click")
            .ReadOnly("instance", "targetCount")
            .ReadWrite("onPick", "tapPixels", "enabled");
        r.Add<WorldLabel>("WorldLabel")
            .Methods("NamePlate", "Float", "Remove")
            .ReadOnly("label", "age", "sceneObject", "transform")
            .ReadWrite("text", "height", "lifetime", "rise");
        r.Add<BecameVisible>("BecameVisible")
            .ReadWrite("OnVisible");
    }
}
