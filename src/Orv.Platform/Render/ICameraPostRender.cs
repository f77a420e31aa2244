using Orv.Platform.Backend;

namespace Orv.Platform.Render;

/// <summary>
/// Takes over a camera's drawing while it wants the camera's picture: it usually draws the camera
/// into a render texture (<see cref="Camera.RenderInto"/>) and runs image programs from there onto
/// the camera's own target.
/// </summary>
public interface ICameraPostRender
{
    bool wantsImage { get; }

    void Draw(Camera camera, IDrawContext context, IImageContext images);
}
