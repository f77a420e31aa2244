using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

/// <summary>Hides its object when it starts and shows it again after <see cref="delayTime"/> seconds.</summary>
public sealed class Delay : Component
{
    public float delayTime = 1f;

    protected override void Start()
    {
        sceneObject.SetActive(false);
        Invoke(nameof(DelayFunc), delayTime);
    }

    public void DelayFunc()
    {
        if (!sceneObject.IsDestroyed) sceneObject.SetActive(true);
    }
}

/// <summary>Gives the main camera cull distances: layer 20 at 30 units, layer 21 at 42, the rest at its far plane.</summary>
public sealed class LayerBlankingDistance : Component
{
    protected override void Start()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var d = new float[32];
        d[20] = 30;
        d[21] = 42;
        cam.layerCullDistances = d;
    }
}

/// <summary>Calls <see cref="OnVisible"/> with true when its object's renderer becomes visible to a camera, false when it stops being visible.</summary>
public sealed class BecameVisible : Component
{
    public Action<bool>? OnVisible;
    Renderer? _renderer;

    protected override void OnEnable()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer != null) _renderer.visibilityChanged += Changed;
    }

    protected override void OnDisable()
    {
        if (_renderer != null) _renderer.visibilityChanged -= Changed;
        _renderer = null;
    }

    protected override void OnDestroy() => OnVisible = null;

    void Changed(bool visible)
    {
        if (Application.isPlaying) OnVisible?.Invoke(visible);
    }
}

/// <summary>Marks an object as a drama event for the scripts; no behaviour.</summary>
public sealed class DramEvent : Component;

/// <summary>Marks an object as a drama time line for the scripts; no behaviour.</summary>
public sealed class DramTimeLine : Component;
