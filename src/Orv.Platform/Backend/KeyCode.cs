namespace Orv.Platform.Backend;

/// <summary>Key numbers of the input state for the keys the platform itself reacts to (the window backend's numbering).</summary>
public static class KeyCode
{
    public const int Escape = 256;
    public const int Return = 257;
    public const int Backspace = 259;
    public const int Right = 262;
    public const int Left = 263;
    public const int Down = 264;
    public const int Up = 265;
    public const int F8 = 297;
    public const int KeypadEnter = 335;
}
