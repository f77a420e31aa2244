using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

/// <summary>The texture placement property of materials: scale in xy, offset in zw.</summary>
public static class TexturePlacement
{
    public const string Property = "_MainTex_ST";

    public static Vector4 Get(Material m) => m.HasProperty(Property) ? m.GetVector(Property) : new Vector4(1, 1, 0, 0);

    public static void Set(Material m, Vector2 scale, Vector2 offset) => m.SetVector(Property, new Vector4(scale, offset.X, offset.Y));
}

/// <summary>
/// Scrolls the texture of its renderer's own material (water, lava, conveyor belts) by
/// <see cref="speed"/> texture widths and heights per second of game time.
/// </summary>
public sealed class UVScroller : Component
{
    Vector2 _offset;

    public Vector2 speed { get; set; } = new(0.1f, 0);

    /// <summary>The offset applied, kept within 0..1.</summary>
    public Vector2 offset => _offset;

    protected override void Update()
    {
        if (sceneObject.GetComponent<Renderer>()?.material is not { } m) return;
        float dt = Runtime.Require().Time.deltaTime;
        _offset = Wrap(_offset + speed * dt);
        var st = TexturePlacement.Get(m);
        TexturePlacement.Set(m, new Vector2(st.X, st.Y), _offset);
    }

    static Vector2 Wrap(Vector2 v) => new(v.X - MathF.Floor(v.X), v.Y - MathF.Floor(v.Y));
}

/// <summary>
/// Plays a sprite sheet on its renderer's own material: the texture is a grid of
/// <see cref="columns"/> × <see cref="rows"/> frames read left to right, top to bottom, at
/// <see cref="framesPerSecond"/>. Without <see cref="loop"/> it stops on the last frame.
/// </summary>
public sealed class SpriteSheetAnimator : Component
{
    float _time;

    public int columns { get; set; } = 4;
    public int rows { get; set; } = 4;
    public float framesPerSecond { get; set; } = 12;
    public bool loop { get; set; } = true;

    /// <summary>The frame shown, counted from the top-left.</summary>
    public int frame { get; private set; }

    public int frameCount => Math.Max(1, columns) * Math.Max(1, rows);

    protected override void OnEnable()
    {
        _time = 0;
        Show(0);
    }

    protected override void Update()
    {
        _time += Runtime.Require().Time.deltaTime;
        int n = (int)MathF.Floor(_time * MathF.Max(0, framesPerSecond));
        Show(loop ? n % frameCount : Math.Min(n, frameCount - 1));
    }

    void Show(int f)
    {
        frame = f;
        if (sceneObject.GetComponent<Renderer>()?.material is not { } m) return;
        int c = Math.Max(1, columns), r = Math.Max(1, rows);
        // Texture rows count from the top of the picture, as the sheet is read.
        TexturePlacement.Set(m, new Vector2(1f / c, 1f / r), new Vector2((f % c) / (float)c, (f / c) / (float)r));
    }
}

/// <summary>
/// Switches its object off (or destroys it) a time after it is switched on: one-shot effects that
/// should not stay. With <see cref="delay"/> 0 or less the time is the longest of the particle
/// systems below it; a looping one (or an animator) has no end, so nothing happens.
/// </summary>
public sealed class AutoDisable : Component
{
    float _left;
    bool _timed;

    public float delay { get; set; }

    /// <summary>Destroy the object instead of switching it off.</summary>
    public bool destroy { get; set; }

    protected override void OnEnable() => _timed = false;

    protected override void Update()
    {
        // Timed on the first frame, so settings made right after adding the component count.
        if (!_timed)
        {
            _timed = true;
            _left = delay > 0 ? delay : Core.Utilities.UIUtil.GetParticleSystemLength(sceneObject);
        }
        if (_left < 0) return;
        _left -= Runtime.Require().Time.deltaTime;
        if (_left > 0) return;
        _left = -1;
        if (destroy) SceneObject.Destroy(sceneObject);
        else sceneObject.SetActive(false);
    }
}
