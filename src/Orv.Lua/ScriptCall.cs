using Orv.Lua.Binding;

namespace Orv.Lua;

/// <summary>
/// What .NET code that a script called may ask of that call: whether one is running, whether it
/// may reach a host, open a file or take memory, and whether the watchdog has stopped it. When
/// .NET code calls (no script on this thread) everything is allowed. Main thread only.
/// </summary>
public static class ScriptCall
{
    /// <summary>The machine whose script is calling on this thread, or null.</summary>
    public static LuaState? Machine => LuaState.Running;

    /// <summary>Refuses (a script error) a host the calling script may not connect to: loopback, the configured servers and the allowed hosts only.</summary>
    public static void CheckHost(string host)
    {
        if (Machine is { } m && !m.settings.MayConnect(host))
            throw new LuaBindingException("connection to " + host + " is not allowed for scripts");
    }

    /// <summary>Refuses an address the calling script may not fetch: http or https to a host it may connect to.</summary>
    public static void CheckAddress(string url)
    {
        if (Machine is not { } m || !m.settings.restricted) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new LuaBindingException("only http and https addresses are open to scripts: " + url);
        CheckHost(uri.IdnHost);
    }

    /// <summary>The full path of a file the calling script names to read, confined as <c>io.open</c> confines it.</summary>
    public static string ConfineRead(string name)
    {
        if (Machine is not { } m) return name;
        return m.settings.Confine(name, write: false, out var reason) ?? throw new LuaBindingException(reason ?? "the file is not open to scripts");
    }

    /// <summary>Throws the watchdog's error once the calling script's call has run past its limit and grace.</summary>
    public static void ThrowIfStopped()
    {
        if (Machine is { } m) m.watch.ThrowIfStopped(m.settings);
    }

    /// <summary>
    /// Counts <paramref name="bytes"/> that .NET holds for the calling script against its memory
    /// cap, or throws "not enough memory"; null when no script calls. Release the charge when the
    /// memory is let go.
    /// </summary>
    public static MemoryCharge? Charge(long bytes)
    {
        if (Machine is not { } m) return null;
        var c = new MemoryCharge(m);
        c.Grow(bytes);
        return c;
    }
}

/// <summary>An object that holds memory charged to the scripts that made it: told when they let go of it.</summary>
public interface IScriptCharged
{
    /// <summary>Main thread: the machine has collected the scripts' last reference.</summary>
    void ReleasedByScripts();
}

/// <summary>Memory .NET holds for one machine's scripts, counted against its cap until released.</summary>
public sealed class MemoryCharge
{
    readonly LuaState _machine;
    long _bytes;

    internal MemoryCharge(LuaState machine) => _machine = machine;

    public long Bytes => _bytes;

    /// <summary>Counts <paramref name="more"/> bytes more, or throws "not enough memory" and counts nothing.</summary>
    public void Grow(long more)
    {
        if (more <= 0) return;
        if (!_machine.TryCharge(more)) throw new LuaBindingException("not enough memory");
        _bytes += more;
    }

    /// <summary>Gives the bytes back; from any thread (a finaliser), the machine takes them back at its next charge.</summary>
    public void Release()
    {
        long n = Interlocked.Exchange(ref _bytes, 0);
        if (n > 0) _machine.Discharge(n);
    }
}
