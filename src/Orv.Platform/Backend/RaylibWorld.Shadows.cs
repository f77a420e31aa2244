using System.Numerics;
using Orv.Platform.Render;
using Raylib_cs;

namespace Orv.Platform.Backend;

/// <summary>
/// The light's shadow map: a depth-only frame buffer per map size, drawn from the light before the
/// camera pass; the lit programs then read it (one sample, or nine for soft edges).
/// </summary>
internal sealed unsafe partial class RaylibWorld
{
    RenderTexture2D _shadowTarget;
    ShadowPass _shadow;
    bool _inShadows, _receive = true;

    public void BeginShadows(in ShadowPass pass)
    {
        if (_open) throw new InvalidOperationException("BeginShadows while a pass is open.");
        _open = true;
        _inShadows = true;
        _shadow = pass;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(ShadowTarget(pass.size));
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.Viewport(0, 0, pass.size, pass.size);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    public void EndShadows()
    {
        if (!_inShadows) throw new InvalidOperationException("EndShadows without a shadow pass.");
        _inShadows = false;
        _open = false;
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    public void ReceiveShadows(bool on) => _receive = on;

    RenderTexture2D ShadowTarget(int size)
    {
        if (_shadowTarget.Id != 0 && _shadowTarget.Texture.Width == size) return _shadowTarget;
        ReleaseShadowTarget();
        // Depth alone: nothing reads a colour of the light's view.
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        t.Texture.Width = t.Texture.Height = size;
        Rlgl.EnableFramebuffer(t.Id);
        t.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("the driver made no shadow map of " + size + " pixels");
        return _shadowTarget = t;
    }

    void ReleaseShadowTarget()
    {
        if (_shadowTarget.Id == 0) return;
        // Unloading the frame buffer deletes its depth texture with it.
        Raylib.UnloadRenderTexture(_shadowTarget);
        _shadowTarget = default;
    }

    /// <summary>The map and light matrix for a lit program, once per camera pass; off when no map was drawn for the pass.</summary>
    void ShadowUniforms(RaylibShaders.Program p)
    {
        if (!p.takesShadows) return;
        var s = _lighting.shadow;
        if (s.on && _shadowTarget.Id != 0)
        {
            p.material.Maps[2].Texture = _shadowTarget.Depth;
            Raylib.SetShaderValueMatrix(p.shader, p.lightViewProjection, Matrix4x4.Transpose(s.view * s.projection));
            Raylib.SetShaderValue(p.shader, p.shadowTexel, new Vector2(1f / s.size, s.texel * 1.5f), ShaderUniformDataType.Vec2);
        }
        else p.material.Maps[2].Texture = default;
    }

    /// <summary>Sets the program's shadow mode for the next draw when it differs from what it has.</summary>
    void ShadowMode(RaylibShaders.Program p)
    {
        if (!p.takesShadows) return;
        int mode = _receive && _lighting.shadow.on && _shadowTarget.Id != 0 ? (int)_lighting.shadow.quality : 0;
        if (mode == p.mode) return;
        p.mode = mode;
        Raylib.SetShaderValue(p.shader, p.shadowMode, mode, ShaderUniformDataType.Int);
    }
}
