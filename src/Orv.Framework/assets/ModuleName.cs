namespace Core
{
    /// <summary>Names of the script modules the client starts with.</summary>
    public static class ModuleName
    {
        public const string MAIN = "main";
        public const string LOGIN = "login";
    }
}
