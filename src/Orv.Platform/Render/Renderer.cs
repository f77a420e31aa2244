using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Platform.Render;

/// <summary>Whether a renderer's object throws shadows (effects that draw shadows read it).</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}

/// <summary>
/// Something cameras draw: materials, a world box for culling, visibility. Kinds of renderer
/// (meshes, skinned meshes, particles) say how they draw one material through
/// <see cref="DrawPart"/>; the pipeline does the culling, sorting and lighting.
/// </summary>
public abstract class Renderer : Component
{
    static readonly List<Renderer> _enabled = new();
    Material[] _materials = Array.Empty<Material>();
    bool _ownMaterials;

    /// <summary>Renderers that are enabled on active objects (in the order they were enabled).</summary>
    internal static List<Renderer> enabledRenderers => _enabled;

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null) { _materials = Array.Empty<Material>(); return; }
            if (_materials.Length == 0) _materials = new[] { value };
            else { _materials = (Material[])_materials.Clone(); _materials[0] = value; }
            _ownMaterials = false;
        }
    }

    public Material[] sharedMaterials
    {
        get => (Material[])_materials.Clone();
        set { _materials = value == null ? Array.Empty<Material>() : (Material[])value.Clone(); _ownMaterials = false; }
    }

    /// <summary>The first material, copied for this renderer on first use so changes touch it alone.</summary>
    public Material? material
    {
        get
        {
            MakeOwnMaterials();
            return sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    public Material[] materials
    {
        get
        {
            MakeOwnMaterials();
            return sharedMaterials;
        }
        set => sharedMaterials = value;
    }

    void MakeOwnMaterials()
    {
        if (_ownMaterials) return;
        _materials = _materials.Select(m => m == null ? m! : new Material(m) { name = m.name + " (Instance)" }).ToArray();
        _ownMaterials = true;
    }

    /// <summary>The materials the pipeline draws, one part each (a kind may fold parts that look alike into one).</summary>
    internal virtual Material[] drawMaterials => _materials;

    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool receiveShadows { get; set; } = true;

    /// <summary>Whether its opaque parts go into the light's shadow map (decals and particles never do).</summary>
    internal virtual bool castsShadows => shadowCastingMode != ShadowCastingMode.Off;

    /// <summary>Order among transparent renderers at the same distance (higher draws later).</summary>
    public int sortingOrder { get; set; }

    /// <summary>Set when static batching has merged this renderer into a combined mesh.</summary>
    public bool isPartOfStaticBatch { get; internal set; }

    /// <summary>Whether any camera drew it in the last frame.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>Raised on the main thread after a frame in which <see cref="isVisible"/> changed.</summary>
    public event Action<bool>? visibilityChanged;

    internal int drawnFrame = -1;

    /// <summary>The frame in which a UI panel took this renderer to draw among its widgets; cameras leave it alone then.</summary>
    internal int panelFrame = -1;

    internal void RaiseVisibility(bool visible)
    {
        isVisible = visible;
        visibilityChanged?.Invoke(visible);
    }

    /// <summary>The box of what it draws, in its object's local space; null when it draws nothing.</summary>
    protected abstract Bounds? localBounds { get; }

    /// <summary>The world box used for culling (a zero box when it draws nothing).</summary>
    public virtual Bounds bounds => localBounds is { } b ? b.Transformed(transform.localToWorldMatrix) : new Bounds(transform.position, Vector3.Zero);

    /// <summary>Whether there is something to draw this frame.</summary>
    protected internal virtual bool hasContent => localBounds != null;

    /// <summary>Called once per camera before the renderer's parts are drawn (camera-facing geometry updates here).</summary>
    protected internal virtual void PrepareForCamera(Camera camera) { }

    /// <summary>Draws the geometry that goes with material <paramref name="index"/>.</summary>
    protected internal abstract void DrawPart(IWorldContext context, int index, Material material);

    /// <summary>Triangles one part draws, for the frame statistics.</summary>
    protected internal abstract int PartTriangles(int index);

    protected override void OnEnable()
    {
        if (!_enabled.Contains(this)) _enabled.Add(this);
    }

    protected override void OnDisable() => _enabled.Remove(this);

    protected override void OnDestroy() => _enabled.Remove(this);
}
