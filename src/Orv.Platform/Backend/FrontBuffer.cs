using System.Runtime.InteropServices;

namespace Orv.Platform.Backend;

/// <summary>Points the window's pixel reads at the front buffer (the picture on screen) or back; a no-op where OpenGL's entry is not found.</summary>
internal static unsafe class FrontBuffer
{
    const int GL_FRONT = 0x0404, GL_BACK = 0x0405;
    static readonly delegate* unmanaged<int, void> _readBuffer = Find();

    public static void Read(bool front)
    {
        if (_readBuffer != null) _readBuffer(front ? GL_FRONT : GL_BACK);
    }

    // glReadBuffer is OpenGL 1.0: the system's GL library exports it directly.
    static delegate* unmanaged<int, void> Find()
    {
        foreach (var name in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glReadBuffer", out var f))
                return (delegate* unmanaged<int, void>)f;
        return null;
    }
}
