using System.Numerics;
using BenchmarkDotNet.Attributes;
using Core.Manager;
using Core.Utilities;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Tween;
using Orv.Platform.Ui;

namespace Orv.Bench.Ui;

/// <summary>A headless runtime stepping a sixtieth of a second per frame, for the script UI benchmarks.</summary>
public abstract class HeadlessBench
{
    protected Runtime rt = null!;
    protected HeadlessBackend backend = null!;

    protected void Open()
    {
        backend = new HeadlessBackend();
        rt = Runtime.Create(new RuntimeOptions { backend = backend, clock = new FixedStepClock(1.0 / 60) });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tweens.Clear();
        UILabel.defaultFont = null;
        rt.Dispose();
    }
}

/// <summary>
/// One frame with 1,000 running tweens (moves, scales and rotations, endless yoyo loops, so the
/// frame is in its steady state), against the anchor: one component moving the same 1,000
/// transforms by the same curves by hand. Bytes allocated per frame: the target is 0.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class TweenFrameBench : HeadlessBench
{
    HandMover _hand = null!;
    readonly List<Orv.Platform.Tween.Tween> _tweens = new();

    [Params(1000)] public int count;

    [GlobalSetup]
    public void Setup()
    {
        Open();
        var holder = new SceneObject("Hand");
        _hand = holder.AddComponent<HandMover>();
        for (int i = 0; i < count; i++)
        {
            var t = new SceneObject("t" + i).transform;
            var kind = i % 3;
            var tw = kind == 0 ? t.DOLocalMove(new Vector3(i, 100, 0), 1.5f)
                : kind == 1 ? t.DOScale(2f, 1.2f)
                : t.DOLocalRotate(new Vector3(0, 0, 90), 0.9f);
            _tweens.Add(tw.SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.easeInOutSine));
            _hand.targets.Add(new SceneObject("h" + i).transform);
        }
        rt.Run(30);
    }

    void Use(bool tweens)
    {
        _hand.enabled = !tweens;
        foreach (var t in _tweens) { if (tweens) t.Play(); else t.Pause(); }
    }

    [Benchmark(Baseline = true)]
    public bool HandWrittenFrame()
    {
        if (!_hand.enabled) Use(false);
        return rt.RunFrame();
    }

    [Benchmark]
    public bool TweenFrame()
    {
        if (_hand.enabled) Use(true);
        return rt.RunFrame();
    }

    /// <summary>What a game would write without tweens: the same curves, by hand, for every target.</summary>
    public sealed class HandMover : Component
    {
        public readonly List<Transform> targets = new();
        float _t;

        protected override void Update()
        {
            _t += Runtime.Require().Time.deltaTime;
            for (int i = 0; i < targets.Count; i++)
            {
                float period = (i % 3) switch { 0 => 1.5f, 1 => 1.2f, _ => 0.9f };
                float phase = _t / period % 2f;
                float k = EaseCurves.Curve(0, 1, phase <= 1 ? phase : 2 - phase, (int)EaseType.easeInOutSine);
                var t = targets[i];
                switch (i % 3)
                {
                    case 0: t.localPosition = new Vector3(i * k, 100 * k, 0); break;
                    case 1: t.localScale = Vector3.Lerp(Vector3.One, new Vector3(2), k); break;
                    default: t.localRotation = Quaternion.Slerp(Quaternion.Identity, EulerMath.FromEuler(new Vector3(0, 0, 90)), k); break;
                }
            }
        }
    }
}

/// <summary>
/// Relayout of a localized label with inline symbols when the language changes (new OT text,
/// the label's layout for the language, the symbols placed again), against the anchor: the same
/// label given the same text and laid out with no localization and no symbols.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class SymbolLabelBench : HeadlessBench
{
    UILabel _plain = null!, _label = null!;
    SymbolLabel _symbols = null!;
    int _n;
    static readonly string[] Texts =
    {
        "获得 #01# ×120 和 #02# ×3，以及 #06# ×2",
        "Nhận được #01# ×120 và #02# ×3, cùng #06# ×2",
    };

    [GlobalSetup]
    public void Setup()
    {
        Open();
        OTManager.Reset();
        UILabel.defaultFont = new TrueTypeFont("metrics only", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        var root = UIRoot.Create();
        var panel = UITools.AddChild(root.sceneObject, "Panel");
        panel.AddComponent<UIPanel>();
        var atlas = new SpriteAtlas("symbols", new Texture2D("symbols", 96, 32));
        foreach (var (name, x) in new[] { ("01", 0), ("02", 32), ("06", 64) }) atlas.AddSprite(name, x, 0, 32, 32);
        _plain = UITools.AddWidget<UILabel>(panel, "plain");
        _plain.overflowMethod = TextOverflow.ResizeFreely;
        _label = UITools.AddWidget<UILabel>(panel, "reward");
        _label.overflowMethod = TextOverflow.ResizeFreely;
        var h = _label.sceneObject.AddComponent<HLocalize>();
        h.key = "reward";
        h.normal = new LocalizeData { maxWidth = 600, lrInterval = 10, alignment = 2 };
        h.special = new[] { new LocalizeData { language = Language.VIETNAM, maxWidth = 500, lrInterval = 10, alignment = 1 } };
        _symbols = _label.sceneObject.AddComponent<SymbolLabel>();
        _symbols.atlas = UIContent.Atlas(atlas);
        HLocalize.Init(OTManager.instance);
        OTManager.instance.AddOT("reward=" + Texts[0]);
        rt.Run(2);
    }

    [Benchmark(Baseline = true)]
    public float PlainLabel()
    {
        _plain.text = Texts[++_n & 1];
        _plain.UpdateLayout(backend, 1f);
        return _plain.printedSize.X;
    }

    [Benchmark]
    public bool LocalizedWithSymbols()
    {
        int lang = ++_n & 1;
        var ot = OTManager.instance;
        ot.Clear();
        ot.AddOT("reward", Texts[lang]);
        HLocalize.SetLanguage(lang == 0 ? (int)Language.ZH_CN : (int)Language.VIETNAM);
        return _symbols.UpdateLabel();
    }
}

/// <summary>
/// Look-ups by name on a screen of 500 widgets (25 rows of 10 cells, each a sprite with a label):
/// by path, by path and kind text, deep by kind and name, and a name range; against the anchor of
/// the same path walk and typed component look-up written directly.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class UIUtilLookupBench : HeadlessBench
{
    SceneObject _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        Open();
        var root = UIRoot.Create();
        _screen = UITools.AddChild(root.sceneObject, "Screen");
        _screen.AddComponent<UIPanel>();
        for (int r = 0; r < 25; r++)
        {
            var row = UITools.AddChild(_screen, "row" + r);
            for (int c = 0; c < 10; c++)
            {
                var cell = UITools.AddWidget<UISprite>(row, "item" + c);
                UITools.AddWidget<UILabel>(cell.sceneObject, "name");
            }
        }
        rt.Run(2);
    }

    [Benchmark(Baseline = true)]
    public Component? DirectFindAndGetComponent() => _screen.transform.Find("row17/item6/name")?.sceneObject.GetComponent<UILabel>();

    [Benchmark]
    public Component? ByPathAndKind() => UIUtil.GetChildByName(_screen, "UILabel", "row17/item6/name");

    [Benchmark]
    public Component? DeepByKindAndName() => UIUtil.GetChildByName(_screen, "UISprite", "item6", true);

    [Benchmark]
    public int NameRange() => UIUtil.GetChildrenByName(_screen.transform.Find("row17")!, "UISprite", "item", 0, 9)!.Length;
}
