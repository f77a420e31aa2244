/*
 * Checks a LuaClassRegistry against a fixed table of script classes and their members, and returns
 * each mismatch as a line of text. Problems works in two passes: it goes from the registry to the
 * table to find registered classes the table lacks and registered members that do not exist, then
 * from the table to the registry to find what is absent, of the wrong kind or extra. Names in
 * Extras are accepted when registered but are not required. Names in the expectedLater argument
 * work the other way: they may be absent, and are reported once they are registered.
 */
using Orv.Lua.Binding;
using Xunit.Abstractions;

namespace Orv.Framework.Tests.Script;

/// <summary>One class of the script surface: whether scripts may construct it, and its members by access.</summary>
public sealed record SurfaceClass(string name, bool constructible, string operations, string readOnly, string readWrite)
{
    /// <summary>
    /// The kind of a member comes only from which of the three strings it stands in.
    /// GuideSceneMaskEffect, for example, yields its two operations as Method and then useGreyMask
    /// as ReadWrite. A name put in two strings would come out twice with different kinds, so one of
    /// them would be reported whatever the registry holds. The strings are split again on each
    /// enumeration.
    /// </summary>
    public IEnumerable<(string member, LuaMemberKind kind)> Members =>
        Split(operations).Select(m => (m, LuaMemberKind.Method))
            .Concat(Split(readOnly).Select(m => (m, LuaMemberKind.ReadOnly)))
            .Concat(Split(readWrite).Select(m => (m, LuaMemberKind.ReadWrite)));

    /// <summary>
    /// Dropping empty entries matters because many rows pass "" for a kind of access: a plain split
    /// would give one member with an empty name, reported as not registered. It also lets doubled
    /// spaces pass. Only the space separates names, so a tab or a comma would become part of a
    /// name.
    /// </summary>
    static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>
/// The classes scripts reach, with every member, checked against the registry: a missing class,
/// a member registered under the wrong access, or a registered member the class does not have
/// fails the build of the surface.
/// </summary>
public static class ScriptSurface
{
    /// <summary>
    /// Each row gives the script name, whether scripts may construct the class, then its methods,
    /// read-only members and read-write members. Names are compared letter for letter, so changing
    /// Despose in this table alone gives two problems: the new name is not registered, and the old
    /// one is not part of the surface. Moving a member to another access means moving its name to
    /// another string. A class name may occur only once, or Problems throws while it builds its
    /// dictionary.
    /// </summary>
    public static readonly SurfaceClass[] Classes =
    {
        new("AssetsBehaviour", true, "Init RecheckUpdate GetClientVersion Alert Confirm ClearCache AppSplitLoaded AppSplitLoad AppSplitLoadPuase InAppSource Step", "instance", "alertDepth alertDepth2"),
        new("Avtar", false, "Clear InitBoxCollider SetSkeleton ChangeSkinnedMesh RemoveSkinMeshInfo SetAnimation PlayAnimation LoadAnimation Generate ChangeShader", "stayAnimTypes roleController", "onEnable"),
        new("BecameVisible", false, "", "", "OnVisible"),
        new("CameraEffect", false, "", "instance _Material", "shader distanceFactor timeFactor totalFactor waveWidth waveSpeed"),
        new("Core.CameraActiveMgr", true, "InitScene SetCamera SetHandler AddActives AddActive RemoveActive GetBounds EnableType UpdateAll Update TestPlanesAABB Clear", "", "maxActive"),
        new("Core.Common.LuaPanel", false, "OnRecycle", "", "canPool"),
        new("Core.Common.LuaUIEventListener", false, "", "", ""),
        new("Core.Config.ResConfig", true, "", "DLL GUI CONFIG LUA HERO", ""),
        new("Core.Manager.EventManager", true, "Init HasListener HasEventListener AddListener RemoveListener Trigger Dispatch Update", "instance", "weakReferenceGCDelay LimitQueueProcesing QueueProcessTime"),
        new("Core.Manager.OTManager", true, "ContainsOT AddOT Clear LoadOT LoadDefaultOT Get GetOT", "instance", ""),
        new("Core.Manager.SocketManager", true, "Init Despose Connect Reconnect Close SendMessage", "SOCKET_CONNECT SOCKET_DATA SOCKET_CLOSE SOCKET_ERROR client instance", "isLogin"),
        new("Core.Net.ByteBuffer", true, "Close WriteByte WriteInt WriteShort WriteLong WriteFloat WriteDouble WriteString WriteBytes WriteBuffer ReadByte ReadInt ReadShort ReadLong ReadFloat ReadDouble ReadString ReadBytes ReadBuffer ToBytes Flush", "", ""),
        new("Core.ScreenEffect", false, "Fade", "instance", ""),
        new("Core.Utilities.EncryptUtil", true, "Encode Decode IsNumeric HashToMD5Hex md5 md5file", "", ""),
        new("Core.Utilities.MathUtil", true, "Int Float Long Random IsNumeric", "", ""),
        new("Core.Utilities.OSUtil", true, "ClearMemory", "NetAvailable IsWifi", ""),
        new("Core.Utilities.Resourcer", true, "GetLua GetTexture GetText GetShader GetMaterial GetBytes GetAnim GetController GetAudioClip GetPrefab GetUIPrefab GetPrefabAsync Get GetAsync Recycle RecycleDelay Clone Step ClearCache ClearCacheAll Clear", "", "maxNum clearCacheTime checkCacheFrame useQueueLoad loadingMax loadFrameDelay instancesFrameDelay"),
        new("Core.Utilities.TimeUtil", true, "GetTimeShort SecondToMinute MsToHourString SecondToHour SecondToMinuteInt SecondToHourString SecondToHourMinSecString GetTime GetTimeStr GetTimeForStr GetStrForTime", "", ""),
        new("Core.Utilities.UIUtil", true, "GetChildrenByName GetChildByName GetComponents GetComponentsInChildren GetChildInComponents AddChild GetUIGameObject GetTexture RecycleTexture GetUI RecycleUI WorldToUI WorldToView GetComponent SetRoleAlpha SetMaterialUV SetShaderFloat GetParticleSystemLength ScaleParticleSystem SetGameObjectTintColor PlayParticleSystem StopParticleSystem PauseParticleSystem ResumeParticleSystem RemoveAllChildren RestGrid AddEffectAnchor SetEffectByGo SetEffectOrder GetUIEffect SetUISpriteName GetMainUICamera UpdateAnchorsAllChildren AdjustHeight SetOrGetUIMask SetEffectStartColor", "", ""),
        new("Engine", false, "AddTickObject RemoveTickObject StartUp ReStartGame InitGame ClearGame DoAfter GetLogError ShowLogPanel setGlow", "instance isQuitting", "isShowingExitPanel strBuilder _logPanel mTimeScale logCallBack"),
        new("GameConfig", false, "SetLogLevel PreloadAppSplit UseVoice", "webUrl loginUrl registerUrl serverlistUrl noticeUrl platformId cachePath localAssetsPath strPlatformId host useSdk logoName instance", "debugFlg useLocalAssets useUpdate useAbDebug uasAppSplit uiSize frameRate cameraLensRotation cameraAngle cameraOffsetY cameraDistance maxPlayerCount useLight logLevel useLog useSdkToken autoLogin autoOpen languageConfig clientSecret platformTag platformTagValue platformData"),
        new("GamePrefs", true, "DeleteAll DeleteKey GetFloat GetInt GetString HasKey Save SetFloat SetInt SetString", "prefix", ""),
        new("GuideMaskEffect", false, "ApplyGuideMaskEffect StopGuideMaskEffect", "", ""),
        new("GuideSceneMaskEffect", false, "ApplyGuideSceneMaskEffect StopGuideSceneMaskEffect", "", "useGreyMask"),
        new("HeroAnimationCamera", false, "", "heroCamera", "texture_width texture_height index"),
        new("ORV.Asset.SoundManager", true, "Puase Init PlayMusic StopMusic GetLastMusic PlayAudioByGameObject PlayVoice ShutDown PlayAudio StopUISource ClearClip", "skillSoundEffectPath uiSoundEffectPath bgMusicPath", "instance soundVolume musicVolume isAudioOpen isMusicOpen"),
        new("ORV.Scene.MapTerrain", true, "GetInstance FindPath GetOffsetEnable GetCanMoveAngel InitTerrain InitObstacle ChangeObstacleState IsWalkable IsWalkRound IsWalkPath CheckInTerrain SampleTerrainPosition SampleTerrainPositionAndSetPos", "OBSTACLE_FLG grid", ""),
        new("ORV.Scene.SceneInfoGetManager", true, "StringToArray StringTonString GetMountLangInfos", "", ""),
        new("ORV.Scene.SceneManager", true, "GetIns InitGameScene GotoScene SetLightActive", "curMapSceneId", ""),
        new("ORV.Utils.GameUtility", true, "FindChild AddChildToTarget SetChildLayer Distance", "", ""),
        new("LogHelp", false, "SetPlatformTag SetAppVer GetNetworkState GetDeviceInfo UpdateVersionHttpRequest ActiveGameHttpRequest", "instance", "device_model os_ver mac_addr udid app_ver network os_name group_id app_channel platform_tag content logSign channel_id"),
        new("LuaAsynPhalanx", false, "", "items", "maxRows maxColumns isRowFirst template spacing firstCount asynCount asynTime"),
        new("LuaTween", true, "DOLocalMoveY DOKill OnComplete DOMove DOLocalMove DOFloat DOJump DOScale DOLocalRotate DOFloatLoop DOKillTween DOVector", "", ""),
        new("LuaPhalanxItem", false, "", "", "_data data"),
        new("MyUICenterOnChild", false, "", "", "onFinishedHandler onPressedHandler"),
        new("PostRenderEffectBase", false, "PostRender AddPostRenderEffect DelPostRenderEffect", "", ""),
        new("SceneLoader", false, "GotoScene CombineGO SetLightActive", "instance", ""),
        new("Scene", false, "ClearCamera RevertCamera ResetDisableTouch EnableCameraOpreate SetJesture CameraResetDefault SetSkyBox SetSkyBoxEnable", "mainCamera uiCamera2D uiCameraFx uiLayer2D uiLayer2DTop uiNameParent uiDropParent uiHurtNumParent uiLayerFx instance", "_skybox disableTouch"),
        new("SDKHelper", false, "SetLoginHandler GetExitPanel ShowLoginView LogOut AutoLogin AutoLoginSpecial1 AutoLoginSpecial2 OnMessage _SwitchAccount PaySuccess _PaySuccess PayFaild _PayFaild LoginFail LoginOut DoExit GetSDKVersionCode GetSDKToken GetUserId GetChannelType SetLocalNotificationList IsSupportSwitchLogin GetSdkUserName GetGameStr SubmitExtraData Pay SwitchLogin UpdateApp OnSignalStrengthsChanged GetBatteryLevel GetSignalStrength GetCpuInfo GetDeviceToken GetPayOrderId GetPayToken GetPayExtraData GetJpushInfo GetDeviceInfo GetDevicePf InitCharge SetSdkPayCallBack ChangeStoreIdToGameId", "MSG_LOGIN_SUCCESS MSG_LOGIN_FAIL MSG_LOGIN_OUT MSG_PAY_SUCCESS MSG_PAY_FAIL MSG_SWITCH_ACCOUNT instance sdkParent", "showExitPanel liveness"),
        new("SymbolLabel", false, "Clear UpdateLabel", "", "label atlas symbolSize offsetX offsetY symbolParent symbolPlace"),
        new("TcpGameClientForLua", true, "Close Connect SendMessage CrossServer", "netDelay", "dotCutNet"),
        new("UIDragDropListener", false, "StartDragging", "", "onDragStart onDragDrop"),
        new("UserConfig", false, "GetInstance Save GetValue SetConfig", "", "configDic"),
    };

    /// <summary>
    /// Classes and members whose subsystems are still being built. Each is registered together
    /// with the code behind it, and leaves this list in the same change: a name here that is
    /// already registered is an error too, so the list only ever shrinks.
    /// </summary>
    public static readonly string[] ExpectedLater =
    {
    };

    /// <summary>Registered beside the surface: the script platform's utility classes and members kept for older scripts.</summary>
    public static readonly string[] Extras =
    {
        "AppConst", "Util", "Core.Manager.SocketManager.MAX_READ",
        // Screens register their callbacks on the panel and the listener (both are script behaviours).
        "Core.Common.LuaPanel.RegisterDelegate", "Core.Common.LuaPanel.RemoveDelegate",
        "Core.Common.LuaUIEventListener.RegisterDelegate", "Core.Common.LuaUIEventListener.RemoveDelegate",
        "UIDragDropListener.cloneOnDrag",
        // Localized labels: the language switch of the settings screen.
        "HLocalize",
        // The game web paths ("user/login" and the others) from scripts.
        "GameWeb",
        // The engine's and the tweening library's classes that screens use.
        "Orv.SceneObject", "Orv.Transform", "Orv.UILabel", "Orv.UISprite", "Orv.UITexture", "Orv.UIToggle", "Orv.UISlider",
        "Orv.UIPanel", "Orv.UIScrollView", "Orv.Tween", "Orv.Camera", "Orv.UIInput", "Orv.UITextList", "Orv.UICamera",
        // What the game's world moves characters and texts with: walking path texts, the trail on the
        // ground, clicks on the world, labels over heads, the camera's target, leaving the map's scene.
        "ORV.Scene.Grid", "MapCamera", "ORV.Scene.PathWalker", "ORV.Scene.PathTrail", "ORV.Scene.WorldPointer", "WorldLabel",
        "ORV.Scene.SceneManager.LeaveScene",
        // Why the last map change's map did not load, so the world can say so and go back.
        "ORV.Scene.SceneManager.loadError", "SceneLoader.loadError",
    };

    /// <summary>Everything wrong with <paramref name="registry"/> as the script surface; empty when it holds.</summary>
    public static List<string> Problems(LuaClassRegistry registry, IReadOnlyCollection<string> expectedLater)
    {
        // Mismatches are collected rather than thrown, so one run shows them together: first those
        // found from the registry, then those found in table order.
        var problems = new List<string>();
        // Holds bare class names and "Class.member" names side by side. It is only asked about
        // names from the table, so an entry that matches no row has no effect and is not reported.
        var later = new HashSet<string>(expectedLater);
        // Only the keys are used, to look up script names. ToDictionary throws an
        // ArgumentException when two rows share a name, which stops the whole check instead of
        // adding a problem.
        var known = Classes.ToDictionary(c => c.name);
        // This pass starts from the registry because the later one visits only names in the table
        // and would not see a class registered outside it.
        foreach (var entry in registry.Classes)
        {
            // A class accepted through Extras, such as HLocalize, has no row, so its members,
            // their kinds and whether it is constructible go unchecked; only the unbound names
            // below are still looked at.
            if (!known.ContainsKey(entry.ScriptName) && !Extras.Contains(entry.ScriptName))
                problems.Add(entry.ScriptName + " is registered but is not part of the script surface");
            // Runs for each registered class, those from Extras and unknown ones included, and the
            // expected-later names do not silence it.
            foreach (var u in entry.Unbound) problems.Add("registered member does not exist: " + u);
        }
        // The second pass starts from the table, so that classes and members absent from the
        // registry are noticed.
        foreach (var c in Classes)
        {
            var entry = registry.Find(c.name);
            if (entry == null)
            {
                // An absent class gives at most one message, not one for each member. Its bare
                // name in the expected-later list is enough to silence it; its members need no
                // entries of their own.
                if (!later.Contains(c.name)) problems.Add(c.name + " is not registered");
                continue;
            }
            // The checks go on after this message. A class that is registered while some of its
            // members are still to come therefore needs those members listed as "Class.member" in
            // place of the class name.
            if (later.Contains(c.name)) problems.Add(c.name + " is registered: take it off the expected-later list");
            // Checked both ways, and the text follows the expected value: BecameVisible has false
            // in the table, so registering it as constructible gives "must not be constructible".
            if (entry.IsConstructible != c.constructible)
                problems.Add(c.name + (c.constructible ? " must be constructible" : " must not be constructible"));
            // Gives lookup by name for the loop below. The member names of one entry must be
            // unique, since a repeated one makes ToDictionary throw.
            var registered = entry.Members.ToDictionary(m => m.name, m => m.kind);
            foreach (var (member, kind) in c.Members)
            {
                // The same form that Extras and the expected-later list use, as in
                // Core.Manager.SocketManager.MAX_READ.
                string full = c.name + "." + member;
                // Each expected member adds at most one message, and the order of the branches
                // decides which. A registered member still on the expected-later list is reported
                // for that alone; a wrong kind shows only after its name has left the list.
                if (!registered.TryGetValue(member, out var got))
                {
                    if (!later.Contains(full)) problems.Add(full + " is not registered");
                }
                else if (later.Contains(full)) problems.Add(full + " is registered: take it off the expected-later list");
                else if (got != kind) problems.Add($"{full} is registered as {got}, must be {kind}");
            }
            // The opposite direction: members the registry has and the row lacks. Kinds are
            // ignored because the loop above has compared them for names in the row. MAX_READ on
            // Core.Manager.SocketManager passes through its full name in Extras.
            foreach (var (member, _) in entry.Members)
                if (!c.Members.Any(m => m.member == member) && !Extras.Contains(c.name + "." + member))
                    problems.Add(c.name + "." + member + " is registered but is not part of the script surface");
        }
        return problems;
    }
}
