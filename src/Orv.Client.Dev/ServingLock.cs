namespace Orv.Client.Dev;

/// <summary>
/// The lock of the one run that builds the sample and serves the dev servers of a data folder
/// ("devserver/servers.lock"): held open and locked while the run serves, so the system releases it
/// when the run ends, however it ends. A run that finds it taken waits for the holder's servers and
/// joins them instead of building and starting its own.
/// </summary>
public sealed class ServingLock : IDisposable
{
    public const string FileName = "servers.lock";

    readonly FileStream _file;

    // Never set: the pause between two looks at the folder.
    static readonly ManualResetEventSlim Pause = new(false);

    ServingLock(FileStream file) => _file = file;

    /// <summary>The lock, or null while another live process holds it.</summary>
    public static ServingLock? TryTake(string devServerDir)
    {
        Directory.CreateDirectory(devServerDir);
        try
        {
            // FileShare.None locks the file against every other open of it (flock on Unix), until closed.
            var f = new FileStream(Path.Combine(devServerDir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new ServingLock(f);
        }
        catch (IOException) { return null; }
    }

    /// <summary>
    /// Waits for the holder of the lock to publish its servers: those servers, or null with the lock
    /// taken when the holder went away first (this run serves then). Throws when neither happens in time.
    /// </summary>
    public static (DevStack? running, ServingLock? taken) AwaitServers(string devServerDir, TimeSpan bound, Action<string> say)
    {
        var until = DateTime.UtcNow + bound;
        bool said = false;
        while (true)
        {
            if (DevStack.Find(devServerDir) is { } running) return (running, null);
            if (TryTake(devServerDir) is { } taken)
            {
                // The holder ended between two looks; its servers may have come up just before.
                if (DevStack.Find(devServerDir) is { } late)
                {
                    taken.Dispose();
                    return (late, null);
                }
                return (null, taken);
            }
            if (!said)
            {
                say("another window of this data folder is building the sample and starting the dev servers; waiting to join them");
                said = true;
            }
            if (DateTime.UtcNow > until)
                throw new InvalidOperationException("the window holding " + Path.Combine(devServerDir, FileName) + " started no dev servers within " + (int)bound.TotalSeconds + " s");
            Pause.Wait(TimeSpan.FromMilliseconds(200));
        }
    }

    public void Dispose() => _file.Dispose();
}
