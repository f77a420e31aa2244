using System.Numerics;
using Orv.Platform.Animation;
using Orv.Platform.Content;
using Orv.Platform.Render;
using Orv.Platform.Tests.Animation;
using Orv.TestSupport;
using static Orv.TestSupport.WorldScene;

namespace Orv.Platform.Tests.Loop;

/// <summary>Frames that nobody looks at (a load bot's): the game runs, the picture is not made.</summary>
public sealed class UndrawnFramesTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_drawing_nothing_is_drawn_or_posed_but_animators_keep_their_time(bool draws)
    {
        using var t = new TestRuntime(frameTime: 0.25, draws: draws);
        Camera(Vector3.Zero, Vector3.Zero);
        Box("ahead", new Vector3(0, 0, 10), Mat(BuiltinShader.Lit, Color.white, "white"));
        var hero = Rig.Build();
        var animator = hero.AddComponent<Animator>();
        var over = new AnimatorOverrideController(Rig.Controller("run"));
        over["run"] = Rig.Lift("r", 0f, 1f, loop: false);
        animator.runtimeAnimatorController = over;
        t.Frames(3);

        Assert.Equal(draws ? 1 : 0, t.backend.lastFrameWorldDraws.Count);
        Assert.Equal(draws ? 0.5f : 1f, Rig.HipsY(hero), 4);
        // The state's clock runs either way, so what the game asks of it stays true.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }
}
