using Core;
using Core.Utilities;
using Orv.Lua;

/// <summary>
/// The framework's script-file reader: every script the machine reads comes from the script
/// bundle through <see cref="getLua"/>, by file name without folder or extension.
/// </summary>
public sealed class LuaLoadFileORV : LuaFileReader
{
    /// <summary>Where script text comes from: (script folder, file name) → bytes or null.</summary>
    public static Func<string, string, byte[]?> getLua = Resourcer.GetLua;

    public static LuaFileReader Instance
    {
        get => instance ??= new LuaLoadFileORV();
        set => instance = value;
    }

    public override byte[]? ReadFile(string fileName) => getLua(AssetConst.GetAssetDir(AssetType.lua), fileName);
}
