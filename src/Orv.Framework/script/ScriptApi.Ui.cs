/*
 * Registers the utility and interface classes that screens use, from number and time helpers to
 * labels, panels and tweens. AddUi runs while ScriptApi.Build fills the registry, and it ends by
 * calling AddScriptUi for the components that pass events and list data between screens and
 * scripts. Each chain gives a C# type, the name scripts know it by and the members they may call,
 * read or write. Member names are plain strings, so the compiler does not notice when a C# member
 * is renamed and its entry here is not.
 */
using Core.Common;
using Core.Manager;
using Core.Utilities;
using Orv.Lua.Binding;

public static partial class ScriptApi
{
    static void AddUi(LuaClassRegistry r)
    {
        // The typeof form takes any Type, while the generic form cannot name a static class, since
        // C# forbids one as a type argument.
        r.Add(typeof(MathUtil), "Core.Utilities.MathUtil").Constructible()
            .Methods("Int", "Float", "Long", "Random", "IsNumeric");
        // Both network flags are read-only: scripts can ask for the connection state but not set
        // it.
        r.Add(typeof(OSUtil), "Core.Utilities.OSUtil").Constructible()
            .Methods("ClearMemory")
            .ReadOnly("NetAvailable", "IsWifi");
        r.Add(typeof(TimeUtil), "Core.Utilities.TimeUtil").Constructible()
            .Methods("GetTimeShort", "SecondToMinute", "MsToHourString", "SecondToHour", "SecondToMinuteInt", "SecondToHourString",
                "SecondToHourMinSecString", "GetTime", "GetTimeStr", "GetTimeForStr", "GetStrForTime");
        // The script name is a separate string from the C# name, so moving the class to another
        // namespace leaves scripts working as long as this text stays.
        r.Add<UIUtil>("Core.Utilities.UIUtil").Constructible()
            .Methods("GetChildrenByName", "GetChildByName", "GetComponents", "GetComponentsInChildren", "GetChildInComponents", "AddChild",
                "GetUIGameObject", "GetTexture", "RecycleTexture", "GetUI", "RecycleUI", "WorldToUI", "WorldToView", "GetComponent",
                "SetRoleAlpha", "SetMaterialUV", "SetShaderFloat", "GetParticleSystemLength", "ScaleParticleSystem", "SetGameObjectTintColor",
                "PlayParticleSystem", "StopParticleSystem", "PauseParticleSystem", "ResumeParticleSystem", "RemoveAllChildren", "RestGrid",
                "AddEffectAnchor", "SetEffectByGo", "SetEffectOrder", "GetUIEffect", "SetUISpriteName", "GetMainUICamera",
                "UpdateAnchorsAllChildren", "AdjustHeight", "SetOrGetUIMask", "SetEffectStartColor");
        r.Add<OTManager>("Core.Manager.OTManager").Constructible()
            .Methods("ContainsOT", "AddOT", "Clear", "LoadOT", "LoadDefaultOT", "Get", "GetOT")
            .ReadOnly("instance");
        // Not marked constructible, unlike the utilities above; the same holds for the other
        // components down to HLocalize.
        r.Add<SymbolLabel>("SymbolLabel")
            .Methods("Clear", "UpdateLabel")
            .ReadWrite("label", "atlas", "symbolSize", "offsetX", "offsetY", "symbolParent", "symbolPlace");
        r.Add<MyUICenterOnChild>("MyUICenterOnChild")
            .ReadWrite("onFinishedHandler", "onPressedHandler");
        r.Add<UIDragDropListener>("UIDragDropListener")
            .Methods("StartDragging")
            .ReadWrite("onDragStart", "onDragDrop", "cloneOnDrag");
        r.Add<HLocalize>("HLocalize")
            .Methods("Init", "Refresh", "SetLanguage", "UpdateContent")
            .ReadWrite("key");
        // Adds to the same registry, so a class listed there must not be listed here as well.
        AddScriptUi(r);
    }

    /// <summary>The components through which screens talk to scripts.</summary>
    static void AddScriptUi(LuaClassRegistry r)
    {
        r.Add<LuaPanel>("Core.Common.LuaPanel")
            .Methods("OnRecycle", "RegisterDelegate", "RemoveDelegate")
            .ReadWrite("canPool");
        r.Add<LuaUIEventListener>("Core.Common.LuaUIEventListener")
            .Methods("RegisterDelegate", "RemoveDelegate");
        // Constructible, unlike its neighbours in this method, so a script can make its own
        // LuaTween.
        r.Add<LuaTween>("LuaTween").Constructible()
            .Methods("DOLocalMoveY", "DOKill", "OnComplete", "DOMove", "DOLocalMove", "DOFloat", "DOJump", "DOScale", "DOLocalRotate",
                "DOFloatLoop", "DOKillTween", "DOVector");
        // The items are read-only as a member, while the layout and the template they follow can
        // be set by scripts.
        r.Add<LuaAsynPhalanx>("LuaAsynPhalanx")
            .ReadOnly("items")
            .ReadWrite("maxRows", "maxColumns", "isRowFirst", "template", "spacing", "firstCount", "asynCount", "asynTime");
        r.Add<LuaPhalanxItem>("LuaPhalanxItem")
            .ReadWrite("_data", "data");
    }
}
