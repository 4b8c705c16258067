using System.Collections;
using Tennis.Engine;

namespace Tennis.Engine.Tests.Core;

/// <summary>A reused delayed call runs exactly where a freshly started wait-then-call routine would, and allocates nothing once made.</summary>
public class DelayedCallTests
{
    private sealed class Track : Component
    {
        public List<string> Log = new();
        public bool Reused;
        private DelayedCall? _call;
        private Routine? _fresh;

        public void Begin(float seconds)
        {
            if (Reused) (_call ??= new DelayedCall(this, Fire)).Start(seconds);
            else
            {
                _fresh?.Stop();
                _fresh = StartRoutine(Fresh(seconds));
            }
        }

        public void Cancel()
        {
            if (Reused) _call?.Stop();
            else _fresh?.Stop();
        }

        public bool Pending => Reused ? _call?.IsPending == true : _fresh?.IsRunning == true;

        private IEnumerator Fresh(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            _fresh = null;
            Fire();
        }

        private void Fire() => Log.Add($"{Time.FrameCount}:fire");
    }

    // Logs every frame and, on the frames it is given, starts the track from inside the frame's routine walk.
    private sealed class Ticker : Component
    {
        public string Name = "";
        public Track Track = null!;
        public Dictionary<long, float> Starts = new();

        public void Go() => StartRoutine(Body());

        private IEnumerator Body()
        {
            while (true)
            {
                Track.Log.Add($"{Time.FrameCount}:{Name}");
                if (Starts.TryGetValue(Time.FrameCount, out float s)) Track.Begin(s);
                yield return null;
            }
        }
    }

    private static List<string> Play(bool reused)
    {
        var host = new HeadlessHost(new World(), 0.05f);
        var w = host.World;
        var track = w.CreateObject("track").AddComponent<Track>();
        track.Reused = reused;
        var early = w.CreateObject("early").AddComponent<Ticker>();
        early.Name = "early";
        early.Track = track;
        early.Starts = new() { [10] = 0.1f, [25] = 0f, [70] = 0.2f };
        early.Go();
        Ticker? late = null;
        for (int frame = 0; frame < 100; frame++)
        {
            switch (frame)
            {
                case 1: track.Begin(0.5f); break;
                case 3:
                    late = w.CreateObject("late").AddComponent<Ticker>();
                    late.Name = "late";
                    late.Track = track;
                    late.Starts = new() { [12] = 0.05f, [40] = 0f, [71] = 0.1f };
                    late.Go();
                    break;
                // Started again while pending, then stopped while pending.
                case 5: track.Begin(0.05f); break;
                case 30: track.Begin(0.5f); break;
                case 32: track.Cancel(); break;
                // The owner hidden while the call is pending: it is dropped, and a start while hidden does nothing.
                case 48: track.Begin(0.1f); break;
                case 50: track.SceneObject.SetActive(false); break;
                case 52: track.Begin(0f); break;
                case 60: track.SceneObject.SetActive(true); break;
                case 62: track.Begin(0f); break;
            }
            track.Log.Add($"{frame}:pending={track.Pending}");
            host.Step();
        }
        return track.Log;
    }

    [Fact]
    public void A_reused_call_fires_on_the_frames_and_in_the_order_of_a_fresh_routine()
    {
        var fresh = Play(reused: false);
        var reused = Play(reused: true);
        Assert.Equal(fresh, reused);
        // The script did what it says: calls fired, also after a start from inside the routine walk.
        Assert.Contains(fresh, l => l.EndsWith(":fire"));
        Assert.True(fresh.Count(l => l.EndsWith(":fire")) >= 5, string.Join(" ", fresh.Where(l => l.EndsWith(":fire"))));
    }

    [Fact]
    public void Starting_a_call_again_and_again_allocates_nothing()
    {
        var host = new HeadlessHost(new World(), 0.05f);
        var track = host.World.CreateObject("track").AddComponent<Track>();
        track.Reused = true;
        track.Log = new List<string>(0);
        var fires = 0;
        var call = new DelayedCall(track, () => fires++);
        void Cycle(int times)
        {
            for (int i = 0; i < times; i++)
            {
                call.Start(0.1f);
                host.Step(i % 3 == 0 ? 1 : 4);
            }
        }
        Cycle(10);
        int before = fires;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Cycle(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(40, fires - before);
    }

    // Waits that may overlap: a routine started for each, or the kept calls of one DelayedCalls.
    private sealed class Waits : Component
    {
        public readonly List<string> Log = new();
        public bool Reused;
        private DelayedCalls? _calls;
        private readonly List<Routine> _fresh = new();

        public void Begin(float seconds)
        {
            if (Reused) (_calls ??= new DelayedCalls(this, Fire)).Start(seconds);
            else _fresh.Add(StartRoutine(Fresh(seconds)));
        }

        public void Cancel()
        {
            if (Reused) _calls?.Stop();
            else foreach (var r in _fresh) r.Stop();
        }

        private IEnumerator Fresh(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            Fire();
        }

        private void Fire() => Log.Add($"{Time.FrameCount}:fire");
    }

    private static List<string> PlayWaits(bool reused)
    {
        var host = new HeadlessHost(new World(), 0.05f);
        var waits = host.World.CreateObject("waits").AddComponent<Waits>();
        waits.Reused = reused;
        // Starts while others are pending (two, then three at once), one of 0 s, and a stop of all pending.
        var starts = new Dictionary<int, float> { [1] = 0.5f, [3] = 0.1f, [5] = 0f, [20] = 0.2f, [21] = 0.2f, [22] = 0.3f, [40] = 0.5f, [41] = 0.1f, [60] = 0.1f };
        for (int frame = 0; frame < 80; frame++)
        {
            if (starts.TryGetValue(frame, out float s)) waits.Begin(s);
            if (frame == 44) waits.Cancel();
            host.Step();
        }
        return waits.Log;
    }

    [Fact]
    public void Kept_calls_run_overlapping_waits_as_routines_of_their_own_would_and_make_nothing_once_made()
    {
        var fresh = PlayWaits(reused: false);
        Assert.Equal(fresh, PlayWaits(reused: true));
        // Every start fired but the one still pending at the stop.
        Assert.Equal(8, fresh.Count);

        var host = new HeadlessHost(new World(), 0.05f);
        int fires = 0;
        var calls = new DelayedCalls(host.World.CreateObject("calls").AddComponent<Waits>(), () => fires++);
        void Cycle(int times)
        {
            for (int i = 0; i < times; i++)
            {
                calls.Start(0.2f);
                if (i % 2 == 0) calls.Start(0.1f);
                host.Step(2);
            }
        }
        Cycle(10);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int before = fires;
        Cycle(40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(60, fires - before);
    }

    [Fact]
    public void Kept_calls_of_a_value_call_each_start_with_its_own_value_when_a_routine_would_and_make_nothing_once_made()
    {
        // The same starts (overlapping, one of 0 s, a stop of all pending) as routines of their own and as kept calls.
        List<string> Play(bool kept)
        {
            var host = new HeadlessHost(new World(), 0.05f);
            var owner = host.World.CreateObject("calls").AddComponent<Waits>();
            var log = new List<string>();
            void Fire(string v) => log.Add($"{host.World.Time.FrameCount}:{v}");
            IEnumerator Later(float seconds, string v)
            {
                yield return new WaitForSeconds(seconds);
                Fire(v);
            }
            var calls = new DelayedCalls<string>(owner, Fire);
            var routines = new List<Routine>();
            void Start(float seconds, string v)
            {
                if (kept) calls.Start(seconds, v);
                else routines.Add(owner.StartRoutine(Later(seconds, v)));
            }
            var starts = new (int Frame, float Seconds, string Value)[] { (1, 0.3f, "a"), (2, 0.1f, "b"), (2, 0f, "c"), (10, 0.2f, "d"), (11, 0.5f, "e"), (14, 0.1f, "f") };
            for (int frame = 0; frame < 30; frame++)
            {
                foreach (var s in starts) if (s.Frame == frame) Start(s.Seconds, s.Value);
                if (frame == 13)
                {
                    if (kept) calls.Stop();
                    else routines.ForEach(r => r.Stop());
                }
                host.Step();
            }
            return log;
        }
        var fresh = Play(kept: false);
        Assert.Equal(fresh, Play(kept: true));
        Assert.Equal(new[] { "c", "b", "a", "f" }, fresh.Select(l => l.Split(':')[1]));

        var host = new HeadlessHost(new World(), 0.05f);
        int sum = 0;
        var values = new DelayedCalls<int>(host.World.CreateObject("values").AddComponent<Waits>(), v => sum += v);
        void Cycle(int times)
        {
            for (int i = 0; i < times; i++)
            {
                values.Start(0.2f, 1);
                if (i % 2 == 0) values.Start(0.1f, 10);
                host.Step(2);
            }
        }
        Cycle(10);
        // A run made again (a collector pause ran across the last) counts its own calls.
        int before = 0;
        Assert.Equal(0, AllocationCount.Of(() =>
        {
            before = sum;
            return () => Cycle(40);
        }));
        Assert.Equal(40 + 200, sum - before);
    }

    [Fact]
    public void Value_calls_with_room_made_up_front_wait_that_many_at_once_without_allocating_the_first_time()
    {
        var host = new HeadlessHost(new World(), 0.05f);
        var owner = host.World.CreateObject("calls").AddComponent<Waits>();
        var fired = new List<(long Frame, int Value)>(32);
        var calls = new DelayedCalls<int>(owner, v => fired.Add((host.World.Time.FrameCount, v)));
        calls.MakeRoom(12);
        // Room asked again for fewer keeps what was made.
        calls.MakeRoom(4);
        host.Step();
        long started = 0;
        // Twelve waits of three lengths at once, as four drinks of three sounds each; a run made again drops the last run's waits first.
        long bytes = AllocationCount.Of(() =>
        {
            calls.Stop();
            fired.Clear();
            return () =>
            {
                started = host.World.Time.FrameCount;
                for (int i = 0; i < 12; i++) calls.Start(0.1f * (1 + i % 3), i);
            };
        });
        host.Step(10);
        Assert.Equal(0, bytes);
        Assert.Equal(Enumerable.Range(0, 12), fired.Select(f => f.Value).Order());
        // Each value is called after its own wait: a longer wait never before a shorter one, the shortest not at once.
        var byWait = fired.GroupBy(f => f.Value % 3).OrderBy(g => g.Key).Select(g => g.Select(f => f.Frame).Distinct().Single()).ToArray();
        Assert.True(byWait[0] > started && byWait[0] < byWait[1] && byWait[1] < byWait[2], string.Join(", ", byWait));

        // Beyond the room made, a further wait is still made and called.
        calls.Start(0.1f, 99);
        for (int i = 0; i < 12; i++) calls.Start(0.1f, i);
        host.Step(4);
        Assert.Contains(fired, f => f.Value == 99);
    }
}
