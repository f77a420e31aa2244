/*
 * Shows modal-style message dialogs cloned from UI prefabs, with the chosen button's callback run
 * after the dialog closes. Confirm and Alert share one path: OpenDialog clones the prefab and sets
 * its depth, SetLabel and OnClick fill it by child path, and Close ends it. Two static fields hold
 * the open dialogs, one per kind, so a confirm and an alert can be up together. Close checks a
 * clicked dialog against these fields to decide whether it may still answer.
 */
using Core.Utilities;
using Core;
using Orv.Platform.Objects;
using Orv.Platform.Ui;

public sealed partial class AssetsBehaviour
{
    public const string ConfirmPanelName = "UI_LoadConfirmPanel2";
    public const string AlertPanelName = "UI_LoadConfirmPanel";
    public const string DialogGroup = "MAIN";

    /// <summary>
    /// Panel depth for either dialog kind when isupdate is true; otherwise alertDepth2 applies.
    /// </summary>
    public static int alertDepth = 110;
    public static int alertDepth2 = 51;
    public static SceneObject? alertGo;
    public static SceneObject? confirmGo;

    /// <summary>Title clicks of the open alert; every fifth opens the log panel.</summary>
    static int _alertTitleClicks;

    /// <summary>A two-button dialog; it replaces the open one, whose buttons then do nothing.</summary>
    public static void Confirm(string title, string msg, string msg2, Action? onOk, Action? onCancel, bool isupdate, string? okTxt, string? cannelTxt)
    {
        // The old dialog goes before the new one is built, so if OpenDialog returns null none is
        // left open and neither callback runs.
        if (confirmGo != null) SceneObject.Destroy(confirmGo);
        confirmGo = null;
        var go = OpenDialog(ConfirmPanelName, isupdate);
        if (go == null) return;
        SetLabel(go, "trsContent/txt_title", title);
        SetLabel(go, "trsContent/txt_label", msg);
        SetLabel(go, "trsContent/txt_label2", msg2);
        SetLabel(go, "trsContent/btn_ok/Label", string.IsNullOrEmpty(okTxt) ? Text(LanguageId.Btn_Ok) : okTxt);
        SetLabel(go, "trsContent/btn_cancel/Label", string.IsNullOrEmpty(cannelTxt) ? Text(LanguageId.Btn_Cancel) : cannelTxt);
        // The lambda captures this call's own go, not the field, which lets Close recognise a
        // click from a replaced dialog.
        OnClick(go, "trsContent/btn_ok", () => Close(go, onOk));
        OnClick(go, "trsContent/btn_cancel", () => Close(go, onCancel));
        confirmGo = go;
    }

    /// <summary>A one-button dialog; it replaces the open alert.</summary>
    public static void Alert(string title, string msg, Action? onOk, bool isupdate)
    {
        if (alertGo != null) SceneObject.Destroy(alertGo);
        alertGo = null;
        var go = OpenDialog(AlertPanelName, isupdate);
        if (go == null) return;
        SetLabel(go, "trsContent/txt_title", title);
        SetLabel(go, "trsContent/txt_label", msg);
        SetLabel(go, "trsContent/btn_ok/Label", Text(LanguageId.Btn_Ok));
        OnClick(go, "trsContent/btn_ok", () => Close(go, onOk));
        _alertTitleClicks = 0;
        OnClick(go, "trsContent/txt_title", () =>
        {
            // Clicks 1 to 4 return here; the fifth resets the count to 0 and shows the log, so the
            // tenth shows it again.
            if (++_alertTitleClicks < 5) return;
            _alertTitleClicks = 0;
            Engine.instance?.ShowLogPanel();
        });
        alertGo = go;
    }

    static SceneObject? OpenDialog(string name, bool isupdate)
    {
        var prefab = Resourcer.GetUIPrefab(DialogGroup, name);
        if (prefab == null) return null;
        var go = Resourcer.Clone(prefab, SplashPanelHelper.uiLayer2D);
        if (go == null) return null;
        var panel = go.GetComponent<UIPanel>();
        if (panel != null) panel.depth = isupdate ? alertDepth : alertDepth2;
        return go;
    }

    static void Close(SceneObject dialog, Action? then)
    {
        // A replaced or closed dialog lives on until the end of the frame; only the open one answers.
        if (dialog == null || !(ReferenceEquals(confirmGo, dialog) || ReferenceEquals(alertGo, dialog))) return;
        SceneObject.Destroy(dialog);
        // Cleared before the callback runs, because that may open another dialog; clearing
        // afterwards could wipe the new reference and leave its buttons dead.
        if (ReferenceEquals(confirmGo, dialog)) confirmGo = null;
        if (ReferenceEquals(alertGo, dialog)) alertGo = null;
        then?.Invoke();
    }

    static void SetLabel(SceneObject root, string path, string text)
    {
        var label = root.transform.Find(path)?.sceneObject.GetComponent<UILabel>();
        if (label != null) label.text = text;
        else Logger.LogWarning("AssetsBehaviour: no label " + path + " in " + root.name);
    }

    static void OnClick(SceneObject root, string path, Action action)
    {
        var target = root.transform.Find(path)?.sceneObject;
        if (target == null)
        {
            Logger.LogWarning("AssetsBehaviour: no button " + path + " in " + root.name);
            return;
        }
        // Plain assignment replaces an earlier handler on the target instead of adding to it.
        UIEventListener.Get(target).onClick = _ => action();
    }
}
