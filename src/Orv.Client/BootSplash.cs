using System.Collections;
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Client;

/// <summary>
/// The first picture: the product name in the middle of the window. After a short while it
/// starts the game on the main component, standing in for the update front end.
/// </summary>
public sealed class BootSplash : Component, IDrawable
{
    /// <summary>Seconds of game time the splash shows before the game starts.</summary>
    public float startUpDelay = 0.5f;

    public string title = Application.productName;
    public bool startedGame { get; private set; }

    public DrawPass drawPass => DrawPass.Ui;
    public float drawDepth => 0f;
    public bool drawEnabled => isActiveAndEnabled;

    protected override void OnEnable() => Runtime.Require().Drawing.Add(this);

    protected override void OnDisable() => Runtime.Current?.Drawing.Remove(this);

    protected override void Start() => StartTask(StartGameLater());

    IEnumerator StartGameLater()
    {
        yield return Wait.Seconds(startUpDelay);
        var engine = Engine.instance;
        if (engine == null)
        {
            Logger.LogError("BootSplash: no main component to start");
            yield break;
        }
        engine.StartUp();
        startedGame = true;
        Logger.Log("BootSplash: game started");
    }

    public void Draw(IDrawContext ctx)
    {
        const float size = 64f;
        var extent = ctx.MeasureText(title, size);
        ctx.DrawText(title, new Vector2((ctx.width - extent.X) / 2f, (ctx.height - extent.Y) / 2f), size, Color.white);
    }
}
