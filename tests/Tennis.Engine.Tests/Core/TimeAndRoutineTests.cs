/*
 * Checks the engine's clock, fixed steps, routines and timers by driving a world frame by frame
 * through a headless host with a chosen frame length. Time moves only when a test calls Step or
 * StepSeconds, so expected results are exact frame numbers worked out from frame length, time
 * scale and delay. The nested Waiter component starts a routine that yields one supplied
 * instruction and notes the frame it resumes on. Time scale, waits and timers must be set before
 * the step meant to show their effect.
 */
using System.Collections;
using Tennis.Engine;

namespace Tennis.Engine.Tests.Core;

public class TimeAndRoutineTests
{
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.05f)]
    [InlineData(0.013f)]
    public void Fixed_step_runs_fifty_times_per_simulated_second_at_any_frame_rate(float frame)
    {
        // Ten simulated seconds at fifty steps a second make 500. One step either way is allowed
        // because summed float frame lengths can end just short of or just past a step boundary.
        var host = new HeadlessHost(new World(), frame);
        var r = host.World.CreateObject("r").AddComponent<Recorder>();
        host.StepSeconds(10f);
        // Within one step of 500, whatever the frame length.
        Assert.InRange(r.FixedCount, 499, 501);
        Assert.InRange(host.World.Time.FixedStepCount, 499, 501);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(1001)]
    public void After_a_phase_restart_fixed_steps_fall_on_the_frames_of_a_fresh_world(int framesBefore)
    {
        // Returns the fixed steps taken in each of the next 60 frames. Differences are used, not
        // totals, so the steps the late host took earlier do not count.
        static List<long> StepsPerFrame(HeadlessHost host)
        {
            var steps = new List<long>();
            for (int i = 0; i < 60; i++)
            {
                long before = host.World.Time.FixedStepCount;
                host.Step();
                steps.Add(host.World.Time.FixedStepCount - before);
            }
            return steps;
        }
        var fresh = new HeadlessHost(new World(), 1f / 60f);
        var late = new HeadlessHost(new World(), 1f / 60f);
        // At 60 frames a second a 0.02 s step gives five steps in six frames, so some frame has
        // none. These earlier frames can leave part of a step over, which would shift that pattern
        // if the phase were not restarted.
        late.Step(framesBefore);
        late.World.Time.RestartFixedStepPhase();
        Assert.Equal(StepsPerFrame(fresh), StepsPerFrame(late));
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_time_and_fixed_steps_but_not_unscaled_time()
    {
        // One frame equals one fixed step here, so ten frames give 0.2 s and 10 steps. The 50
        // frozen frames add 1.0 s to unscaled time only, making 1.2 s, and still count as frames.
        var host = new HeadlessHost(new World(), 0.02f);
        var t = host.World.Time;
        host.Step(10);
        t.TimeScale = 0f;
        host.Step(50);
        Assert.Equal(0.2, t.ScaledTime, 5);
        Assert.Equal(1.2, t.UnscaledTime, 5);
        Assert.Equal(10, t.FixedStepCount);
        Assert.Equal(60, t.FrameCount);
        // Ten frames of 0.02 s at half speed add 0.1 s, taking scaled time on from 0.2 to 0.3 with
        // no jump for the frozen stretch.
        t.TimeScale = 0.5f;
        host.Step(10);
        Assert.Equal(0.3, t.ScaledTime, 5);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Stays -1 until the routine gets past its yield, so a wait that has not finished can be
        /// told from any real frame number.
        /// </summary>
        public long ResumedFrame = -1;
        /// <summary>
        /// Called by the routine body when it reaches its yield, so it must be set before Go.
        /// </summary>
        public Func<object?> Wait = () => null;
        public void Go() => StartRoutine(Body());
        private IEnumerator Body()
        {
            yield return Wait();
            ResumedFrame = Time.FrameCount;
        }
    }

    /// <summary>
    /// The expected frame is the delay divided by the time one frame adds. A scaled wait of 0.5 s
    /// at scale 0.5 gains 0.05 s a frame and ends on frame 10; the realtime wait ignores the scale
    /// and ends on frame 5. A null yield waits one frame.
    /// </summary>
    public static IEnumerable<object[]> WaitCases() => new[]
    {
        // frame length, time scale, instruction, the frame the routine resumes on (started before frame 1)
        new object[] { 0.1f, 1f, (Func<object?>)(() => new WaitForSeconds(0.5f)), 5L },
        new object[] { 0.1f, 0.5f, (Func<object?>)(() => new WaitForSeconds(0.5f)), 10L },
        new object[] { 0.1f, 0.5f, (Func<object?>)(() => new WaitForSecondsRealtime(0.5f)), 5L },
        new object[] { 0.1f, 0f, (Func<object?>)(() => new WaitForSecondsRealtime(0.3f)), 3L },
        new object[] { 1f / 60f, 1f, (Func<object?>)(() => new WaitForSeconds(1f)), 60L },
        new object[] { 0.1f, 1f, (Func<object?>)(() => new WaitForFrames(4)), 4L },
        new object[] { 0.1f, 1f, (Func<object?>)(() => null), 1L },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Routines_resume_on_the_expected_frame(float frame, float scale, Func<object?> wait, long expectedFrame)
    {
        var host = new HeadlessHost(new World(), frame);
        host.World.Time.TimeScale = scale;
        var w = host.World.CreateObject("w").AddComponent<Waiter>();
        w.Wait = wait;
        w.Go();
        // Runs well past the latest expected frame, 60, so a late resume shows up as a wrong
        // number and not as -1.
        host.Step(200);
        Assert.Equal(expectedFrame, w.ResumedFrame);
    }

    [Fact]
    public void Scaled_waits_never_finish_while_time_is_frozen()
    {
        var host = new HeadlessHost(new World(), 0.1f);
        host.World.Time.TimeScale = 0f;
        var w = host.World.CreateObject("w").AddComponent<Waiter>();
        w.Wait = () => new WaitForSeconds(0.1f);
        w.Go();
        host.Step(100);
        Assert.Equal(-1, w.ResumedFrame);
        host.World.Time.TimeScale = 1f;
        // One frame at normal speed adds the whole 0.1 s, so the wait ends on frame 101: the 100
        // frozen frames counted nothing towards it.
        host.Step(1);
        Assert.Equal(101, w.ResumedFrame);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_wait_on_nested_routines()
    {
        var host = new HeadlessHost(new World(), 0.1f);
        var log = new List<string>();
        var c = host.World.CreateObject("c").AddComponent<Waiter>();
        IEnumerator Inner() { yield return new WaitForFrames(2); log.Add("inner"); }
        // Yielding another enumerator holds the outer routine until the inner one ends, hence
        // "inner" before "outer".
        IEnumerator Outer() { yield return Inner(); log.Add("outer"); yield return new WaitForFrames(5); log.Add("late"); }
        c.StartRoutine(Outer());
        host.Step(3);
        Assert.Equal(new[] { "inner", "outer" }, log);
        // The owner goes while the outer routine is in its five-frame wait. The ten frames that
        // follow are enough for "late" to appear if it were still running, and the count of zero
        // shows the world has let go of it.
        host.World.Destroy(c.SceneObject);
        host.Step(10);
        Assert.Equal(new[] { "inner", "outer" }, log);
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void Timers_fire_once_on_scaled_or_unscaled_time_and_can_be_cancelled()
    {
        var host = new HeadlessHost(new World(), 0.1f);
        var world = host.World;
        var fired = new List<(string, long)>();
        world.Time.TimeScale = 0.5f;
        // Scaled time gains 0.05 s a frame, so 0.3 s is reached on frame 6; the unscaled timer
        // gains 0.1 s and fires on frame 3. Twenty frames leave room for a second firing to show.
        world.Timers.After(0.3f, () => fired.Add(("scaled", world.Time.FrameCount)));
        world.Timers.After(0.3f, () => fired.Add(("unscaled", world.Time.FrameCount)), unscaled: true);
        var cancelled = world.Timers.After(0.1f, () => fired.Add(("cancelled", world.Time.FrameCount)));
        cancelled.Cancel();
        host.Step(20);
        Assert.Equal(new[] { ("unscaled", 3L), ("scaled", 6L) }, fired);
    }

    /// <summary>
    /// A kept timer runs on the frame a timer made by <c>After</c> at the same moment runs, once per start: started
    /// again while pending it moves, cancelled it stays quiet until started again, started from its own call it
    /// runs again; and once made, its starts and runs allocate nothing.
    /// </summary>
    [Fact]
    public void A_kept_timer_runs_once_per_start_where_a_new_timer_would_and_allocates_nothing()
    {
        var host = new HeadlessHost(new World(), 0.1f);
        var world = host.World;
        var fired = new List<(string, long)>();
        int again = 0;
        // Declared before it is assigned because the callback refers to the handle to start itself
        // again.
        TimerHandle? kept = null;
        kept = world.Timers.Kept(() =>
        {
            fired.Add(("kept", world.Time.FrameCount));
            // Restarts only while the count is above zero. With again at 1 the first run restarts
            // the timer and the second does not.
            if (again-- > 0) world.Timers.Start(kept!, 0.2f);
        });
        // Making a kept timer does not start it, so nothing fires in these frames.
        host.Step(3);
        Assert.Empty(fired);

        world.Timers.Start(kept, 0.3f);
        world.Timers.After(0.3f, () => fired.Add(("after", world.Time.FrameCount)));
        host.Step(10);
        Assert.Equal(new[] { ("kept", 6L), ("after", 6L) }, fired);

        fired.Clear();
        world.Timers.Start(kept, 0.5f);
        host.Step(2);
        world.Timers.Start(kept, 0.1f); // moved: one run, a frame later
        kept.Cancel();
        // Frame 20 is past both due times, frame 18 from the first start and 16 from the second,
        // so the cancel is seen to silence both.
        host.Step(5);
        Assert.Empty(fired);
        again = 1;
        // Started after frame 20, it runs on frame 21, then starts itself with 0.2 s and runs
        // again on frame 23.
        world.Timers.Start(kept, 0.1f);
        host.Step(5);
        Assert.Equal(new[] { ("kept", 21L), ("kept", 23L) }, fired);

        // Room is made beforehand so that growth of the test's own list is not counted as an
        // allocation by the timer.
        fired.Capacity = 64;
        Assert.Equal(0, AllocationCount.Of(() =>
        {
            world.Timers.Start(kept, 0.1f);
            host.Step(3);
        }));
    }
}
