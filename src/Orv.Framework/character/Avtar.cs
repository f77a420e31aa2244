using Core.Utilities;
using Orv.Platform.Animation;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;

/// <summary>
/// A character made of separately loaded parts: the parts' skinned meshes are merged onto one
/// skeleton (bones bound by name), and animations are loaded clip by clip into override
/// controllers shared, and counted, by every character of the same role type.
/// </summary>
public sealed partial class Avtar : Component
{
    public static readonly string[] stayAnimTypes = { "tgz_00", "mxz_00", "tqm_00", "tyg_00" };
    public static readonly string[] roleController = { "mnz_0", "mxz_0", "tgz_0", "tng_0", "tnm_0", "tnz_0", "tqm_0", "tyg_0" };
    public const string _hero_cover_textrue = "hero_cover";
    public const string _ReflectTex = "_ReflectTex";
    public const string _AfterTex = "_AfterTex";
    public const string pathFormatAim = "Animations/{0}/Animation/{1}";

    SceneObject? _skeleton;
    Transform[] _allChildTs = Array.Empty<Transform>();
    readonly List<SkinMeshInfo> _skmrInfos = new();

    /// <summary>The bone list of the last merge, part after part (the renderer takes a bone the parts share once).</summary>
    public List<Transform> bones = new();

    /// <summary>Called whenever the component is enabled.</summary>
    public Action? onEnable;

    public SceneObject? skeleton => _skeleton;
    public IReadOnlyList<SkinMeshInfo> parts => _skmrInfos;

    protected override void OnEnable() => onEnable?.Invoke();

    // Body parts ------------------------------------------------------------------------

    /// <summary>Keeps the skeleton and every transform below it, inactive ones included, its own first.</summary>
    public void SetSkeleton(SceneObject? skeleton)
    {
        _skeleton = skeleton;
        _allChildTs = skeleton?.GetComponentsInChildren<Transform>(includeInactive: true) ?? Array.Empty<Transform>();
    }

    /// <summary>Replaces the part <paramref name="name"/> by the skinned mesh of <paramref name="template"/> (a loaded template or an object).</summary>
    public void ChangeSkinnedMesh(string name, Template? template, bool generate)
    {
        if (template == null)
        {
            Logger.LogError("Avtar.ChangeSkinnedMesh: no template for the part \"{0}\"", name);
            return;
        }
        // Read on a copy that never wakes: inactive parent, destroyed at once.
        var holder = new SceneObject("_avtarPart");
        holder.SetActive(false);
        try { ChangeSkinnedMesh(name, template.Instantiate(holder.transform), generate); }
        finally { SceneObject.DestroyImmediate(holder); }
    }

    public void ChangeSkinnedMesh(string name, SceneObject? template, bool generate)
    {
        RemoveSkinMeshInfo(name, false);
        var r = template?.GetComponent<SkinnedMeshRenderer>() ?? template?.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (r == null)
        {
            Logger.LogError("Avtar.ChangeSkinnedMesh: the template of the part \"{0}\" has no skinned mesh", name);
            return;
        }
        _skmrInfos.Add(new SkinMeshInfo
        {
            skinMeshName = name,
            mesh = r.sharedMesh,
            materials = r.sharedMaterials,
            bonesName = r.bones.Select(b => b != null ? b.sceneObject.name : "").ToArray(),
        });
        if (generate) Generate();
    }

    public void RemoveSkinMeshInfo(string name, bool generate)
    {
        int i = _skmrInfos.FindIndex(p => p.skinMeshName == name);
        if (i >= 0)
        {
            _skmrInfos[i].Clear();
            _skmrInfos.RemoveAt(i);
        }
        if (generate) Generate();
    }

    public SkinMeshInfo? GetSkinMeshInfo(string name) => _skmrInfos.Find(p => p.skinMeshName == name);

    /// <summary>Merges the parts onto the skeleton's skinned mesh renderer.</summary>
    public void Generate()
    {
        if (_skmrInfos.Count == 0) return;
        if (_skeleton == null)
        {
            Logger.LogError("Avtar.Generate: \"{0}\" has no skeleton", name);
            return;
        }
        var smr = _skeleton.GetComponent<SkinnedMeshRenderer>() ?? _skeleton.AddComponent<SkinnedMeshRenderer>();
        smr.updateWhenOffscreen = true;
        bones.Clear();

        // Bones are appended part after part; a part whose bones are not all found would shift
        // every later bone index, so it is left out whole (and said so) while the rest merges.
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var t in _allChildTs)
            if (t != null && !byName.ContainsKey(t.sceneObject.name)) byName[t.sceneObject.name] = t;
        var usable = new List<(SkinMeshInfo info, Transform[] bones)>();
        foreach (var part in _skmrInfos)
        {
            if (part.mesh == null)
            {
                Logger.LogError("Avtar.Generate: part \"{0}\" of \"{1}\" left out: its mesh is gone", part.skinMeshName, name);
                continue;
            }
            var found = new Transform[part.bonesName?.Length ?? 0];
            string? missing = null;
            for (int i = 0; i < found.Length && missing == null; i++)
                if (!byName.TryGetValue(part.bonesName![i], out found[i]!)) missing = part.bonesName[i];
            if (missing != null)
            {
                Logger.LogError("Avtar.Generate: part \"{0}\" of \"{1}\" left out: bone \"{2}\" is not in the skeleton \"{3}\"",
                    part.skinMeshName, name, missing, _skeleton.name);
                continue;
            }
            usable.Add((part, found));
        }
        if (usable.Count == 0) return;

        foreach (var (_, b) in usable) bones.AddRange(b);
        var materials = usable.SelectMany(u => u.info.materials ?? Array.Empty<Material>()).ToArray();
        // Characters wearing the same parts draw one merged mesh: the bones differ, not the mesh.
        var previous = _merge;
        _merge = usable.Count == 1 ? null : TakeMerge(usable.Select(u => u.info.mesh!).ToArray(), _skeleton.name + "_merged");
        var mesh = _merge?.mesh ?? usable[0].info.mesh!;
        smr.sharedMaterials = materials;
        // The merged mesh keeps a bone the parts share once: the renderer moves each bone once.
        smr.bones = _merge == null ? bones.ToArray() : mesh.boneNames.Select(n => byName.GetValueOrDefault(n)).ToArray();
        smr.rootBone = bones.Count > 0 ? bones[0] : null;
        smr.sharedMesh = mesh;
        ReleaseMerge(previous);
    }

    // Other operations -----------------------------------------------------------------

    /// <summary>The object's box collider when its first collider is one; none for a renderer with an empty box; else a new box collider around the renderer.</summary>
    public static Orv.Platform.Physics.BoxCollider? InitBoxCollider(SceneObject go, Renderer? renderer)
    {
        var first = go.GetComponent<Orv.Platform.Physics.Collider>();
        if (first is Orv.Platform.Physics.BoxCollider box) return box;
        if (renderer == null) return null;
        var b = renderer.bounds;
        if (b.extents == System.Numerics.Vector3.Zero) return null;
        var c = go.AddComponent<Orv.Platform.Physics.BoxCollider>();
        var scale = go.transform.lossyScale;
        c.center = go.transform.InverseTransformPoint(b.center);
        c.size = new System.Numerics.Vector3(Div(b.size.X, scale.X), Div(b.size.Y, scale.Y), Div(b.size.Z, scale.Z));
        return c;

        static float Div(float a, float s) => s == 0 ? a : Math.Abs(a / s);
    }

    /// <summary>Gives the reflecting materials of the object's renderer the hero cover picture.</summary>
    public void ChangeShader(SceneObject? go)
    {
        if (go == null) return;
        var r = go.GetComponent<Renderer>() ?? go.GetComponentInChildren<Renderer>(includeInactive: true);
        if (r == null) return;
        foreach (var m in r.materials)
        {
            if (m == null || m.shader == null) continue;
            if (m.shader.name is "Rune-Z/GameEntity/SphereReflection" or "Rune-Z/GameEntity/SphereRealm")
                m.SetTexture(_AfterTex, Resourcer.GetTexture("Texture", _hero_cover_textrue));
        }
    }

    protected override void OnDestroy()
    {
        ReleaseAnimations();
        foreach (var p in _skmrInfos) p.Clear();
        _skmrInfos.Clear();
        ReleaseMerge(_merge);
        _merge = null;
        _skeleton = null;
        _allChildTs = Array.Empty<Transform>();
        bones.Clear();
        onEnable = null;
    }
}
