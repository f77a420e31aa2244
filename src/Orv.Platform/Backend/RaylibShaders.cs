/*
 * Builds and keeps the GLSL programs that RaylibWorld draws meshes, the sky and the shadow map
 * with. Get and Depth look a program up and, at its first use, have Compile join a vertex and a
 * fragment source and find the uniform slots. Each Program also carries the raylib material used
 * for drawing and remembers the last shadow mode and texture transform sent, so that the world can
 * skip equal values. Light sends the values that hold for a whole camera pass. Plain and skinned
 * variants are separate programs, each with its own uniforms.
 */
using Orv.Platform.Content;
using Raylib_cs;

namespace Orv.Platform.Backend;

/// <summary>The built-in drawing programs in GLSL 3.30, compiled on first use, with their uniform slots.</summary>
internal sealed partial class RaylibShaders : IDisposable
{
    /// <summary>
    /// One instance serves all meshes drawn with the program, so what a draw writes into the
    /// material or uniforms stays there for the next draw.
    /// </summary>
    internal sealed class Program
    {
        public Raylib_cs.Shader shader;
        /// <summary>
        /// Carries the same shader. RaylibWorld writes the colour and picture into its map 0 and
        /// the shadow map into map 2, which raylib binds as texture0 and texture2.
        /// </summary>
        public Raylib_cs.Material material;
        /// <summary>
        /// Uniform slots, −1 where the compiled program has no such active uniform; raylib ignores
        /// values sent to −1, so callers needn't know which program they hold.
        /// </summary>
        public int lightDir, lightColor, ambient, cameraPos, fogOn, fogColor, fogRange, sky, horizon, ground, uvTransform, viewport;
        public int shadowMode, lightViewProjection, shadowTexel;

        /// <summary>The shadow mode last given to the program (−1 before the first).</summary>
        public int mode = -1;

        /// <summary>
        /// The shared GLSL declares shadowMode for nearly all programs, but only bodies that call
        /// lit use it. GL reports no slot for an unused uniform, so this is true just for the lit
        /// programs.
        /// </summary>
        public bool takesShadows => shadowMode >= 0;

        /// <summary>Texture scale (xy) and offset (zw) last given to the program.</summary>
        public System.Numerics.Vector4 uv = new(1, 1, 0, 0);

        /// <summary>
        /// Sends light, fog and camera position. RaylibWorld.Program calls it when a program is
        /// first used in a camera pass, so a change of lighting within a pass would not arrive.
        /// </summary>
        public void Light(in SceneLighting l, System.Numerics.Vector3 cameraPos)
        {
            // Points the way the light travels; the GLSL negates it for the dot product and
            // doesn't normalise it again, so it has to have length 1 here.
            Raylib.SetShaderValue(shader, lightDir, System.Numerics.Vector3.Normalize(l.lightDirection), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, lightColor, new System.Numerics.Vector3(l.lightColor.r, l.lightColor.g, l.lightColor.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, ambient, new System.Numerics.Vector3(l.ambient.r, l.ambient.g, l.ambient.b), ShaderUniformDataType.Vec3);
            // The field is the uniform's slot and the parameter is the position; without "this"
            // the slot would be hidden.
            Raylib.SetShaderValue(shader, this.cameraPos, cameraPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogOn, l.fog ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, fogColor, new System.Numerics.Vector3(l.fogColor.r, l.fogColor.g, l.fogColor.b), ShaderUniformDataType.Vec3);
            // Start in x, end in y. With 10 and 50, a pixel at distance 30 gets (50 − 30) / 40 =
            // 0.5, half its own colour and half fog.
            Raylib.SetShaderValue(shader, fogRange, new System.Numerics.Vector2(l.fogStart, l.fogEnd), ShaderUniformDataType.Vec2);
        }
    }

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main() {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The sky's gradient is worked out per vertex: its fragments only pass the colour on.
    const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec4 skyColor;
        uniform vec4 horizonColor;
        uniform vec4 groundColor;
        out vec4 fragColor;
        void main() {
            vec3 d = normalize(vertexPosition);
            vec3 c = d.y >= 0.0 ? mix(horizonColor.rgb, skyColor.rgb, pow(d.y, 0.6)) : mix(horizonColor.rgb, groundColor.rgb, pow(-d.y, 0.4));
            fragColor = vec4(c, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Used without the shared GLSL, so the sky takes neither fog nor light.
    /// </summary>
    const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// Shared front part of the fragment programs. Shadow mode 0 means no lookup, 1 one sample, any
    /// other value nine: six lit samples out of nine let 6/9 of the light through. The looked-up
    /// point shifts by shadowTexel.y times (n − lightDir) on a face square to the light and (3n −
    /// lightDir) on a grazing one. Points outside the map count as lit. shadowTexel.x is one map
    /// pixel in texture coordinates and .y a world distance; RaylibWorld.ShadowUniforms sets both.
    /// </summary>
    const string Common = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 cameraPos;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int shadowMode;
        uniform mat4 lightViewProjection;
        uniform sampler2D texture2;
        uniform vec2 shadowTexel;
        out vec4 finalColor;
        vec3 fogged(vec3 c) {
            if (fogOn == 0) return c;
            float d = distance(fragWorld, cameraPos);
            float f = clamp((fogRange.y - d) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return mix(fogColor, c, f);
        }
        float lightSeen(vec2 uv, float depth) { return texture(texture2, uv).r < depth ? 0.0 : 1.0; }
        // Share of the light that reaches the pixel: one map sample (hard) or nine (soft edges).
        // The point moves off the surface by a map pixel or so, so a face does not shadow itself.
        float lightShare(vec3 n, float nd) {
            if (shadowMode == 0) return 1.0;
            // Grazing faces step further: their depth changes most across one map pixel.
            vec3 at = fragWorld + (n * (1.0 + 2.0 * (1.0 - nd)) - lightDir) * shadowTexel.y;
            vec4 p = lightViewProjection * vec4(at, 1.0);
            vec3 q = p.xyz / p.w * 0.5 + 0.5;
            if (q.x <= 0.0 || q.x >= 1.0 || q.y <= 0.0 || q.y >= 1.0 || q.z >= 1.0) return 1.0;
            float depth = q.z - 0.0005;
            if (shadowMode == 1) return lightSeen(q.xy, depth);
            float s = 0.0;
            for (int i = -1; i <= 1; i++)
                for (int j = -1; j <= 1; j++)
                    s += lightSeen(q.xy + vec2(i, j) * shadowTexel.x, depth);
            return s / 9.0;
        }
        vec3 lit(vec3 albedo) {
            vec3 n = normalize(fragNormal);
            float nd = max(dot(n, -lightDir), 0.0);
            if (nd > 0.0) nd *= lightShare(n, nd);
            return albedo * (ambient + lightColor * nd);
        }
        """;

    /// <summary>
    /// Joins the shared part and one body without a line break, so a body can't start with a
    /// preprocessor line. Lit and the default body drop pixels with alpha under 0.3 and write the
    /// rest opaque; Transparent and Particles keep their alpha, and Particles skips fog as well.
    /// Mirror samples by screen position instead of mesh coordinates: in a viewport 800 wide
    /// starting at 0, pixel 200 reads the picture at 1 − 0.25 = 0.75.
    /// </summary>
    static string Fragment(BuiltinShader s) => Common + s switch
    {
        BuiltinShader.Lit => """
            void main() {
                vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
                if (base.a < 0.3) discard;
                finalColor = vec4(fogged(lit(base.rgb)), 1.0);
            }
            """,
        // Vertex-coloured meshes carry no picture: no texture fetch per pixel.
        BuiltinShader.VertexColor => """
            void main() {
                vec4 base = colDiffuse * fragColor;
                finalColor = vec4(fogged(lit(base.rgb)), 1.0);
            }
            """,
        BuiltinShader.Transparent => """
            void main() {
                vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                finalColor = vec4(fogged(base.rgb), base.a);
            }
            """,
        BuiltinShader.Particles => """
            void main() {
                finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            }
            """,
        // The reflection was drawn by a camera turned like a mirror image, so left and right swap back.
        BuiltinShader.Mirror => """
            uniform vec4 viewport;
            void main() {
                vec2 p = (gl_FragCoord.xy - viewport.xy) / viewport.zw;
                vec4 base = texture(texture0, vec2(1.0 - p.x, p.y)) * colDiffuse;
                finalColor = vec4(fogged(base.rgb), 1.0);
            }
            """,
        _ => """
            void main() {
                vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                if (base.a < 0.3) discard;
                finalColor = vec4(fogged(base.rgb), 1.0);
            }
            """,
    };

    /// <summary>
    /// The flag in the key is true for the skinned variant.
    /// </summary>
    readonly Dictionary<(BuiltinShader, bool), Program> _programs = new();
    /// <summary>
    /// Slot 0 is for plain meshes and slot 1 for skinned ones. They stay out of the table above
    /// because they are compiled under the name Unlit, which has an entry of its own there.
    /// </summary>
    readonly Program?[] _depth = new Program?[2];

    /// <summary>
    /// The colour goes nowhere, as the shadow frame buffer has only a depth attachment. No texture
    /// is read either, so shadows follow the mesh's shape and not the picture's alpha.
    /// </summary>
    const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The program of the light's depth pass: positions only, nothing but depth is kept.</summary>
    public Program Depth(bool skinned) =>
        _depth[skinned ? 1 : 0] ??= Compile(BuiltinShader.Unlit, skinned ? SkinnedVertex : Vertex, DepthFragment);

    /// <summary>The program <paramref name="s"/>; <paramref name="skinned"/> for meshes skinned in the vertex program.</summary>
    public Program Get(BuiltinShader s, bool skinned = false)
    {
        if (_programs.TryGetValue((s, skinned), out var p)) return p;
        // The sky has its own pair of sources and ignores the skinned flag;
        // RaylibWorld.DrawSkinned turns sky materials away beforehand.
        p = s == BuiltinShader.Skybox ? Compile(s, SkyVertex, SkyFragment) : Compile(s, skinned ? SkinnedVertex : Vertex);
        // Stored only after Compile returned, so an exception leaves no entry behind.
        _programs[(s, skinned)] = p;
        return p;
    }

    /// <summary>
    /// Builds a program from a vertex source and either the given fragment source or, when that is
    /// null, the one Fragment makes for s. With a given fragment, s serves only the error text.
    /// </summary>
    Program Compile(BuiltinShader s, string vertex, string? fragment = null)
    {
        Program p;
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment ?? Fragment(s));
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("built-in shader " + s + " did not compile");
        var material = Raylib.LoadMaterialDefault();
        // Raylib.DrawMesh draws with the shader of the material it gets, so the default one must
        // be replaced.
        material.Shader = shader;
        // Names are looked up once here, as asking GL for them at each draw would be slow. They
        // must match the GLSL above exactly.
        p = new Program
        {
            shader = shader,
            material = material,
            lightDir = Raylib.GetShaderLocation(shader, "lightDir"),
            lightColor = Raylib.GetShaderLocation(shader, "lightColor"),
            ambient = Raylib.GetShaderLocation(shader, "ambient"),
            cameraPos = Raylib.GetShaderLocation(shader, "cameraPos"),
            fogOn = Raylib.GetShaderLocation(shader, "fogOn"),
            fogColor = Raylib.GetShaderLocation(shader, "fogColor"),
            fogRange = Raylib.GetShaderLocation(shader, "fogRange"),
            sky = Raylib.GetShaderLocation(shader, "skyColor"),
            horizon = Raylib.GetShaderLocation(shader, "horizonColor"),
            ground = Raylib.GetShaderLocation(shader, "groundColor"),
            uvTransform = Raylib.GetShaderLocation(shader, "uvTransform"),
            viewport = Raylib.GetShaderLocation(shader, "viewport"),
            shadowMode = Raylib.GetShaderLocation(shader, "shadowMode"),
            lightViewProjection = Raylib.GetShaderLocation(shader, "lightViewProjection"),
            shadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel"),
        };
        // GL starts uniforms at zero, which would pull all texture coordinates to one point.
        // Sending (1, 1, 0, 0) also makes the remembered uv true from the start, so
        // RaylibWorld.Prepare can skip equal values. The shadow mode starts at −1 instead, which
        // forces its first send.
        Raylib.SetShaderValue(shader, p.uvTransform, p.uv, ShaderUniformDataType.Vec4);
        return p;
    }

    /// <summary>
    /// Must run while the GL context exists. Both stores are emptied, so a second call unloads
    /// nothing twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _programs.Values) Raylib.UnloadShader(p.shader);
        _programs.Clear();
        // A depth program exists only if a shadow pass asked for it, so either slot may be null.
        foreach (var p in _depth) if (p != null) Raylib.UnloadShader(p.shader);
        Array.Clear(_depth);
    }
}
