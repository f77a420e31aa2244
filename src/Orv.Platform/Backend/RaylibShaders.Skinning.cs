namespace Orv.Platform.Backend;

internal sealed partial class RaylibShaders
{
    /// <summary>Bones a skinned draw may use; raylib's own limit for bone matrices.</summary>
    public const int MaxBones = 128;

    // The same outputs as the plain vertex program, with position and normal moved by up to four bones.
    const string SkinnedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform mat4 boneMatrices[128];
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec3 fragLocal;
        void main() {
            mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
                      + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                      + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
                      + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
            vec4 p = skin * vec4(vertexPosition, 1.0);
            vec3 n = mat3(skin) * vertexNormal;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(n, 0.0)));
            fragWorld = vec3(matModel * p);
            fragLocal = p.xyz;
            gl_Position = mvp * p;
        }
        """;
}
