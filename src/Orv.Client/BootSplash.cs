using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Client;

/// <summary>
/// The product name over the first scene: above the loading panel, below the dialogs, until the game starts.
/// </summary>
public sealed class BootSplash : Component, IDrawable
{
    public string title = Application.productName;

    public DrawPass drawPass => DrawPass.Ui;
    public float drawDepth => 20f;
    public bool drawEnabled => isActiveAndEnabled && Engine.instance is not { enabled: true };

    protected override void OnEnable() => Runtime.Require().Drawing.Add(this);

    protected override void OnDisable() => Runtime.Current?.Drawing.Remove(this);

    public void Draw(IDrawContext ctx)
    {
        const float size = 64f;
        var extent = ctx.MeasureText(title, size);
        ctx.DrawText(title, new Vector2((ctx.width - extent.X) / 2f, ctx.height * 0.3f - extent.Y / 2f), size, Color.white);
    }
}
