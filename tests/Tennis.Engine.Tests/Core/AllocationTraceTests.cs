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

    // Allocates, then runs a collection: its charge is read across a collector pause.
    private sealed class Collecting : Component
    {
        public object? Last;
        public bool Collect = true;
        protected internal override void Update()
        {
            Last = new byte[100];
            if (Collect) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        }
    }

    [Fact]
    public void A_charge_read_across_a_collector_pause_is_left_out_and_its_frame_counted()
    {
        var host = new HeadlessHost(new World(), 1f / 60f);
        var world = host.World;
        var collecting = world.CreateObject("collecting").AddComponent<Collecting>();
        world.CreateObject("wasteful").AddComponent<Wasteful>();
        var trace = new AllocationTrace();
        world.AllocationTrace = trace;
        host.Step(3);
        // Every frame held a pause: nothing after it is charged, the wasteful part after the collection included.
        Assert.Equal(3, trace.PausedFrames);
        Assert.DoesNotContain(trace.Entries, e => e.Type == typeof(Collecting) || e.Type == typeof(Wasteful));

        // Without the collection both are charged again, in each frame no other thread's collection paused.
        collecting.Collect = false;
        int stepped = 0;
        while (stepped < 200 && Charged(trace, typeof(Wasteful)).Frames < 2)
        {
            host.Step();
            stepped++;
        }
        Assert.Equal(2, Charged(trace, typeof(Wasteful)).Frames);
        Assert.Equal(stepped, 2 + trace.PausedFrames - 3);
        Assert.True(Charged(trace, typeof(Wasteful)).Bytes >= 2 * 100, $"{Charged(trace, typeof(Wasteful)).Bytes} B charged");
    }

    private static (long Bytes, int Frames) Charged(AllocationTrace trace, Type type) =>
        trace.Entries.Where(e => e.Part == "Update" && e.Type == type).Select(e => (e.Bytes, e.Frames)).SingleOrDefault();

    private sealed class Later : Component
    {
        public DelayedCall? Call;
        public object? Last;
        protected internal override void Awake() => Call = new DelayedCall(this, () => Last = new byte[100]);
    }

    /// <summary>
    /// A delayed call charged inside its routine's bracket: the routine is charged with what the call made, not
    /// also with the row the trace makes for the call the first time (the trace's own rows go to no bracket).
    /// </summary>
    [Fact]
    public void What_the_trace_makes_for_itself_is_charged_to_no_bracket_around_it()
    {
        var host = new HeadlessHost(new World(), 1f / 60f);
        var world = host.World;
        var later = world.CreateObject("later").AddComponent<Later>();
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var trace = new AllocationTrace();
            world.AllocationTrace = trace;
            later.Call!.Start(0f);
            host.Step(2);
            if (trace.PausedFrames > 0) continue;
            var call = Assert.Single(trace.Entries, e => e.Part == "delayed call");
            var routine = Assert.Single(trace.Entries, e => e.Part == "routine");
            Assert.True(call.Bytes >= 100, $"{call.Bytes} B charged to the call");
            Assert.Equal(call.Bytes, routine.Bytes);
            return;
        }
        Assert.Fail("a collector pause ran across every attempt");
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

    [Fact]
    public void A_place_is_charged_with_what_it_made_and_not_with_the_entry_the_trace_makes_for_a_place_inside_it()
    {
        // A collector pause leaves a charge out: tried again on a fresh trace until both places are charged.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var trace = new AllocationTrace();
            trace.BeginFrame();
            long outer = AllocationTrace.Begin(trace);
            long inner = AllocationTrace.Begin(trace);
            var made = new byte[200];
            trace.End("inner", inner);
            trace.End("outer", outer);
            GC.KeepAlive(made);
            var charged = trace.Entries.ToDictionary(e => e.Part, e => e.Bytes);
            if (charged.Count < 2) continue;
            Assert.True(charged["inner"] >= 200, $"{charged["inner"]} B charged inside");
            // The outer place made the array inside it, and nothing else.
            Assert.Equal(charged["inner"], charged["outer"]);
            return;
        }
        Assert.Fail("a collector pause ran across every attempt");
    }
}
