using Core;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

/// <summary>
/// A blurred picture of what lies behind a dialog: put on a texture widget at the bottom of the
/// dialog's template, it captures the screen below the dialog's panel (the world and the lower
/// panels) in the frame the dialog opens, blurs it and shows it over the whole screen until the
/// dialog closes.
/// </summary>
public sealed class BlurredBackground : Component
{
    RenderTexture? _picture;
    int _request;

    /// <summary>1/n of the screen's size for the blurred picture.</summary>
    public int downsample = 4;
    public int iterations = 3;

    public RenderTexture? picture => _picture;

    protected override void OnEnable()
    {
        int request = ++_request;
        int depth = UIPanel.Find(transform)?.depth ?? 0;
        RenderTextureManager.instance.CaptureBelow(depth, downsample, iterations, rt =>
        {
            // A capture that arrives after the dialog closed (or opened again) is not shown.
            if (request != _request || !isActiveAndEnabled || IsDestroyed) { RenderTextureManager.instance.Release(rt); return; }
            Show(rt);
        });
    }

    protected override void LateUpdate()
    {
        if (sceneObject.GetComponent<UIWidget>() is not { } w || UIRoot.Find(transform) is not { } root) return;
        // Cover the whole screen whatever its shape.
        var b = Runtime.Require().Backend;
        float k = root.PixelScale(b.width, b.height);
        if (k <= 0) return;
        w.width = (int)MathF.Ceiling(b.width / k);
        w.height = (int)MathF.Ceiling(b.height / k);
    }

    void Show(RenderTexture? rt)
    {
        RenderTextureManager.instance.Release(_picture);
        _picture = rt;
        if (sceneObject.GetComponent<UITexture>() is { } t) t.mainTexture = rt;
    }

    protected override void OnDisable()
    {
        _request++;
        Show(null);
    }
}
