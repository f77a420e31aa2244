using Orv.Platform.Objects;
using Orv.Platform.Render;

/// <summary>A glow colour for a character: every renderer under this object shines in it while the camera's glow is on.</summary>
public sealed class GlowColor : Component
{
    static readonly List<GlowColor> _active = new();

    public Color color { get; set; } = new(1f, 0.8f, 0.2f);

    internal static IReadOnlyList<GlowColor> active => _active;

    protected override void OnEnable() => _active.Add(this);
    protected override void OnDisable() => _active.Remove(this);
    protected override void OnDestroy() => _active.Remove(this);
}

/// <summary>
/// The main camera's glow: the renderers of every <see cref="GlowColor"/> are drawn in their colour
/// at a reduced size, blurred, and added around them: a halo outside the bodies, which keep their
/// own look. <c>Engine.setGlow</c> switches it.
/// </summary>
public sealed class GlowEffect : PostRenderEffectBase
{
    readonly List<(Renderer, Color)> _items = new();

    /// <summary>1/n of the camera's size for the glow picture.</summary>
    public int downsample { get; set; } = 2;
    public int blurIterations { get; set; } = 2;
    public float strength { get; set; } = 1.5f;

    public GlowEffect() => priority = 50;

    public override bool isActive => base.isActive && GlowColor.active.Count > 0;

    /// <summary>Switches the glow of the main camera, adding the effect the first time.</summary>
    public static GlowEffect? SetGlow(bool show)
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var glow = cam.sceneObject.GetComponent<GlowEffect>();
        if (glow == null)
        {
            if (!show) return null;
            glow = cam.sceneObject.AddComponent<GlowEffect>();
        }
        glow.enabled = show;
        return glow;
    }

    public override void PostRender(PostRenderFrame frame, RenderTexture source, RenderTexture? destination, Rect area)
    {
        _items.Clear();
        foreach (var g in GlowColor.active)
            foreach (var r in g.sceneObject.GetComponentsInChildren<Renderer>())
                _items.Add((r, g.color));
        var textures = frame.textures;
        int d = Math.Max(1, downsample);
        int w = Math.Max(1, source.width / d), h = Math.Max(1, source.height / d);
        var bodies = textures.GetTemporary(w, h);
        var glow = textures.GetTemporary(w, h);
        try
        {
            SolidRender.Draw(frame.camera, frame.draw, bodies, _items);
            frame.images.Blit(bodies, glow, new Rect(0, 0, w, h), ImageFilter.Copy());
            textures.Blur(frame.images, glow, blurIterations);
            frame.images.Blit(source, destination, area, ImageFilter.Halo(glow, bodies, strength));
        }
        finally
        {
            textures.ReleaseTemporary(glow);
            textures.ReleaseTemporary(bodies);
        }
    }
}
