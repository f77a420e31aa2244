using Orv.Lua.Binding;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using PTween = Orv.Platform.Tween.Tween;

public static partial class ScriptApi
{
    /// <summary>
    /// The engine's and the tweening library's own classes that screens need, in the module "Orv":
    /// objects and transforms, the widgets scripts read and set, and the tweens the shortcuts return.
    /// </summary>
    static void AddToolkit(LuaClassRegistry r)
    {
        r.Add<SceneObject>("Orv.SceneObject")
            .Methods("SetActive", "Instantiate", "Destroy", "Find")
            .ReadOnly("transform", "activeSelf", "activeInHierarchy")
            .ReadWrite("name", "layer");
        r.Add<Transform>("Orv.Transform")
            .Methods("Find", "GetChild", "SetParent", "SetAsLastSibling")
            .ReadOnly("childCount", "sceneObject", "name")
            .ReadWrite("localPosition", "position", "localScale", "localEulerAngles");
        r.Add<UILabel>("Orv.UILabel")
            .ReadOnly("sceneObject", "transform")
            .ReadWrite("text", "fontSize", "width", "height", "alpha", "depth");
        r.Add<UISprite>("Orv.UISprite")
            .ReadOnly("sceneObject", "transform")
            .ReadWrite("spriteName", "width", "height", "alpha", "depth");
        r.Add<UITexture>("Orv.UITexture")
            .ReadOnly("sceneObject", "transform")
            .ReadWrite("width", "height", "alpha", "depth");
        r.Add<UIToggle>("Orv.UIToggle")
            .ReadOnly("sceneObject", "transform")
            .ReadWrite("value");
        r.Add<UISlider>("Orv.UISlider")
            .ReadOnly("sceneObject", "transform")
            .ReadWrite("value");
        r.Add<UIPanel>("Orv.UIPanel")
            .ReadOnly("sceneObject", "transform")
            .ReadWrite("alpha", "depth");
        // Which object has the keyboard: a screen puts the caret in its first field, Enter moves it on.
        r.Add<UICamera>("Orv.UICamera")
            .Methods("Select")
            .ReadOnly("selectedObject");
        // Text fields and scrolling text lists, for screens that take typed text (chat, names).
        r.Add<UIInput>("Orv.UIInput")
            .ReadOnly("sceneObject", "transform", "isSelected")
            .ReadWrite("value", "defaultText", "characterLimit");
        r.Add<UITextList>("Orv.UITextList")
            .Methods("Add", "Clear")
            .ReadOnly("sceneObject", "transform")
            .ReadWrite("paragraphHistory", "scrollValue");
        r.Add<UIScrollView>("Orv.UIScrollView")
            .Methods("ResetPosition")
            .ReadOnly("sceneObject", "transform");
        r.Add<PTween>("Orv.Tween")
            .Methods("SetEase", "SetLoops", "SetDelay", "SetUpdate", "OnComplete", "Kill", "Complete", "Pause", "Play")
            .ReadOnly("isActive", "isComplete", "duration");
    }
}
