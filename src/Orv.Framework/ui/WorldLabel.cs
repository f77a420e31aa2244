using System.Numerics;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

/// <summary>
/// A text of the UI layer that stands over a point of the world: a name plate above a character's
/// head (in the scene's "NamePanel") or a floating text that rises and fades (in "HurtNumPanel").
/// It follows its target each late update through the main camera, hides while the point is behind
/// the camera, and goes with its target. A dark copy under the text keeps it readable on any ground.
/// Labels that would cover one placed earlier in the frame (under the same UI root) step up above
/// it, so two players standing together, a chat bubble and the portal's label all stay readable.
/// </summary>
public sealed class WorldLabel : Component
{
    public Transform? target;
    /// <summary>Height above the target's origin, in world units.</summary>
    public float height = 2.2f;
    /// <summary>Seconds until a floating text is gone; 0 stays until removed.</summary>
    public float lifetime;
    /// <summary>UI units a floating text rises over its life.</summary>
    public float rise = 36f;
    /// <summary>Part of the life after which the text fades.</summary>
    public float fadeFrom = 0.7f;

    /// <summary>UI units kept free between two stacked labels.</summary>
    const float StackGap = 2f;

    UILabel? _label, _shadow;
    float _age;
    Color _color = Color.white;

    public string text
    {
        get => _label?.text ?? "";
        set
        {
            if (_label != null) _label.text = value;
            if (_shadow != null) _shadow.text = Orv.Platform.Ui.ColorMarkup.Strip(value ?? "");
        }
    }

    public UILabel? label => _label;
    public float age => _age;

    /// <summary>A name plate over <paramref name="target"/> in the scene's name layer; null without the layer or the target.</summary>
    public static WorldLabel? NamePlate(object? target, string text, string colorHex, float height) =>
        Make(global::Scene.instance?.uiNameParent, target, text, colorHex, height, 0, 20);

    /// <summary>A text that rises over <paramref name="target"/> for <paramref name="seconds"/> and fades, in the scene's floating-text layer.</summary>
    public static WorldLabel? Float(object? target, string text, string colorHex, float height, float seconds) =>
        Make(global::Scene.instance?.uiHurtNumParent, target, text, colorHex, height, seconds, 22);

    /// <summary>Takes <paramref name="label"/> away; nothing when it has already gone (with its time or its target).</summary>
    public static void Remove(WorldLabel? label)
    {
        if (label != null && !label.IsDestroyed && !label.sceneObject.IsDestroyed) SceneObject.Destroy(label.sceneObject);
    }

    static WorldLabel? Make(Transform? layer, object? target, string text, string colorHex, float height, float seconds, int size)
    {
        var t = target switch { SceneObject s => s.transform, Component c => c.transform, _ => null };
        if (layer == null || t == null || t.IsDestroyed) return null;
        var go = new SceneObject(seconds > 0 ? "FloatText" : "NamePlate") { layer = layer.sceneObject.layer };
        go.transform.SetParent(layer, false);
        var w = go.AddComponent<WorldLabel>();
        w.target = t;
        w.height = height;
        w.lifetime = seconds;
        w._color = Color.TryParseHex(colorHex, out var colour) ? colour : Color.white;
        w._shadow = w.Label("shadow", size, new Color(0, 0, 0, 0.75f), new Vector3(1.5f, -1.5f, 0), 0);
        w._label = w.Label("text", size, w._color, Vector3.Zero, 1);
        w.text = text;
        w.Follow();
        return w;
    }

    UILabel Label(string name, int size, Color color, Vector3 offset, int depth)
    {
        var go = new SceneObject(name) { layer = sceneObject.layer };
        go.transform.SetParent(transform, false);
        go.transform.localPosition = offset;
        var l = go.AddComponent<UILabel>();
        l.fontSize = size;
        l.overflowMethod = TextOverflow.ResizeFreely;
        l.alignment = TextAlignment.Center;
        l.pivot = new Vector2(0.5f, 0f);
        l.color = color;
        l.depth = depth;
        return l;
    }

    protected override void LateUpdate()
    {
        if (target == null || target.IsDestroyed)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        if (lifetime > 0)
        {
            _age += Runtime.Require().Time.deltaTime;
            if (_age >= lifetime)
            {
                SceneObject.Destroy(sceneObject);
                return;
            }
        }
        Follow();
    }

    void Follow()
    {
        var cam = Camera.main;
        var parent = transform.parent;
        if (cam == null || parent == null || target == null) return;
        var screen = cam.WorldToScreenPoint(target.position + new Vector3(0, height, 0));
        float k = lifetime > 0 ? _age / lifetime : 0;
        float alpha = screen.Z <= 0 ? 0 : k <= fadeFrom ? 1 : 1 - (k - fadeFrom) / (1 - fadeFrom);
        var local = UIRoot.ScreenToUi(parent, new Vector2(screen.X, screen.Y));
        var root = UIRoot.Find(parent)?.transform;
        var at = new Vector3(local.X, local.Y + rise * k, 0);
        if (root != null && alpha > 0) at.Y = Stack(root, at.X, at.Y);
        transform.position = root != null ? root.TransformPoint(at) : at;
        if (_label != null) _label.alpha = _color.a * alpha;
        if (_shadow != null) _shadow.alpha = 0.75f * alpha;
    }

    // The lowest height from y up at which this label covers none placed before it this frame.
    float Stack(Transform root, float x, float y)
    {
        var placed = root.sceneObject.GetComponent<PlacedLabels>() ?? root.sceneObject.AddComponent<PlacedLabels>();
        var list = placed.Now(Runtime.Require().Time.frameCount);
        list.RemoveAll(r => r.who == this);
        var size = _label?.printedSize ?? Vector2.Zero;
        if (size.X <= 0 && _label != null) size = new Vector2(_label.fontSize * 0.6f * text.Length, _label.fontSize);
        float x0 = x - size.X / 2, x1 = x + size.X / 2;
        // y only rises, to the top of a label it covered, so this ends within one pass per label.
        for (bool moved = true; moved;)
        {
            moved = false;
            foreach (var r in list)
            {
                if (x0 < r.x1 && r.x0 < x1 && y < r.y1 && r.y0 < y + size.Y)
                {
                    y = r.y1 + StackGap;
                    moved = true;
                }
            }
        }
        list.Add((this, x0, y, x1, y + size.Y));
        return y;
    }
}

/// <summary>The rectangles of the world labels placed under one UI root in the current frame.</summary>
internal sealed class PlacedLabels : Component
{
    int _frame = -1;
    readonly List<(WorldLabel who, float x0, float y0, float x1, float y1)> _list = new();

    public List<(WorldLabel who, float x0, float y0, float x1, float y1)> Now(int frame)
    {
        if (frame != _frame)
        {
            _frame = frame;
            _list.Clear();
        }
        return _list;
    }
}
