using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

/// <summary>A component drawn over the screen in the UI pass while it is enabled, at a fixed depth among the panels.</summary>
public abstract class ScreenOverlay : Component, IDrawable
{
    /// <summary>Place among the UI panels' depths; higher draws later, on top.</summary>
    protected abstract float overlayDepth { get; }

    /// <summary>Whether there is anything to draw this frame.</summary>
    protected virtual bool hasPicture => true;

    protected abstract void DrawOverlay(IDrawContext ctx);

    protected override void OnEnable() => Runtime.Require().Drawing.Add(this);
    protected override void OnDisable() => Runtime.Current?.Drawing.Remove(this);
    protected override void OnDestroy() => OnDisable();

    DrawPass IDrawable.drawPass => DrawPass.Ui;
    float IDrawable.drawDepth => overlayDepth;
    bool IDrawable.drawEnabled => isActiveAndEnabled && hasPicture;
    void IDrawable.Draw(IDrawContext ctx) => DrawOverlay(ctx);
}
