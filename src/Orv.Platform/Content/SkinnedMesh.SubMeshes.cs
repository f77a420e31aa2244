namespace Orv.Platform.Content;

/// <summary>A run of a mesh's triangles and the vertices they use, drawn with one material.</summary>
public readonly record struct SubMesh(int indexStart, int indexCount, int vertexStart, int vertexCount);

public sealed partial class SkinnedMesh
{
    SubMesh[] _subMeshes = Array.Empty<SubMesh>();

    /// <summary>The parts drawn with one material each; a mesh that never set them is one part.</summary>
    public SubMesh[] subMeshes
    {
        get => _subMeshes.Length > 0 ? _subMeshes : new[] { new SubMesh(0, triangles.Length, 0, vertexCount) };
        set => _subMeshes = value ?? Array.Empty<SubMesh>();
    }

    public int subMeshCount => Math.Max(1, _subMeshes.Length);

    public SubMesh GetSubMesh(int index) => _subMeshes.Length == 0 && index == 0 ? subMeshes[0] : _subMeshes[index];
}
