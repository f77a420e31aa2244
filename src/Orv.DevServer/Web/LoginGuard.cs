namespace Orv.DevServer.Web;

/// <summary>
/// Lock-out of password tries per account name: after <see cref="failuresBeforeLock"/> wrong tries
/// the name is locked for <see cref="lockTime"/>, twice as long for each lock that follows, and a
/// locked name is refused before any digest is computed, so guessing costs the guesser time and the
/// server nothing. Names are kept in letter case folded; the table holds at most <see cref="maxNames"/>.
/// The dev servers answer only loopback, where every client has one address, so the lock is per name.
/// </summary>
public sealed class LoginGuard(TimeProvider time)
{
    public int failuresBeforeLock = 5;
    public TimeSpan lockTime = TimeSpan.FromSeconds(30);
    public TimeSpan longestLock = TimeSpan.FromMinutes(15);
    public int maxNames = 10_000;

    sealed class Tries
    {
        public int failures, locks, running;
        public DateTimeOffset lockedUntil, last;
    }

    readonly Dictionary<string, Tries> _names = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Starts a try of <paramref name="name"/>: null when it may go on (end it with <see cref="Failed"/> or
    /// <see cref="Succeeded"/>), else how long to wait. Tries under way count against the limit, so a burst
    /// of them at once gets no more than the limit.
    /// </summary>
    public TimeSpan? Begin(string name)
    {
        var now = time.GetUtcNow();
        lock (_names)
        {
            if (!_names.TryGetValue(name, out var t))
            {
                if (_names.Count >= maxNames) Forget(now);
                _names[name] = t = new Tries();
            }
            if (t.lockedUntil > now) return t.lockedUntil - now;
            if (t.failures + t.running >= failuresBeforeLock) return TimeSpan.FromSeconds(1);
            t.running++;
            t.last = now;
            return null;
        }
    }

    public void Failed(string name)
    {
        var now = time.GetUtcNow();
        lock (_names)
        {
            if (!_names.TryGetValue(name, out var t)) return;
            t.running = Math.Max(0, t.running - 1);
            t.last = now;
            if (++t.failures < failuresBeforeLock) return;
            t.failures = 0;
            var span = lockTime * Math.Pow(2, Math.Min(t.locks++, 16));
            t.lockedUntil = now + (span < longestLock ? span : longestLock);
        }
    }

    public void Succeeded(string name)
    {
        lock (_names) _names.Remove(name);
    }

    // Under the lock: names whose lock is over and that have not failed lately go first, then the oldest.
    void Forget(DateTimeOffset now)
    {
        foreach (var (name, t) in _names.ToArray())
            if (t.running == 0 && t.lockedUntil <= now && now - t.last > longestLock) _names.Remove(name);
        if (_names.Count < maxNames) return;
        foreach (var name in _names.OrderBy(e => e.Value.lockedUntil > now).ThenBy(e => e.Value.last).Take(_names.Count / 4).Select(e => e.Key).ToArray()) _names.Remove(name);
    }
}
