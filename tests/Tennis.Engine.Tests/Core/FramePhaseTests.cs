using Tennis.Engine;

namespace Tennis.Engine.Tests.Core;

/// <summary>The frame calls each component's own per-frame callbacks, inherited overrides included, in order.</summary>
public class FramePhaseTests
{
    private abstract class Recorder : Component
    {
        public List<string> Calls { get; } = new();
    }

    private sealed class Quiet : Recorder { }

    private class LateOnly : Recorder
    {
        protected internal override void LateUpdate() => Calls.Add("late");
    }

    // Overrides nothing itself: the LateUpdate comes from its base.
    private sealed class InheritsLate : LateOnly { }

    private sealed class Everything : Recorder
    {
        protected internal override void FixedUpdate() => Calls.Add("fixed");
        protected internal override void Update() => Calls.Add("update");
        protected internal override void LateUpdate() => Calls.Add("late");
    }

    [Fact]
    public void Each_component_gets_exactly_the_callbacks_its_type_overrides()
    {
        var host = new HeadlessHost(new World(), 0.02f);
        var o = host.World.CreateObject("o");
        var quiet = o.AddComponent<Quiet>();
        var late = o.AddComponent<LateOnly>();
        var inherited = o.AddComponent<InheritsLate>();
        var all = o.AddComponent<Everything>();
        host.Step();
        Assert.Empty(quiet.Calls);
        Assert.Equal(new[] { "late" }, late.Calls);
        Assert.Equal(new[] { "late" }, inherited.Calls);
        Assert.Equal(new[] { "fixed", "update", "late" }, all.Calls);
        // A disabled one is still skipped by every phase.
        all.Enabled = false;
        host.Step();
        Assert.Equal(3, all.Calls.Count);
    }
}
