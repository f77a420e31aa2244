using System.Globalization;
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

/// <summary>
/// The frame rate in the top-left corner, averaged over half a second of real time, for debug
/// builds (the sample shows it behind the debug switch).
/// </summary>
public sealed class FrameRateReadout : ScreenOverlay
{
    public const float Interval = 0.5f;
    static FrameRateReadout? _shown;
    int _frames;
    float _elapsed;

    /// <summary>Frames per second over the last interval; 0 until one has passed.</summary>
    public float fps { get; private set; }

    /// <summary>The text shown, such as "FPS 59.9".</summary>
    public string text { get; private set; } = "FPS --";

    /// <summary>Shows or hides the readout (one for the whole game).</summary>
    public static FrameRateReadout? Show(bool show)
    {
        if (!show)
        {
            if (_shown != null && !_shown.IsDestroyed)
            {
                // Gone from this frame's picture already, though the object goes at the end of the frame.
                _shown.enabled = false;
                SceneObject.Destroy(_shown.sceneObject);
            }
            _shown = null;
            return null;
        }
        if (_shown != null && !_shown.IsDestroyed) return _shown;
        var go = new SceneObject("FrameRateReadout");
        SceneObject.DontDestroyOnLoad(go);
        return _shown = go.AddComponent<FrameRateReadout>();
    }

    protected override void Update()
    {
        _frames++;
        _elapsed += Runtime.Require().Time.unscaledDeltaTime;
        if (_elapsed < Interval) return;
        fps = _frames / _elapsed;
        text = "FPS " + fps.ToString("0.0", CultureInfo.InvariantCulture);
        _frames = 0;
        _elapsed = 0;
    }

    protected override float overlayDepth => 7000;

    protected override void DrawOverlay(IDrawContext ctx)
    {
        const float size = 20;
        var box = ctx.MeasureText(text, size);
        ctx.DrawRectangle(4, 4, box.X + 12, box.Y + 8, new Color(0, 0, 0, 0.6f));
        ctx.DrawText(text, new Vector2(10, 8), size, fps >= 25 || fps == 0 ? Color.green : Color.yellow);
    }
}
