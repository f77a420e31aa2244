using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orv.Bench.Effects;

/// <summary>
/// The anchor of the blurred background: the same work in plain raylib calls at the end of a
/// frame (screen copied by a frame-buffer blit, a quarter-size copy, three rounds of a two-pass
/// nine-tap blur, the picture drawn over the whole screen and the dialog's box over it).
/// </summary>
internal sealed unsafe class BareBlur : IDisposable
{
    const string Fs = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        void main() {
            vec2 s = step / vec2(textureSize(texture0, 0));
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            c += texture(texture0, fragTexCoord + s * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord - s * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord + s * 3.2307692308).rgb * 0.0702702703;
            c += texture(texture0, fragTexCoord - s * 3.2307692308).rgb * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    readonly RenderTexture2D _screen, _a, _b;
    readonly Shader _blur;
    readonly int _step;
    readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;

    public BareBlur(int width, int height, int downsample)
    {
        _screen = Raylib.LoadRenderTexture(width, height);
        _a = Raylib.LoadRenderTexture(width / downsample, height / downsample);
        _b = Raylib.LoadRenderTexture(width / downsample, height / downsample);
        foreach (var t in new[] { _a, _b }) Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _blur = Raylib.LoadShaderFromMemory(null, Fs);
        _step = Raylib.GetShaderLocation(_blur, "step");
        var gl = NativeLibrary.Load("libGL.so.1");
        var loader = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        fixed (byte* name = "glBlitFramebuffer\0"u8) _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)loader(name);
    }

    /// <summary>Runs at the end of a frame, before it is shown.</summary>
    public void Frame(int rounds)
    {
        int w = _screen.Texture.Width, h = _screen.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(0x8CA8, 0);
        Rlgl.BindFramebuffer(0x8CA9, _screen.Id);
        _blit(0, 0, w, h, 0, 0, w, h, 0x4000, 0x2600);
        Rlgl.BindFramebuffer(0x8D40, 0);
        Copy(_screen, _a, null, Vector2.Zero);
        for (int i = 0; i < rounds; i++)
        {
            Copy(_a, _b, _blur, new Vector2(1 + i, 0));
            Copy(_b, _a, _blur, new Vector2(0, 1 + i));
        }
        Raylib.DrawTexturePro(_a.Texture, new Rectangle(0, 0, _a.Texture.Width, -_a.Texture.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
        Raylib.DrawRectangle((w - 500) / 2, (h - 300) / 2, 500, 300, new Color(240, 240, 230, 255));
        Rlgl.DrawRenderBatchActive();
    }

    void Copy(RenderTexture2D from, RenderTexture2D to, Shader? shader, Vector2 step)
    {
        Raylib.BeginTextureMode(to);
        if (shader is { } s)
        {
            Raylib.BeginShaderMode(s);
            Raylib.SetShaderValue(s, _step, step, ShaderUniformDataType.Vec2);
        }
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0, Color.White);
        if (shader != null) Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_blur);
        foreach (var t in new[] { _screen, _a, _b }) Raylib.UnloadRenderTexture(t);
    }
}
