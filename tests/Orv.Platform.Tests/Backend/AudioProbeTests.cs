/*
 * Checks when AudioProbe finds it worth opening an audio device, by laying out device, sound
 * server and configuration files under a temporary folder and pointing the probe there, so the
 * machine's own sound setup does not decide the result.
 */
using Orv.Platform.Backend;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Backend;

public sealed class AudioProbeTests : IDisposable
{
    readonly string _root = TempDir.Create("orv-audio");

    public void Dispose() => TempDir.Delete(_root);

    string Touch(string relative)
    {
        // The files stay empty: the cases turn on whether a path exists. A control node alone is
        // not enough, while a playback node is.
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "");
        return path;
    }

    [Theory]
    [InlineData(null, null, null, false)]
    [InlineData("dev/snd/controlC0", null, null, false)]
    [InlineData("dev/snd/pcmC0D0p", null, null, true)]
    [InlineData("run/pulse/native", null, null, true)]
    [InlineData("run/pipewire-0", null, null, true)]
    [InlineData(null, "tcp:10.0.0.2", null, true)]
    [InlineData(null, null, "home/.asoundrc", true)]
    public void The_device_is_tried_only_where_a_card_a_sound_server_or_a_configuration_is_there(string? file, string? pulseServer, string? config, bool tried)
    {
        // On other systems the cases pass without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        if (file != null) Touch(file);
        var configs = new[] { Path.Combine(_root, "etc/asound.conf"), config == null ? Path.Combine(_root, "home/.asoundrc") : Touch(config) };
        var where = new AudioProbe.Where(Path.Combine(_root, "dev/snd"), Path.Combine(_root, "run"), pulseServer, configs);
        Assert.Equal(tried, AudioProbe.Available(where, out var reason));
        // A reason is given exactly when the device is not to be tried.
        Assert.Equal(tried, reason == null);
        if (!tried) Assert.Contains("no sound card", reason);
    }
}
