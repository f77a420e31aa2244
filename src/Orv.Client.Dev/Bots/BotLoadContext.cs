using System.Reflection;
using System.Runtime.Loader;

namespace Orv.Client.Dev.Bots;

/// <summary>
/// One bot's own copies of the client, the framework, the platform and the script binding, so its
/// single-instance services (the runtime, the connection, the script host, the caches) are its
/// own. Everything else (the .NET libraries, the codecs, the native Lua library) is shared with the
/// host: they hold no game state.
/// </summary>
public sealed class BotLoadContext(string name, string baseDir) : AssemblyLoadContext(name)
{
    /// <summary>Assemblies loaded afresh in every bot: the ones with per-game static state.</summary>
    public static bool IsOwn(string assemblyName) =>
        assemblyName.StartsWith("Orv.", StringComparison.Ordinal) || assemblyName == "KeraLua";

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name is not { } n || !IsOwn(n)) return null;
        var path = Path.Combine(baseDir, n + ".dll");
        return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
    }

    /// <summary>The bot's entry point, <see cref="BotClient.Run"/>, as it is in this context.</summary>
    public Func<string[], long[], CancellationToken, int> Entry()
    {
        var client = LoadFromAssemblyName(new AssemblyName(typeof(BotClient).Assembly.GetName().Name!));
        var type = client.GetType(typeof(BotClient).FullName!, throwOnError: true)!;
        return type.GetMethod(nameof(BotClient.Run), BindingFlags.Public | BindingFlags.Static)!
            .CreateDelegate<Func<string[], long[], CancellationToken, int>>();
    }
}
