/*
 * Draws a mesh deformed by bones in the vertex program, passing the matrices through one native
 * buffer that is reused between draws.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Orv.Platform.Content;
using Raylib_cs;
using OMaterial = Orv.Platform.Content.Material;
using OMesh = Orv.Platform.Content.Mesh;

namespace Orv.Platform.Backend;

internal sealed unsafe partial class RaylibWorld
{
    Matrix4x4* _boneBuffer;
    int _boneBufferSize;

    public bool DrawSkinned(OMesh bindPose, BoneWeight[] weights, ReadOnlySpan<Matrix4x4> bones, in Matrix4x4 model, OMaterial material)
    {
        // False tells the caller that nothing was drawn.
        if (bones.Length > RaylibShaders.MaxBones || material.shader.program == BuiltinShader.Skybox) return false;
        if (_meshes.GetSkinned(bindPose, weights) is not { } piece) return false;
        var p = _inShadows ? _shaders.Depth(skinned: true) : Prepare(material, skinned: true);
        // The buffer only grows; its old contents are rewritten on each draw, so they needn't be
        // copied over.
        if (_boneBufferSize < bones.Length)
        {
            NativeMemory.Free(_boneBuffer);
            _boneBuffer = (Matrix4x4*)NativeMemory.Alloc((nuint)(bones.Length * sizeof(Matrix4x4)));
            _boneBufferSize = bones.Length;
        }
        // Row-vector matrices are raylib's transposed, as for the model matrix.
        for (int i = 0; i < bones.Length; i++) _boneBuffer[i] = Matrix4x4.Transpose(bones[i]);
        // Set on the local copy of the mesh at each draw, because growing moves the buffer.
        piece.BoneMatrices = _boneBuffer;
        piece.BoneCount = bones.Length;
        Raylib.DrawMesh(piece, p.material, Matrix4x4.Transpose(model));
        return true;
    }

    void ReleaseBones()
    {
        // Freeing null does nothing, so this is fine before any skinned draw.
        NativeMemory.Free(_boneBuffer);
        _boneBuffer = null;
        _boneBufferSize = 0;
    }
}
