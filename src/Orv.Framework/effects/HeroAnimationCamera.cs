using System.Numerics;
using Core;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

/// <summary>
/// Shows a model in a UI panel: put on a texture widget, it makes a camera on a stage of its own,
/// far from the world and on the "UI3D" layer, that draws into a texture of
/// <see cref="texture_width"/> × <see cref="texture_height"/> which the widget shows. Models that
/// scripts add as children of <see cref="heroCamera"/> are moved in front of it and put on the
/// stage's layer. Each <see cref="index"/> is a stage of its own, so several portraits can show at once.
/// </summary>
public sealed class HeroAnimationCamera : Component
{
    public const string StageLayer = "UI3D";
    const float StageSpacing = 100f;
    static readonly Vector3 StageOrigin = new(10000, 10000, 0);
    Camera? _camera;
    RenderTexture? _texture;
    readonly HashSet<Transform> _placed = new(ReferenceEqualityComparer.Instance);

    public int texture_width = 256;
    public int texture_height = 256;
    public int index;

    /// <summary>Where a model is put in front of the camera (its feet), in the camera's space.</summary>
    public Vector3 modelOffset { get; set; } = new(0, -1.0f, 4.2f);

    /// <summary>The stage camera, made when the component starts; null when its texture was refused.</summary>
    public Camera? heroCamera => _camera;

    public RenderTexture? texture => _texture;

    protected override void Start()
    {
        _texture = RenderTextureManager.instance.Get(texture_width, texture_height, "HeroAnimationCamera " + index);
        if (_texture == null) return;
        var go = new SceneObject("HeroCamera" + index) { layer = Layers.NameToLayer(StageLayer) };
        go.transform.position = StageOrigin + new Vector3(index * StageSpacing, 0, 0);
        _camera = go.AddComponent<Camera>();
        _camera.cullingMask = Layers.GetMask(StageLayer);
        _camera.clearFlags = CameraClearFlags.SolidColor;
        _camera.backgroundColor = new Color(0, 0, 0, 0);
        _camera.fieldOfView = 30;
        _camera.targetTexture = _texture;
        if (sceneObject.GetComponent<UITexture>() is { } widget) widget.mainTexture = _texture;
        else Logger.LogWarning("HeroAnimationCamera on {0}: no texture widget shows the picture", sceneObject.name);
    }

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        int layer = Layers.NameToLayer(StageLayer);
        var stage = _camera.transform;
        for (int i = 0; i < stage.childCount; i++)
        {
            var child = stage.GetChild(i);
            if (!_placed.Add(child)) continue;
            child.localPosition = modelOffset;
            // Turned to face the camera, keeping any turn of its own.
            child.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * child.localRotation;
            foreach (var t in child.sceneObject.GetComponentsInChildren<Transform>(true)) t.sceneObject.layer = layer;
        }
        _placed.RemoveWhere(t => t.IsDestroyed || t.parent != _camera.transform);
    }

    protected override void OnDestroy()
    {
        if (_camera != null && !_camera.IsDestroyed) SceneObject.Destroy(_camera.sceneObject);
        _camera = null;
        if (sceneObject.GetComponent<UITexture>() is { } widget && ReferenceEquals(widget.mainTexture, _texture)) widget.mainTexture = null;
        RenderTextureManager.instance.Release(_texture);
        _texture = null;
    }
}
