using Core;

namespace Orv.Framework.Tests.Update;

/// <summary>A step goes on while its input is ready instead of waiting for the next frame, within its budget.</summary>
public sealed class StepBudgetTests : IDisposable
{
    readonly UpdateSite site = new();

    public void Dispose() => site.Dispose();

    void Publish30()
    {
        site.WritePackage();
        foreach (var (k, v) in site.packaged) site.published[k] = v;
        for (int i = 0; i < 30; i++) site.published["roles/s" + i] = UpdateSite.Bundle("s" + i, 10_000 + i, 500 + i);
        site.Publish();
    }

    [Fact]
    public void With_room_in_its_budget_a_whole_update_of_thirty_files_ends_in_the_first_frame()
    {
        Publish30();
        // Room enough for the requests on loopback: the copy, the checks, the downloads, the switch and the preload in one step.
        site.vm.stepBudgetMs = 10_000;
        site.Start();
        int frames = site.RunToEnd();

        Assert.Empty(site.errors);
        Assert.Equal(1, site.completed);
        Assert.Equal(1, frames);
        Assert.Equal(new[] { UpdateState.check, UpdateState.checkfilelist, UpdateState.wait, UpdateState.load, UpdateState.code },
            site.states.SkipWhile(s => s == UpdateState.deCodeApp).Take(5));
        Assert.Equal(30, site.states.Count(s => s == UpdateState.code));
        foreach (var (rel, data) in site.published) Assert.Equal(data, File.ReadAllBytes(site.cache + rel));
    }

    [Fact]
    public void Without_a_budget_each_step_makes_one_pass_and_the_same_update_ends_the_same()
    {
        Publish30();
        site.vm.stepBudgetMs = 0;
        site.Start();
        int frames = site.RunToEnd();

        Assert.Empty(site.errors);
        Assert.Equal(1, site.completed);
        Assert.True(frames > 30, frames + " frames");
        foreach (var (rel, data) in site.published) Assert.Equal(data, File.ReadAllBytes(site.cache + rel));
    }
}
