/*
 * Draws the 3D scene with raylib, one pass at a time. BeginCamera picks the target, clears it and
 * loads the matrices; DrawMesh, DrawSkinned and DrawSkybox then draw, and EndCamera puts back the
 * GL state that 2D drawing expects. A shadow pass shares the same open flag, so passes can't nest,
 * and while it runs meshes use the depth programs instead of their materials. Program sends
 * lighting to each shader once per camera pass, and Prepare sets what differs per material. Target
 * also keeps the GPU side of render textures for other classes.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Render;
using Raylib_cs;
using OMaterial = Orv.Platform.Content.Material;
using OMesh = Orv.Platform.Content.Mesh;
using PColor = Orv.Platform.Render.Color;
using RColor = Raylib_cs.Color;

namespace Orv.Platform.Backend;

/// <summary>
/// World drawing with raylib: per camera the viewport and target are set, the matrices loaded
/// (our row-vector matrices are raylib's transposed), then meshes drawn with the built-in programs.
/// Back faces are drawn too, so content of either winding shows, unless a material sets "_Cull"
/// (single-sided glTF materials do).
/// </summary>
internal sealed unsafe partial class RaylibWorld : IWorldContext, IDisposable
{
    /// <summary>
    /// Passed in and not disposed here, unlike the meshes and shaders below.
    /// </summary>
    readonly RaylibTextures _textures;
    readonly RaylibMeshes _meshes = new();
    readonly RaylibShaders _shaders = new();
    /// <summary>
    /// Keyed by object identity, so two render textures that compare equal still get separate GPU
    /// textures.
    /// </summary>
    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    OMesh? _skyCube;
    CameraPass _pass;
    /// <summary>
    /// _open covers camera and shadow passes alike. The other two mirror GL's state, so that
    /// Prepare flushes and switches only on a change; both are false between passes.
    /// </summary>
    bool _open, _depthMaskOff, _culling;
    const int CullFaceFront = 0, CullFaceBack = 1;

    public RaylibWorld(RaylibTextures textures) => _textures = textures;

    public void BeginCamera(in CameraPass pass, in SceneLighting lighting)
    {
        if (_open) throw new InvalidOperationException("BeginCamera while a camera pass is open.");
        _open = true;
        _pass = pass;
        // Queued 2D drawing belongs to the previous target and has to land there first.
        Rlgl.DrawRenderBatchActive();
        int fbW, fbH;
        if (pass.target is { } target)
        {
            Raylib.BeginTextureMode(Target(target));
            fbW = target.width; fbH = target.height;
        }
        else { fbW = Raylib.GetScreenWidth(); fbH = Raylib.GetScreenHeight(); }

        var v = pass.viewport;
        // A viewport narrower than one pixel, such as 0.4, still becomes 1 wide.
        int x = (int)v.x, y = (int)v.y, w = Math.Max(1, (int)v.width), h = Math.Max(1, (int)v.height);
        bool whole = x == 0 && y == 0 && w == fbW && h == fbH;
        // Clearing in GL ignores the viewport, so a scissor keeps it within this camera's part.
        // raylib takes y from the top here, unlike the viewport call below.
        if (!whole) Raylib.BeginScissorMode(x, y, w, h);
        switch (pass.clear)
        {
            case CameraClearFlags.Skybox:
            // The sky clears as well: it is drawn later, and depth has to be reset before the
            // first mesh.
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(pass.background));
                break;
            case CameraClearFlags.Depth:
                // Keeps the colours already there, so this camera draws over an earlier picture.
                RaylibGl.ClearDepth();
                break;
        }
        if (!whole) Raylib.EndScissorMode();

        // The camera given here is a placeholder whose matrices are replaced below. The call is
        // needed for the matrix state that EndMode3D restores, and it must come before the
        // viewport and matrices are set.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        // Framebuffer rows run from the bottom.
        Rlgl.Viewport(x, fbH - y - h, w, h);
        // Kept for the mirror program, whose gl_FragCoord counts from the bottom too. In a target
        // 600 high, a view at y 0 with height 300 starts at row 300.
        _viewport = new Vector4(x, fbH - y - h, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.view));
        // This and the depth mask below match _culling and _depthMaskOff, both false at this
        // point.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        _lighting = lighting;
        // Makes each program take the new pass's light and camera at its first draw.
        _lit.Clear();
    }

    SceneLighting _lighting;
    Vector4 _viewport;
    /// <summary>
    /// The programs that already have this pass's light, with the skinned flag as in RaylibShaders.
    /// </summary>
    readonly HashSet<(BuiltinShader, bool)> _lit = new();

    // Light, fog and camera go to a program once per pass, the first time it draws.
    RaylibShaders.Program Program(BuiltinShader s, bool skinned = false)
    {
        var p = _shaders.Get(s, skinned);
        // Add returns true only the first time a key is seen in a pass.
        if (_lit.Add((s, skinned)))
        {
            p.Light(_lighting, _pass.position);
            ShadowUniforms(p);
        }
        return p;
    }

    public void DrawSkybox(OMaterial material)
    {
        Guard();
        var p = Program(BuiltinShader.Skybox);
        // Each of the three colours falls back to a built-in one when the material lacks the
        // property.
        Raylib.SetShaderValue(p.shader, p.sky, ToVector(material.HasProperty("_SkyColor") ? material.GetColor("_SkyColor") : new PColor(0.35f, 0.55f, 0.85f)), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.shader, p.horizon, ToVector(material.HasProperty("_HorizonColor") ? material.GetColor("_HorizonColor") : new PColor(0.8f, 0.85f, 0.9f)), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.shader, p.ground, ToVector(material.HasProperty("_GroundColor") ? material.GetColor("_GroundColor") : new PColor(0.35f, 0.35f, 0.3f)), ShaderUniformDataType.Vec4);
        _skyCube ??= SkyCube();
        // The sky mesh has radius 1, so a far distance of 1000 gives a radius of 500, which the
        // far plane doesn't clip.
        float s = _pass.far * 0.5f;
        // Scaled first, then moved to the camera, so the sky stays centred on the viewer.
        var model = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(_pass.position);
        // Drawn after the opaque objects, behind them: only the pixels they left empty are shaded.
        Rlgl.DrawRenderBatchActive();
        // The sky writes no depth, so its sphere can't hide transparent objects drawn later.
        Rlgl.DisableDepthMask();
        foreach (var piece in _meshes.Get(_skyCube)) Raylib.DrawMesh(piece, p.material, Matrix4x4.Transpose(model));
        Rlgl.EnableDepthMask();
    }

    public void DrawMesh(OMesh mesh, in Matrix4x4 model, OMaterial material)
    {
        Guard();
        // The depth pass needs positions only, so the material is ignored there.
        var p = _inShadows ? _shaders.Depth(skinned: false) : Prepare(material, skinned: false);
        var m = Matrix4x4.Transpose(model);
        foreach (var piece in _meshes.Get(mesh)) Raylib.DrawMesh(piece, p.material, m);
    }

    /// <summary>The program of a material, with its depth writes, colour, picture and texture transform set.</summary>
    RaylibShaders.Program Prepare(OMaterial material, bool skinned)
    {
        Guard();
        var program = material.shader.program;
        // The sky's vertex program takes no texture coordinates or model data, so an ordinary mesh
        // with a sky material is drawn unlit.
        var p = Program(program == BuiltinShader.Skybox ? BuiltinShader.Unlit : program, skinned);
        ShadowMode(p);
        bool transparent = material.shader.isTransparent;
        // Transparent surfaces are tested against depth but don't write it, so they don't hide
        // what is drawn behind them later. Queued drawing is flushed before the switch, as it
        // belongs to the old state.
        if (transparent != _depthMaskOff)
        {
            Rlgl.DrawRenderBatchActive();
            if (transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
            _depthMaskOff = transparent;
        }
        // Any value but 0 asks for single-sided drawing.
        bool cull = material.GetFloat("_Cull") != 0;
        if (cull != _culling)
        {
            Rlgl.DrawRenderBatchActive();
            if (cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            // Our world is mirrored in x against GL's: our front faces wind clockwise there.
            Rlgl.SetCullFace(cull ? CullFaceFront : CullFaceBack);
            _culling = cull;
        }
        // The maps belong to the program's shared material, so colour and picture are both set for
        // each draw.
        var map = p.material.Maps;
        map[0].Color = ToRaylib(material.color);
        var tex = material.mainTexture;
        // A released reflection must not be asked for, as Target would create it anew; the main
        // texture is used then, or raylib's default white one.
        if (material.reflection is { released: false } mirror)
        {
            map[0].Texture = Target(mirror).Texture;
            Raylib.SetShaderValue(p.shader, p.viewport, _viewport, ShaderUniformDataType.Vec4);
        }
        else map[0].Texture = tex != null ? _textures.Get(tex) : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // "_MainTex_ST" scales (xy) and shifts (zw) texture coordinates: scrolling and sprite sheets.
        var uv = material.HasProperty("_MainTex_ST") ? material.GetVector("_MainTex_ST") : new Vector4(1, 1, 0, 0);
        // Sent only on a change, as the uniform keeps its value. For the third column and first
        // row of a 4×4 sheet, (0.25, 0.25, 0.5, 0) maps u from 0–1 to 0.5–0.75.
        if (uv != p.uv)
        {
            p.uv = uv;
            Raylib.SetShaderValue(p.shader, p.uvTransform, uv, ShaderUniformDataType.Vec4);
        }
        return p;
    }

    public void EndCamera()
    {
        Guard();
        // A shadow pass also passes the guard above, but has to be closed by EndShadows.
        if (_inShadows) throw new InvalidOperationException("EndCamera in a shadow pass.");
        _open = false;
        // With depth writes off, the next clear would leave the old depth in place.
        if (_depthMaskOff) { Rlgl.EnableDepthMask(); _depthMaskOff = false; }
        // Only the choice of face is put back here; culling itself is turned on below for raylib's
        // 2D drawing.
        if (_culling) { Rlgl.SetCullFace(CullFaceBack); _culling = false; }
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        // EndTextureMode restores the screen's viewport itself; a camera on the screen may have
        // narrowed it, so it is widened here.
        if (_pass.target != null) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>The GPU texture of a render target, made on first use.</summary>
    public RenderTexture2D Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t)) return t;
        t = Raylib.LoadRenderTexture(rt.width, rt.height);
        // Pictures of render textures are scaled and shifted by image programs: smooth, no wrapping.
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        _targets[rt] = t;
        var earlier = rt.releaseGpu;
        // Runs when the render texture is released, after any callback set before. Removing the
        // entry first means the GPU texture is unloaded at most once, and not at all once Dispose
        // has emptied the table.
        rt.releaseGpu = r =>
        {
            earlier?.Invoke(r);
            if (_targets.Remove(r, out var gpu)) Raylib.UnloadRenderTexture(gpu);
        };
        return t;
    }

    void Guard()
    {
        if (!_open) throw new InvalidOperationException("World drawing outside a camera pass.");
    }

    /// <summary>
    /// Builds a sphere of radius 1 from six 9×9 grids: 486 vertices and 6 · 64 · 2 = 768 triangles.
    /// </summary>
    static OMesh SkyCube()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // A sphere-like cube: six faces split finely enough that the gradient reads as round.
        const int n = 8;
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var a in axes)
        {
            // Any axis not parallel to the face's own will do; the cross product then gives the
            // third direction.
            var u = MathF.Abs(a.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(a, u);
            int start = v.Count;
            // Both ends are included, so the steps 0, 4 and 8 give −1, 0 and 1 across the face;
            // normalising pushes the points out onto the sphere.
            for (int i = 0; i <= n; i++)
                for (int j = 0; j <= n; j++)
                    v.Add(Vector3.Normalize(a + u * (i * 2f / n - 1) + w * (j * 2f / n - 1)));
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    // A grid row holds n + 1 = 9 vertices. For i = 1 and j = 2, k is start + 11,
                    // and the square's corners are 11, 12, 20 and 21.
                    int k = start + i * (n + 1) + j;
                    t.AddRange(new[] { k, k + 1, k + n + 1, k + 1, k + n + 2, k + n + 1 });
                }
        }
        return new OMesh("Skybox") { vertices = v.ToArray(), triangles = t.ToArray() };
    }

    static Vector4 ToVector(PColor c) => new(c.r, c.g, c.b, c.a);
    static RColor ToRaylib(PColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Frees the GPU and native memory this class made, so the GL context must still exist.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        _shaders.Dispose();
        ReleaseBones();
        ReleaseShadowTarget();
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
    }
}
