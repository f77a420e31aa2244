using System.Globalization;
using System.Numerics;
using Orv.Lua;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Client.Dev.Profiling;

/// <summary>
/// The crossing profiler of a --profile-scripts run: closes each frame's counts at the end of the
/// frame, shows the ten busiest crossings of the last second behind a debug key, and writes the
/// report when the run ends.
/// </summary>
public sealed class CrossingOverlay : Component, IDrawable
{
    /// <summary>The key that shows and hides the overlay.</summary>
    public const int ToggleKey = KeyCode.F8;

    public const string ReportFile = "script-crossings.txt", FoldedFile = "script-crossings.folded";
    const float Width = 560f, Margin = 12f, LineHeight = 18f, TextSize = 14f;

    IDisposable? _frameEnd;

    /// <summary>Whether the overlay is drawn.</summary>
    public bool shown { get; set; }

    public DrawPass drawPass => DrawPass.Ui;
    public float drawDepth => 4000f;
    public bool drawEnabled => shown && isActiveAndEnabled;

    /// <summary>Switches the profiler on and adds the overlay, which survives scene loads.</summary>
    public static CrossingOverlay Begin()
    {
        ScriptProfiler.enabled = true;
        var o = new SceneObject("ScriptProfiler");
        SceneObject.DontDestroyOnLoad(o);
        return o.AddComponent<CrossingOverlay>();
    }

    /// <summary>Writes the report below <paramref name="dir"/>; returns the text report's path.</summary>
    public static string WriteReport(string dir)
    {
        var text = Path.Combine(dir, ReportFile);
        ScriptProfiler.WriteReport(text, Path.Combine(dir, FoldedFile));
        return text;
    }

    protected override void Awake()
    {
        var rt = Runtime.Require();
        _frameEnd = rt.OnPhase(FramePhase.EndOfFrame, () => ScriptProfiler.EndFrame(rt.Time.realtimeSinceStartup));
    }

    protected override void Update()
    {
        if (Runtime.Require().Input.GetKeyDown(ToggleKey)) shown = !shown;
    }

    protected override void OnEnable() => Runtime.Require().Drawing.Add(this);

    protected override void OnDisable() => Runtime.Current?.Drawing.Remove(this);

    protected override void OnDestroy()
    {
        _frameEnd?.Dispose();
        _frameEnd = null;
    }

    public void Draw(IDrawContext ctx)
    {
        var top = ScriptProfiler.Top(10);
        float x = ctx.width - Width - Margin, y = Margin;
        ctx.DrawRectangle(x, y, Width, 2 * Margin + LineHeight * (top.Count + 2), new Color(0.1f, 0.12f, 0.18f, 0.85f));
        ctx.DrawText("Script crossings, last second (F8)", new Vector2(x + Margin, y + Margin), TextSize, new Color(1f, 0.85f, 0.3f));
        y += Margin + LineHeight;
        var grey = new Color(0.7f, 0.7f, 0.7f);
        Row(ctx, x, y, "calls", "ms", "crossing (-> a script function)", grey);
        foreach (var (c, calls, seconds) in top)
        {
            y += LineHeight;
            var name = (c.direction == CrossingDirection.ToScript ? "-> " : "") + c.name;
            Row(ctx, x, y, calls.ToString(CultureInfo.InvariantCulture), (seconds * 1000).ToString("0.00", CultureInfo.InvariantCulture), name, Color.white);
        }
    }

    // The font is proportional: numbers are right-aligned at fixed columns.
    static void Row(IDrawContext ctx, float x, float y, string calls, string ms, string name, Color color)
    {
        ctx.DrawText(calls, new Vector2(x + Margin + 70 - ctx.MeasureText(calls, TextSize).X, y + Margin), TextSize, color);
        ctx.DrawText(ms, new Vector2(x + Margin + 150 - ctx.MeasureText(ms, TextSize).X, y + Margin), TextSize, color);
        ctx.DrawText(name, new Vector2(x + Margin + 170, y + Margin), TextSize, color);
    }
}
