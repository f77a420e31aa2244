using System.Diagnostics;
using System.Numerics;
using Orv.Platform.Audio;
using Orv.Platform.Render;

namespace Orv.Platform.Backend;

/// <summary>What a headless draw call drew.</summary>
public enum DrawKind { Texture, Text, Mesh, Skybox }

/// <summary>One draw call of the headless backend: where it went and the limit in force at the time.</summary>
public readonly record struct DrawRecord(DrawKind kind, Rect dest, Rect? clip, string? text, Color color);

/// <summary>
/// No window and no picture: drawing calls are counted and dropped. Input comes from actions
/// queued by a test or bot, one per frame.
/// </summary>
public sealed class HeadlessBackend : IBackend, IDrawContext
{
    readonly HeadlessWorld _world = new();
    readonly HeadlessImages _images;

    readonly Queue<Action<InputState>> _script = new();
    readonly Stopwatch _pace = Stopwatch.StartNew();
    long _pacedFrames;
    int _fps;

    /// <param name="pace">When true, frames keep to the target frame rate's schedule in real time (<see cref="FramePacing"/>).</param>
    /// <param name="draws">False for a client whose frames nobody looks at (a load bot): nothing is drawn, so nothing is recorded.</param>
    public HeadlessBackend(bool pace = false, bool draws = true)
    {
        this.pace = pace;
        drawsFrames = draws;
        _images = new HeadlessImages(this);
    }

    public bool drawsFrames { get; }

    public string name => "headless";
    public bool hasWindow => false;
    public bool closeRequested => false;
    public bool pace { get; }
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;

    /// <summary>Drawing calls since the backend opened.</summary>
    public int drawCalls { get; private set; }

    /// <summary>Texts drawn in the last frame, for tests that check what a screen shows.</summary>
    public List<string> lastFrameTexts { get; } = new();
    readonly List<string> _currentTexts = new();

    /// <summary>Every texture and text drawn in the last frame, in drawing order, with the limit in force.</summary>
    public List<DrawRecord> lastFrameDraws { get; } = new();
    readonly List<DrawRecord> _currentDraws = new();
    readonly Stack<Rect> _scissors = new();

    public void Open(WindowOptions options)
    {
        width = options.width;
        height = options.height;
    }

    /// <summary>Queues input for one future frame (applied in order, one action per frame).</summary>
    public void QueueInput(Action<InputState> apply) => _script.Enqueue(apply);

    public void PollInput(InputState input)
    {
        if (_script.Count > 0) _script.Dequeue()(input);
    }

    /// <summary>The meshes and sky boxes drawn by world cameras in the last frame, in drawing order.</summary>
    public IReadOnlyList<WorldDrawRecord> lastFrameWorldDraws => _world.lastFrame;

    /// <summary>The meshes drawn into shadow maps in the last frame; their pass is the index + 1 in <see cref="lastFrameShadowPasses"/>.</summary>
    public IReadOnlyList<WorldDrawRecord> lastFrameShadowDraws => _world.lastFrameShadows;

    /// <summary>The light's shadow map passes of the last frame.</summary>
    public IReadOnlyList<ShadowPass> lastFrameShadowPasses => _world.lastFrameShadowPasses;

    /// <summary>Triangles drawn by world cameras in the last frame.</summary>
    public int lastFrameTriangles => _world.lastFrameTriangles;

    public IWorldContext world => _world;
    public IImageContext images => _images;

    /// <summary>The captures and image passes of the last frame, in order.</summary>
    public IReadOnlyList<ImageRecord> lastFrameImages => _images.lastFrame;

    /// <summary>The largest render texture side it reports.</summary>
    public int maxTextureSize { get => _images.maxTextureSize; set => _images.maxTextureSize = value; }

    public IDrawContext BeginFrame(Color clearColor)
    {
        _world.BeginFrame();
        _images.BeginFrame();
        _currentTexts.Clear();
        _currentDraws.Clear();
        _scissors.Clear();
        return this;
    }

    public void EndFrame()
    {
        drawCalls += _world.EndFrame();
        _images.EndFrame();
        lastFrameTexts.Clear();
        lastFrameTexts.AddRange(_currentTexts);
        lastFrameDraws.Clear();
        lastFrameDraws.AddRange(_currentDraws);
        if (!pace || _fps <= 0) return;
        _pacedFrames++;
        double elapsed = _pace.Elapsed.TotalSeconds;
        if (FramePacing.Restart(_pacedFrames, _fps, elapsed))
        {
            _pace.Restart();
            _pacedFrames = 0;
            return;
        }
        double left = FramePacing.Wait(_pacedFrames, _fps, elapsed);
        if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    public void SetTargetFrameRate(int fps)
    {
        if (fps == _fps) return;
        _fps = fps;
        // A new rate starts a new schedule.
        _pace.Restart();
        _pacedFrames = 0;
    }
    public bool SaveScreenshot(string path) => false;
    public void ReleaseTexture(ITextureSource texture) { }

    /// <summary>What the game played, for tests to read.</summary>
    public SilentMixer audio { get; } = new();

    public IAudioDevice OpenAudio() => audio;

    public void DrawRectangle(float x, float y, float w, float h, Color color) => drawCalls++;

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        drawCalls++;
        _currentTexts.Add(text);
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public Rect? scissor => _scissors.Count > 0 ? _scissors.Peek() : null;

    public void PushScissor(Rect area) => _scissors.Push(scissor is { } s ? s.Intersect(area) : area);

    public void PopScissor()
    {
        if (_scissors.Count == 0) throw new InvalidOperationException("PopScissor without a matching PushScissor.");
        _scissors.Pop();
    }

    public void DrawTexture(ITextureSource texture, Rect source, Rect dest, Color tint)
    {
        drawCalls++;
        _currentDraws.Add(new DrawRecord(DrawKind.Texture, dest, scissor, null, tint));
    }

    public void DrawText(IFontSource font, string text, Vector2 position, float size, Color color)
    {
        drawCalls++;
        _currentTexts.Add(text);
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += GlyphAdvance(font, r.Value, size);
        _currentDraws.Add(new DrawRecord(DrawKind.Text, new Rect(position.X, position.Y, w, size), scissor, text, color));
    }

    /// <summary>Simple metrics so layout works without a window: wide scripts take a full em, others half.</summary>
    public float GlyphAdvance(IFontSource font, int codepoint, float size) => WideCharacters.Contains(codepoint) ? size : size * 0.5f;


    public void Dispose() { }
}
