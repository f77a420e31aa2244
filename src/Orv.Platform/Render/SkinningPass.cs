using Orv.Platform.Loop;

namespace Orv.Platform.Render;

/// <summary>
/// Skins every enabled skinned renderer once per frame, after the late update (poses are final)
/// and before drawing: bone matrices on the main thread, then the vertex work of the renderers
/// side by side on the thread pool when there is enough of it. The frame waits for it to finish.
/// </summary>
internal static class SkinningPass
{
    /// <summary>Below this many vertices in all, one thread is quicker than handing out work.</summary>
    public static int parallelFrom = 20_000;

    static readonly List<SkinnedMeshRenderer> _enabled = new();
    static readonly List<SkinnedMeshRenderer> _due = new();
    static Runtime? _hooked;

    public static void Add(SkinnedMeshRenderer r)
    {
        Hook();
        if (!_enabled.Contains(r)) _enabled.Add(r);
    }

    public static void Remove(SkinnedMeshRenderer r) => _enabled.Remove(r);

    static void Hook()
    {
        var rt = Runtime.Current;
        if (rt == null || ReferenceEquals(_hooked, rt)) return;
        _hooked = rt;
        rt.OnPhase(FramePhase.LateUpdate, Run);
    }

    static void Run()
    {
        _due.Clear();
        // Skinned in the vertex program, the bones are made at the first draw; nothing to do here.
        if (SkinnedMeshRenderer.gpuSkinning) return;
        // Nothing is drawn: the skinned vertices would go unseen.
        if (Runtime.Current is { Backend.drawsFrames: false }) return;
        int vertices = 0;
        foreach (var r in _enabled)
        {
            if (!r.isActiveAndEnabled || !r.PrepareBake()) continue;
            _due.Add(r);
            vertices += r.skinnedVertices;
        }
        if (vertices < parallelFrom || _due.Count < 2)
            foreach (var r in _due) r.SkinVertices();
        else
            Parallel.For(0, _due.Count, i => _due[i].SkinVertices());
        _due.Clear();
    }
}
