/*
 * Runs full-area image effects such as blur, waves, masks and glow on the GPU, and copies the
 * screen into a render texture. Blit and DrawOver both go through Draw, which picks the target,
 * gives the program its uniforms, draws one quad and puts the target and blending back. Get
 * compiles the program of a filter kind at its first use and keeps it until Dispose. GPU textures
 * come from the shared RaylibWorld, which makes and owns them. Queued raylib drawing is flushed
 * before each change of target or blending, because it would otherwise land under the new state.
 */
using System.Numerics;
using Orv.Platform.Render;
using Raylib_cs;

namespace Orv.Platform.Backend;

/// <summary>
/// Image programs over render textures and the screen: GLSL 3.30 fragment programs on raylib's
/// default vertex program, one full-area quad per pass.
/// </summary>
internal sealed class RaylibImages : IImageContext, IDisposable
{
    /// <summary>
    /// One compiled effect with the slots of its uniforms. A slot is −1 where the effect doesn't
    /// use that uniform, and raylib skips values sent to −1.
    /// </summary>
    sealed class Program
    {
        public Raylib_cs.Shader shader;
        public int tint, values, values2, hole, shape, target, area, hasSource, second, third;
    }

    /// <summary>
    /// Put in front of each effect body by Fragment, with no line break between them, so a body
    /// must not begin with a preprocessor line. areaPos flips y because gl_FragCoord counts from
    /// the bottom: in a target 200 high with an area at y 50 and height 100, fragment row 100 gives
    /// (200 − 100 − 50) / 100 = 0.5.
    /// </summary>
    const string Common = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 tint;
        uniform vec4 values;
        uniform vec4 values2;
        uniform vec4 hole;
        uniform int shape;
        uniform vec2 targetSize;
        uniform vec4 area;
        uniform int hasSource;
        out vec4 finalColor;
        // This pixel as fractions of the drawn area from its top-left corner.
        vec2 areaPos() {
            vec2 p = vec2(gl_FragCoord.x, targetSize.y - gl_FragCoord.y);
            return (p - area.xy) / area.zw;
        }
        // Pictures are drawn upright, so texture rows run from the bottom.
        vec2 sourceUv(vec2 p) { return vec2(p.x, 1.0 - p.y); }
        """;

    /// <summary>
    /// Blur's five weights add up to 1, so brightness holds; its offsets fall between texels and
    /// rely on the bilinear filter set in RaylibWorld.Target. Wave moves pixels only near a growing
    /// ring: with the front at 0.5 and values2.z 0.2, distance 0.4 gets strength 0.1 and 0.7 gets
    /// none. Mask measures from the hole's edge in units of the area's height: 0.05 outside with a
    /// feather of 0.1 gives half strength, and inside gives 0. Halo adds its second texture only
    /// where the third is nearly black: level 1 of 255 passes as empty, level 2 doesn't.
    /// </summary>
    static string Fragment(ImageFilterKind k) => Common + k switch
    {
        ImageFilterKind.Blur => """
            void main() {
                vec2 step = values.xy / vec2(textureSize(texture0, 0));
                vec2 uv = fragTexCoord;
                vec3 c = texture(texture0, uv).rgb * 0.2270270270;
                c += texture(texture0, uv + step * 1.3846153846).rgb * 0.3162162162;
                c += texture(texture0, uv - step * 1.3846153846).rgb * 0.3162162162;
                c += texture(texture0, uv + step * 3.2307692308).rgb * 0.0702702703;
                c += texture(texture0, uv - step * 3.2307692308).rgb * 0.0702702703;
                finalColor = vec4(c, 1.0) * tint;
            }
            """,
        ImageFilterKind.Wave => """
            void main() {
                vec2 p = areaPos();
                float aspect = area.z / area.w;
                vec2 dv = (values.xy - p) * vec2(aspect, 1.0);
                float dis = length(dv);
                float swing = sin(dis * values.w + values.z * values2.x) * values2.y * 0.01;
                float front = values.z * values2.w;
                float inRing = clamp(values2.z - abs(front - dis), 0.0, 1.0);
                vec2 dir = dis > 0.0 ? dv / dis : vec2(0.0);
                vec2 off = dir * swing * inRing;
                off.x /= aspect;
                finalColor = vec4(texture(texture0, sourceUv(p + off)).rgb, 1.0) * tint;
            }
            """,
        ImageFilterKind.Mask => """
            float shade(vec2 p) {
                float aspect = area.z / area.w;
                float feather = max(values.y, 0.0001);
                float d = 1.0;
                if (shape == 1) {
                    float dx = max(hole.x - p.x, p.x - (hole.x + hole.z)) * aspect;
                    float dy = max(hole.y - p.y, p.y - (hole.y + hole.w));
                    d = max(dx, dy);
                } else if (shape == 2) {
                    vec2 c = hole.xy + hole.zw * 0.5;
                    float r = min(hole.z * aspect, hole.w) * 0.5;
                    d = length(vec2((p.x - c.x) * aspect, p.y - c.y)) - r;
                } else {
                    return 1.0;
                }
                return clamp(d / feather, 0.0, 1.0);
            }
            void main() {
                vec2 p = areaPos();
                float m = shade(p);
                if (hasSource == 0) { finalColor = vec4(tint.rgb, tint.a * m); return; }
                vec3 c = texture(texture0, fragTexCoord).rgb;
                vec3 g = vec3(dot(c, vec3(0.299, 0.587, 0.114)));
                vec3 o = mix(mix(c, g, values.x), tint.rgb, tint.a);
                finalColor = vec4(mix(c, o, m), 1.0);
            }
            """,
        ImageFilterKind.Add => """
            void main() {
                vec3 c = texture(texture0, fragTexCoord).rgb + texture(texture1, fragTexCoord).rgb * values.x;
                finalColor = vec4(c, 1.0) * tint;
            }
            """,
        ImageFilterKind.Halo => """
            uniform sampler2D texture2;
            void main() {
                vec3 body = texture(texture2, fragTexCoord).rgb;
                float outside = 1.0 - step(0.004, max(body.r, max(body.g, body.b)));
                vec3 c = texture(texture0, fragTexCoord).rgb + texture(texture1, fragTexCoord).rgb * values.x * outside;
                finalColor = vec4(c, 1.0) * tint;
            }
            """,
        _ => """
            void main() {
                finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0) * tint;
            }
            """,
    };

    /// <summary>
    /// Holds the GPU side of the render textures; it is borrowed, so Dispose leaves it alone.
    /// </summary>
    readonly RaylibWorld _world;
    readonly Dictionary<ImageFilterKind, Program> _programs = new();
    /// <summary>
    /// Zero until maxTextureSize is first read; a positive answer is then kept.
    /// </summary>
    int _maxSize;

    public RaylibImages(RaylibWorld world) => _world = world;

    public int maxTextureSize => _maxSize > 0 ? _maxSize : _maxSize = RaylibGl.MaxTextureSize(4096);

    /// <summary>
    /// Copies the finished screen pixels into the destination without running a program. The sizes
    /// must match exactly, as the copy gets a single width and height for both sides.
    /// </summary>
    public void CaptureScreen(RenderTexture destination)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (destination.width != w || destination.height != h)
            throw new ArgumentException($"A screen capture needs a {w}×{h} texture, not {destination.width}×{destination.height}.");
        // Drawing still queued by raylib isn't on the screen yet and would be missing from the
        // copy.
        Rlgl.DrawRenderBatchActive();
        // Fetched before the binds below: a first use creates the render texture, which changes
        // the bound frame buffer itself.
        var target = _world.Target(destination);
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
        // Frame buffer 0 is the window's own, so the copy reads the screen and writes the texture.
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
        bool copied = RaylibGl.BlitColor(w, h);
        // Bound back before the result is checked, so a failed copy also leaves the screen as the
        // target.
        Rlgl.BindFramebuffer(Framebuffer, 0);
        if (!copied) throw new InvalidOperationException("the GL driver cannot copy the screen (no glBlitFramebuffer)");
        // Counted up only after a copy that succeeded.
        destination.pixelVersion++;
    }

    /// <summary>
    /// Overwrites the area, alpha included, since blending is off. A null destination means the
    /// screen.
    /// </summary>
    public void Blit(RenderTexture? source, RenderTexture? destination, Rect area, in ImageFilter filter) =>
        Draw(source, destination, area, filter, blend: false);

    /// <summary>
    /// Blends over what the screen already shows, so the alpha a program puts out matters here, as
    /// with a Mask that has no source.
    /// </summary>
    public void DrawOver(RenderTexture? source, Rect area, in ImageFilter filter) => Draw(source, null, area, filter, blend: true);

    void Draw(RenderTexture? source, RenderTexture? destination, Rect area, in ImageFilter filter, bool blend)
    {
        // Nothing to draw, and areaPos divides by the area's width and height.
        if (area.isEmpty) return;
        // GL leaves the result undefined when a texture is read while it is being drawn into.
        if (source != null && ReferenceEquals(source, destination)) throw new ArgumentException("An image program cannot draw into its own source.");
        Rlgl.DrawRenderBatchActive();
        float tw, th;
        // The size taken here becomes targetSize, which areaPos needs to turn fragment rows into
        // rows from the top.
        if (destination != null)
        {
            Raylib.BeginTextureMode(_world.Target(destination));
            tw = destination.width; th = destination.height;
        }
        else { tw = Raylib.GetRenderWidth(); th = Raylib.GetRenderHeight(); }
        // Takes effect in GL at once while quads wait in raylib's batch, hence the flush above and
        // the one before blending returns.
        if (!blend) Rlgl.DisableColorBlend();
        var p = Get(filter.kind);
        Raylib.BeginShaderMode(p.shader);
        var c = filter.color;
        // Uniforms stay in a program between draws, so the whole set is sent each time and nothing
        // of an earlier filter remains.
        Raylib.SetShaderValue(p.shader, p.tint, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.shader, p.values, filter.values, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.shader, p.values2, filter.values2, ShaderUniformDataType.Vec4);
        var h = filter.hole;
        Raylib.SetShaderValue(p.shader, p.hole, new Vector4(h.x, h.y, h.width, h.height), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.shader, p.shape, (int)filter.shape, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(p.shader, p.target, new Vector2(tw, th), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(p.shader, p.area, new Vector4(area.x, area.y, area.width, area.height), ShaderUniformDataType.Vec4);
        // Lets Mask tell a plain tinted cover from a picture it has to recolour.
        Raylib.SetShaderValue(p.shader, p.hasSource, source != null ? 1 : 0, ShaderUniformDataType.Int);
        // raylib binds extra textures only for the next flush of its batch, so they are set on
        // each draw, inside the shader mode and before the quad.
        if (filter.second is { } second) Raylib.SetShaderValueTexture(p.shader, p.second, _world.Target(second).Texture);
        if (filter.third is { } third) Raylib.SetShaderValueTexture(p.shader, p.third, _world.Target(third).Texture);
        var dest = new Rectangle(area.x, area.y, area.width, area.height);
        if (source != null)
        {
            var t = _world.Target(source).Texture;
            // The negative height flips the picture, because render texture rows run from the
            // bottom.
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        else Raylib.DrawRectangleRec(dest, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        // The quad has to reach GL while blending and the target are still those of this draw.
        Rlgl.DrawRenderBatchActive();
        if (!blend) Rlgl.EnableColorBlend();
        if (destination != null)
        {
            Raylib.EndTextureMode();
            // Marks the texture's pixels as changed; drawing to the screen has no version to move.
            destination.pixelVersion++;
        }
    }

    /// <summary>
    /// Compiles at the first request for a kind and returns the same program afterwards. The null
    /// vertex source selects raylib's default vertex program, which supplies fragTexCoord and
    /// fragColor.
    /// </summary>
    Program Get(ImageFilterKind k)
    {
        if (_programs.TryGetValue(k, out var p)) return p;
        var s = Raylib.LoadShaderFromMemory(null, Fragment(k));
        if (!Raylib.IsShaderValid(s)) throw new InvalidOperationException("image program " + k + " did not compile");
        // Slots are looked up by name, so renaming a uniform in the GLSL means renaming it here
        // too. Blur, for one, uses only tint and values of these and gets −1 for the rest.
        p = new Program
        {
            shader = s,
            tint = Raylib.GetShaderLocation(s, "tint"),
            values = Raylib.GetShaderLocation(s, "values"),
            values2 = Raylib.GetShaderLocation(s, "values2"),
            hole = Raylib.GetShaderLocation(s, "hole"),
            shape = Raylib.GetShaderLocation(s, "shape"),
            target = Raylib.GetShaderLocation(s, "targetSize"),
            area = Raylib.GetShaderLocation(s, "area"),
            hasSource = Raylib.GetShaderLocation(s, "hasSource"),
            second = Raylib.GetShaderLocation(s, "texture1"),
            third = Raylib.GetShaderLocation(s, "texture2"),
        };
        _programs[k] = p;
        return p;
    }

    /// <summary>
    /// Needs the GL context to be alive still. The emptied table keeps a second call from unloading
    /// a program twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.shader);
        _programs.Clear();
    }
}
