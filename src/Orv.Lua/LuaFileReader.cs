namespace Orv.Lua;

/// <summary>
/// The slot through which every script file is read: the bootstrap files, <c>require</c>,
/// <c>dofile</c>, <c>loadfile</c> and <see cref="LuaState.DoFile"/>. A host installs its own
/// reader in <see cref="instance"/>; the base one reads nothing.
/// </summary>
public class LuaFileReader
{
    public static LuaFileReader? instance;

    /// <summary>The bytes of the named script ("Common/Global.lua"), or null when there is none.</summary>
    public virtual byte[]? ReadFile(string fileName) => null;
}
