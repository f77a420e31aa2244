using System.Runtime.InteropServices;

namespace Orv.EndToEnd.Tests;

/// <summary>
/// Real input through the display server's test extension: the pointer moves and the buttons and
/// keys go down and up as if a person used them, so the window library picks them up on its next
/// poll like any other event. Coordinates are the root window's.
/// </summary>
internal sealed partial class XTestInput : IDisposable
{
    const string X11 = "libX11.so.6", XTst = "libXtst.so.6";
    nint _display;

    XTestInput(nint display) => _display = display;

    /// <summary>A connection to the display in DISPLAY, or null (with the reason) when it has no test extension.</summary>
    public static XTestInput? Open(out string reason)
    {
        reason = "";
        nint d;
        try { d = XOpenDisplay(0); }
        catch (DllNotFoundException e)
        {
            reason = "the X library is missing: " + e.Message;
            return null;
        }
        if (d == 0)
        {
            reason = "no display at DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY");
            return null;
        }
        try
        {
            if (XTestQueryExtension(d, out _, out _, out _, out _) == 0)
            {
                XCloseDisplay(d);
                reason = "the display has no XTEST extension";
                return null;
            }
        }
        catch (DllNotFoundException e)
        {
            XCloseDisplay(d);
            reason = "libXtst is missing: " + e.Message;
            return null;
        }
        return new XTestInput(d);
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
    }

    /// <summary>Button 1 is the left one.</summary>
    public void Button(uint button, bool down)
    {
        XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    public const ulong BackSpace = 0xff08, Tab = 0xff09, Return = 0xff0d, Escape = 0xff1b, ShiftL = 0xffe1;

    /// <summary>A key by its symbol (an ASCII character's code, or one of the constants here).</summary>
    public void Key(ulong keysym, bool down)
    {
        uint code = XKeysymToKeycode(_display, (nuint)keysym);
        if (code == 0) throw new ArgumentException("the keyboard map has no key for symbol 0x" + keysym.ToString("x"));
        XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    /// <summary>The key presses that type <paramref name="c"/> (with shift where its key needs it), in order.</summary>
    public IEnumerable<(ulong keysym, bool down)> Strokes(char c)
    {
        if (c < 0x20 || c > 0x7e) throw new ArgumentException("only printable ASCII can be typed, not U+" + ((int)c).ToString("X4"));
        uint code = XKeysymToKeycode(_display, c);
        if (code == 0) throw new ArgumentException("the keyboard map has no key for '" + c + "'");
        bool shift = XKeycodeToKeysym(_display, (byte)code, 0) != c;
        if (shift) yield return (ShiftL, true);
        yield return (c, true);
        yield return (c, false);
        if (shift) yield return (ShiftL, false);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(nint display, nuint keysym);
    [LibraryImport(X11)] private static partial nuint XKeycodeToKeysym(nint display, byte keycode, int index);
    [LibraryImport(XTst)] private static partial int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
    [LibraryImport(XTst)] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [LibraryImport(XTst)] private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    [LibraryImport(XTst)] private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
