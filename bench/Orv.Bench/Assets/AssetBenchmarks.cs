/*
 * Times four ways of getting assets or objects ready, using one generated tree of objects. Setup
 * writes that tree both into a bundle beside a texture and into the place the pool loads from,
 * then keeps a parsed copy for direct instantiation. The benchmarks only read what Setup left in
 * the fields, and Cleanup takes it down. TemplateJson and BuildInCode describe the same tree
 * twice, so a change to one needs the same change in the other for the timings to stay comparable.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Core;
using Core.Utilities;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Bench.Assets;

/// <summary>A component the 200-object template carries on every object.</summary>
public sealed class Marker : Component
{
    public float weight;
}

/// <summary>
/// Opening a bundle with a 1 MB texture and a 200-object template, and making 1,000 instances of
/// that template: from the pool, from the template, and by building the same objects in code.
/// </summary>
[MemoryDiagnoser]
public class AssetBenchmarks
{
    const int Objects = 200;
    const int Instances = 1000;

    string _dir = "";
    string _bundleFile = "";
    Runtime? _rt;
    Template? _template;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orv-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Application.persistentDataPath = Path.Combine(_dir, "data");
        Application.dataPath = Path.Combine(_dir, "package");
        _rt = Runtime.Create(RuntimeOptions.Headless());
        // The template JSON refers to this component by the type name "Marker", so it is
        // registered before any template is parsed.
        ComponentRegistry.Register<Marker>();

        var pixels = new byte[512 * 512 * 4]; // 1 MB of pixels
        // A fixed seed gives the same pixels on every run, and noise hardly compresses, so the PNG
        // stays near 1 MB.
        new Random(1).NextBytes(pixels);
        var template = Encoding.UTF8.GetBytes(TemplateJson());
        _bundleFile = Path.Combine(_dir, "big");
        new BundleWriter().Add("big", AssetKind.Texture, PngEncoder.Encode(512, 512, pixels)).Add("tree", AssetKind.Template, template).Write(_bundleFile);
        new BundleWriter().Add("tree", AssetKind.Template, template).Write(AssetConst.localStreamURI + "prefabs/tree");

        _template = Template.Parse("tree", TemplateJson());
        // 1 root + 1 tip + 18 branches + 18 × 10 leaves = 200; a changed loop bound stops the run
        // here.
        if (_template.objectCount != Objects) throw new InvalidOperationException("the template has " + _template.objectCount + " objects");
        AssetMgr.Reset();
        Resourcer.Recycle(Resourcer.Get("Prefabs", "tree")); // the pool holds one instance from here on
    }

    static string TemplateJson()
    {
        // A root, a tip and 18 branches of 10 leaves each: 200 objects in all.
        var sb = new StringBuilder("{\"name\":\"tree\",\"components\":[{\"type\":\"Marker\",\"fields\":{\"weight\":1}}],\"children\":[{\"name\":\"tip\"}");
        for (int b = 0; b < 18; b++)
        {
            // The tip is already the first child, so every branch needs a comma before it, unlike
            // the leaves below.
            sb.Append(',');
            sb.Append("{\"name\":\"b").Append(b).Append("\",\"position\":[1,0,0],\"components\":[{\"type\":\"Marker\",\"fields\":{\"weight\":2}}],\"children\":[");
            for (int l = 0; l < 10; l++)
            {
                if (l > 0) sb.Append(',');
                sb.Append("{\"name\":\"l").Append(l).Append("\",\"components\":[{\"type\":\"Marker\",\"fields\":{\"weight\":3}}]}");
            }
            sb.Append("]}");
        }
        return sb.Append("]}").ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetMgr.Reset();
        _rt?.Dispose();
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing the run.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [Benchmark]
    public int OpenBundleLoadTextureAndTemplate()
    {
        var b = Bundle.LoadFromFile(_bundleFile)!;
        var tex = b.LoadAsset<Texture2D>("big")!;
        var tree = b.LoadAsset<Template>("tree")!;
        // Both assets are read before the unload, and returning the sum keeps the work from being
        // optimised away.
        int n = tex.width + tree.objectCount;
        b.Unload(true);
        return n;
    }

    /// <summary>
    /// The reported time and memory are divided by 1,000, so they stand for one instance.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Instances)]
    public void PooledReuse()
    {
        // Each instance goes back before the next is requested, so one pooled instance serves the
        // whole loop.
        for (int i = 0; i < Instances; i++) Resourcer.Recycle(Resourcer.Get("Prefabs", "tree"));
    }

    [Benchmark(OperationsPerInvoke = Instances)]
    public void FreshFromTemplate()
    {
        // Destroying is part of the measured cost, here and in FreshInCode, and keeps instances
        // from piling up.
        for (int i = 0; i < Instances; i++) SceneObject.DestroyImmediate(_template!.Instantiate());
    }

    [Benchmark(OperationsPerInvoke = Instances)]
    public void FreshInCode()
    {
        for (int i = 0; i < Instances; i++) SceneObject.DestroyImmediate(BuildInCode());
    }

    static SceneObject BuildInCode()
    {
        var root = new SceneObject("tree");
        root.AddComponent<Marker>().weight = 1;
        // The tip gets no Marker, as in the JSON, so the tree has 199 of them.
        new SceneObject("tip").transform.SetParent(root.transform, false);
        for (int b = 0; b < 18; b++)
        {
            var branch = new SceneObject("b" + b);
            branch.transform.SetParent(root.transform, false);
            branch.transform.localPosition = new System.Numerics.Vector3(1, 0, 0);
            branch.AddComponent<Marker>().weight = 2;
            for (int l = 0; l < 10; l++)
            {
                var leaf = new SceneObject("l" + l);
                leaf.transform.SetParent(branch.transform, false);
                leaf.AddComponent<Marker>().weight = 3;
            }
        }
        return root;
    }
}
