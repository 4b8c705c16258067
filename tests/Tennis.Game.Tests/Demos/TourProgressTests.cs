using Tennis.Engine;
using Tennis.Game.Demos;

namespace Tennis.Game.Tests.Demos;

/// <summary>A tour's run is bounded by its progress: it may take as long as it keeps moving on, and fails soon after it stops.</summary>
public sealed class TourProgressTests
{
    [Theory]
    // Steps a little under the stall time apart, far beyond any fixed frame budget: the run goes on.
    [InlineData(55, 40, false)]
    // A step, then nothing: the run fails one stall time after the last step.
    [InlineData(5, 1, true)]
    public void A_tour_fails_only_once_it_stood_still_for_the_stall_time(int secondsPerStep, int steps, bool fails)
    {
        var host = new HeadlessHost(new World());
        int framesPerStep = secondsPerStep * 60, step = 0, frames = 0;
        var progress = new TourEnd.Progress();
        host.World.CreateObject("tour").AddComponent<Probe>().OnUpdate = () =>
        {
            if (++frames % framesPerStep == 0 && step < steps) step++;
            progress.Watch(host.World, step);
        };
        TourEnd.Begin(host.World);
        // The run is cut a second before the stall time would end it, or left two seconds past it.
        int budget = (int)((steps * secondsPerStep + TourEnd.StallSeconds + (fails ? 2 : -1)) * 60);
        host.Run(budget);
        var failure = RunOutcome.Of(host.World).Failure;
        if (!fails)
        {
            Assert.Equal(budget, frames);
            Assert.Equal("the run ended before the tour held its stage", failure);
            return;
        }
        // The last step came on frame steps * framesPerStep; the stall is counted from there.
        Assert.InRange(frames, steps * framesPerStep + TourEnd.StallSeconds * 60, steps * framesPerStep + TourEnd.StallSeconds * 60 + 2);
        Assert.StartsWith("the tour stood still for 60 s at step 1 (window \"\", no match)", failure);
    }

    private sealed class Probe : Component
    {
        public Action? OnUpdate { get; set; }
        protected override void Update() => OnUpdate?.Invoke();
    }
}
