/*
 * Checks how the outcome of a world's run is decided: a reported failure stops the host's run, and
 * a goal still open counts as a failure until it is reached.
 */
namespace Tennis.Engine.Tests.Core;

public class RunOutcomeTests
{
    [Fact]
    public void A_failure_ends_the_run_and_keeps_its_first_reason()
    {
        var host = new HeadlessHost(new World());
        int frames = 0;
        host.World.CreateObject("failing").AddComponent<Probe>().OnUpdate = () =>
        {
            // The third update fails twice in a row: the run stops with that frame, far short of
            // the 100 asked for, and the second reason is dropped.
            if (++frames == 3)
            {
                RunOutcome.Fail(host.World, "nobody came");
                RunOutcome.Fail(host.World, "a later reason");
            }
        };
        host.Run(100);
        Assert.Equal(3, frames);
        Assert.Equal("nobody came", RunOutcome.Of(host.World).Failure);
    }

    [Fact]
    public void A_goal_not_reached_before_the_run_ends_is_a_failure_and_reaching_it_clears_that()
    {
        var world = new World();
        Assert.Null(RunOutcome.Of(world).Failure);
        RunOutcome.Expect(world, "the shop was ready");
        // The goal's text is put behind "the run ended before", so goals are worded to fit there.
        Assert.Equal("the run ended before the shop was ready", RunOutcome.Of(world).Failure);
        RunOutcome.Reach(world);
        Assert.Null(RunOutcome.Of(world).Failure);
    }

    private sealed class Probe : Component
    {
        public Action? OnUpdate { get; set; }
        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
