using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>
/// 3D effects (particles, meshes) placed in a panel's tree on a layer its UI camera draws: once a
/// frame, after the late update, each goes to its nearest panel, which draws it among its widgets
/// by the render order of its material (the order effect anchors set from a widget's place).
/// The UI camera then leaves it alone. What sits below another camera (a portrait's stage) stays
/// that camera's.
/// </summary>
internal static class PanelEffects
{
    static Runtime? _hooked;

    public static void Hook()
    {
        var rt = Runtime.Current;
        if (rt == null || ReferenceEquals(_hooked, rt)) return;
        _hooked = rt;
        rt.OnPhase(FramePhase.LateUpdate, () => Claim(rt));
    }

    public static int OrderOf(Renderer r) => r.drawMaterials is { Length: > 0 } m && m[0] != null ? m[0].effectiveRenderQueue : 0;

    static void Claim(Runtime rt)
    {
        var panels = UIPanel.activePanels;
        if (panels.Count == 0) return;
        int mask = 0;
        foreach (var p in panels)
        {
            p.effects.Clear();
            if (UIRoot.Find(p.transform)?.view is { } v) mask |= v.cullingMask;
        }
        if (mask == 0) return;
        int frame = rt.Time.frameCount;
        var list = Renderer.enabledRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if ((mask & (1 << (r.sceneObject.layer & 31))) == 0 || !r.isActiveAndEnabled) continue;
            if (PanelOf(r.transform) is not { isActiveAndEnabled: true } panel) continue;
            if (UIRoot.Find(panel.transform)?.view is not { } view || (view.cullingMask & (1 << (r.sceneObject.layer & 31))) == 0) continue;
            r.panelFrame = frame;
            panel.effects.Add(r);
        }
        foreach (var p in panels)
            if (p.effects.Count > 1) Sort(p.effects);
    }

    // Stable by render order: effects of one order keep the order they were enabled in.
    static void Sort(List<Renderer> effects)
    {
        for (int i = 1; i < effects.Count; i++)
        {
            var r = effects[i];
            int q = OrderOf(r), j = i - 1;
            while (j >= 0 && OrderOf(effects[j]) > q) { effects[j + 1] = effects[j]; j--; }
            effects[j + 1] = r;
        }
    }

    static UIPanel? PanelOf(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            if (p.sceneObject.GetComponent<Camera>() != null) return null;
            if (p.sceneObject.GetComponent<UIPanel>() is { } panel) return panel;
        }
        return null;
    }
}
