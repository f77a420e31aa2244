using System.Collections;
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

namespace Orv.EndToEnd.Tests;

/// <summary>A step of a session that did not happen: what was awaited, and for how many frames.</summary>
internal sealed class StepFailed(string message) : Exception(message);

/// <summary>
/// Plays a person at the running client, one frame at a time: the script is a coroutine run at the
/// end of every frame (after the picture is drawn, before it is shown), whose steps send real input
/// events, wait for a condition for a bounded number of frames and save pictures. A yielded
/// sequence runs as a sub-step; anything else waits one frame. When the script ends or a step
/// fails, the client is asked to quit.
/// </summary>
internal sealed class SessionDriver : IDisposable
{
    readonly Runtime _rt;
    readonly XTestInput _x;
    readonly string _pictures;
    readonly Action<string> _say;
    readonly Stack<IEnumerator> _steps = new();
    readonly IDisposable _hook;
    Vector2 _rootOffset;
    int _frame;

    /// <summary>The fault that stopped the script, if one did.</summary>
    public Exception? failure { get; private set; }
    public bool finished { get; private set; }

    /// <summary>The pictures saved, in order: step name and file.</summary>
    public List<(string step, string path)> pictures { get; } = new();

    public SessionDriver(Runtime rt, XTestInput x, string pictureDir, Action<string> say, Func<SessionDriver, IEnumerable> script)
    {
        (_rt, _x, _pictures, _say) = (rt, x, pictureDir, say);
        Directory.CreateDirectory(pictureDir);
        _steps.Push(script(this).GetEnumerator());
        // The top of the stack runs first: the pointer is calibrated before the script starts.
        _steps.Push(Calibrate().GetEnumerator());
        _hook = rt.OnPhase(FramePhase.EndOfFrame, Step);
    }

    public Runtime runtime => _rt;
    public InputState input => _rt.Input;

    void Step()
    {
        if (finished) return;
        _frame++;
        try
        {
            while (_steps.Count > 0)
            {
                var top = _steps.Peek();
                if (!top.MoveNext())
                {
                    _steps.Pop();
                    continue;
                }
                if (top.Current is IEnumerable nested)
                {
                    _steps.Push(nested.GetEnumerator());
                    continue;
                }
                return;
            }
            _say($"session done at frame {_frame}");
            Stop(null);
        }
        catch (Exception e)
        {
            _say($"session stopped at frame {_frame}: {e.Message}");
            // What the screen showed when the step gave up.
            try { Shot("failed"); }
            catch (StepFailed) { }
            Stop(e);
        }
    }

    void Stop(Exception? e)
    {
        failure = e;
        finished = true;
        Application.Quit();
    }

    // Waiting ---------------------------------------------------------------------------------

    /// <summary>Waits until <paramref name="done"/> holds, for at most <paramref name="frames"/> frames.</summary>
    public IEnumerable Until(Func<bool> done, int frames, string what)
    {
        for (int i = 0; !done(); i++)
        {
            if (i >= frames) throw new StepFailed($"{what}: not within {frames} frames (frame {_frame})");
            yield return null;
        }
    }

    public IEnumerable Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>Saves this frame's picture as "NN_name.png".</summary>
    public string Shot(string name)
    {
        var path = Path.Combine(_pictures, $"{pictures.Count + 1:00}_{name}.png");
        if (!_rt.Backend.SaveScreenshot(path)) throw new StepFailed("the window saved no picture for " + name);
        pictures.Add((name, path));
        _say($"picture {Path.GetFileName(path)} at frame {_frame}");
        return path;
    }

    // Pointer and keys --------------------------------------------------------------------------

    /// <summary>
    /// Learns where the window lies on the root window: the pointer is moved to a root point and
    /// read back in window coordinates.
    /// </summary>
    IEnumerable Calibrate()
    {
        var before = input.mousePosition;
        foreach (var (rx, ry) in new[] { (401, 299), (421, 311) })
        {
            _x.MoveTo(rx, ry);
            yield return Until(() => input.mousePosition != before, 120, "the pointer moved by the display server to reach the window");
            before = input.mousePosition;
            _rootOffset = new Vector2(rx, ry) - input.mousePosition;
        }
        _say($"window at {_rootOffset} on the display");
    }

    public IEnumerable PointAt(Vector2 window)
    {
        var target = new Vector2(MathF.Round(window.X), MathF.Round(window.Y));
        var root = target + _rootOffset;
        _x.MoveTo((int)root.X, (int)root.Y);
        yield return Until(() => Vector2.Distance(input.mousePosition, target) < 1.5f, 60, $"the pointer at {target}");
    }

    /// <summary>Left button down and up at a window point, each seen by the client in a frame of its own.</summary>
    public IEnumerable ClickAt(Vector2 window)
    {
        yield return PointAt(window);
        _x.Button(1, true);
        yield return Until(() => input.GetMouseButton(Orv.Platform.Backend.MouseButton.Left), 60, "the left button down");
        _x.Button(1, false);
        yield return Until(() => !input.GetMouseButton(Orv.Platform.Backend.MouseButton.Left), 60, "the left button up");
    }

    public IEnumerable PressKey(ulong keysym)
    {
        _x.Key(keysym, true);
        yield return null;
        _x.Key(keysym, false);
        yield return null;
    }

    /// <summary>Types printable ASCII text, one key change a frame.</summary>
    public IEnumerable TypeText(string text)
    {
        foreach (var c in text)
            foreach (var (sym, down) in _x.Strokes(c))
            {
                _x.Key(sym, down);
                yield return null;
            }
    }

    // The screen --------------------------------------------------------------------------------

    /// <summary>
    /// The active UI targets called <paramref name="path"/>: an object name, or the end of a path of
    /// names ("UI_Login/BtnLogin").
    /// </summary>
    public static List<UICollider> Targets(string path)
    {
        var names = path.Split('/');
        var found = new List<UICollider>();
        foreach (var o in Runtime.Require().Scenes.AllObjects())
        {
            if (o.name != names[^1] || !o.activeInHierarchy) continue;
            var c = o.GetComponent<UICollider>();
            if (c == null || !c.isActiveAndEnabled || !PathEndsWith(o.transform, names)) continue;
            found.Add(c);
        }
        return found;
    }

    static bool PathEndsWith(Transform t, string[] names)
    {
        for (int i = names.Length - 1; i >= 0; i--, t = t.parent!)
            if (t == null || t.sceneObject.name != names[i]) return false;
        return true;
    }

    /// <summary>Whether an active object (any, not only a target) of that name is in the scene.</summary>
    public static bool Shown(string name) => Runtime.Require().Scenes.AllObjects().Any(o => o.activeInHierarchy && o.name == name);

    /// <summary>The text of the one label called <paramref name="path"/> that is shown, or null.</summary>
    public static string? Label(string path)
    {
        var names = path.Split('/');
        var labels = Runtime.Require().Scenes.AllObjects()
            .Where(o => o.name == names[^1] && o.activeInHierarchy && PathEndsWith(o.transform, names))
            .Select(o => o.GetComponent<UILabel>()).OfType<UILabel>().ToList();
        if (labels.Count > 1) throw new StepFailed($"{labels.Count} labels are called {path}");
        return labels.Count == 0 ? null : labels[0].text;
    }

    /// <summary>No fade of the whole screen is running or covers it.</summary>
    public static bool Settled() => Runtime.Require().Scenes.AllObjects()
        .Select(o => o.GetComponent<Core.ScreenEffect>()).OfType<Core.ScreenEffect>()
        .All(e => !e.isFading && e.alpha == 0);

    /// <summary>
    /// The centre of the one target called <paramref name="path"/> when a click there reaches it
    /// (nothing lies above it) and it has kept its place for a few frames (screens that slide or
    /// scale in have settled); null otherwise.
    /// </summary>
    Vector2? ClickPoint(string path, ref Rect last, ref int still)
    {
        var t = Targets(path);
        if (t.Count > 1) throw new StepFailed($"{t.Count} targets are called {path}");
        if (t.Count == 0) { still = 0; return null; }
        var r = t[0].screenRect;
        var centre = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        still = r == last ? still + 1 : 0;
        last = r;
        if (r.isEmpty || UICamera.Raycast(centre) != t[0].sceneObject) return null;
        return still >= 3 ? centre : null;
    }

    /// <summary>Waits for the target called <paramref name="path"/> to be clickable, then clicks its centre.</summary>
    public IEnumerable Click(string path, int frames = 600)
    {
        Vector2? at = null;
        Rect last = default;
        int still = 0;
        yield return Until(() => (at = ClickPoint(path, ref last, ref still)) != null, frames, "a clickable " + path);
        yield return ClickAt(at!.Value);
    }

    /// <summary>Clicks the input field called <paramref name="path"/>, types <paramref name="text"/> and waits for the field to hold it.</summary>
    public IEnumerable Type(string path, string text)
    {
        yield return Click(path);
        var field = Targets(path).Single().sceneObject.GetComponent<UIInput>() ?? throw new StepFailed(path + " is not an input field");
        yield return Until(() => field.isSelected, 30, path + " selected");
        // Whatever the field held before goes first.
        for (int i = field.value.Length; i > 0; i--) yield return PressKey(XTestInput.BackSpace);
        yield return TypeText(text);
        yield return Until(() => field.value == text, 30, $"{path} holding \"{text}\" (it holds \"{field.value}\")");
    }

    /// <summary>Where a world point is drawn on the screen by the main camera (null when behind it).</summary>
    public static Vector2? OnScreen(Vector3 world)
    {
        var cam = Camera.main ?? throw new StepFailed("no main camera");
        var p = cam.WorldToScreenPoint(world);
        return p.Z <= 0 ? null : new Vector2(p.X, p.Y);
    }

    /// <summary>Clicks where a world point is drawn; it must be inside the window and clear of the interface.</summary>
    public IEnumerable ClickWorld(Vector3 world, string what)
    {
        var at = OnScreen(world) ?? throw new StepFailed(what + " is behind the camera");
        var b = _rt.Backend;
        if (at.X < 0 || at.Y < 0 || at.X >= b.width || at.Y >= b.height) throw new StepFailed($"{what} is drawn outside the window, at {at}");
        if (UICamera.IsOverUI(at)) throw new StepFailed($"{what} lies under the interface, at {at}");
        yield return ClickAt(at);
    }

    public void Dispose() => _hook.Dispose();
}
