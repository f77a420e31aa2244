using System.Numerics;

namespace Orv.Platform.Backend;

/// <summary>Mouse buttons as the input state numbers them.</summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One finger on a touch screen.</summary>
public readonly record struct Touch(int fingerId, Vector2 position);

/// <summary>The input of one frame, filled by the backend before anything else runs.</summary>
public sealed class InputState
{
    readonly bool[] _buttons = new bool[3], _buttonsPressed = new bool[3], _buttonsReleased = new bool[3];
    readonly HashSet<int> _keys = new(), _keysPressed = new(), _keysReleased = new();
    readonly List<Touch> _touches = new();

    public Vector2 mousePosition { get; set; }
    public float scrollDelta { get; set; }
    public string typedText { get; set; } = "";
    public IReadOnlyList<Touch> touches => _touches;

    public bool GetMouseButton(MouseButton b) => _buttons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _buttonsPressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => _buttonsReleased[(int)b];
    public bool GetKey(int key) => _keys.Contains(key);
    public bool GetKeyDown(int key) => _keysPressed.Contains(key);
    public bool GetKeyUp(int key) => _keysReleased.Contains(key);

    /// <summary>Keys that went down this frame.</summary>
    public IReadOnlyCollection<int> keysPressed => _keysPressed;

    /// <summary>Forgets this frame's edges; held buttons and keys stay held.</summary>
    public void BeginFrame()
    {
        Array.Clear(_buttonsPressed); Array.Clear(_buttonsReleased);
        _keysPressed.Clear(); _keysReleased.Clear();
        scrollDelta = 0; typedText = "";
    }

    public void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (_buttons[i] == down) return;
        _buttons[i] = down;
        (down ? _buttonsPressed : _buttonsReleased)[i] = true;
    }

    public void SetKey(int key, bool down)
    {
        if (down ? _keys.Add(key) : _keys.Remove(key)) (down ? _keysPressed : _keysReleased).Add(key);
    }

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }
}
