/*
 * Names resource groups as string constants; scripts pass such a name as the type part of a path.
 */
namespace Core.Config
{
    /// <summary>Resource group names read by scripts.</summary>
    public static class ResConfig
    {
        public const string DLL = "DLL";
        public const string GUI = "GUI";
        public const string CONFIG = "CONFIG";
        public const string LUA = "Lua";
        public const string HERO = "HERO";
    }
}
