using Tennis.Engine;

namespace Tennis.Engine.Tests.Core;

public class AllocationTraceTests
{
    private sealed class Quiet : Component
    {
        private int _n;
        protected internal override void Update() => _n++;
    }

    private sealed class Wasteful : Component
    {
        public object? Last;
        protected internal override void Update() => Last = new byte[100];
    }

    [Fact]
    public void The_trace_names_what_allocated_after_the_warm_up_and_leaves_out_what_did_not()
    {
        var host = new HeadlessHost(new World(), 1f / 60f);
        var world = host.World;
        world.CreateObject("quiet").AddComponent<Quiet>();
        var wasteful = world.CreateObject("wasteful").AddComponent<Wasteful>();
        var boxed = new List<object>();
        world.Tweens().Value(0f, 1f, 10f, v => boxed.Add(v));
        world.AllocationTrace = new AllocationTrace { WarmUpFrames = 5 };
        host.Step(5);
        wasteful.Enabled = false;
        host.Step(2);
        wasteful.Enabled = true;
        host.Step(10);

        var report = world.AllocationTrace.Report(12);
        var lines = report.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var row = Assert.Single(lines, l => l.Contains("Update ") && l.Contains(nameof(Wasteful)));
        Assert.Contains("   10  ", row); // allocating in the 10 frames it ran after the warm-up
        Assert.DoesNotContain(lines, l => l.Contains(nameof(Quiet)));
        Assert.Contains(lines, l => l.Contains("tween of"));
    }
}
