using Core.Utilities;
using Orv.Platform.Animation;
using Orv.Platform.Content;

public sealed partial class Avtar
{
    static readonly Dictionary<string, Dictionary<string, AnimatorOverrideController>> _allControllers = new(StringComparer.Ordinal);
    static readonly Dictionary<Dictionary<string, AnimatorOverrideController>, int> _allControllersCount = new(ReferenceEqualityComparer.Instance);

    // The bundle manager's clear releases every animation table.
    static Avtar() => Core.AssetMgr.clearing += Clear;

    Animator? _animator;
    string _type = "";
    string _animDir = "";
    Dictionary<string, AnimatorOverrideController>? _controllers;
    bool _animationSet;

    public Animator? animator => _animator;
    public string type => _type;

    /// <summary>Live characters using the animation table of <paramref name="roleType"/> (0 when there is none).</summary>
    public static int TableUsers(string roleType) =>
        _allControllers.TryGetValue(roleType, out var t) ? _allControllersCount.GetValueOrDefault(t) : 0;

    /// <summary>The shared animation table of <paramref name="roleType"/>, or null.</summary>
    public static IReadOnlyDictionary<string, AnimatorOverrideController>? TableOf(string roleType) => _allControllers.GetValueOrDefault(roleType);

    /// <summary>Only the first call on a character counts: joins (or starts) the animation table of <paramref name="type"/>.</summary>
    public void SetAnimation(Animator? animator, string type, string animDir)
    {
        if (_animationSet) return;
        _animationSet = true;
        _animator = animator;
        _type = type ?? "";
        _animDir = animDir ?? "";
        if (_allControllers.TryGetValue(_type, out var table))
        {
            _controllers = table;
            _allControllersCount[table] = _allControllersCount.GetValueOrDefault(table) + 1;
        }
        else
        {
            _controllers = new Dictionary<string, AnimatorOverrideController>(StringComparer.Ordinal);
            _allControllers[_type] = _controllers;
            _allControllersCount[_controllers] = 1;
        }
    }

    static bool IsPlayerClass(string type)
    {
        foreach (var r in roleController)
            if (type.Contains(r, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The override controller that plays <paramref name="name"/>, made on first use; none without an animator or a clip.</summary>
    public AnimatorOverrideController? LoadAnimation(string name)
    {
        if (_animator == null) return null;
        if (_controllers != null && _controllers.TryGetValue(name, out var known)) return known;
        if (_controllers == null) return null;
        var baseController = _animator.runtimeAnimatorController;
        if (baseController is AnimatorOverrideController over) baseController = over.runtimeAnimatorController;
        var clip = Resourcer.GetAnim(_type, name, _animDir);
        if (clip == null) return null;
        var ctl = new AnimatorOverrideController(baseController);
        _controllers[name] = ctl;
        ctl[name] = clip;
        if (IsPlayerClass(_type))
        {
            if (name is "wait" or "turnstand" or "standby01" or "turnatstand") Extra(ctl, "stand");
            Extra(ctl, "atstand");
        }
        else if (name is "attack01" or "attack02") Extra(ctl, "stand");
        return ctl;
    }

    void Extra(AnimatorOverrideController ctl, string clipName)
    {
        var clip = Resourcer.GetAnim(_type, clipName, _animDir);
        if (clip != null) ctl[clipName] = clip;
    }

    /// <summary>
    /// Switches to the controller of <paramref name="name"/> and, when the character's parent is
    /// active, plays that state from its start and poses it at once (the first pose shows this frame).
    /// </summary>
    public bool PlayAnimation(string name)
    {
        var ctl = LoadAnimation(name);
        if (ctl == null) return false;
        var a = _animator!;
        if (!ReferenceEquals(a.runtimeAnimatorController, ctl)) a.runtimeAnimatorController = ctl;
        if (a != null && a.transform.parent is { } parent && parent.sceneObject.activeInHierarchy)
        {
            foreach (var pair in ctl.clips)
            {
                if (pair.originalClip == null)
                {
                    Logger.LogError("{0} 注意！！！看到此条log马上告诉程序和美术 控制器里面的动作 要放空动作", _type);
                    continue;
                }
                if (pair.originalClip.name != name) continue;
                a.Play(name, 0, 0f);
                a.Update(0f);
                break;
            }
        }
        return true;
    }

    /// <summary>Releases every animation table, types from last to first.</summary>
    public static void Clear()
    {
        foreach (var type in _allControllers.Keys.Reverse().ToArray()) Clear(type);
        Logger.LogError("--------------- Avtar.Clear ----------------- " + _allControllers.Count);
        _allControllers.Clear();
    }

    /// <summary>Releases the animation table of one type: its clips' assets and its override controllers.</summary>
    public static void Clear(string type)
    {
        if (!_allControllers.TryGetValue(type, out var table)) return;
        foreach (var (clipName, ctl) in table)
        {
            Resourcer.Recycle(ReleasePath(string.Format(pathFormatAim, type, clipName)));
            ctl.Unload();
        }
        table.Clear();
        _allControllers.Remove(type);
        _allControllersCount.Remove(table);
    }

    /// <summary>The key the bundle manager keeps a loaded path under (its release looks a path up as given).</summary>
    internal static string ReleasePath(string assetPath) => assetPath.ToLowerInvariant();

    void ReleaseAnimations()
    {
        if (_controllers != null && _allControllersCount.TryGetValue(_controllers, out int n))
        {
            if (n <= 1) Clear(_type);
            else _allControllersCount[_controllers] = n - 1;
        }
        _controllers = null;
        _animator = null;
        _type = "";
    }
}
