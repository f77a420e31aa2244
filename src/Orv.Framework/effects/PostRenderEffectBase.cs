using Core;
using Orv.Platform.Backend;
using Orv.Platform.Objects;
using Orv.Platform.Render;

/// <summary>
/// Base of the image effects of a camera (wave, scene mask, glow). An effect on a camera's object
/// joins that camera's chain while it is enabled; the chain runs the active effects by
/// <see cref="priority"/> (lower first, equal ones in the order they joined), each drawing the
/// picture of the one before into a pooled texture, the last one onto the camera's target.
/// </summary>
public abstract class PostRenderEffectBase : Component
{
    /// <summary>Place in the chain; lower runs earlier.</summary>
    public int priority { get; set; }

    /// <summary>Whether the effect changes the picture this frame; an inactive one is skipped and costs nothing.</summary>
    public virtual bool isActive => isActiveAndEnabled;

    /// <summary>Draws <paramref name="source"/>, changed, into <paramref name="area"/> of <paramref name="destination"/> (none: the screen).</summary>
    public abstract void PostRender(PostRenderFrame frame, RenderTexture source, RenderTexture? destination, Rect area);

    /// <summary>Adds an effect to the chain of the camera on its object; an effect already there stays once.</summary>
    public static void AddPostRenderEffect(PostRenderEffectBase effect)
    {
        if (effect == null || effect.IsDestroyed) return;
        var camera = effect.sceneObject.GetComponent<Camera>();
        if (camera == null)
        {
            Logger.LogError("PostRenderEffect {0} is not on a camera", effect.GetType().Name);
            return;
        }
        PostRenderChain.Of(camera).Add(effect);
    }

    /// <summary>Takes an effect out of its camera's chain.</summary>
    public static void DelPostRenderEffect(PostRenderEffectBase effect)
    {
        if (effect == null) return;
        var camera = effect.sceneObject.GetComponent<Camera>();
        if (camera?.postRender is PostRenderChain chain) chain.Remove(effect);
    }

    protected override void OnEnable() => AddPostRenderEffect(this);

    protected override void OnDisable() => DelPostRenderEffect(this);

    protected override void OnDestroy() => DelPostRenderEffect(this);
}

/// <summary>What an effect of the chain may use while it draws: the camera and the frame's drawing.</summary>
public readonly record struct PostRenderFrame(Camera camera, IDrawContext draw, IImageContext images)
{
    public RenderTextureManager textures => RenderTextureManager.instance;
}

/// <summary>A camera's chain of image effects; it draws the camera into a pooled texture and runs the effects from there.</summary>
public sealed class PostRenderChain : ICameraPostRender
{
    readonly List<PostRenderEffectBase> _effects = new();
    readonly List<PostRenderEffectBase> _running = new();
    bool _sorted = true;

    public static PostRenderChain Of(Camera camera)
    {
        if (camera.postRender is PostRenderChain c) return c;
        c = new PostRenderChain();
        camera.postRender = c;
        return c;
    }

    public IReadOnlyList<PostRenderEffectBase> effects
    {
        get
        {
            Sort();
            return _effects;
        }
    }

    public void Add(PostRenderEffectBase e)
    {
        if (_effects.Contains(e)) return;
        _effects.Add(e);
        _sorted = false;
    }

    public void Remove(PostRenderEffectBase e) => _effects.Remove(e);

    /// <summary>Call after changing an effect's priority while it is in the chain.</summary>
    public void Resort() => _sorted = false;

    void Sort()
    {
        if (_sorted) return;
        // Stable: equal priorities keep the order they joined in.
        var ordered = _effects.Select((e, i) => (e, i)).OrderBy(x => x.e.priority).ThenBy(x => x.i).Select(x => x.e).ToList();
        _effects.Clear();
        _effects.AddRange(ordered);
        _sorted = true;
    }

    public bool wantsImage
    {
        get
        {
            foreach (var e in _effects)
                if (!e.IsDestroyed && e.isActive) return true;
            return false;
        }
    }

    public void Draw(Camera camera, IDrawContext context, IImageContext images)
    {
        var area = camera.pixelRect;
        var textures = RenderTextureManager.instance;
        var picture = textures.GetTemporary(Math.Max(1, (int)area.width), Math.Max(1, (int)area.height));
        try
        {
            camera.RenderInto(context, picture);
            PostRender(new PostRenderFrame(camera, context, images), picture, camera.targetTexture, area);
        }
        finally { textures.ReleaseTemporary(picture); }
    }

    /// <summary>Runs the active effects over <paramref name="source"/>, the last one into <paramref name="area"/> of <paramref name="destination"/>.</summary>
    public void PostRender(PostRenderFrame frame, RenderTexture source, RenderTexture? destination, Rect area)
    {
        Sort();
        _running.Clear();
        foreach (var e in _effects)
            if (!e.IsDestroyed && e.isActive) _running.Add(e);
        if (_running.Count == 0)
        {
            frame.images.Blit(source, destination, area, ImageFilter.Copy());
            return;
        }
        var textures = frame.textures;
        var current = source;
        RenderTexture? spare = null;
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                bool last = i == _running.Count - 1;
                if (last)
                {
                    _running[i].PostRender(frame, current, destination, area);
                    break;
                }
                var next = spare != null && !ReferenceEquals(spare, current) ? spare : textures.GetTemporary(source.width, source.height);
                _running[i].PostRender(frame, current, next, RenderTextureManager.Whole(next));
                spare = ReferenceEquals(current, source) ? null : current;
                current = next;
            }
        }
        finally
        {
            if (!ReferenceEquals(current, source)) textures.ReleaseTemporary(current);
            if (spare != null && !ReferenceEquals(spare, current)) textures.ReleaseTemporary(spare);
        }
    }
}
