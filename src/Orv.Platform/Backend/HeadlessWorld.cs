using System.Numerics;
using Orv.Platform.Content;

namespace Orv.Platform.Backend;

/// <summary>One world draw of the headless backend: what was drawn, with which material, by which camera pass.</summary>
public readonly record struct WorldDrawRecord(DrawKind kind, string mesh, string material, int triangles, Matrix4x4 model, int cameraPass);

/// <summary>Records what world cameras draw, so render logic is checked without a window.</summary>
internal sealed class HeadlessWorld : IWorldContext
{
    readonly List<WorldDrawRecord> _current = new(), _currentShadows = new();
    int _pass, _triangles;
    bool _inCamera, _inShadows;

    public List<WorldDrawRecord> lastFrame { get; } = new();

    /// <summary>Draws into shadow maps in the last frame (kept apart: they show nothing themselves).</summary>
    public List<WorldDrawRecord> lastFrameShadows { get; } = new();

    /// <summary>The shadow map passes of the last frame, in order.</summary>
    public List<ShadowPass> lastFrameShadowPasses { get; } = new();
    readonly List<ShadowPass> _currentShadowPasses = new();
    public int lastFrameTriangles { get; private set; }

    public void BeginFrame()
    {
        _current.Clear();
        _currentShadows.Clear();
        _currentShadowPasses.Clear();
        _pass = 0;
        _triangles = 0;
    }

    /// <summary>Ends the frame; the number of world draws it made.</summary>
    public int EndFrame()
    {
        lastFrame.Clear();
        lastFrame.AddRange(_current);
        lastFrameShadows.Clear();
        lastFrameShadows.AddRange(_currentShadows);
        lastFrameShadowPasses.Clear();
        lastFrameShadowPasses.AddRange(_currentShadowPasses);
        lastFrameTriangles = _triangles;
        return _current.Count;
    }

    public void BeginShadows(in ShadowPass pass)
    {
        if (_inCamera || _inShadows) throw new InvalidOperationException("BeginShadows while a pass is open.");
        _inShadows = true;
        _currentShadowPasses.Add(pass);
    }

    public void EndShadows()
    {
        if (!_inShadows) throw new InvalidOperationException("EndShadows without a shadow pass.");
        _inShadows = false;
    }

    public void BeginCamera(in CameraPass pass, in SceneLighting lighting)
    {
        if (_inShadows) throw new InvalidOperationException("BeginCamera while a shadow pass is open.");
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
        if (_inShadows)
        {
            _currentShadows.Add(new WorldDrawRecord(DrawKind.Mesh, mesh.name, material.name, mesh.triangleCount, model, _currentShadowPasses.Count));
            return;
        }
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
