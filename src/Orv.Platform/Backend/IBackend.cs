using System.Numerics;
using Orv.Platform.Audio;
using Orv.Platform.Render;

namespace Orv.Platform.Backend;

/// <summary>Window and display settings handed to a backend when it opens.</summary>
public sealed record WindowOptions(string title = "Orv", int width = 1280, int height = 720, bool resizable = true);

/// <summary>Immediate drawing primitives, valid between a backend's BeginFrame and EndFrame.</summary>
public interface IDrawContext
{
    int width { get; }
    int height { get; }
    void DrawRectangle(float x, float y, float w, float h, Color color);
    void DrawText(string text, Vector2 position, float size, Color color);
    Vector2 MeasureText(string text, float size);

    /// <summary>Draws the <paramref name="source"/> pixels of a texture (pixels from its top-left) stretched over <paramref name="dest"/>.</summary>
    void DrawTexture(ITextureSource texture, Rect source, Rect dest, Color tint);

    /// <summary>Limits drawing to <paramref name="area"/> within the current limit, until the matching pop.</summary>
    void PushScissor(Rect area);
    void PopScissor();

    /// <summary>The current drawing limit, or null when drawing is not limited.</summary>
    Rect? scissor { get; }

    /// <summary>Draws one line of text with its top-left at <paramref name="position"/>; <paramref name="size"/> is the line height in pixels.</summary>
    void DrawText(IFontSource font, string text, Vector2 position, float size, Color color);

    /// <summary>How far the pen moves after one character of <paramref name="font"/> at <paramref name="size"/> pixels.</summary>
    float GlyphAdvance(IFontSource font, int codepoint, float size);

    /// <summary>Readies every character of <paramref name="text"/> at once before they are measured one by one.</summary>
    void PrepareGlyphs(IFontSource font, string text, float size) { }

    /// <summary>The 3D drawing of world cameras.</summary>
    IWorldContext world { get; }

    /// <summary>Whole-picture work (captures, image programs); none where the backend cannot do it.</summary>
    IImageContext? images => null;
}

/// <summary>
/// What the frame loop needs from the machine: a place to draw, input, frame pacing. Raylib draws
/// a real window; the headless backend draws nothing and takes scripted input.
/// </summary>
public interface IBackend : IDisposable
{
    string name { get; }
    bool hasWindow { get; }

    /// <summary>Size of the picture in pixels.</summary>
    int width { get; }
    int height { get; }

    /// <summary>True when the user closed the window.</summary>
    bool closeRequested { get; }

    /// <summary>
    /// False when no frame is ever looked at (a load bot): the loop skips the draw phase and the
    /// skinning that only feeds it.
    /// </summary>
    bool drawsFrames => true;

    void Open(WindowOptions options);
    void PollInput(InputState input);
    IDrawContext BeginFrame(Color clearColor);
    void EndFrame();

    /// <summary>Frames per second to pace to; 0 or less does not pace.</summary>
    void SetTargetFrameRate(int fps);

    /// <summary>
    /// While the game is held inside a frame's drawing (a script debugger's pause there): answers
    /// the window system without presenting anything. See <see cref="Loop.Runtime.DrawHeld"/>.
    /// </summary>
    void HoldFrame() { }

    /// <summary>Writes the last drawn frame as PNG; false when the backend has no picture.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Frees what the backend made to draw <paramref name="texture"/> (its GPU copy); drawing it again makes a new one.</summary>
    void ReleaseTexture(ITextureSource texture);

    /// <summary>The sound device, opened on first call and the same on every later one; a silent mixer where there is no sound.</summary>
    IAudioDevice OpenAudio();
}
