using System.Collections.Concurrent;
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

/// <summary>
/// In-game panel listing the error text the main component collected, drawn in the UI pass with
/// a close button in its top-right corner.
/// </summary>
public sealed class LogPanel : Component, IDrawable
{
    const float Margin = 20f, LineHeight = 18f, ButtonSize = 28f;

    /// <summary>The texts the panel shows, oldest first.</summary>
    public readonly List<string> textList = new();

    /// <summary>What the close button does: destroys the panel.</summary>
    public Action btn;

    readonly ConcurrentQueue<string> _incoming = new();
    Engine? _engine;
    bool _drawing;

    public LogPanel() => btn = OnClickButton;

    public DrawPass drawPass => DrawPass.Ui;
    public float drawDepth => 1000f;
    public bool drawEnabled => isActiveAndEnabled;

    protected override void Awake()
    {
        _engine = Engine.instance;
        if (_engine == null) return;
        var collected = _engine.GetLogError();
        if (collected.Length > 0) textList.Add(collected);
        Engine.logCallBack += OnLogText;
    }

    // Errors can be logged on any thread; the list belongs to the main thread.
    void OnLogText(string text)
    {
        if (Runtime.Current?.isMainThread == true) textList.Add(text);
        else _incoming.Enqueue(text);
    }

    protected override void Update()
    {
        while (_incoming.TryDequeue(out var t)) textList.Add(t);
        var input = Runtime.Require().Input;
        if (input.GetMouseButtonDown(MouseButton.Left) && ButtonRect(Runtime.Require().Backend) is var r
            && Inside(input.mousePosition, r)) btn();
    }

    public void OnClickButton()
    {
        if (_engine != null && ReferenceEquals(_engine._logPanel, this)) _engine._logPanel = null;
        SceneObject.Destroy(sceneObject);
    }

    /// <summary>Empties the list and the main component's collected error text.</summary>
    public void ClearLog()
    {
        textList.Clear();
        _engine?.ClearLogError();
    }

    protected override void OnEnable()
    {
        Runtime.Require().Drawing.Add(this);
        _drawing = true;
    }

    protected override void OnDisable()
    {
        if (_drawing) Runtime.Current?.Drawing.Remove(this);
        _drawing = false;
    }

    protected override void OnDestroy()
    {
        Engine.logCallBack -= OnLogText;
        _engine = null;
        textList.Clear();
    }

    public void Draw(IDrawContext ctx)
    {
        ctx.DrawRectangle(Margin, Margin, ctx.width - 2 * Margin, ctx.height - 2 * Margin, new Color(0, 0, 0, 0.8f));
        var b = ButtonRect(ctx.width);
        ctx.DrawRectangle(b.X, b.Y, b.Z, b.W, new Color(0.6f, 0.1f, 0.1f));
        ctx.DrawText("X", new Vector2(b.X + 8, b.Y + 4), 20, Color.white);
        // Newest lines at the bottom; older ones scroll off the top.
        var lines = textList.SelectMany(t => t.Split('\n')).Where(l => l.Length > 0).ToList();
        int fit = Math.Max(0, (int)((ctx.height - 3 * Margin - ButtonSize) / LineHeight));
        float y = 2 * Margin + ButtonSize;
        foreach (var line in lines.Skip(Math.Max(0, lines.Count - fit)))
        {
            ctx.DrawText(line, new Vector2(2 * Margin, y), 14, Color.white);
            y += LineHeight;
        }
    }

    static Vector4 ButtonRect(IBackend backend) => ButtonRect(backend is IDrawContext d ? d.width : 0);

    static Vector4 ButtonRect(int width) => new(width - Margin - ButtonSize - 4, Margin + 4, ButtonSize, ButtonSize);

    static bool Inside(Vector2 p, Vector4 r) => p.X >= r.X && p.X <= r.X + r.Z && p.Y >= r.Y && p.Y <= r.Y + r.W;
}
