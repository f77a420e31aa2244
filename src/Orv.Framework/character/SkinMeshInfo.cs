using Orv.Platform.Content;

/// <summary>One body part of a character: its mesh, its materials and the names of its bones in the renderer's order.</summary>
public sealed class SkinMeshInfo
{
    public string? skinMeshName;
    public Material[]? materials;
    public SkinnedMesh? mesh;
    public string[]? bonesName;

    public void Clear()
    {
        skinMeshName = null;
        materials = null;
        mesh = null;
        bonesName = null;
    }
}
