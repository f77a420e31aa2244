namespace Orv.Client.Dev.Bots;

/// <summary>
/// Slots of one bot's counters. The host hands each bot a plain <c>long[]</c> (a type both sides
/// share whatever their load context), the bot adds to it from its frame loop and its scripts,
/// the host reads it for the summary. Slots only ever grow, except <see cref="Connected"/>.
/// </summary>
public enum BotCounter
{
    /// <summary>Frames run.</summary>
    Frames,
    /// <summary>Frames read from the game server.</summary>
    Received,
    /// <summary>Frames sent to the game server.</summary>
    Sent,
    /// <summary>Walks started along a found path.</summary>
    Walks,
    /// <summary>Chat lines sent.</summary>
    Chats,
    /// <summary>Maps arrived on through the map-change handshake.</summary>
    MapChanges,
    /// <summary>Sign-ins to the game server.</summary>
    SignIns,
    /// <summary>Rounds ended by a logout.</summary>
    Rounds,
    /// <summary>Faults: script errors, exceptions, error lines of the framework, failed steps of a round.</summary>
    Errors,
    /// <summary>1 while signed in to the game server, else 0.</summary>
    Connected,
    /// <summary>1 once the scripts' Main has returned.</summary>
    Started,
    /// <summary>1 once the bot's loop has ended.</summary>
    Ended,
    /// <summary>Milliseconds from the bot's start to the return of the scripts' Main (the boot with its update).</summary>
    BootMilliseconds,
}

public static class BotCounters
{
    public static readonly int Count = Enum.GetValues<BotCounter>().Length;

    public static long[] New() => new long[Count];

    public static long Read(long[] c, BotCounter slot) => Interlocked.Read(ref c[(int)slot]);

    public static void Add(long[] c, BotCounter slot, long n = 1) => Interlocked.Add(ref c[(int)slot], n);

    public static void Set(long[] c, BotCounter slot, long value) => Interlocked.Exchange(ref c[(int)slot], value);
}
