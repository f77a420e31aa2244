/*
 * Steps an NpcAnimation through 40 frames of 0.1 s and logs each change of isrun with its time, so
 * the switching between two clips can be compared as a list. Clip makes looping clips of a chosen
 * length, and TestRuntime supplies the clock.
 */
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.TestSupport;
using Legacy = Orv.Platform.Animation.Animation;

namespace Orv.Framework.Tests.Character;

public sealed class NpcAnimationTests : IDisposable
{
    readonly TestRuntime _t = new(frameTime: 0.1);

    public void Dispose() => _t.Dispose();

    static AnimationClip Clip(string name, float length) => new(name) { length = length, loop = true };

    [Fact]
    public void An_npc_idles_for_its_time_then_plays_its_second_clip_once_and_goes_back()
    {
        var npc = new SceneObject("npc");
        // Inactive while it is built, so clips and speed are set before the component comes alive.
        npc.SetActive(false);
        var anim = npc.AddComponent<Legacy>();
        anim.clips = new AnimationClip?[] { Clip("idle", 1f), Clip("idle2", 0.35f) };
        var n = npc.AddComponent<NpcAnimation>();
        n.speed = 0.95f;
        npc.SetActive(true);

        var log = new List<string>();
        bool was = false;
        for (int frame = 0; frame < 40; frame++)
        {
            _t.Frames(1);
            if (n.isrun != was) log.Add((n.isrun ? "idle2 at " : "idle at ") + Math.Round(_t.runtime.Time.time, 1));
            was = n.isrun;
        }
        // Idle just over 0.95 s, idle2 just over its 0.35 s, and round again.
        Assert.Equal(new[] { "idle2 at 1", "idle at 1.4", "idle2 at 2.4", "idle at 2.8", "idle2 at 3.8" }, log);
        // The loop ends near 4.0 s, and the idle2 begun at 3.8 lasts until about 4.2.
        Assert.True(anim.IsPlaying("idle2"));
        Assert.True(anim["idle2"]!.weight > 0);
    }
}
