using System.Runtime.InteropServices;

namespace Orv.Platform.Backend;

/// <summary>The few OpenGL entry points raylib does not wrap, looked up once in the system's GL library.</summary>
internal static unsafe class RaylibGl
{
    static delegate* unmanaged<uint, void> _clear;
    static delegate* unmanaged<uint, int*, void> _getIntegerv;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    static bool _looked;

    static void Look()
    {
        if (_looked) return;
        _looked = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var h)) return;
        if (NativeLibrary.TryGetExport(h, "glClear", out var f)) _clear = (delegate* unmanaged<uint, void>)f;
        if (NativeLibrary.TryGetExport(h, "glGetIntegerv", out var g)) _getIntegerv = (delegate* unmanaged<uint, int*, void>)g;
        if (Proc(h, "glBlitFramebuffer") is var b && b != 0) _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)b;
    }

    // Entry points newer than GL 1.1 may have to come from the window system's loader.
    static nint Proc(nint lib, string name)
    {
        if (NativeLibrary.TryGetExport(lib, name, out var f)) return f;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var loader))
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return ((delegate* unmanaged<byte*, nint>)loader)(p);
        }
        return 0;
    }

    /// <summary>Raylib clears colour and depth together; this clears depth alone.</summary>
    public static void ClearDepth()
    {
        Look();
        const uint DepthBufferBit = 0x00000100;
        if (_clear != null) _clear(DepthBufferBit);
    }

    /// <summary>Copies the colour of the bound read frame buffer into the bound draw frame buffer, pixel for pixel.</summary>
    public static bool BlitColor(int width, int height)
    {
        Look();
        if (_blitFramebuffer == null) return false;
        const uint ColorBufferBit = 0x4000, Nearest = 0x2600;
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        return true;
    }

    /// <summary>GL_MAX_TEXTURE_SIZE of the driver, or <paramref name="fallback"/> when it cannot be asked.</summary>
    public static int MaxTextureSize(int fallback)
    {
        Look();
        if (_getIntegerv == null) return fallback;
        int v = 0;
        _getIntegerv(0x0D33, &v);
        return v > 0 ? v : fallback;
    }
}
