using System.Collections;
using Tennis.Engine;

namespace Tennis.Engine.Tests.Core;

/// <summary>Kept routine bodies run where fresh routines of the same steps would, overlap when started again, and allocate nothing once made.</summary>
public class KeptRoutinesTests
{
    // Two waits (real time, then scaled time), logging each step with its frame; readied again for every run.
    private sealed class Steps : IEnumerator
    {
        private readonly WaitForSecondsRealtime _first = new(0f);
        private readonly WaitForSeconds _second = new(0f);
        private List<string>? _log;
        private string _name = "";
        private int _step;

        public object? Current { get; private set; }

        public void Ready(List<string>? log, string name, float first, float second)
        {
            _log = log;
            _name = name;
            _first.Seconds = first;
            _second.Seconds = second;
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = _first;
                    return true;
                case 1:
                    _log?.Add($"{World.Current!.Time.FrameCount}:{_name} half");
                    Current = _second;
                    return true;
                case 2:
                    _log?.Add($"{World.Current!.Time.FrameCount}:{_name} end");
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        void IEnumerator.Reset() => throw new NotSupportedException();
    }

    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        public bool Kept, Quiet;
        public KeptRoutines<Steps>? Routines;

        public void Begin(string name, float first, float second)
        {
            if (!Kept)
            {
                StartRoutine(Fresh(name, first, second));
                return;
            }
            Routines ??= new KeptRoutines<Steps>(this, () => new Steps());
            Routines.Start((log: Quiet ? null : Log, name, first, second), static (steps, s) => steps.Ready(s.log, s.name, s.first, s.second));
        }

        private IEnumerator Fresh(string name, float first, float second)
        {
            yield return new WaitForSecondsRealtime(first);
            Log.Add($"{Time.FrameCount}:{name} half");
            yield return new WaitForSeconds(second);
            Log.Add($"{Time.FrameCount}:{name} end");
        }
    }

    // Logs every frame from its own routine and starts runs from inside the frame's routine walk.
    private sealed class Ticker : Component
    {
        public Runner Runner = null!;

        public void Go() => StartRoutine(Body());

        private IEnumerator Body()
        {
            while (true)
            {
                Runner.Log.Add($"{Time.FrameCount}:tick");
                if (Time.FrameCount is 12 or 30) Runner.Begin("walk" + Time.FrameCount, 0.05f, 0.1f);
                yield return null;
            }
        }
    }

    private static List<string> Play(bool kept)
    {
        var host = new HeadlessHost(new World(), 0.05f);
        var runner = host.World.CreateObject("runner").AddComponent<Runner>();
        runner.Kept = kept;
        var ticker = host.World.CreateObject("ticker").AddComponent<Ticker>();
        ticker.Runner = runner;
        ticker.Go();
        for (int frame = 0; frame < 90; frame++)
        {
            switch (frame)
            {
                case 1: runner.Begin("a", 0.2f, 0.3f); break;
                // Two more while the first runs: three at once, then one of no wait at all.
                case 3: runner.Begin("b", 0.1f, 0.1f); break;
                case 4: runner.Begin("c", 0f, 0f); break;
                // Slow motion while one waits on scaled time; a freeze of scaled time while one waits on real time.
                case 40: runner.Begin("d", 0.1f, 0.2f); break;
                case 44: host.World.Time.TimeScale = 0.5f; break;
                case 50: host.World.Time.TimeScale = 0f; runner.Begin("e", 0.1f, 0.1f); break;
                case 56: host.World.Time.TimeScale = 1f; break;
                // The owner hidden while a run is going: it is dropped, and a start while hidden does nothing.
                case 60: runner.Begin("f", 0.5f, 0f); break;
                case 62: runner.SceneObject.SetActive(false); break;
                case 64: runner.Begin("g", 0f, 0f); break;
                case 66: runner.SceneObject.SetActive(true); break;
                case 70: runner.Begin("h", 0.1f, 0.1f); break;
            }
            host.Step();
        }
        return runner.Log;
    }

    [Fact]
    public void Kept_bodies_run_on_the_frames_and_in_the_order_of_fresh_routines()
    {
        var fresh = Play(kept: false);
        Assert.Equal(fresh, Play(kept: true));
        // The script did what it says: overlapping runs, runs started inside the walk, the hidden owner's runs dropped.
        foreach (var name in new[] { "a", "b", "c", "d", "e", "h", "walk12", "walk30" }) Assert.Contains(fresh, l => l.EndsWith($":{name} end"));
        Assert.DoesNotContain(fresh, l => l.Contains(":f ") || l.Contains(":g "));
    }

    [Fact]
    public void Runs_started_again_and_again_make_nothing_and_a_body_more_only_while_runs_overlap()
    {
        var host = new HeadlessHost(new World(), 0.05f);
        var runner = host.World.CreateObject("runner").AddComponent<Runner>();
        runner.Kept = runner.Quiet = true;
        void Cycle(int times)
        {
            for (int i = 0; i < times; i++)
            {
                runner.Begin("x", 0.05f, 0.05f);
                if (i % 4 == 0) runner.Begin("y", 0f, 0.1f);
                host.Step(5);
            }
        }
        // A first keeper's run: the world's routine lists grow and the start's static delegate is made.
        runner.Begin("warm", 0f, 0f);
        host.Step(2);
        // A new keeper's first start is made with the keeper; overlapping runs make their bodies once.
        long first = GC.GetAllocatedBytesForCurrentThread();
        runner.Routines = new KeptRoutines<Steps>(runner, () => new Steps());
        long made = GC.GetAllocatedBytesForCurrentThread();
        runner.Begin("first", 0f, 0f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - made);
        Assert.True(made > first);
        host.Step(3);
        Cycle(8);
        Assert.Equal(2, runner.Routines.Count);

        GC.Collect();
        var pause = GC.GetTotalPauseDuration();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Cycle(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // A background collection another test started moves this thread's counter: such a run proves nothing.
        if (GC.GetTotalPauseDuration() == pause) Assert.Equal(0, allocated);
        Assert.Equal(2, runner.Routines.Count);
    }
}
