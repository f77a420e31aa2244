namespace Orv.Platform.Backend;

/// <summary>
/// Whether opening the sound device is worth trying: on Linux, the sound library prints some thirty
/// lines of errors on standard error while it looks for a card that is not there, so a machine with
/// no card, no sound server and no sound configuration goes straight to the silent mixer.
/// </summary>
public static class AudioProbe
{
    /// <summary>True when a sound device or server may be there; otherwise false with the reason.</summary>
    public static bool Available(out string? reason) => Available(new Where(
        "/dev/snd",
        Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"),
        Environment.GetEnvironmentVariable("PULSE_SERVER"),
        ["/etc/asound.conf", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".asoundrc")]), out reason);

    /// <summary>The places looked at: the card devices, the sound servers' socket folder and address, the sound library's configuration files.</summary>
    public sealed record Where(string devices, string? runtimeDir, string? pulseServer, string[] configFiles);

    public static bool Available(Where where, out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists(where.devices) && Directory.EnumerateFiles(where.devices, "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(where.pulseServer)) return true;
        if (!string.IsNullOrEmpty(where.runtimeDir)
            && (File.Exists(Path.Combine(where.runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(where.runtimeDir, "pipewire-0"))))
            return true;
        // A configuration may name a device of its own (a network or a null sink): let the library try it.
        if (where.configFiles.Any(File.Exists)) return true;
        reason = "no sound card in " + where.devices + " and no sound server";
        return false;
    }
}
