namespace Orv.Client.Dev.Bots;

/// <summary>
/// What the bot driver script tells its host (script name "BotReport"): each call adds to one of
/// the bot's counters; <see cref="Failed"/> also writes the reason to the bot's log.
/// </summary>
public static class BotReport
{
    static long[] _counters = BotCounters.New();

    /// <summary>The counters the host reads; set by the bot before its scripts start.</summary>
    internal static void Use(long[] counters) => _counters = counters;

    public static void Walked() => BotCounters.Add(_counters, BotCounter.Walks);
    public static void Chatted() => BotCounters.Add(_counters, BotCounter.Chats);
    public static void Arrived() => BotCounters.Add(_counters, BotCounter.MapChanges);

    public static void SignedIn()
    {
        BotCounters.Add(_counters, BotCounter.SignIns);
        BotCounters.Set(_counters, BotCounter.Connected, 1);
    }

    public static void LoggedOut()
    {
        BotCounters.Add(_counters, BotCounter.Rounds);
        BotCounters.Set(_counters, BotCounter.Connected, 0);
    }

    /// <summary>A step of the round failed: logged with the reason as an error, which the bot counts as a fault.</summary>
    public static void Failed(string reason) => Orv.Platform.Loop.PlatformLog.Write("bot: " + reason, Orv.Platform.Loop.LogKind.Error, "");

    internal static void Register(Orv.Lua.Binding.LuaClassRegistry registry)
    {
        if (!registry.Contains("BotReport"))
            registry.Add(typeof(BotReport), "BotReport").Methods(nameof(Walked), nameof(Chatted), nameof(Arrived), nameof(SignedIn), nameof(LoggedOut), nameof(Failed));
    }
}
