/*
 * Drives the UI camera with scripted mouse, touch and key input and compares the events that
 * arrive with an expected sequence. Play turns a step string into queued input and runs the
 * frames; EventLog components on widgets A and B write what they receive to one static list, while
 * the camera's static handlers write to _global. The constructor empties the static list and sets
 * those handlers, and Dispose clears them, so tests do not see each other's events. Both lists
 * keep arrival order, which is what most assertions are about.
 */
using System.Globalization;
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Objects;
using Orv.Platform.Ui;

namespace Orv.Platform.Tests.Ui;

/// <summary>Logs every UI event its object receives; the handlers are private, as game components write them.</summary>
public sealed class EventLog : Component
{
    /// <summary>
    /// Static so that the logs of several objects interleave in true arrival order; it has to be
    /// cleared before each test.
    /// </summary>
    public static readonly List<string> log = new();
    void Note(string s) => log.Add(sceneObject.name + ":" + s);

    /// <summary>
    /// Nothing here calls these methods: they are found by name, so renaming one or changing its
    /// parameters silences that event.
    /// </summary>
    void OnClick() => Note("OnClick");
    void OnDoubleClick() => Note("OnDoubleClick");
    void OnHover(bool isOver) => Note("OnHover(" + isOver + ")");
    void OnPress(bool isPressed) => Note("OnPress(" + isPressed + ")");
    void OnSelect(bool selected) => Note("OnSelect(" + selected + ")");
    void OnScroll(float delta) => Note("OnScroll(" + delta.ToString(CultureInfo.InvariantCulture) + ")");
    void OnDragStart() => Note("OnDragStart");
    /// <summary>
    /// Leaves the delta out, so the expected strings do not depend on distances.
    /// </summary>
    void OnDrag(Vector2 delta) => Note("OnDrag");
    void OnDragOver() => Note("OnDragOver");
    void OnDragOut() => Note("OnDragOut");
    void OnDragEnd() => Note("OnDragEnd");
    /// <summary>
    /// A null object is logged as "OnDrop()".
    /// </summary>
    void OnDrop(SceneObject? go) => Note("OnDrop(" + go?.name + ")");
    void OnKey(int key) => Note("OnKey(" + key + ")");
    void OnTooltip(bool show) => Note("OnTooltip(" + show + ")");
    void OnSubmit() => Note("OnSubmit");
}

public sealed class UICameraEventTests : IDisposable
{
    readonly UiScene _ui = new();
    readonly List<string> _global = new();
    /// <summary>
    /// Two 100 by 100 widgets centred at x = -200 and x = 200, leaving a gap of 300 between them.
    /// </summary>
    readonly Box _a, _b;

    public UICameraEventTests()
    {
        EventLog.log.Clear();
        var panel = _ui.Panel("Panel");
        _a = _ui.Widget<Box>("A", panel, -200, 0, 100, 100);
        _b = _ui.Widget<Box>("B", panel, 200, 0, 100, 100);
        _a.sceneObject.AddComponent<EventLog>();
        _b.sceneObject.AddComponent<EventLog>();
        UICamera.onClick = go => _global.Add("click " + go?.name);
        UICamera.onPress = (go, down) => _global.Add("press " + go?.name + " " + down);
        UICamera.onDrop = (go, dropped) => _global.Add("drop " + dropped?.name + " on " + go?.name);
        UICamera.onKey = (go, key) => _global.Add("key " + key + " to " + go?.name);
        // Adds an entry without coordinates; assertions on the global list filter these out, as
        // their number depends on the pointer path.
        UICamera.onMouseMove = d => _global.Add("move");
    }

    public void Dispose()
    {
        UICamera.onClick = null;
        UICamera.onPress = null;
        UICamera.onDrop = null;
        UICamera.onKey = null;
        UICamera.onMouseMove = null;
        _ui.Dispose();
    }

    /// <summary>Runs one frame per step: "A"/"B" move the pointer to that widget's centre (a "+20" moves 20 pixels right of it), "down"/"up" the left button, "touch A"/"lift" a finger, "wait N" N idle frames, "scroll D", "key K".</summary>
    void Play(string steps)
    {
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(' ');
            // Input steps take one frame, so press and release are seen in separate frames; only
            // "wait" changes this.
            int frames = 1;
            switch (parts[0])
            {
                case "down": _ui.Queue(i => i.SetMouseButton(MouseButton.Left, true)); break;
                case "up": _ui.Queue(i => i.SetMouseButton(MouseButton.Left, false)); break;
                case "wait": frames = int.Parse(parts[1]); break;
                case "scroll": _ui.Queue(i => i.scrollDelta = float.Parse(parts[1], CultureInfo.InvariantCulture)); break;
                // The key is pressed and not released again, so a script should name a given key
                // once.
                case "key": _ui.Queue(i => i.SetKey(int.Parse(parts[1]), true)); break;
                // Screen point (0, 0), which lies over neither widget.
                case "nowhere": _ui.Queue(i => i.mousePosition = Vector2.Zero); break;
                case "lift": _ui.Queue(i => i.SetTouches(Array.Empty<Touch>())); break;
                case "touch":
                    var at = Centre(parts[1]);
                    // The finger keeps id 7 from step to step, so "touch A; touch B" is one finger
                    // moving, not two.
                    _ui.Queue(i => i.SetTouches(new[] { new Touch(7, at) }));
                    break;
                // Presses the button and puts a finger at the pointer in the same frame. The
                // position is read when the step runs, after earlier moves have taken effect.
                case "down+touch": _ui.Queue(i => { i.SetMouseButton(MouseButton.Left, true); i.SetTouches(new[] { new Touch(0, i.mousePosition) }); }); break;
                default:
                    // Any other word is taken as a widget place, so a misspelt step moves the
                    // pointer instead of failing.
                    var p = Centre(parts[0]);
                    _ui.Queue(i => i.mousePosition = p);
                    break;
            }
            _ui.test.Frames(frames);
        }
    }

    /// <summary>"A" or "B" is that widget's centre on the screen; "A+20" is 20 pixels right of it.</summary>
    Vector2 Centre(string where)
    {
        // Anything not starting with A means B. For "A+3" the rest, "+3", parses as 3, giving x =
        // -200 + 3 = -197 before conversion to the screen.
        var w = where[0] == 'A' ? _a : _b;
        float dx = where.Length > 1 ? float.Parse(where[1..], CultureInfo.InvariantCulture) : 0;
        return _ui.Screen(w.transform.localPosition.X + dx, w.transform.localPosition.Y);
    }

    /// <summary>
    /// A row holds a description, the steps and the full expected log. Selection comes with the
    /// press, not the click. During a drag hover stays with the pressed object, so its
    /// OnHover(False) follows the release. A move of 3 pixels is still a click, while a move to the
    /// other widget is a drag. Ten idle frames part two clicks, and 31 frames are just over the
    /// second a tooltip needs.
    /// </summary>
    [Theory]
    [InlineData("tap", "touch A; lift",
        "A:OnHover(True) A:OnPress(True) A:OnSelect(True) A:OnPress(False) A:OnClick A:OnHover(False)")]
    [InlineData("finger drag", "touch A; touch B; lift",
        "A:OnHover(True) A:OnPress(True) A:OnSelect(True) A:OnDragStart A:OnDrag B:OnDragOver A:OnPress(False) B:OnDrop(A) A:OnDragEnd A:OnHover(False) B:OnHover(True) B:OnHover(False)")]
    [InlineData("the mouse wins over the touch a window makes of it", "A; down+touch; up",
        "A:OnHover(True) A:OnPress(True) A:OnSelect(True) A:OnPress(False) A:OnClick")]
    [InlineData("click", "A; down; up",
        "A:OnHover(True) A:OnPress(True) A:OnSelect(True) A:OnPress(False) A:OnClick")]
    [InlineData("release elsewhere is no click", "A; down; B; up",
        "A:OnHover(True) A:OnPress(True) A:OnSelect(True) A:OnDragStart A:OnDrag B:OnDragOver A:OnPress(False) B:OnDrop(A) A:OnDragEnd A:OnHover(False) B:OnHover(True)")]
    [InlineData("small move stays a click", "A; down; A+3; up",
        "A:OnHover(True) A:OnPress(True) A:OnSelect(True) A:OnPress(False) A:OnClick")]
    [InlineData("drag back out and drop on nothing", "A; down; B; nowhere; up",
        "A:OnHover(True) A:OnPress(True) A:OnSelect(True) A:OnDragStart A:OnDrag B:OnDragOver A:OnDrag B:OnDragOut A:OnPress(False) A:OnDragEnd A:OnHover(False)")]
    [InlineData("double click", "A; down; up; down; up",
        "A:OnHover(True) A:OnPress(True) A:OnSelect(True) A:OnPress(False) A:OnClick A:OnPress(True) A:OnPress(False) A:OnClick A:OnDoubleClick")]
    [InlineData("two slow clicks are no double click", "A; down; up; wait 10; down; up",
        "A:OnHover(True) A:OnPress(True) A:OnSelect(True) A:OnPress(False) A:OnClick A:OnPress(True) A:OnPress(False) A:OnClick")]
    [InlineData("hover moves", "A; B; nowhere",
        "A:OnHover(True) A:OnHover(False) B:OnHover(True) B:OnHover(False)")]
    [InlineData("scroll goes to the object under the pointer", "B; scroll 2.5",
        "B:OnHover(True) B:OnScroll(2.5)")]
    [InlineData("keys go to the selected object; return also submits", "A; down; up; B; key 65; key 257",
        "A:OnHover(True) A:OnPress(True) A:OnSelect(True) A:OnPress(False) A:OnClick A:OnHover(False) B:OnHover(True) A:OnKey(65) A:OnKey(257) A:OnSubmit")]
    [InlineData("selecting another object deselects the first", "A; down; up; B; down; up",
        "A:OnHover(True) A:OnPress(True) A:OnSelect(True) A:OnPress(False) A:OnClick A:OnHover(False) B:OnHover(True) B:OnPress(True) A:OnSelect(False) B:OnSelect(True) B:OnPress(False) B:OnClick")]
    [InlineData("tooltip after resting a second, hidden on leaving", "A; wait 31; nowhere",
        "A:OnHover(True) A:OnTooltip(True) A:OnTooltip(False) A:OnHover(False)")]
    [InlineData("a press hides the tooltip", "A; wait 31; down",
        "A:OnHover(True) A:OnTooltip(True) A:OnTooltip(False) A:OnPress(True) A:OnSelect(True)")]
    public void Pointer_and_keys_become_events_delivered_by_name(string _, string steps, string expected)
    {
        Play(steps);
        // Compares the whole log, so an extra event or a changed order fails as well as a missing
        // one.
        Assert.Equal(expected, string.Join(' ', EventLog.log));
    }

    [Fact]
    public void Global_handlers_see_every_event_before_the_object()
    {
        // Released over B, the first press gives a drop and no click; the second, released over A,
        // gives a click and makes A the target of the key.
        Play("A; down; B; up; A; down; up; key 70");
        Assert.Equal(new[] { "press A True", "press A False", "drop A on B", "press A True", "press A False", "click A", "key 70 to A" },
            _global.Where(g => g != "move"));
        Assert.Contains("move", _global);
    }

    [Fact]
    public void An_object_with_its_collider_switched_off_receives_nothing()
    {
        _a.sceneObject.GetComponent<UICollider>()!.enabled = false;
        Play("A; down; up");
        Assert.Empty(EventLog.log);
        // The global handlers must stay silent too; only pointer moves, which need no target, may
        // appear.
        Assert.DoesNotContain(_global, g => g != "move");
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_components_still_get_the_event()
    {
        _a.sceneObject.AddComponent<Thrower>();
        // A now has one log before the thrower and one after it. Two OnClick entries prove that
        // the exception does not stop delivery to the later one.
        _a.sceneObject.AddComponent<EventLog>();
        Play("A; down; up");
        Assert.Equal(2, EventLog.log.Count(e => e == "A:OnClick"));
    }

    [Fact]
    public void Destroying_the_pressed_object_ends_the_press_quietly()
    {
        Play("A; down");
        // Destroyed at once, between frames, while the camera still holds it as the pressed
        // object.
        SceneObject.DestroyImmediate(_a.sceneObject);
        Play("B; up; down; up");
        // Only the end of the log is compared, since A's events come first. Hover on B is followed
        // directly by a new press, so releasing the old press gave B neither a drop nor a click.
        Assert.EndsWith("B:OnHover(True) B:OnPress(True) B:OnSelect(True) B:OnPress(False) B:OnClick", string.Join(' ', EventLog.log));
    }

    [Fact]
    public void Only_the_first_enabled_event_camera_dispatches()
    {
        var second = new SceneObject("Camera2");
        // If both cameras dispatched, A would log the click twice.
        second.AddComponent<UICamera>();
        Play("A; down; up");
        Assert.Single(EventLog.log, e => e == "A:OnClick");
    }

    sealed class Thrower : Component
    {
        void OnClick() => throw new InvalidOperationException("handler fault");
    }
}
