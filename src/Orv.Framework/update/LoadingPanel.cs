/*
 * Pushes update progress and texts into widgets held in public fields; each setter tests its
 * targets for null first, so a partly wired panel updates whatever it has.
 */
using Core;
using System.Numerics;
using Orv.Platform.Objects;
using Orv.Platform.Ui;

/// <summary>The loading panel's component: progress bar, turning highlight, version and status labels.</summary>
public sealed class LoadingPanel : Component
{
    public UISlider? _slider;
    public Transform? _highLight;
    public UISprite? _highSprite;
    public UILabel? version;
    public UILabel? newVersion;
    public UILabel? stateDes;
    public UILabel? updateFilesDes;
    public UIWidget? bg;

    /// <summary>True hides the version and status labels (a plain loader), false shows them.</summary>
    public bool isNormalLoader
    {
        set
        {
            // The updateFilesDes label is not in this list, so its visibility stays as it was in
            // both modes.
            foreach (var label in new[] { version, newVersion, stateDes })
                if (label != null) label.sceneObject.SetActive(!value);
        }
    }

    public void SetSliderValue(float v)
    {
        if (_slider != null) _slider.value = v;
        // One full turn about Z as v goes from 0 to 1, in the negative direction: 0.25 gives -π/2.
        if (_highLight != null) _highLight.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -2f * MathF.PI * v);
        // Fades in over the first tenth: 0.05 gives alpha 0.5, and 10 * v reaches 1 at 0.1, so
        // there is no jump.
        if (_highSprite != null) _highSprite.alpha = v > 0.1f ? 1f : 10f * v;
    }

    public void SetVersion(string ver, string newVer)
    {
        if (version != null) version.text = ver;
        if (newVersion != null) newVersion.text = newVer;
    }

    public void SetLoading(string text, UpdateState state)
    {
        if (stateDes != null) stateDes.text = text;
    }

    public void SetUpdateFilePress(string text)
    {
        if (updateFilesDes != null) updateFilesDes.text = text;
    }

    /// <summary>
    /// With the references cleared, a setter called after destruction fails its null tests and does
    /// nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        _slider = null;
        _highLight = null;
        _highSprite = null;
        version = newVersion = stateDes = updateFilesDes = null;
        bg = null;
    }
}
