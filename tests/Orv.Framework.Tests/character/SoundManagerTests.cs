/*
 * Checks the sound manager's music, voice, interface and object-following sounds, along with two
 * components that trigger sounds. The constructor resets the shared manager, creates the main
 * camera that Init needs and adds the template for follow sources. Tests then register clips, open
 * the switches, request sounds and read the silent mixer. It offers two views: the clips started
 * so far, and the voices that can be heard now. Time moves only when a test runs frames, and the
 * manager is shut down after each test because its instance is shared.
 */
using System.Numerics;
using ORV.Asset;
using Orv.Framework.Tests.Assets;
using Orv.Platform.Audio;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Character;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Each frame lasts 0.1 seconds, so a one-second sound is over after twelve frames. Field
    /// initialisers run before the constructor body, so the platform is set up before the camera is
    /// created.
    /// </summary>
    readonly PackageFixture _p = new(frameTime: 0.1);
    readonly SoundManager _sm;
    readonly SceneObject _camera;

    public SoundManagerTests()
    {
        // The manager outlives a single test, so leftover state is dropped first. The instance is
        // read again only after this call.
        SoundManager.instance.ShutDown();
        // The camera must exist, tagged, before Init, which hangs its sources under it.
        _camera = new SceneObject("Main Camera") { tag = "MainCamera" };
        _sm = SoundManager.instance;
        _sm.Init();
        _p.AddBundle("Prefabs/Others/FollowAudio", ("FollowAudio", AssetKind.Template,
            """{"name":"FollowAudio","components":[{"type":"AudioSource","fields":{"playOnAwake":false,"spatialBlend":1}},{"type":"FollowAudioSource"}]}"""u8.ToArray()));
    }

    public void Dispose()
    {
        // The manager goes first, while the platform holding its sources is still there.
        _sm.ShutDown();
        _p.Dispose();
    }

    SilentMixer mixer => _p.rt.backend.audio;

    /// <summary>
    /// The asset takes the last segment of the path as its name, so "Sound/UISound/click" holds a
    /// clip called "click".
    /// </summary>
    void Sound(string path, float seconds = 2f) => _p.AddBundle(path, (path[(path.LastIndexOf('/') + 1)..], AssetKind.AudioClip, TestSounds.Wav(seconds)));

    /// <summary>
    /// A muted source may still be playing, so the volume check is what makes a voice count as
    /// heard. The mixer's played list is different: it keeps clips that were started, heard or not.
    /// </summary>
    IEnumerable<string> Heard(string source) => mixer.VoicesOf(source).Where(v => v.isPlaying && v.mix.volume > 0).Select(v => v.clip.name);

    [Fact]
    public void Init_hangs_three_muted_sources_under_the_main_camera()
    {
        // The order is relied on throughout: Audio_0 plays music, Audio_1 voice lines and Audio_2
        // interface sounds.
        Assert.Equal(new[] { "Audio_0", "Audio_1", "Audio_2" }, _camera.transform.children.Select(c => c.sceneObject.name));
        Assert.Same(_sm.musicSource, _camera.transform.GetChild(0).sceneObject.GetComponent<AudioSource>());
        Assert.All(new[] { _sm.musicSource!, _sm.voiceSource!, _sm.uiSource! }, s => Assert.True(s.mute && !s.playOnAwake && s.volume == 0.5f));
        Assert.Equal(AudioRolloffMode.Linear, _sm.uiSource!.rolloffMode);
    }

    [Fact]
    public void Music_asked_for_while_switched_off_plays_when_music_is_switched_on()
    {
        Sound("Sound/BgMusic/login");
        // Nothing starts while music is off, but the name is remembered, and opening the switch
        // below plays it without a second request.
        Assert.False(_sm.PlayMusic("login"));
        Assert.Empty(mixer.played);
        Assert.Equal("login", _sm.GetLastMusic());

        _sm.isMusicOpen = true;
        Assert.Equal(new[] { "login" }, Heard("Audio_0"));
        Assert.True(mixer.VoicesOf("Audio_0").Single().loop);

        _sm.isMusicOpen = false;
        Assert.Empty(Heard("Audio_0"));
        // Switching music off also takes the clip from the source, which goes further than muting
        // it.
        Assert.Null(_sm.musicSource!.clip);
    }

    [Fact]
    public void A_track_that_cannot_load_returns_true_keeps_the_music_playing_and_is_remembered()
    {
        Sound("Sound/BgMusic/town");
        _sm.isMusicOpen = true;
        Assert.False(_sm.PlayMusic("town"));
        // The result is true for the track that fails to load and false for the one that plays, so
        // callers must not read it as success.
        Assert.True(_sm.PlayMusic("nowhere"));
        Assert.Equal(new[] { "town" }, Heard("Audio_0"));
        // The remembered name follows the latest request, not the track being heard, which is
        // still "town".
        Assert.Equal("nowhere", _sm.GetLastMusic());
        Assert.Equal("Sound/BgMusic/nowhere", _sm.lastMusicPath);
    }

    [Fact]
    public void A_damaged_sound_file_is_logged_and_stays_silent()
    {
        var wav = TestSounds.Wav(1f);
        // Keeping only the first half of the bytes leaves less sample data than the header
        // announces.
        _p.AddBundle("Sound/UISound/click", ("click", AssetKind.AudioClip, wav[..(wav.Length / 2)]));
        _sm.isAudioOpen = true;
        _sm.PlayAudio("click");
        Assert.Empty(mixer.played);
        Assert.Contains(_p.log.Lines(Orv.Platform.Loop.LogKind.Error), e => e.Contains("click") && e.Contains("WAV data truncated"));
    }

    [Fact]
    public void Sound_switch_mutes_voice_and_interface_but_not_music_and_pause_mutes_voice_and_music()
    {
        Sound("Sound/UISound/click", 5f);
        Sound("Sound/BgMusic/theme", 5f);
        _sm.PlayAudio("click");
        Assert.Empty(mixer.played); // sound is off

        _sm.isAudioOpen = true;
        _sm.isMusicOpen = true;
        _sm.PlayMusic("theme");
        _sm.PlayAudio("click");
        // A second click does not cut off the first, so two voices are expected on the one
        // interface source.
        _sm.PlayAudio("click"); // one-shots overlap
        Assert.Equal(new[] { "click", "click" }, Heard("Audio_2"));
        Assert.Single(_sm.clips); // the interface clip is kept, the music is not

        _sm.Puase(true);
        Assert.Empty(Heard("Audio_0"));
        Assert.Equal(2, Heard("Audio_2").Count()); // interface unaffected
        // The music is heard again without a new request, so pausing has kept the track on its
        // source.
        _sm.Puase(false);
        Assert.Single(Heard("Audio_0"));

        // Only the interface sounds fall silent; music has its own switch and stays audible.
        _sm.isAudioOpen = false;
        Assert.Empty(Heard("Audio_2"));
        Assert.Single(Heard("Audio_0"));
    }

    [Fact]
    public void Volumes_apply_to_their_sources_and_the_same_value_changes_nothing()
    {
        Sound("Sound/SkillSound/fire", 5f);
        _sm.isAudioOpen = true;
        _sm.PlayAudioByGameObject(new SceneObject("hero"), "fire");
        // A new follow source has to be started by a frame before its volume is changed by hand.
        _p.Frame(2);
        var follow = _sm.followAudios.Single();
        follow.GetComponent<AudioSource>()!.volume = 0.9f; // set by hand: a same-value write must not undo it
        // 0.5 is the volume the manager begins with, so the setter sees no change and must not
        // write to the sources.
        _sm.soundVolume = 0.5f;
        Assert.Equal(0.9f, follow.GetComponent<AudioSource>()!.volume);

        // A new value does reach the sources: 0.2 goes to voice, interface and follow sources and
        // replaces the 0.9, while music has its own volume.
        _sm.soundVolume = 0.2f;
        _sm.musicVolume = 0.7f;
        Assert.Equal((0.7f, 0.2f, 0.2f, 0.2f), (_sm.musicSource!.volume, _sm.voiceSource!.volume, _sm.uiSource!.volume, follow.GetComponent<AudioSource>()!.volume));
    }

    [Fact]
    public void Skill_sounds_take_free_follow_sources_and_follow_their_object()
    {
        Sound("Sound/SkillSound/fire", 1f);
        Sound("Sound/SkillSound/ice", 1f);
        _sm.isAudioOpen = true;
        var a = new SceneObject("a");
        var b = new SceneObject("b");

        // A source made for a request plays only once started, so a second request reuses it.
        _sm.PlayAudioByGameObject(a, "fire");
        _sm.PlayAudioByGameObject(b, "ice");
        Assert.Single(_sm.followAudios);
        // Only "ice" starts. The second request took over the source before its first frame, so
        // "fire" is never played.
        _p.Frame();
        Assert.Equal(new[] { "ice" }, mixer.played.Select(p => p.clip));
        Assert.Same(b.transform, _sm.followAudios[0].target);

        // While it plays, a request makes a second source; once that one has started, another makes a third.
        _sm.PlayAudioByGameObject(a, "fire");
        _p.Frame();
        // Both sources have started and are still within their one second, so neither is free and
        // a third is made.
        _sm.PlayAudioByGameObject(b, "fire");
        Assert.Equal(3, _sm.followAudios.Count);
        _p.Frame();

        a.transform.position = new Vector3(4, 0, 2);
        _p.Frame();
        Assert.Equal(new Vector3(4, 0, 2), _sm.followAudios.Single(f => f.target == a.transform).transform.position);
        // Two voices play "fire", one for each object, but only the one following a has moved,
        // which shows that the mixer gets the new position too.
        Assert.Single(mixer.voices, v => v.clip.name == "fire" && v.mix.position == new Vector3(4, 0, 2));

        // Once the sounds are over, the first source is free again.
        _p.Frame(12);
        // Twelve frames are 1.2 seconds, longer than any of the sounds, and the first free source
        // in the list is reused instead of adding a fourth.
        _sm.PlayAudioByGameObject(a, "ice");
        Assert.Equal(3, _sm.followAudios.Count);
        Assert.Same(a.transform, _sm.followAudios[0].target);
    }

    [Fact]
    public void Two_requests_in_one_frame_take_two_idle_sources_and_a_third_while_both_play_makes_one_more()
    {
        Sound("Sound/SkillSound/fire", 1f);
        Sound("Sound/SkillSound/ice", 1f);
        _sm.isAudioOpen = true;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        _sm.PlayAudioByGameObject(a, "fire");
        // The frame starts the first source, so the next request finds it busy and makes a second
        // one.
        _p.Frame();
        _sm.PlayAudioByGameObject(b, "fire");
        _p.Frame(12); // both sources started, their sounds over
        Assert.Equal(2, _sm.followAudios.Count);
        // Remembers how many clips the preparation started, so the checks below can skip them.
        int played = mixer.played.Count;

        // One frame: two requests on the two idle sources, then a third while both play.
        _sm.PlayAudioByGameObject(a, "ice");
        _sm.PlayAudioByGameObject(b, "fire");
        Assert.Equal(2, _sm.followAudios.Count);
        // Sorting by target name leaves open which source serves which object; only the pair of
        // targets matters.
        Assert.Equal(new[] { a.transform, b.transform }, _sm.followAudios.Select(f => f.target).OrderBy(t => t!.name));
        // Sources that have already been started play within the call, so both clips are listed
        // before any frame runs.
        Assert.Equal(new[] { "ice", "fire" }, mixer.played.Skip(played).Select(p => p.clip));
        _sm.PlayAudioByGameObject(c, "ice");
        Assert.Equal(3, _sm.followAudios.Count);
        // The third source is new and plays only once started, which takes a frame.
        _p.Frame(2);
        Assert.Equal(new[] { "ice", "fire", "ice" }, mixer.played.Skip(played).Select(p => p.clip));
        Assert.Equal(new[] { a.transform, b.transform, c.transform }, _sm.followAudios.Select(f => f.target).OrderBy(t => t!.name));
    }

    [Fact]
    public void Voice_lines_come_from_the_built_in_resources_and_replace_each_other()
    {
        // Voice lines are read from files below the data path, so they are written to disk here
        // instead of being added as bundles.
        var dir = Path.Combine(Orv.Platform.Loop.Application.dataPath, "Sound", "UISound");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "hello.wav"), TestSounds.Wav(3f));
        File.WriteAllBytes(Path.Combine(dir, "bye.wav"), TestSounds.Wav(3f));
        _sm.isAudioOpen = true;
        _sm.PlayVoice("hello");
        _sm.PlayVoice("bye");
        Assert.Equal(new[] { "bye" }, Heard("Audio_1"));
        // A loaded voice clip is kept under its path without extension, even after another line
        // has replaced it.
        Assert.True(_sm.clips.ContainsKey("Sound/UISound/hello"));
        // A line that cannot be found must leave the current one playing.
        _sm.PlayVoice("missing");
        Assert.Equal(new[] { "bye" }, Heard("Audio_1"));
    }

    [Fact]
    public void Timed_sounds_due_in_one_frame_start_in_index_order_and_the_later_is_heard()
    {
        var o = new SceneObject("cast");
        // The object stays inactive until clips and times are set, so the component does not begin
        // with empty lists.
        o.SetActive(false);
        var t = o.AddComponent<TimerPalyAudio>();
        t.audioClips = new() { AudioClip.FromBytes("one", TestSounds.Wav(3f)), AudioClip.FromBytes("two", TestSounds.Wav(3f)), AudioClip.FromBytes("three", TestSounds.Wav(3f)) };
        // With frames of 0.1 seconds, 0.15 and 0.18 fall due in the same frame, between 0.1 and
        // 0.2, while 5 lies far beyond the three frames run.
        t.Timer = new() { 0.15f, 0.18f, 5f };
        o.SetActive(true);
        _p.Frame(3);
        Assert.Equal(new[] { "one", "two" }, mixer.played.Select(p => p.clip));
        // Both clips go through the object's one source, so the second replaces the first although
        // both were started.
        Assert.Equal(new[] { "two" }, Heard("cast"));
        Assert.True(t.IsPaly);
        Assert.Equal(2, t._cout);
    }

    [Fact]
    public void A_click_on_a_widget_plays_its_interface_sound()
    {
        Sound("Sound/UISound/ok");
        _sm.isAudioOpen = true;
        var button = new SceneObject("button");
        button.AddComponent<UIOnclickSound>().soundName = "ok";
        // The click event is sent straight to the widget, so no pointer input or camera is
        // involved.
        Orv.Platform.Ui.UIEventRouter.Send(button, Orv.Platform.Ui.UIEvent.OnClick);
        Assert.Equal(new[] { "ok" }, Heard("Audio_2"));
    }

    [Fact]
    public void ShutDown_forgets_the_settings()
    {
        _sm.soundVolume = 0.1f;
        _sm.isAudioOpen = true;
        _sm.ShutDown();
        // The values are read through the shared instance, as the next caller would do. Dispose
        // shuts the manager down again after this test, so a repeated ShutDown has to work.
        Assert.Equal((0.5f, false), (SoundManager.instance.soundVolume, SoundManager.instance.isAudioOpen));
    }
}
