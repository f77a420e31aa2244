using System.Numerics;
using Orv.Platform.Content;

namespace Orv.Platform.Backend;

/// <summary>One world draw of the headless backend: what was drawn, with which material, by which camera pass.</summary>
public readonly record struct WorldDrawRecord(DrawKind kind, string mesh, string material, int triangles, Matrix4x4 model, int cameraPass);

/// <summary>Records what world cameras draw, so render logic is checked without a window.</summary>
internal sealed class HeadlessWorld : IWorldContext
{
    readonly List<WorldDrawRecord> _current = new();
    int _pass, _triangles;
    bool _inCamera;

    public List<WorldDrawRecord> lastFrame { get; } = new();
    public int lastFrameTriangles { get; private set; }

    public void BeginFrame()
    {
        _current.Clear();
        _pass = 0;
        _triangles = 0;
    }

    /// <summary>Ends the frame; the number of world draws it made.</summary>
    public int EndFrame()
    {
        lastFrame.Clear();
        lastFrame.AddRange(_current);
        lastFrameTriangles = _triangles;
        return _current.Count;
    }

    public void BeginCamera(in CameraPass pass, in SceneLighting lighting)
    {
        if (_inCamera) throw new InvalidOperationException("BeginCamera while a camera pass is open.");
        _inCamera = true;
        _pass++;
    }

    public void DrawSkybox(Material material)
    {
        Guard();
        _current.Add(new WorldDrawRecord(DrawKind.Skybox, "", material.name, 0, Matrix4x4.Identity, _pass));
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material)
    {
        Guard();
        _triangles += mesh.triangleCount;
        _current.Add(new WorldDrawRecord(DrawKind.Mesh, mesh.name, material.name, mesh.triangleCount, model, _pass));
    }

    public void EndCamera()
    {
        Guard();
        _inCamera = false;
    }

    void Guard()
    {
        if (!_inCamera) throw new InvalidOperationException("World drawing outside a camera pass.");
    }
}
