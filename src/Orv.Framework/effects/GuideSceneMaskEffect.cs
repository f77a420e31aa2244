using System.Numerics;
using Core;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

/// <summary>
/// A guide through the scene: the main camera's picture is darkened (and greyed with
/// <see cref="useGreyMask"/>) everywhere but a round cut-out that follows a world object or a
/// widget. The UI stays as it is; see <see cref="GuideMaskEffect"/> for a mask over the UI too.
/// </summary>
public sealed class GuideSceneMaskEffect : PostRenderEffectBase
{
    static GuideSceneMaskEffect? _current;
    MaskTarget? _target;

    /// <summary>Grey the masked part besides darkening it.</summary>
    public static bool useGreyMask { get; set; } = true;

    /// <summary>How dark the masked part gets (0 not at all, 1 black).</summary>
    public static float darkness { get; set; } = 0.55f;

    /// <summary>The mask on the main camera, while one is applied.</summary>
    public static GuideSceneMaskEffect? current => _current != null && !_current.IsDestroyed ? _current : null;

    public GuideSceneMaskEffect() => priority = 200;

    public override bool isActive => base.isActive && _target != null;

    /// <summary>Masks the scene around a world object, the cut-out <paramref name="radius"/> pixels round its screen point.</summary>
    public static void ApplyGuideSceneMaskEffect(Transform target, float radius)
    {
        if (target == null) { Logger.LogError("GuideSceneMaskEffect: no target"); return; }
        Apply(MaskTarget.World(target, radius));
    }

    /// <summary>Masks the scene around a widget.</summary>
    public static void ApplyGuideSceneMaskEffect(UIWidget widget)
    {
        if (widget == null) { Logger.LogError("GuideSceneMaskEffect: no target"); return; }
        Apply(MaskTarget.Widget(widget));
    }

    public static void StopGuideSceneMaskEffect()
    {
        if (current is { } m) m._target = null;
    }

    static void Apply(MaskTarget target)
    {
        var cam = Camera.main;
        if (cam == null) { Logger.LogError("GuideSceneMaskEffect: there is no main camera"); return; }
        var m = cam.sceneObject.GetComponent<GuideSceneMaskEffect>() ?? cam.sceneObject.AddComponent<GuideSceneMaskEffect>();
        m._target = target;
        _current = m;
    }

    public override void PostRender(PostRenderFrame frame, RenderTexture source, RenderTexture? destination, Rect area)
    {
        var screen = new Vector2(frame.draw.width, frame.draw.height);
        var hole = _target?.ScreenRect(screen);
        // The picture is the camera's view, wherever in the chain this runs.
        var view = frame.camera.pixelRect;
        var filter = hole is { } h
            ? ImageFilter.Mask(new Color(0, 0, 0, darkness), useGreyMask ? 1 : 0, MaskShape.Circle,
                MaskTarget.Fractions(new Rect(h.x - view.x, h.y - view.y, h.width, h.height), new Vector2(view.width, view.height)))
            : ImageFilter.Mask(new Color(0, 0, 0, darkness), useGreyMask ? 1 : 0, MaskShape.None, default);
        frame.images.Blit(source, destination, area, filter);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_current == this) _current = null;
    }
}
