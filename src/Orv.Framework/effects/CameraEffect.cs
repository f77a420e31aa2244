using System.Numerics;
using Core;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Render;

/// <summary>
/// A wave through the camera's picture: a ring that runs out from <see cref="center"/> and swings
/// the picture along its way. Enabling the component starts a wave; it ends by itself once the
/// ring has left the screen. The values live in <see cref="_Material"/>, so a script may set them
/// there or through the properties.
/// </summary>
public sealed class CameraEffect : PostRenderEffectBase
{
    public const string WaveShader = "Orv/ImageWave";
    static CameraEffect? _instance;
    Material? _material;
    double _start;
    string _shader = WaveShader;

    public static CameraEffect? instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>The wave's values: "_distanceFactor", "_timeFactor", "_totalFactor", "_waveWidth", "_waveSpeed", "_centerX", "_centerY".</summary>
    public Material _Material
    {
        get
        {
            if (_material != null) return _material;
            _material = new Material(Shader.Find("Orv/Unlit")!) { name = "CameraEffect" };
            _material.SetFloat("_distanceFactor", 60f);
            _material.SetFloat("_timeFactor", -30f);
            _material.SetFloat("_totalFactor", 1f);
            _material.SetFloat("_waveWidth", 0.3f);
            _material.SetFloat("_waveSpeed", 0.3f);
            _material.SetFloat("_centerX", 0.5f);
            _material.SetFloat("_centerY", 0.5f);
            return _material;
        }
    }

    /// <summary>The image program; only the wave program exists, other names are refused with an error.</summary>
    public string shader
    {
        get => _shader;
        set
        {
            if (value != WaveShader) { Logger.LogError("CameraEffect: unknown image program \"{0}\"", value); return; }
            _shader = value;
        }
    }

    /// <summary>How many swings per screen height.</summary>
    public float distanceFactor { get => _Material.GetFloat("_distanceFactor"); set => _Material.SetFloat("_distanceFactor", value); }
    /// <summary>How fast the swings move (negative: outwards).</summary>
    public float timeFactor { get => _Material.GetFloat("_timeFactor"); set => _Material.SetFloat("_timeFactor", value); }
    /// <summary>Strength of the swing, in hundredths of the screen.</summary>
    public float totalFactor { get => _Material.GetFloat("_totalFactor"); set => _Material.SetFloat("_totalFactor", value); }
    /// <summary>Width of the ring, in screen heights.</summary>
    public float waveWidth { get => _Material.GetFloat("_waveWidth"); set => _Material.SetFloat("_waveWidth", value); }
    /// <summary>Screen heights the ring runs per second.</summary>
    public float waveSpeed { get => _Material.GetFloat("_waveSpeed"); set => _Material.SetFloat("_waveSpeed", value); }

    /// <summary>Where the wave starts, as fractions of the screen from its top-left corner.</summary>
    public Vector2 center
    {
        get => new(_Material.GetFloat("_centerX"), _Material.GetFloat("_centerY"));
        set { _Material.SetFloat("_centerX", value.X); _Material.SetFloat("_centerY", value.Y); }
    }

    /// <summary>Seconds since the wave started.</summary>
    public float waveTime => (float)(Runtime.Require().Time.time - _start);

    /// <summary>Until the ring has run past the farthest corner (the screen's diagonal, in heights, is below 2.1 for 16:9).</summary>
    public override bool isActive => base.isActive && waveTime * waveSpeed < 2.1f + waveWidth;

    public CameraEffect() => priority = 100;

    protected override void Awake()
    {
        if (instance == null) _instance = this;
    }

    protected override void OnEnable()
    {
        StartWave();
        base.OnEnable();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_instance == this) _instance = null;
    }

    /// <summary>Starts the wave again from its centre.</summary>
    public void StartWave() => _start = Runtime.Require().Time.time;

    public ImageFilter Filter() => ImageFilter.Wave(center, waveTime, distanceFactor, timeFactor, totalFactor, waveWidth, waveSpeed);

    public override void PostRender(PostRenderFrame frame, RenderTexture source, RenderTexture? destination, Rect area) =>
        frame.images.Blit(source, destination, area, Filter());
}
