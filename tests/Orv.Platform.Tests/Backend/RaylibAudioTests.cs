using System.Runtime.InteropServices;
using Orv.Platform.Audio;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Backend;

/// <summary>Raylib's audio device (or the silent mixer on a machine without one) plays real files.</summary>
public sealed class RaylibAudioTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>On Linux without a sound card, ALSA's null device stands in, so raylib's own playback path runs.</summary>
    static void NullSoundCardWhereThereIsNone()
    {
        if (!OperatingSystem.IsLinux()) return;
        bool noCard = !File.Exists("/proc/asound/cards") || File.ReadAllText("/proc/asound/cards").Contains("no soundcards");
        if (!noCard) return;
        var conf = Path.Combine(Path.GetTempPath(), "orv-asound-null.conf");
        File.WriteAllText(conf, "pcm.!default {\n  type null\n}\nctl.!default {\n  type hw\n  card 0\n}\n");
        SetNativeEnvironment("ALSA_CONFIG_PATH", conf, 1);
    }

    [Fact]
    public void Clips_and_streams_play_and_a_file_the_decoder_refuses_stays_silent()
    {
        NullSoundCardWhereThereIsNone();
        using var backend = new RaylibBackend();
        var device = backend.OpenAudio();
        Assert.Same(device, backend.OpenAudio());
        var oneShot = AudioClip.FromBytes("tick", TestSounds.Wav(0.05f, 22050));
        var music = AudioClip.FromBytes("theme", File.ReadAllBytes(RepoPaths.Content("Sound", "BgMusic", "town.ogg")));
        var mix = new VoiceMix(0.2f, 0f, 1f, default, "test");

        var a = device.Play(oneShot, false, mix);
        var b = device.Play(oneShot, false, mix); // overlapping plays of one clip
        var m = device.Play(music, true, mix);
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotNull(m);
        for (int i = 0; i < 5; i++) device.Update(0.02f);
        Assert.True(m!.isPlaying);
        m.Mix(mix with { volume = 0f, pan = -1f });
        m.Stop();
        device.Update(0.02f);
        Assert.False(m.isPlaying);

        // Pages and checksums in order, but the Vorbis packets inside are noise.
        var garbage = File.ReadAllBytes(RepoPaths.Content("Sound", "BgMusic", "login.ogg"));
        ScrambleFirstAudioPage(garbage);
        var bad = AudioClip.FromBytes("bad", garbage);
        var errors = new List<string>();
        PlatformLog.MessageHandler h = (msg, _, kind) => { if (kind == LogKind.Error) errors.Add(msg); };
        PlatformLog.MessageReceived += h;
        IAudioVoice? v;
        try
        {
            v = device.Play(bad, false, mix);
            device.Update(0.02f);
        }
        finally { PlatformLog.MessageReceived -= h; }
        if (!device.isSilent)
        {
            Assert.Null(v);
            Assert.Contains(errors, e => e.Contains("\"bad\""));
        }
    }

    /// <summary>Overwrites the setup header page's packet bytes and fixes the page checksum, so only a decoder sees the damage.</summary>
    static void ScrambleFirstAudioPage(byte[] ogg)
    {
        int p = 0;
        p += PageSize(ogg, p); // past the identification header, to the comment and setup headers
        int size = PageSize(ogg, p);
        int body = p + 27 + ogg[p + 26];
        var random = new Random(5);
        for (int i = body; i < p + size; i++) ogg[i] = (byte)random.Next(256);
        BitConverter.GetBytes(0u).CopyTo(ogg, p + 22);
        BitConverter.GetBytes(OggCrc.Of(ogg.AsSpan(p, size))).CopyTo(ogg, p + 22);
    }

    static int PageSize(byte[] ogg, int p)
    {
        int segments = ogg[p + 26], body = 0;
        for (int i = 0; i < segments; i++) body += ogg[p + 27 + i];
        return 27 + segments + body;
    }
}
