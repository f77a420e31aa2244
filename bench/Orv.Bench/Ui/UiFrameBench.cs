/*
 * Measures two UI costs on a headless backend: a whole frame of a crowded scrolling list, and the
 * line breaking of a long coloured text. Setup builds the scene and parses the text once, so the
 * timed methods pay for neither. Frame queues a pointer position and then runs one frame on the
 * shared runtime, while BreakLongText needs just the backend, the font and the parsed runs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

namespace Orv.Bench.Ui;

/// <summary>
/// One headless UI frame of a busy screen (400 sliced sprites with colliders and 400 labels in a
/// clipping scroll view) with the pointer moving over it; and breaking a long mixed-script text.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class UiFrameBench
{
    Runtime _rt = null!;
    HeadlessBackend _backend = null!;
    int _frame;
    TrueTypeFont _font = null!;
    List<TextRun> _runs = null!;

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend();
        _rt = Runtime.Create(new RuntimeOptions { backend = _backend, clock = new FixedStepClock(1.0 / 60) });
        _font = new TrueTypeFont("metrics only", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        // Static, so it outlives this object until Cleanup clears it; set here before the labels
        // are created.
        UILabel.defaultFont = _font;
        var root = UIRoot.Create();
        var panelGo = new SceneObject("List");
        panelGo.transform.SetParent(root.transform, false);
        var panel = panelGo.AddComponent<UIPanel>();
        panel.clipping = true;
        panel.clipRegion = new Vector4(0, 0, 1200, 680);
        panelGo.AddComponent<UIScrollView>().movement = ScrollMovement.Vertical;
        var atlas = new SpriteAtlas("atlas", new Texture2D("atlas", 32, 32));
        atlas.AddSprite("frame", 0, 0, 32, 32, new Vector4(8, 8, 8, 8));
        var grid = UITools.AddChild(panelGo, "Grid");
        grid.transform.localPosition = new Vector3(-570, 320, 0);
        for (int i = 0; i < 400; i++)
        {
            var cell = UITools.AddWidget<UISprite>(grid, "cell" + i);
            cell.atlas = UIContent.Atlas(atlas);
            cell.spriteName = "frame";
            cell.type = SpriteType.Sliced;
            cell.width = 56;
            cell.height = 56;
            cell.sceneObject.AddComponent<UICollider>();
            cell.sceneObject.AddComponent<UIDragScrollView>();
            var label = UITools.AddWidget<UILabel>(cell.sceneObject, "Label");
            label.text = i % 2 == 0 ? "[ffcc00]Lv." + i + "[-]" : "等级" + i;
            label.width = 56;
            label.height = 20;
            label.fontSize = 16;
        }
        // Twenty cells of 60 fill the clip width of 1200, and 400 cells make 20 lines, 1200 in all
        // against a clip height of 680, so part of the list lies outside the view.
        var g = grid.AddComponent<UIGrid>();
        g.cellWidth = g.cellHeight = 60;
        g.maxPerLine = 20;
        // Runs the first frame here, so that work done once for the new objects stays out of the
        // measurement.
        _rt.RunFrame();
        _runs = ColorMarkup.Parse(string.Concat(Enumerable.Repeat("Xin chào [ff0000]thế giới[-], 欢迎来到游戏世界！ ", 20)), Color.white);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UILabel.defaultFont = null;
        _rt.Dispose();
    }

    [Benchmark]
    public int Frame()
    {
        int f = ++_frame;
        // Wraps x within 40 to 1239 and y within 20 to 699. At f = 100 the pointer is at (140,
        // 40), since 700 % 680 is 20.
        _backend.QueueInput(i => i.mousePosition = new Vector2(40 + f % 1200, 20 + f * 7 % 680));
        _rt.RunFrame();
        return _backend.lastFrameDraws.Count;
    }

    [Benchmark]
    public int BreakLongText() => LabelLayout.Build(_backend, _font, _runs, 20, 400).Count;
}
