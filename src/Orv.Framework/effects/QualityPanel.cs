/*
 * Draws a settings panel directly on the screen and tests mouse presses against the same
 * rectangles it draws. A press goes through Set, which changes QualitySettings and writes both
 * values to the preference store; the next draw reads QualitySettings again to highlight the
 * choice. The panel keeps no copy of the selection. Opening it does not restore saved values: that
 * takes a call to LoadSaved.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Prefs;
using Orv.Platform.Render;

/// <summary>
/// A small panel to change shadow quality while the game runs: shadows off, hard or soft, and the
/// shadow resolution. Choices apply at once and are kept in the preference store.
/// </summary>
public sealed class QualityPanel : ScreenOverlay
{
    public const string ShadowsKey = "QUALITY_SHADOWS", ResolutionKey = "QUALITY_SHADOW_RESOLUTION";
    const float X = 20, Y = 60, W = 420, Row = 34, Button = 70, TextSize = 18;
    /// <summary>
    /// Order matters here and in the resolution names: a button's index is cast straight to the
    /// enum value and compared with it for the highlight.
    /// </summary>
    static readonly string[] ShadowNames = { "Off", "Hard", "Soft" };
    static readonly string[] ResolutionNames = { "Low", "Medium", "High", "Very high" };

    /// <summary>Sets the quality from the preference store (what the panel saved last time).</summary>
    public static void LoadSaved()
    {
        // The current setting is the fallback, so a missing key changes nothing.
        int s = PreferenceStore.GetInt(ShadowsKey, (int)QualitySettings.shadows);
        int r = PreferenceStore.GetInt(ResolutionKey, (int)QualitySettings.shadowResolution);
        // A stored number that matches no enum member is ignored, leaving that setting as it was.
        if (Enum.IsDefined(typeof(ShadowQuality), s)) QualitySettings.shadows = (ShadowQuality)s;
        if (Enum.IsDefined(typeof(ShadowResolution), r)) QualitySettings.shadowResolution = (ShadowResolution)r;
    }

    public static void Set(ShadowQuality shadows, ShadowResolution resolution)
    {
        QualitySettings.shadows = shadows;
        QualitySettings.shadowResolution = resolution;
        PreferenceStore.SetInt(ShadowsKey, (int)shadows);
        PreferenceStore.SetInt(ResolutionKey, (int)resolution);
    }

    /// <summary>The screen rectangle of a choice button: row 0 shadows, row 1 resolution; row 2 column 0 closes.</summary>
    public static Rect ButtonRect(int row, int column) => new(X + 110 + column * (Button + 4), Y + 40 + row * Row, Button, Row - 6);

    protected override void Update()
    {
        var input = Runtime.Require().Input;
        if (!input.GetMouseButtonDown(MouseButton.Left)) return;
        var p = input.mousePosition;
        // Each row passes the other setting's current value, so a press changes only one of them
        // though both are saved.
        for (int i = 0; i < ShadowNames.Length; i++)
            if (ButtonRect(0, i).Contains(p)) Set((ShadowQuality)i, QualitySettings.shadowResolution);
        for (int i = 0; i < ResolutionNames.Length; i++)
            if (ButtonRect(1, i).Contains(p)) Set(QualitySettings.shadows, (ShadowResolution)i);
        // Closing destroys the whole scene object, including any other components on it.
        if (ButtonRect(2, 0).Contains(p)) SceneObject.Destroy(sceneObject);
    }

    protected override float overlayDepth => 6500;

    protected override void DrawOverlay(IDrawContext ctx)
    {
        // The height is fixed at 150, ending at y = 210; the Close row ends at 196, so another row
        // needs a taller panel.
        ctx.DrawRectangle(X, Y, W, 150, new Color(0.1f, 0.12f, 0.16f, 0.92f));
        ctx.DrawText("Quality", new Vector2(X + 12, Y + 10), TextSize, Color.white);
        ctx.DrawText("Shadows", new Vector2(X + 12, Y + 46), TextSize, Color.white);
        ctx.DrawText("Resolution", new Vector2(X + 12, Y + 46 + Row), TextSize, Color.white);
        for (int i = 0; i < ShadowNames.Length; i++) DrawButton(ctx, ButtonRect(0, i), ShadowNames[i], (int)QualitySettings.shadows == i);
        for (int i = 0; i < ResolutionNames.Length; i++) DrawButton(ctx, ButtonRect(1, i), ResolutionNames[i], (int)QualitySettings.shadowResolution == i);
        DrawButton(ctx, ButtonRect(2, 0), "Close", false);
    }

    static void DrawButton(IDrawContext ctx, Rect r, string text, bool chosen)
    {
        ctx.DrawRectangle(r.x, r.y, r.width, r.height, chosen ? new Color(0.2f, 0.55f, 0.9f) : new Color(0.3f, 0.32f, 0.36f));
        var size = ctx.MeasureText(text, 14);
        ctx.DrawText(text, new Vector2(r.x + (r.width - size.X) / 2, r.y + (r.height - size.Y) / 2), 14, Color.white);
    }
}
