/*
 * Matches each scene object to a camera frustum through two parallel lists, where index i of _gos
 * and of _actives belongs to the same registration, so additions and removals must touch both.
 * InitScene or SetCamera has to supply a live camera before Update or UpdateAll has an effect.
 * Pass then refills the shared planes, tests the enabled records and leaves the switching to Show.
 * Records come from ObjectPool, and Drop and Clear hand them back. Handlers are kept apart from
 * the registrations and survive Clear.
 */
using System.Numerics;
using System.Text;
using Orv.Platform.Objects;
using Orv.Platform.Physics;
using Orv.Platform.Render;

namespace Core;

/// <summary>
/// Scene objects whose active state follows one camera: each pass tests every registered
/// object's box against the camera's frustum and shows what is in view, hides what is not, either
/// directly or through a handler per kind that scripts install. Main thread only.
/// </summary>
public static class CameraActiveMgr
{
    /// <summary>One registered object: its box, kind and whether the box follows it.</summary>
    public sealed class ActiveInfo : IClear
    {
        public Bounds bounds;
        /// <summary>
        /// While false, passes skip the record, so the state set by EnableType holds.
        /// </summary>
        public bool enable;
        public int type;
        public bool canMove;
        public SceneObject? go;
        public Transform? trf;

        /// <summary>
        /// Releases only the references, because Register overwrites the remaining fields when a
        /// pooled record is used again.
        /// </summary>
        public void Clear()
        {
            go = null;
            trf = null;
        }
    }

    public static int maxActive = 512;
    static Camera? _cameraer;
    /// <summary>
    /// Holds the frustum of the last pass that had a live camera; both TestPlanesAABB methods read
    /// it without recalculating it.
    /// </summary>
    static readonly Plane[] planes = new Plane[6];
    static readonly List<SceneObject> _gos = new();
    static readonly List<ActiveInfo> _actives = new();
    static readonly Dictionary<int, Action<SceneObject, bool>> _handlers = new();

    public static Camera? camera => _cameraer;
    public static int count => _gos.Count;

    /// <summary>The camera of a newly loaded map: the main camera, else the last camera that clears to a sky box.</summary>
    public static void InitScene()
    {
        // A camera that is already set is kept, so switching maps needs Clear or SetCamera first.
        if (_cameraer == null) SetCamera(Camera.main);
        if (_cameraer != null) return;
        var all = Camera.allCameras;
        for (int i = all.Length - 1; i >= 0; i--)
            if (all[i].clearFlags == CameraClearFlags.Skybox) { SetCamera(all[i]); return; }
    }

    public static void SetCamera(Camera? c) => _cameraer = c;

    public static void SetHandler(int type, Action<SceneObject, bool>? handler)
    {
        // Without a handler the kind goes back to plain SetActive switching in Show.
        if (handler == null) _handlers.Remove(type);
        else _handlers[type] = handler;
    }

    public static void AddActive(SceneObject? go, int type, bool canMove)
    {
        if (go == null || _gos.Contains(go) || _gos.Count == maxActive) return;
        Register(go, type, canMove);
    }

    /// <summary>Registers the objects of a script array from the last entry to the first, with no capacity test per entry.</summary>
    public static void AddActives(object?[]? gs, int type, bool canMove)
    {
        if (gs == null) return;
        for (int i = gs.Length - 1; i >= 0; i--)
        {
            if (gs[i] is not SceneObject go || go.IsDestroyed) continue;
            // A duplicate ends the whole call: with A, B, C and B already registered, C is added
            // and A is not.
            if (_gos.Contains(go))
            {
                Logger.LogError("AddActives Exists, go={0}", go);
                return;
            }
            Register(go, type, canMove);
        }
        if (_gos.Count > maxActive) Logger.LogError("AddActives max,outprintGos={0}", Census());
    }

    static void Register(SceneObject go, int type, bool canMove)
    {
        var info = ObjectPool.GetInstance<ActiveInfo>();
        // The box is measured once here; later passes move at most its centre.
        info.bounds = GetBounds(go);
        info.enable = true;
        info.type = type;
        info.canMove = canMove;
        info.trf = canMove ? go.transform : null;
        info.go = go;
        _actives.Add(info);
        _gos.Add(go);
    }

    /// <summary>
    /// Lists names with their counts in order of first appearance: tree, rock, tree gives
    /// "tree-2,rock-1,". Destroyed objects are counted under "null".
    /// </summary>
    static string Census()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var g in _gos)
        {
            var n = g.IsDestroyed ? "null" : g.name;
            if (counts.TryGetValue(n, out int c)) counts[n] = c + 1;
            else { counts[n] = 1; order.Add(n); }
        }
        var sb = new StringBuilder();
        foreach (var n in order) sb.Append(n).Append('-').Append(counts[n]).Append(',');
        return sb.ToString();
    }

    public static void RemoveActive(SceneObject? go)
    {
        if (go is null) return;
        for (int i = _gos.Count - 1; i >= 0; i--)
        {
            // Comparing references lets a destroyed object be found and removed too.
            if (!ReferenceEquals(_gos[i], go)) continue;
            _gos.RemoveAt(i);
            _actives.RemoveAt(i);
            return;
        }
    }

    /// <summary>The renderer's world box (own or first child's) when it has a centre and a size; else a box at the object from its box collider or of size 1.</summary>
    public static Bounds GetBounds(SceneObject go)
    {
        var r = go.GetComponent<Renderer>() ?? go.GetComponentInChildren<Renderer>(true);
        if (r != null)
        {
            var b = r.bounds;
            if (b.center != Vector3.Zero && b.size != Vector3.Zero) return b;
        }
        var t = go.transform;
        var box = go.GetComponent<BoxCollider>();
        if (box != null) return new Bounds(t.position + box.center, box.size * t.lossyScale);
        return new Bounds(t.position, Vector3.One);
    }

    /// <summary>
    /// Stores the flag and applies it at once, so enabling shows objects even outside the view
    /// until the next pass tests them.
    /// </summary>
    public static void EnableType(int type, bool val)
    {
        _handlers.TryGetValue(type, out var handler);
        // Runs backwards because Drop(i) shifts only entries that were already visited.
        for (int i = _actives.Count - 1; i >= 0; i--)
        {
            var info = _actives[i];
            if (info.type != type) continue;
            if (info.go == null || info.go.IsDestroyed) { Drop(i); continue; }
            info.enable = val;
            Show(info.go, val, handler);
        }
    }

    public static void UpdateAll() => Pass(null);

    public static void Update(int type) => Pass(type);

    static void Pass(int? type)
    {
        // Without a live camera the objects keep the state they have.
        if (_cameraer == null || _cameraer.IsDestroyed) return;
        GeometryUtility.CalculateFrustumPlanes(_cameraer.viewProjectionMatrix, planes);
        Action<SceneObject, bool>? kindHandler = null;
        // A pass over one kind looks its handler up once; a pass over all kinds does so per record
        // below.
        if (type is { } k) _handlers.TryGetValue(k, out kindHandler);
        for (int i = _actives.Count - 1; i >= 0; i--)
        {
            var info = _actives[i];
            if (!info.enable || (type != null && info.type != type)) continue;
            if (info.go == null || info.go.IsDestroyed) { Drop(i); continue; }
            // Only the centre follows the transform's position; the size stays as registered.
            if (info.canMove && info.trf != null) info.bounds.center = info.trf.position;
            bool visible = GeometryUtility.TestPlanesAABB(planes, info.bounds);
            var handler = type != null ? kindHandler : _handlers.GetValueOrDefault(info.type);
            Show(info.go, visible, handler);
        }
    }

    /// <summary>
    /// A handler is called on every pass, even when visibility has not changed, so it must tolerate
    /// repeats. The direct way calls SetActive only on a change.
    /// </summary>
    static void Show(SceneObject go, bool visible, Action<SceneObject, bool>? handler)
    {
        if (handler != null) handler(go, visible);
        else if (go.activeSelf != visible) go.SetActive(visible);
    }

    static void Drop(int i)
    {
        // The record is fetched before the removals, since afterwards index i means another entry
        // or none.
        var info = _actives[i];
        _actives.RemoveAt(i);
        _gos.RemoveAt(i);
        ObjectPool.ReturnInstance(info);
    }

    /// <summary>
    /// Measures the object's box afresh, so the object need not be registered; null gives false.
    /// </summary>
    public static bool TestPlanesAABB(SceneObject? go) => go != null && GeometryUtility.TestPlanesAABB(planes, GetBounds(go));

    public static bool TestPlanesAABB(Bounds bounds) => GeometryUtility.TestPlanesAABB(planes, bounds);

    public static void Clear()
    {
        // Unsetting the camera lets the next InitScene choose one. The objects themselves are not
        // switched here.
        _cameraer = null;
        for (int i = _actives.Count - 1; i >= 0; i--) ObjectPool.ReturnInstance(_actives[i]);
        _actives.Clear();
        _gos.Clear();
    }
}
