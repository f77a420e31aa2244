using System.Runtime.InteropServices;

/// <summary>Bytes handed between native code and scripts; scripts see them as a string.</summary>
public sealed class LuaStringBuffer
{
    public byte[] buffer;

    /// <summary>Copies <paramref name="len"/> bytes from native memory at <paramref name="source"/>.</summary>
    public LuaStringBuffer(IntPtr source, int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        buffer = new byte[len];
        if (len > 0) Marshal.Copy(source, buffer, 0, len);
    }

    /// <summary>Adopts <paramref name="buf"/> without copying.</summary>
    public LuaStringBuffer(byte[] buf) => buffer = buf;
}

/// <summary>A value held in a machine's registry: the machine's native handle and the reference.</summary>
public sealed class LuaRef
{
    public IntPtr L;
    public int reference;

    public LuaRef(IntPtr L, int reference)
    {
        this.L = L;
        this.reference = reference;
    }
}
