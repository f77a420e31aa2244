/*
 * Checks how AudioSource components turn into voices on a mixer that makes no sound. Source and
 * Clip build the objects, the tests play them and advance frames, and the results are read from
 * the mixer: voices for what is there now, played for the history of starts. Group volumes are
 * static and outlive a test, so they are reset before and after each one.
 */
using System.Numerics;
using Orv.Platform.Audio;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    readonly TestRuntime _t = new(frameTime: 0.1);
    SilentMixer mixer => _t.backend.audio;

    public AudioSourceTests() => AudioGroups.Reset();

    public void Dispose()
    {
        AudioGroups.Reset();
        _t.Dispose();
    }

    static AudioClip Clip(string name, float seconds) => AudioClip.FromBytes(name, TestSounds.Wav(seconds));

    AudioSource Source(string name, Vector3 at = default)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var s = o.AddComponent<AudioSource>();
        // Turned off so that a voice starts when a test calls Play; the play-on-awake test builds
        // its source without this helper.
        s.playOnAwake = false;
        return s;
    }

    [Fact]
    public void A_one_shot_ends_after_its_length_while_a_loop_goes_on()
    {
        var s = Source("sfx");
        s.PlayOneShot(Clip("click", 0.25f));
        s.PlayOneShot(Clip("click", 0.25f)); // overlaps the first
        var music = Source("music");
        music.clip = Clip("theme", 0.25f);
        music.loop = true;
        music.Play();
        Assert.Equal(3, mixer.voices.Count);
        // True although no clip was assigned to s, so one-shots count towards isPlaying.
        Assert.True(s.isPlaying);

        // Three frames of 0.1 s pass the clips' 0.25 s, which ends the one-shots and takes the
        // loop into its second round.
        _t.Frames(4); // the first frame takes no time
        Assert.False(s.isPlaying);
        Assert.True(music.isPlaying);
        Assert.Equal(new[] { "theme" }, mixer.voices.Select(v => v.clip.name));
        // Voices that have ended are gone from voices but stay in played, in the order they
        // started.
        Assert.Equal(new[] { ("click", false), ("click", false), ("theme", true) }, mixer.played.Select(p => (p.clip, p.loop)));
    }

    [Fact]
    public void Volume_mute_groups_and_master_scale_what_is_heard_at_once()
    {
        var s = Source("voice");
        s.clip = Clip("line", 5f);
        s.group = "voice";
        s.volume = 0.5f;
        s.Play();
        var v = mixer.VoicesOf("voice").Single();
        Assert.Equal(0.5f, v.mix.volume, 3);

        s.mute = true;
        // Checked with no frame in between, so muting has to reach the running voice at once.
        Assert.Equal(0f, v.mix.volume);
        Assert.True(s.isPlaying); // muted still plays on
        s.mute = false;

        AudioGroups.SetVolume("voice", 0.5f);
        AudioGroups.SetVolume(AudioGroups.Master, 0.5f);
        _t.Frames(1);
        // Source, group and master multiply: 0.5 x 0.5 x 0.5.
        Assert.Equal(0.125f, v.mix.volume, 3);
    }

    [Fact]
    public void Changing_the_clip_or_disabling_stops_and_pause_holds_the_time()
    {
        var s = Source("m");
        s.clip = Clip("a", 5f);
        s.Play();
        _t.Frames(2);
        s.Pause();
        float at = s.time;
        _t.Frames(3);
        Assert.Equal(at, s.time);
        Assert.False(s.isPlaying);
        s.UnPause();
        Assert.True(s.isPlaying);

        // Assigning another clip stops the source and does not start the new one; that takes
        // another Play.
        s.clip = Clip("b", 5f);
        Assert.False(s.isPlaying);
        s.Play();
        s.enabled = false;
        Assert.False(s.isPlaying);
        Assert.DoesNotContain(mixer.voices, x => x.isPlaying);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 10f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 50f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.1f)] // held at the maximum distance
    public void Roll_off_by_distance(AudioRolloffMode mode, float distance, float gain) =>
        Assert.Equal(gain, Rolloff.Gain(mode, distance, 1f, 10f), 3);

    [Fact]
    public void A_3D_source_fades_and_pans_from_the_main_camera_as_its_object_moves()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        var s = Source("skill", new Vector3(0, 0, -10));
        s.spatialBlend = 1f;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.minDistance = 1f;
        s.maxDistance = 19f;
        s.clip = Clip("boom", 10f);
        s.Play();
        _t.Frames(1);
        var v = mixer.VoicesOf("skill").Single();
        Assert.Equal((1f, 0f), (v.mix.volume, v.mix.pan));

        // Ten units away with limits of 1 and 19 gives (19 - 10) / 18 = 0.5.
        s.transform.position = new Vector3(10, 0, -10); // to the camera's right
        _t.Frames(1);
        Assert.Equal(0.5f, v.mix.volume, 3);
        Assert.Equal(1f, v.mix.pan, 3);
        Assert.Equal(new Vector3(10, 0, -10), v.mix.position);

        // The source has not moved; facing the other way puts it on the camera's left, so the pan
        // changes sign.
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // turned round
        _t.Frames(1);
        Assert.Equal(-1f, v.mix.pan, 3);

        var listener = new SceneObject("ears").AddComponent<AudioListener>();
        // The listener stands where the source is, so the volume returns to full, while the camera
        // would still give 0.5.
        listener.transform.position = new Vector3(10, 0, -10); // a listener wins over the camera
        _t.Frames(1);
        Assert.Equal(1f, v.mix.volume, 3);
    }

    [Fact]
    public void A_half_2D_source_keeps_half_of_its_level_far_away()
    {
        var s = Source("mixed", new Vector3(100, 0, 0));
        s.spatialBlend = 0.5f;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.maxDistance = 10f;
        s.clip = Clip("hum", 10f);
        s.Play();
        var v = mixer.VoicesOf("mixed").Single();
        // At 100 units the spatial part is silent, so the 2D half leaves 0.5 of the level; the pan
        // to the right is halved too. No frame has run, so Play itself must set the mix.
        Assert.Equal((0.5f, 0.5f), (v.mix.volume, v.mix.pan));
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_inactive_sources_stay_quiet()
    {
        var o = new SceneObject("amb");
        // Inactive from the start, so the clip is in place before the source first becomes
        // enabled.
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.clip = Clip("wind", 3f);
        s.Play();
        // The Play call on an inactive object is dropped, so the single start found below comes
        // from the activation.
        Assert.Empty(mixer.played);
        o.SetActive(true);
        Assert.Equal("wind", mixer.played.Single().clip);
    }
}
