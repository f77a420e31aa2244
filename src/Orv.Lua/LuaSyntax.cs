namespace Orv.Lua;

/// <summary>Compiles script text without running it, to catch syntax errors before a machine is replaced.</summary>
public static class LuaSyntax
{
    /// <summary>Null when <paramref name="source"/> compiles; else the compiler's message ("Lua/Main.lua:3: 'end' expected near &lt;eof&gt;").</summary>
    public static string? Check(byte[] source, string chunkName)
    {
        using var lua = new KeraLua.Lua(openLibs: false);
        return lua.LoadBuffer(source, "@" + chunkName) == KeraLua.LuaStatus.OK ? null : lua.ToString(-1);
    }
}
