using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>
/// The event camera: while enabled, it turns the frame's pointer, wheel and keys into UI events
/// in the input phase. Each event goes first to its global handler, then to the components of
/// the object hit that have a handler of the event's name (see <see cref="UIEventRouter"/>).
/// Only the first enabled event camera dispatches.
/// </summary>
public partial class UICamera : Component
{
    static readonly List<UICamera> _enabled = new();
    IDisposable? _hook;

    // Pointer state of the dispatching camera.
    static SceneObject? _hovered, _pressed, _selected, _dragOver, _lastClicked, _lastHit;
    static bool _dragStarted, _tooltipShown, _tooltipSpent, _hasLastPosition;
    static int? _touchId;
    static Vector2 _pressPosition, _lastPosition;
    static double _hoverSince, _lastClickTime;

    /// <summary>Pixels the pointer must move while pressed before a drag starts.</summary>
    public float dragThreshold { get; set; } = 5f;

    /// <summary>Seconds the pointer must rest on an object before its tooltip shows.</summary>
    public float tooltipDelay { get; set; } = 1f;

    /// <summary>Seconds within which a second click on the same object also counts as a double click.</summary>
    public float doubleClickTime { get; set; } = 0.25f;

    /// <summary>The object under the pointer (while pressed: the pressed object).</summary>
    public static SceneObject? hoveredObject => PlatformObject.IsAlive(_hovered) ? _hovered : null;

    /// <summary>The object that key events go to: the last one pressed.</summary>
    public static SceneObject? selectedObject => PlatformObject.IsAlive(_selected) ? _selected : null;

    /// <summary>The target under the pointer at this frame's events (while pressed too), or null.</summary>
    public static SceneObject? lastHit => PlatformObject.IsAlive(_lastHit) ? _lastHit : null;

    /// <summary>Whether a UI target lies under a screen point (so the world below should not take it).</summary>
    public static bool IsOverUI(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>The object being dragged (pressed and moved past the drag threshold), or null.</summary>
    public static SceneObject? draggedObject => _dragStarted && PlatformObject.IsAlive(_pressed) ? _pressed : null;

    /// <summary>Where the pointer was at the last event, in screen pixels from the top-left.</summary>
    public static Vector2 lastEventPosition { get; private set; }

    /// <summary>The dispatching event camera, or null.</summary>
    public static UICamera? current => _enabled.Count > 0 ? _enabled[0] : null;

    protected override void OnEnable()
    {
        _enabled.Add(this);
        _hook = Runtime.Require().OnPhase(FramePhase.Input, Dispatch);
    }

    protected override void OnDisable()
    {
        _hook?.Dispose();
        _hook = null;
        _enabled.Remove(this);
        if (_enabled.Count == 0) ResetPointer();
    }

    /// <summary>
    /// Hands the pointer held on <paramref name="from"/> to <paramref name="to"/> (a copy that
    /// is dragged in its place): later drag, drop and release events go to <paramref name="to"/>.
    /// Nothing when the pointer is not on <paramref name="from"/>.
    /// </summary>
    public static bool TransferPress(SceneObject from, SceneObject to)
    {
        if (!PlatformObject.IsAlive(to)) return false;
        bool moved = false;
        if (_pressed == from) { _pressed = to; moved = true; }
        if (_hovered == from) _hovered = to;
        if (_lastHit == from) _lastHit = to;
        if (_selected == from) _selected = to;
        return moved;
    }

    static void ResetPointer()
    {
        _hovered = _pressed = _selected = _dragOver = _lastClicked = _lastHit = null;
        _dragStarted = _tooltipShown = _tooltipSpent = _hasLastPosition = false;
        _touchId = null;
    }

    /// <summary>The topmost object with an enabled <see cref="UICollider"/> under a screen point: highest panel depth, then widget depth, then the last enabled.</summary>
    public static SceneObject? Raycast(Vector2 screenPoint)
    {
        var screen = UIRoot.ScreenSize();
        UICollider? best = null;
        int bestPanel = 0, bestWidget = 0;
        foreach (var c in UICollider.active)
        {
            if (!c.isActiveAndEnabled) continue;
            var panel = UIPanel.Find(c.transform);
            if (panel == null || !panel.isActiveAndEnabled) continue;
            if (panel.ScreenClip(screen) is { } clip && !clip.Contains(screenPoint)) continue;
            if (!c.ScreenRect(screen).Contains(screenPoint)) continue;
            int pd = panel.depth, wd = c.sceneObject.GetComponent<UIWidget>()?.depth ?? 0;
            if (best == null || pd > bestPanel || (pd == bestPanel && (wd > bestWidget || (wd == bestWidget && c.enableOrder > best.enableOrder))))
            {
                best = c; bestPanel = pd; bestWidget = wd;
            }
        }
        return best?.sceneObject;
    }

    void Dispatch()
    {
        if (current != this) return;
        var rt = Runtime.Require();
        var input = rt.Input;
        double now = rt.Time.unscaledTime;
        var (pos, down, held, up, touch) = Pointer(input);
        var moved = _hasLastPosition ? pos - _lastPosition : Vector2.Zero;
        _hasLastPosition = true;
        _lastPosition = pos;
        lastEventPosition = pos;
        if (moved != Vector2.Zero) onMouseMove?.Invoke(moved);

        var hit = Raycast(pos);
        _lastHit = hit;
        if (!PlatformObject.IsAlive(_pressed)) _pressed = null;
        if (_pressed == null) SetHovered(hit, now);

        if (down) PressDown(hit);
        else if (_pressed != null && held) Held(hit, pos, moved);
        if (up)
        {
            Release(hit, now);
            if (touch) SetHovered(null, now); // a lifted finger hovers nothing
        }

        if (_pressed == null && _hovered != null && !_tooltipSpent && now - _hoverSince >= tooltipDelay)
        {
            _tooltipShown = _tooltipSpent = true;
            Tooltip(_hovered, true);
        }

        if (input.scrollDelta != 0)
        {
            var target = hit ?? hoveredObject;
            onScroll?.Invoke(target, input.scrollDelta);
            UIEventRouter.Send(target, UIEvent.OnScroll, new UIEventArgs(delta: input.scrollDelta));
        }

        foreach (var key in input.keysPressed.ToArray())
        {
            var target = selectedObject;
            onKey?.Invoke(target, key);
            UIEventRouter.Send(target, UIEvent.OnKey, new UIEventArgs(key: key));
            if (key is KeyCode.Return or KeyCode.KeypadEnter) UIEventRouter.Send(target, UIEvent.OnSubmit);
        }
    }

    /// <summary>
    /// The pointer of this frame: the left mouse button, or else the first finger down, followed
    /// until it lifts. The mouse wins because window backends also report it as a touch.
    /// </summary>
    static (Vector2 pos, bool down, bool held, bool up, bool touch) Pointer(InputState input)
    {
        bool mouse = input.GetMouseButton(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonUp(MouseButton.Left);
        if (mouse || (_touchId == null && input.touches.Count == 0))
        {
            _touchId = null;
            return (input.mousePosition, input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButton(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left), false);
        }
        if (_touchId is not { } id)
        {
            var first = input.touches[0];
            _touchId = first.fingerId;
            return (first.position, true, true, false, true);
        }
        foreach (var t in input.touches)
            if (t.fingerId == id) return (t.position, false, true, false, true);
        _touchId = null;
        return (_lastPosition, false, false, true, true);
    }

    void SetHovered(SceneObject? hit, double now)
    {
        if (hit == _hovered && PlatformObject.IsAlive(_hovered)) return;
        if (PlatformObject.IsAlive(_hovered))
        {
            if (_tooltipShown) Tooltip(_hovered!, false);
            Send(_hovered!, UIEvent.OnHover, onHover, false);
        }
        _hovered = hit;
        _hoverSince = now;
        _tooltipShown = _tooltipSpent = false;
        if (hit != null) Send(hit, UIEvent.OnHover, onHover, true);
    }

    void PressDown(SceneObject? hit)
    {
        if (_tooltipShown && PlatformObject.IsAlive(_hovered)) Tooltip(_hovered!, false);
        _tooltipShown = false;
        _tooltipSpent = true; // no tooltip again until the pointer moves to another object
        _pressed = hit;
        _dragStarted = false;
        _dragOver = null;
        _pressPosition = lastEventPosition;
        if (hit != null) Send(hit, UIEvent.OnPress, onPress, true);
        Select(hit);
    }

    /// <summary>Gives <paramref name="go"/> the keyboard (null: nobody), as a press on it does.</summary>
    public static void Select(SceneObject? go)
    {
        if (go == selectedObject) return;
        if (selectedObject is { } old) Send(old, UIEvent.OnSelect, onSelect, false);
        _selected = go;
        if (go != null) Send(go, UIEvent.OnSelect, onSelect, true);
    }

    void Held(SceneObject? hit, Vector2 pos, Vector2 moved)
    {
        var pressed = _pressed!;
        if (!_dragStarted && Vector2.Distance(pos, _pressPosition) > dragThreshold)
        {
            _dragStarted = true;
            onDragStart?.Invoke(pressed);
            UIEventRouter.Send(pressed, UIEvent.OnDragStart);
        }
        if (!_dragStarted) return;
        if (moved != Vector2.Zero)
        {
            var a = UIRoot.ScreenToUi(pressed.transform, pos);
            var b = UIRoot.ScreenToUi(pressed.transform, pos - moved);
            onDrag?.Invoke(pressed, a - b);
            UIEventRouter.Send(pressed, UIEvent.OnDrag, new UIEventArgs(vector: a - b));
        }
        if (hit != _dragOver)
        {
            if (PlatformObject.IsAlive(_dragOver))
            {
                onDragOut?.Invoke(_dragOver, pressed);
                UIEventRouter.Send(_dragOver, UIEvent.OnDragOut);
            }
            _dragOver = hit;
            if (hit != null)
            {
                onDragOver?.Invoke(hit, pressed);
                UIEventRouter.Send(hit, UIEvent.OnDragOver);
            }
        }
    }

    void Release(SceneObject? hit, double now)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed != null && PlatformObject.IsAlive(pressed))
        {
            Send(pressed, UIEvent.OnPress, onPress, false);
            if (_dragStarted)
            {
                if (hit != null)
                {
                    onDrop?.Invoke(hit, pressed);
                    UIEventRouter.Send(hit, UIEvent.OnDrop, new UIEventArgs(other: pressed));
                }
                onDragEnd?.Invoke(pressed);
                UIEventRouter.Send(pressed, UIEvent.OnDragEnd);
            }
            else if (hit == pressed)
            {
                onClick?.Invoke(pressed);
                UIEventRouter.Send(pressed, UIEvent.OnClick);
                if (_lastClicked == pressed && now - _lastClickTime <= doubleClickTime)
                {
                    onDoubleClick?.Invoke(pressed);
                    UIEventRouter.Send(pressed, UIEvent.OnDoubleClick);
                    _lastClicked = null;
                }
                else
                {
                    _lastClicked = pressed;
                    _lastClickTime = now;
                }
            }
        }
        _dragStarted = false;
        _dragOver = null;
        SetHovered(hit, now);
    }

    static void Tooltip(SceneObject go, bool show)
    {
        _tooltipShown = show;
        Send(go, UIEvent.OnTooltip, onTooltip, show);
    }

    static void Send(SceneObject go, UIEvent ev, BoolDelegate? global, bool state)
    {
        global?.Invoke(go, state);
        UIEventRouter.Send(go, ev, new UIEventArgs(state: state));
    }
}
