using Core.Utilities;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

/// <summary>
/// Keeps an effect's render order just above a widget as the widget's place in its panel's
/// drawing order changes; materials are touched only when that order moves.
/// </summary>
public class EffectUIDepthAnchor : Component
{
    public int offset = 1;
    public UIWidget? target;
    public int lastDepth;
    Renderer[] m_renderers = Array.Empty<Renderer>();

    /// <summary>The anchor on <paramref name="go"/> (added when missing) following <paramref name="target"/>.</summary>
    public static EffectUIDepthAnchor AddAnchor(SceneObject go, UIWidget? target, int offset)
    {
        var a = go.GetComponent<EffectUIDepthAnchor>() ?? go.AddComponent<EffectUIDepthAnchor>();
        a.target = target;
        a.offset = offset;
        return a;
    }

    protected override void Start() => m_renderers = sceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);

    protected override void FixedUpdate()
    {
        if (target == null || target.IsDestroyed || target.panel?.RenderQueueOf(target) is not { } order) return;
        int q = order + offset;
        if (q == lastDepth) return;
        lastDepth = q;
        foreach (var r in m_renderers)
            if (!r.IsDestroyed && r.sharedMaterial is { } m) m.renderQueue = q;
    }
}
