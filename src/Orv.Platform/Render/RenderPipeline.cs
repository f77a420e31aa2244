/*
 * Draws one camera's view by collecting and culling renderers, drawing the shadow map, then
 * submitting the sorted items around the sky box. Collect fills static lists that Draw walks, so
 * one camera must finish before the next starts. RenderAmongWidgets skips collecting and sorting
 * and draws a range of renderers it is handed. Both paths note what they drew in _drawnThisFrame,
 * and FrameDrawn compares that with _visible at the end of the frame to raise visibility changes
 * and close the statistics.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;

namespace Orv.Platform.Render;

/// <summary>
/// One camera's drawing: renderers its mask, frustum and layer distances let through; opaque
/// ones front to back grouped by material, then the sky box, then transparent ones back to front.
/// </summary>
internal static class RenderPipeline
{
    /// <summary>
    /// One material part of one renderer. The distance is squared, which sorts like the true
    /// distance without a root; group is filled in once collecting is done.
    /// </summary>
    struct Item
    {
        public Renderer renderer;
        public Material material;
        public int part, queue, group;
        public float distance;
    }

    static readonly List<Item> _opaque = new(), _transparent = new();
    /// <summary>
    /// Per opaque material, the squared distance of its nearest object and an id in order of first
    /// meeting. Keys compare by reference, so separate copies of a material form separate groups.
    /// </summary>
    static readonly Dictionary<Material, (float nearest, int id)> _groups = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// _visible carries over between frames and holds the renderers last reported as visible;
    /// _drawnThisFrame is emptied each frame.
    /// </summary>
    static readonly List<Renderer> _drawnThisFrame = new(), _visible = new();
    static readonly Plane[] _planes = new Plane[6];
    static Runtime? _hooked;

    /// <summary>Draws what the camera sees into its target, or into <paramref name="into"/> (whole) instead.</summary>
    public static void Render(Camera camera, IDrawContext context, RenderTexture? into = null)
    {
        var rt = Runtime.Require();
        HookFrameEnd(rt);
        int frame = rt.Time.frameCount;
        var world = context.world;
        var camPos = camera.transform.position;
        var forward = camera.transform.forward;
        var (pass, lighting) = Pass(camera, into);
        GeometryUtility.CalculateFrustumPlanes(pass.view * pass.projection, _planes);
        Collect(camera, camPos, forward, frame);
        // Pictures into textures (mirrors, portraits) go without: the map is the screen view's.
        if (pass.target == null && Light.sun != null && ShadowCasting.Fit(camera, pass, lighting.lightDirection) is { on: true } shadow)
        {
            // Drawn before BeginCamera, so the map is filled by the time the lighting that carries
            // it reaches the camera's pass.
            ShadowCasting.Draw(world, camera, shadow);
            lighting = lighting with { shadow = shadow };
        }

        world.BeginCamera(pass, lighting);
        RenderStats.cameras++;
        try
        {
            Draw(world, _opaque, frame);
            // The sky goes behind what is opaque and before what is seen through.
            if (camera.clearFlags == CameraClearFlags.Skybox && (camera.GetComponent<Skybox>()?.material ?? RenderSettings.skybox) is { } sky && sky)
            {
                world.DrawSkybox(sky);
                RenderStats.drawCalls++;
            }
            Draw(world, _transparent, frame);
        }
        finally
        {
            world.EndCamera();
            // Counted even when drawing throws, since the texture may already have been partly
            // drawn.
            if (pass.target != null) pass.target.pixelVersion++;
        }
    }

    /// <summary>The camera's pass (into its own target, or the whole of <paramref name="into"/>) and the scene's light.</summary>
    internal static (CameraPass pass, SceneLighting lighting) Pass(Camera camera, RenderTexture? into)
    {
        var viewport = into != null ? new Rect(0, 0, into.width, into.height) : camera.pixelRect;
        var pass = new CameraPass(camera.worldToCameraMatrix, camera.projectionMatrix, camera.transform.position, viewport, camera.clearFlags,
            camera.backgroundColor, into ?? camera.targetTexture, camera.farClipPlane);
        var sun = Light.sun;
        // Without a sun the light colour is black, and a fixed slanted direction keeps the vector
        // at unit length.
        var lighting = new SceneLighting(sun?.direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)),
            sun != null ? sun.color * sun.intensity : new Color(0, 0, 0, 1), RenderSettings.ambientLight,
            RenderSettings.fog && RenderSettings.fogMode == FogMode.Linear, RenderSettings.fogColor, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
        return (pass, lighting);
    }

    static void Collect(Camera camera, Vector3 camPos, Vector3 forward, int frame)
    {
        _opaque.Clear();
        _transparent.Clear();
        _groups.Clear();
        int mask = camera.cullingMask;
        var list = Renderer.enabledRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled || (mask & (1 << (r.sceneObject.layer & 31))) == 0 || r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            // A panel draws this one among its widgets in this frame; drawing it here too would
            // show it twice.
            if (r.panelFrame == frame) continue;
            // Must run before hasContent and bounds are read: a Projector casts its ray here, and
            // both depend on the hit.
            r.PrepareForCamera(camera);
            if (!r.hasContent) continue;
            var b = r.bounds;
            // Depth runs along the view direction, not straight to the object: a centre 30 ahead
            // and 40 to the side has depth 30 at distance 50, so it passes a layer limit of 35. A
            // limit of 0 means none.
            float depth = Vector3.Dot(b.center - camPos, forward);
            float limit = camera.LayerCullDistance(r.sceneObject.layer);
            if (!GeometryUtility.TestPlanesAABB(_planes, b) || (limit > 0 && depth > limit))
            {
                RenderStats.culled++;
                continue;
            }
            RenderStats.visible++;
            float dist = Vector3.DistanceSquared(b.center, camPos);
            var mats = r.drawMaterials;
            for (int k = 0; k < mats.Length; k++)
            {
                var m = mats[k];
                if (m == null || m.IsDestroyed) continue;
                int queue = m.effectiveRenderQueue;
                var item = new Item { renderer = r, material = m, part = k, queue = queue, distance = dist };
                if (queue >= 2500) { _transparent.Add(item); continue; }
                // A nearer object lowers the group's distance but keeps its id. A new id is the
                // count before insertion, so ids run 0, 1, 2.
                if (_groups.TryGetValue(m, out var g)) { if (dist < g.nearest) _groups[m] = (dist, g.id); }
                else _groups[m] = (dist, _groups.Count);
                _opaque.Add(item);
            }
        }
        for (int i = 0; i < _opaque.Count; i++)
        {
            var it = _opaque[i];
            it.group = _groups[it.material].id;
            // Item is a struct, so the changed copy has to be written back.
            _opaque[i] = it;
        }
        // Materials whose nearest object is nearer go first; within a material, near to far.
        _opaque.Sort((a, b) =>
        {
            // Queue comes first. With material A at squared distances 4 and 100 and B at 25, the
            // order is A 4, A 100, B 25, which keeps each material together. The id settles equal
            // nearest distances, so two such groups do not interleave.
            int c = a.queue.CompareTo(b.queue);
            if (c != 0) return c;
            if (a.group != b.group)
            {
                c = _groups[a.material].nearest.CompareTo(_groups[b.material].nearest);
                return c != 0 ? c : a.group.CompareTo(b.group);
            }
            return a.distance.CompareTo(b.distance);
        });
        _transparent.Sort((a, b) =>
        {
            int c = a.queue.CompareTo(b.queue);
            if (c != 0) return c;
            // Farther items go first so that nearer ones blend over them; sortingOrder decides
            // only between exactly equal distances.
            c = b.distance.CompareTo(a.distance);
            return c != 0 ? c : a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder);
        });
    }

    /// <summary>
    /// Draws <paramref name="renderers"/> [<paramref name="start"/>, <paramref name="end"/>) over
    /// what is on the screen, in the order given, with the matrices of the UI they sit in: effects
    /// placed among a panel's widgets. Depth starts afresh, so the world never hides them.
    /// </summary>
    internal static void RenderAmongWidgets(Camera camera, in Matrix4x4 view, in Matrix4x4 projection, IDrawContext context, List<Renderer> renderers, int start, int end)
    {
        if (start >= end) return;
        var rt = Runtime.Require();
        HookFrameEnd(rt);
        int frame = rt.Time.frameCount;
        var (pass, lighting) = Pass(camera, null);
        // The eye position comes from the view handed in, because the camera's own transform does
        // not describe that view.
        Matrix4x4.Invert(view, out var eye);
        pass = pass with
        {
            view = view, projection = projection, position = eye.Translation, clear = CameraClearFlags.Depth, target = null,
            viewport = new Rect(0, 0, context.width, context.height),
        };
        var world = context.world;
        world.BeginCamera(pass, lighting);
        try
        {
            for (int i = start; i < end; i++)
            {
                var r = renderers[i];
                // Layer mask, frustum and distance limits are not applied here; only destroyed,
                // inactive or empty renderers are passed over.
                if (r.IsDestroyed || !r.isActiveAndEnabled) continue;
                r.PrepareForCamera(camera);
                if (!r.hasContent) continue;
                var mats = r.drawMaterials;
                for (int k = 0; k < mats.Length; k++)
                {
                    if (mats[k] is not { IsDestroyed: false } m) continue;
                    r.DrawPart(world, k, m);
                    RenderStats.drawCalls++;
                    RenderStats.triangles += r.PartTriangles(k);
                }
                // The frame stamp lets a renderer into the list once, however many parts, cameras
                // or panels draw it.
                if (r.drawnFrame != frame)
                {
                    r.drawnFrame = frame;
                    _drawnThisFrame.Add(r);
                }
            }
        }
        finally { world.EndCamera(); }
    }

    static void Draw(IWorldContext world, List<Item> items, int frame)
    {
        // Starts from a known state, then calls the backend only when a renderer's flag differs
        // from the last one sent.
        bool receive = true;
        world.ReceiveShadows(true);
        foreach (var it in items)
        {
            if (it.renderer.receiveShadows != receive) world.ReceiveShadows(receive = it.renderer.receiveShadows);
            it.renderer.DrawPart(world, it.part, it.material);
            RenderStats.drawCalls++;
            RenderStats.triangles += it.renderer.PartTriangles(it.part);
            if (it.renderer.drawnFrame != frame)
            {
                it.renderer.drawnFrame = frame;
                _drawnThisFrame.Add(it.renderer);
            }
        }
    }

    static void HookFrameEnd(Runtime rt)
    {
        // Hooks once per runtime: a second hook would end the statistics twice a frame and leave
        // zeros as the last frame's counts.
        if (_hooked == rt) return;
        _hooked = rt;
        _visible.Clear();
        _drawnThisFrame.Clear();
        // After every camera and panel of the frame has drawn.
        rt.OnPhase(FramePhase.Draw, () => FrameDrawn(rt));
    }

    static void FrameDrawn(Runtime rt)
    {
        int frame = rt.Time.frameCount;
        RenderStats.EndFrame();
        // Walks backwards because RemoveAt shifts the later entries. A renderer leaves when
        // nothing drew it this frame or it was destroyed, and is told false either way.
        for (int i = _visible.Count - 1; i >= 0; i--)
        {
            var r = _visible[i];
            if (r.drawnFrame == frame && !r.IsDestroyed) continue;
            _visible.RemoveAt(i);
            r.RaiseVisibility(false);
        }
        foreach (var r in _drawnThisFrame)
        {
            // Those already in _visible were told true in an earlier frame, so only newcomers
            // raise the event.
            if (r.IsDestroyed || _visible.Contains(r)) continue;
            _visible.Add(r);
            r.RaiseVisibility(true);
        }
        _drawnThisFrame.Clear();
    }
}
