/*
 * Checks the two ways of animating a skeleton: Animator with controllers and override clips, and
 * the legacy Animation component with wrap modes and cross fades. Each test builds the Rig
 * skeleton, plays clips of one second, moves time by Update, Advance or whole frames, and reads
 * the pose back from the bones. Lift clips move the hips and Turn clips the spine, so the height
 * or angle read shows which clip was applied and at what time.
 */
using System.Numerics;
using Orv.Platform.Animation;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Four frames make one second, the length of a Rig clip.
    /// </summary>
    readonly TestRuntime _t = new(frameTime: 0.25);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void An_override_replaces_its_base_clip_and_update_zero_shows_the_first_pose_at_once()
    {
        var hero = Rig.Build();
        var animator = hero.AddComponent<Animator>();
        var over = new AnimatorOverrideController(Rig.Controller("wait", "run"));
        over["run"] = Rig.Lift("run_real", 2f, 4f);
        animator.runtimeAnimatorController = over;
        Assert.Equal("wait", animator.GetCurrentAnimatorStateInfo(0).name);

        animator.Play("run", 0, 0f);
        // Play only selects the state; the hips still stand at their built height of 1 until an
        // update samples the clip.
        Assert.Equal(1f, Rig.HipsY(hero)); // nothing moves before the update
        animator.Update(0f);
        Assert.Equal(2f, Rig.HipsY(hero));
        animator.Update(0.5f);
        // The clip rises from 2 to 4 in a second, so half a second in it is at 3.
        Assert.Equal(3f, Rig.HipsY(hero), 4);
        animator.Update(0.75f); // loops round to 0.25
        Assert.Equal(2.5f, Rig.HipsY(hero), 4);

        // The third argument sets the starting point: halfway through the clip gives 3 again with
        // an update of zero.
        animator.Play("run", 0, 0.5f);
        animator.Update(0f);
        Assert.Equal(3f, Rig.HipsY(hero), 4);

        // A state whose clip is not overridden plays the controller's empty clip: the pose stays.
        animator.Play("wait", 0, 0f);
        animator.Update(0.5f);
        Assert.Equal(3f, Rig.HipsY(hero), 4);
    }

    [Theory]
    [InlineData("wait", "run")] // idle after a run: the legs do not keep the stride
    [InlineData("run", "wait")]
    public void A_clip_that_leaves_a_bone_alone_puts_it_back_where_it_stood_before_any_clip(string first, string second)
    {
        var hero = Rig.Build();
        var spine = hero.transform.Find("Hips/Spine")!;
        var restSpine = spine.localRotation;
        var animator = hero.AddComponent<Animator>();
        var over = new AnimatorOverrideController(Rig.Controller("wait", "run"));
        over["run"] = Rig.Lift("run_real", 2f, 4f);
        over["wait"] = Rig.Turn("wait_real", 90f);
        animator.runtimeAnimatorController = over;
        // Returning to the first state checks the change both ways in one run. Each clip moves a
        // bone that the other has no curve for, so whatever the previous clip left behind would
        // show.
        foreach (var state in new[] { first, second, first })
        {
            animator.Play(state, 0, 0.5f);
            animator.Update(0f);
            if (state == "run")
            {
                Assert.Equal(3f, Rig.HipsY(hero), 4);
                Assert.Equal(restSpine, spine.localRotation);
            }
            else
            {
                Assert.Equal(1f, Rig.HipsY(hero), 4);
                Assert.NotEqual(restSpine, spine.localRotation);
            }
        }
    }

    [Fact]
    public void The_frame_advances_enabled_animators_and_plays_of_a_frame_show_in_that_frame()
    {
        var hero = Rig.Build();
        var animator = hero.AddComponent<Animator>();
        var over = new AnimatorOverrideController(Rig.Controller("run"));
        // This clip does not loop although the controller's state is created with true for its
        // last argument; the hold at 1 below shows that the clip's own setting decides.
        over["run"] = Rig.Lift("r", 0f, 1f, loop: false);
        animator.runtimeAnimatorController = over;
        _t.Frames(1); // the first frame takes no time
        // Two frames of 0.25 s reach the middle of the rise from 0 to 1.
        _t.Frames(2);
        Assert.Equal(0.5f, Rig.HipsY(hero), 4);
        // Another second brings the time to 1.5, past the end of the clip.
        _t.Frames(4);
        Assert.Equal(1f, Rig.HipsY(hero), 4); // held at the end
        animator.enabled = false;
        // If a disabled animator were still sampled, this restart would drop the hips to 0.
        animator.Play("run", 0, 0f);
        _t.Frames(1);
        Assert.Equal(1f, Rig.HipsY(hero), 4);
    }

    [Fact]
    public void Playing_a_missing_state_or_another_layer_keeps_the_current_state()
    {
        var hero = Rig.Build();
        var animator = hero.AddComponent<Animator>();
        animator.runtimeAnimatorController = Rig.Controller("wait", "run");
        animator.Play("run");
        animator.Play("fly");
        // Layer 1 is refused although "wait" exists on layer 0, so the state stays "run".
        animator.Play("wait", 1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.False(animator.HasState(0, "fly"));
        // A new controller drops the current state and starts in its own default.
        animator.runtimeAnimatorController = Rig.Controller("idle");
        Assert.Equal("idle", animator.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Override_pairs_follow_the_states_and_a_state_without_a_clip_has_no_base_clip()
    {
        // Four states give three pairs: the repeated "wait" is listed once, and the state with an
        // empty name has no clip path and shows up as null.
        var over = new AnimatorOverrideController(Rig.Controller("wait", "", "run", "wait"));
        var real = Rig.Lift("run_real", 0, 1);
        over["run"] = real;
        var pairs = over.clips;
        Assert.Equal(new[] { "wait", null, "run" }, pairs.Select(p => p.originalClip?.name));
        Assert.Equal(new[] { null, null, real }, pairs.Select(p => p.overrideClip));
        var list = new List<KeyValuePair<AnimationClip?, AnimationClip?>>();
        over.GetOverrides(list);
        Assert.Equal(3, list.Count);
        Assert.Same(over.stateMachine, over.runtimeAnimatorController!.stateMachine);
        // An override controller that is its own base would have no real controller at the end of
        // the chain, so the setter throws.
        Assert.Throws<ArgumentException>(() => over.runtimeAnimatorController = over);
    }

    /// <summary>
    /// Columns are the mode, seconds played, expected hips height and whether it still plays. The
    /// clip rises from 0 to 1 in a second, so height equals clip time: 1.25 s loops to 0.25 or
    /// swings back to 0.75. ClampForever and Once both end at 1 and differ in the last column.
    /// </summary>
    public static TheoryData<WrapMode, float, float, bool> WrapCases => new()
    {
        { WrapMode.Loop, 1.25f, 0.25f, true },
        { WrapMode.PingPong, 1.25f, 0.75f, true },
        { WrapMode.ClampForever, 1.5f, 1f, true },
        { WrapMode.Once, 1.5f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Legacy_clips_wrap_by_their_mode(WrapMode mode, float played, float hipsY, bool stillPlaying)
    {
        var hero = Rig.Build();
        // The full name is needed because a bare Animation means the enclosing test namespace
        // here.
        var anim = hero.AddComponent<Orv.Platform.Animation.Animation>();
        anim.AddClip(Rig.Lift("idle", 0f, 1f), "idle");
        // Set on the state, this wins over the clip, which Lift marks as looping.
        anim["idle"]!.wrapMode = mode;
        Assert.True(anim.Play("idle"));
        anim.Advance(played);
        Assert.Equal(hipsY, Rig.HipsY(hero), 4);
        Assert.Equal(stillPlaying, anim.IsPlaying("idle"));
    }

    [Fact]
    public void A_cross_fade_blends_both_clips_then_leaves_the_new_one_alone()
    {
        var hero = Rig.Build();
        // Inactive while the clips are assigned, so that activation finds them and can start the
        // first.
        hero.SetActive(false);
        var anim = hero.AddComponent<Orv.Platform.Animation.Animation>();
        // Both clips are flat, at 0 and 2, so the height depends on the blend weights and not on
        // clip time.
        anim.clips = new AnimationClip?[] { Rig.Lift("idle", 0f, 0f), Rig.Lift("idle2", 2f, 2f) };
        hero.SetActive(true); // plays the first clip automatically
        Assert.True(anim.IsPlaying("idle"));
        Assert.False(anim.Play("missing"));

        anim.CrossFade("idle2", 0.2f);
        anim.Advance(0.1f);
        // After 0.1 of 0.2 seconds both weigh a half: (0 + 2) / 2 = 1.
        Assert.Equal(1f, Rig.HipsY(hero), 3); // half way
        anim.Advance(0.1f);
        Assert.Equal(2f, Rig.HipsY(hero), 3);
        Assert.False(anim.IsPlaying("idle"));
        Assert.True(anim.IsPlaying("idle2"));
    }

    [Fact]
    public void Blended_rotations_meet_half_way()
    {
        var hero = Rig.Build();
        var anim = hero.AddComponent<Orv.Platform.Animation.Animation>();
        anim.AddClip(Rig.Turn("a", 0f), "a");
        anim.AddClip(Rig.Turn("b", 90f), "b");
        // Turn clips loop, and "b" is sampled right at its end, where a looping clip would wrap
        // round to its start.
        anim.wrapMode = WrapMode.ClampForever;
        anim.Play("a");
        anim.CrossFade("b", 1f);
        // With the step of 0.5 this brings "b" to time 1 just as the one-second fade is half done,
        // so 0 and 90 degrees should meet at 45.
        anim["b"]!.time = 0.5f; // at its end (90 degrees) after the step
        anim.Advance(0.5f);
        var spine = hero.transform.Find("Hips/Spine")!;
        Assert.Equal(45f, spine.localEulerAngles.Y, 1);
    }
}
