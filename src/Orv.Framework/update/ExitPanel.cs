/*
 * Wires the two buttons when the dialog starts and unwires them when it is destroyed. Either
 * button may be unset and is then skipped.
 */
using Orv.Platform.Objects;
using Orv.Platform.Ui;

/// <summary>The exit confirmation: OK asks the SDK bridge to exit, cancel closes the dialog.</summary>
public sealed class ExitPanel : Component
{
    public SceneObject? btnOk;
    public SceneObject? btnCancle;

    protected override void Start()
    {
        if (btnOk != null) UIEventListener.Get(btnOk).onClick = OnOk;
        if (btnCancle != null) UIEventListener.Get(btnCancle).onClick = OnCancel;
        // The hint replaces the label's text when the SDK bridge reports no liveness; a missing
        // label is tolerated.
        if (!SDKHelper.liveness)
        {
            var label = transform.Find("trsContent/txt_label")?.sceneObject.GetComponent<UILabel>();
            if (label != null) label.text = GameConfig.instance?.GetLanguageById(LanguageId.ExitGameHint) ?? "";
        }
    }

    void OnOk(SceneObject? _) => SDKHelper.instance?.DoExit();

    void OnCancel(SceneObject? _) => SceneObject.Destroy(sceneObject);

    protected override void OnDestroy()
    {
        if (btnOk != null) UIEventListener.Get(btnOk).onClick = null;
        if (btnCancle != null) UIEventListener.Get(btnCancle).onClick = null;
        btnOk = btnCancle = null;
        // Cleared here and not in OnCancel, so the flag drops however the dialog is destroyed.
        SDKHelper.showExitPanel = false;
    }
}
