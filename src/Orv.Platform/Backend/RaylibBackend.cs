/*
 * Opens a raylib window and serves as both the backend and the drawing context: BeginFrame returns
 * this same object, and draw calls go to it until EndFrame. Open must succeed before anything that
 * needs the window or its GL context; until then the size reads 0 and no close is reported.
 * Textures, world drawing, image work and fonts sit in helper objects that live as long as the
 * backend. The scissor stack is the state that drawing calls share within a frame. Sound is opened
 * separately on demand and does not depend on the window.
 */
using System.Numerics;
using Orv.Platform.Audio;
using Orv.Platform.Loop;
using Orv.Platform.Render;
using Raylib_cs;
using PColor = Orv.Platform.Render.Color;
using RColor = Raylib_cs.Color;

namespace Orv.Platform.Backend;

/// <summary>A real window drawn with raylib (OpenGL). The only place that calls raylib.</summary>
public sealed class RaylibBackend : IBackend, IDrawContext
{
    bool _open;
    readonly RaylibTextures _textures = new();
    readonly RaylibWorld _world;
    readonly RaylibImages _images;
    readonly RaylibFonts _fonts = new();
    /// <summary>
    /// Each entry is already intersected with the ones below it, so the top alone is the limit in
    /// force.
    /// </summary>
    readonly Stack<Rect> _scissors = new();
    IAudioDevice? _audio;

    /// <summary>
    /// The world draws with the shared textures and the images work on the world's targets, so they
    /// are built in this order and disposed in reverse.
    /// </summary>
    public RaylibBackend()
    {
        _world = new RaylibWorld(_textures);
        _images = new RaylibImages(_world);
    }

    public string name => "raylib";
    public IWorldContext world => _world;
    public IImageContext images => _images;
    public bool hasWindow => _open;
    public bool closeRequested => _open && Raylib.WindowShouldClose();
    public int width => _open ? Raylib.GetScreenWidth() : 0;
    public int height => _open ? Raylib.GetScreenHeight() : 0;

    public void Open(WindowOptions options)
    {
        if (!DisplayProbe.Available(out var reason)) throw new NoDisplayException(reason);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint;
        if (options.resizable) flags |= ConfigFlags.ResizableWindow;
        // Raylib reads these flags while creating the window, and multisampling cannot be switched
        // on afterwards, so they must be set before InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.width, options.height, options.title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        // Escape belongs to the game (exit dialog), not to raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
    }

    public void PollInput(InputState input)
    {
        input.mousePosition = Raylib.GetMousePosition();
        input.scrollDelta = Raylib.GetMouseWheelMove();
        for (int b = 0; b < 3; b++) input.SetMouseButton((MouseButton)b, Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b));
        // Zero means the queue is empty. A key tapped and let go between two polls is set down
        // here and released by the loop below, so the frame sees both edges.
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0) input.SetKey(key, true);
        // HeldKeys walks key numbers 32 to 348, not the input's own set, so SetKey can remove a
        // key while the loop is running.
        foreach (var held in HeldKeys(input)) if (!Raylib.IsKeyDown((KeyboardKey)held)) input.SetKey(held, false);
        var chars = new System.Text.StringBuilder();
        // Raylib gives whole code points; one above 0xFFFF becomes two chars in the string.
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) chars.Append(char.ConvertFromUtf32(ch));
        input.typedText = chars.ToString();
        int n = Raylib.GetTouchPointCount();
        var touches = new List<Touch>(n);
        for (int i = 0; i < n; i++) touches.Add(new Touch(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        input.SetTouches(touches);
    }

    static IEnumerable<int> HeldKeys(InputState input)
    {
        // Raylib reports presses as a queue but releases only per key, so check the keys we hold.
        for (int k = 32; k < 349; k++) if (input.GetKey(k)) yield return k;
    }

    public IDrawContext BeginFrame(PColor clearColor)
    {
        _scissors.Clear();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(clearColor));
        return this;
    }

    public void EndFrame()
    {
        // Raylib's scissor mode does not nest, so a single end call lifts the limit however many
        // pushes were left unmatched.
        if (_scissors.Count > 0) { _scissors.Clear(); Raylib.EndScissorMode(); }
        Raylib.EndDrawing();
        // Must follow EndDrawing, which flushes the batch that may still sample replaced atlases.
        _fonts.FrameDone();
    }

    // Inside a frame's drawing nothing can be presented: the window is only kept answering.
    public void HoldFrame()
    {
        if (_open) Raylib.PollInputEvents();
    }

    public void SetTargetFrameRate(int fps) => Raylib.SetTargetFPS(Math.Max(0, fps));

    public bool SaveScreenshot(string path)
    {
        if (!_open) return false;
        // The full path gives a bare file name a directory too, the current one; missing
        // directories are created because the export does not make them.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Draw calls are batched until the frame ends: flush them so the picture is complete.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    public void DrawRectangle(float x, float y, float w, float h, PColor color) =>
        Raylib.DrawRectangleV(new Vector2(x, y), new Vector2(w, h), ToRaylib(color));

    /// <summary>
    /// Letter spacing is a tenth of the size (2 pixels at size 20); MeasureText has to use the same
    /// value or measured and drawn widths drift apart.
    /// </summary>
    public void DrawText(string text, Vector2 position, float size, PColor color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, size, size / 10f, ToRaylib(color));

    public Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f);

    public void DrawTexture(ITextureSource texture, Rect source, Rect dest, PColor tint)
    {
        if (dest.isEmpty || source.isEmpty) return;
        if (texture is RenderTexture target)
        {
            // Frame buffer rows run from the bottom: read the picture upside down.
            var flipped = new Rectangle(source.x, target.height - source.y - source.height, source.width, -source.height);
            // With a target 100 high, source y 10 and height 30 give y 60 and height -30: rows 60
            // to 90, read backwards.
            Raylib.DrawTexturePro(_world.Target(target).Texture, flipped, ToRaylib(dest), Vector2.Zero, 0f, ToRaylib(tint));
            return;
        }
        var gpu = _textures.Get(texture);
        Raylib.DrawTexturePro(gpu, ToRaylib(source), ToRaylib(dest), Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void ReleaseTexture(ITextureSource texture) => _textures.Release(texture);

    public Rect? scissor => _scissors.Count > 0 ? _scissors.Peek() : null;

    public void PushScissor(Rect area)
    {
        // A nested area can only narrow the limit: pushing x 80 to 150 inside 0 to 100 leaves 80
        // to 100.
        var r = scissor is { } s ? s.Intersect(area) : area;
        _scissors.Push(r);
        ApplyScissor(r);
    }

    public void PopScissor()
    {
        if (_scissors.Count == 0) throw new InvalidOperationException("PopScissor without a matching PushScissor.");
        _scissors.Pop();
        // Beginning scissor mode again replaces the current rectangle, which is how the outer
        // limit comes back.
        if (_scissors.Count > 0) ApplyScissor(_scissors.Peek());
        else Raylib.EndScissorMode();
    }

    /// <summary>
    /// Rounds outward so partly covered pixels stay drawable: x from 10.4 to 20.2 becomes 10 to 21,
    /// width 11. An inverted rectangle gets size 0 instead of a negative one.
    /// </summary>
    static void ApplyScissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void DrawText(IFontSource font, string text, Vector2 position, float size, PColor color)
    {
        if (text.Length == 0 || color.a <= 0) return;
        var f = _fonts.Get(font, size, text);
        // Spacing is 0 so that the drawn pen steps match GlyphAdvance, which adds none.
        Raylib.DrawTextEx(f, text, position, size, 0f, ToRaylib(color));
    }

    // A glyph atlas is rebuilt when characters are added: one rebuild for a whole text, not one per character.
    public void PrepareGlyphs(IFontSource font, string text, float size) => _fonts.Get(font, size, text);

    public float GlyphAdvance(IFontSource font, int codepoint, float size) =>
        RaylibFonts.Advance(_fonts.Get(font, size, null, codepoint), codepoint, size);

    public IAudioDevice OpenAudio()
    {
        // Every path below stores its device, the silent mixer included, so a failed start is not
        // tried again on later calls.
        if (_audio != null) return _audio;
        if (!AudioProbe.Available(out var reason))
        {
            // A machine without sound is normal (a server, CI): a note in the log, not a warning on the console.
            PlatformLog.Log("no audio device (" + reason + "): sounds are mixed silently");
            return _audio = new SilentMixer();
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return _audio = new RaylibAudio();
        PlatformLog.LogWarning("no audio device: sounds are mixed silently");
        return _audio = new SilentMixer();
    }

    public void Dispose()
    {
        // Sound goes before the window check because it may have been opened without a window.
        // Clearing both fields makes a second call do nothing.
        _audio?.Dispose();
        _audio = null;
        if (!_open) return;
        _open = false;
        // GPU objects must be freed while the GL context exists, and CloseWindow destroys it.
        _fonts.Dispose();
        _images.Dispose();
        _world.Dispose();
        _textures.Dispose();
        Raylib.CloseWindow();
    }

    static RColor ToRaylib(PColor c) => new(c.R8, c.G8, c.B8, c.A8);
    static Rectangle ToRaylib(Rect r) => new(r.x, r.y, r.width, r.height);
}
