/*
 * Drives tweens in a headless world with a fixed frame length, so that elapsed time is simply the
 * number of steps times that length. A test creates a tween through the world's runner or an
 * object's extension methods, steps the host, then compares the value with one worked out by hand.
 * Local variables captured by the getter and setter stand in for the animated property. Together
 * the tests cover time scale, delay, loops, killing, failing callbacks and the reuse of ended
 * tweens.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Seconds per step, so 20 steps make one second. The step counts below depend on it.
    /// </summary>
    private const float Frame = 0.05f;

    private static (HeadlessHost host, World world) NewWorld()
    {
        var host = new HeadlessHost(new World(), Frame);
        return (host, host.World);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    public void Value_follows_its_curve_frame_by_frame(Ease ease)
    {
        var (host, world) = NewWorld();
        float v = 10f;
        world.Tweens().To(() => v, x => v = x, 30f, 1f).SetEase(ease);
        foreach (int frames in new[] { 5, 5, 5 })
        {
            host.Step(frames);
            // The tween lasts one second, so elapsed seconds equal the curve's input: 0.25, 0.5
            // and 0.75 after the three rounds.
            float t = (float)(world.Time.FrameCount * Frame);
            Assert.Equal(10f + 20f * Easing.Evaluate(ease, t), v, 3);
        }
        host.Step(5);
        // The twentieth step reaches the full second, where the value must land on the target
        // whatever the curve did on the way.
        Assert.Equal(30f, v, 4);
    }

    [Fact]
    public void Scaled_tween_freezes_at_time_scale_zero_while_unscaled_one_runs()
    {
        var (host, world) = NewWorld();
        float scaled = 0f, unscaled = 0f;
        world.Tweens().To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        world.Tweens().To(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Four steps at normal speed bring both tweens to 0.2.
        host.Step(4);
        world.Time.TimeScale = 0f;
        // Six steps at scale zero add 0.3 to the unscaled tween and nothing to the other.
        host.Step(6);
        Assert.Equal(0.2f, scaled, 4);
        Assert.Equal(0.5f, unscaled, 4);
        world.Time.TimeScale = 0.5f;
        // At half speed four steps add 4 * 0.05 * 0.5 = 0.1 to the scaled tween, and the full 0.2
        // to the unscaled one.
        host.Step(4);
        Assert.Equal(0.3f, scaled, 4);
        Assert.Equal(0.7f, unscaled, 4);
    }

    [Fact]
    public void Delay_postpones_the_start_and_the_start_value_is_taken_after_it()
    {
        var (host, world) = NewWorld();
        float v = 0f;
        bool started = false;
        world.Tweens().To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).OnStart(() => started = true);
        // 0.2 s have passed, just short of the 0.25 s delay.
        host.Step(4);
        Assert.False(started);
        v = 5f; // changed during the delay: the tween starts from here
        host.Step(2); // 0.05 into the tween
        Assert.True(started);
        // The range is now 5 to 10, and 0.05 s of 0.5 s is a tenth of it, giving 5.5. A start
        // value read at creation would give 1 instead.
        Assert.Equal(5f + 5f * 0.1f, v, 4);
        host.Step(10);
        Assert.Equal(10f, v);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_forth_and_complete_once()
    {
        var (host, world) = NewWorld();
        float v = 0f;
        int steps = 0, completes = 0;
        var t = world.Tweens().To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        host.Step(5);
        Assert.Equal(0.5f, v, 4);
        host.Step(10); // 0.75 s: second loop, going back, half-way
        Assert.Equal(0.5f, v, 4);
        Assert.Equal(1, steps);
        // 35 steps make 1.75 s, past the 1.5 s of three loops. An odd number of yoyo loops ends at
        // the far value, and the last loop counts as a step as well as completing the tween.
        host.Step(20);
        Assert.Equal(1f, v, 4);
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start_and_endless_loops_keep_going()
    {
        var (host, world) = NewWorld();
        float v = 0f;
        var t = world.Tweens().To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1);
        host.Step(12); // 0.6 s
        // 0.1 s into the second loop of 0.5 s gives 0.2, as the value restarted from 0.
        Assert.Equal(0.2f, v, 4);
        host.Step(200);
        Assert.True(t.IsActive);
        // An endless loop has no end of its own; completing it by hand puts the value at the
        // target and deactivates the tween.
        t.Complete();
        Assert.Equal(1f, v);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_on_the_next_frame()
    {
        var (host, world) = NewWorld();
        float v = 0f;
        world.Timers.After(0f, () => world.Tweens().To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear));
        host.Step(1); // the timer fires inside this frame
        // Had the tween counted the frame it was made in, the value would already be 0.05.
        Assert.Equal(0f, v);
        host.Step(2);
        Assert.Equal(0.1f, v, 4);
    }

    [Fact]
    public void Moving_counts_a_tween_that_ends_from_its_delay_on_but_not_a_loop_or_a_scaled_one_while_paused()
    {
        var (host, world) = NewWorld();
        var waiting = world.CreateObject("Waiting");
        var looping = world.CreateObject("Looping");
        var scaled = world.CreateObject("Scaled");
        var unscaled = world.CreateObject("Unscaled");
        waiting.TweenScale(2f, 0.5f).SetDelay(0.5f);
        looping.TweenScale(2f, 0.5f).SetLoops(-1);
        scaled.TweenScale(2f, 5f);
        unscaled.TweenScale(2f, 5f).SetUpdate(true);
        // After 0.1 s the first object is still within its 0.5 s delay.
        host.Step(2);
        var tweens = world.Tweens();
        // Standing still in its delay is part of the move.
        Assert.Equal(Vector3.One, waiting.LocalScale);
        Assert.True(tweens.IsMoving(waiting));
        Assert.False(tweens.IsMoving(looping));
        Assert.True(tweens.IsMoving(scaled));
        // No step follows, so IsMoving has to take the current time scale into account when asked.
        world.Time.TimeScale = 0f;
        Assert.False(tweens.IsMoving(scaled));
        Assert.True(tweens.IsMoving(unscaled));
        world.Time.TimeScale = 1f;
        // 23 steps make 1.15 s, past the delay and duration of 1 s together.
        host.Step(21);
        Assert.False(tweens.IsMoving(waiting));
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens_and_can_complete_them()
    {
        var (host, world) = NewWorld();
        var a = world.CreateObject("A");
        var b = world.CreateObject("B");
        bool aDone = false;
        a.TweenLocalMove(new Vector3(10, 0, 0), 1f).OnComplete(() => aDone = true);
        a.TweenScale(2f, 1f);
        b.TweenLocalMove(new Vector3(0, 10, 0), 1f);
        host.Step(2);
        // The result counts the tweens that were stopped. Completing them also applies their end
        // values and runs OnComplete.
        Assert.Equal(2, a.KillTweens(complete: true));
        Assert.True(aDone);
        Assert.Equal(new Vector3(10, 0, 0), a.LocalPosition);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.True(world.Tweens().IsTweening(b));
        var key = new object();
        float v = 0f;
        // A plain value tween belongs to no object, so a key of the caller's choosing makes it
        // possible to kill it by target.
        world.Tweens().To(() => v, x => v = x, 1f, 1f).SetTarget(key);
        Assert.Equal(1, world.Tweens().Kill(key));
        host.Step(2);
        // Killed without completing, the value stays where it was.
        Assert.Equal(0f, v);
    }

    [Fact]
    public void Tween_of_a_destroyed_object_dies_quietly_and_a_failing_callback_is_logged()
    {
        var (host, world) = NewWorld();
        var o = world.CreateObject("O");
        bool completed = false;
        o.TweenLocalMove(Vector3.One, 0.5f).OnComplete(() => completed = true);
        host.Step(2);
        world.Destroy(o);
        // Enough steps for the 0.5 s tween to have ended, so a completion would have shown by now.
        host.Step(20);
        Assert.False(completed);
        Assert.Equal(0, world.Tweens().Count);

        using var log = Log.Capture();
        float v = 0f;
        int updates = 0;
        world.Tweens().To(() => v, x => v = x, 1f, 0.2f).OnUpdate(() => { updates++; throw new InvalidOperationException("boom"); });
        host.Step(10);
        Assert.True(log.Contains("boom", LogLevel.Error));
        Assert.Equal(1f, v);
        // 0.2 s take four steps, and the callback threw on each: an exception is logged but
        // neither ends the tween nor disables the callback.
        Assert.Equal(4, updates);
    }

    [Fact]
    public void Rotation_tween_can_make_a_full_turn()
    {
        var (host, world) = NewWorld();
        var o = world.CreateObject("Spinner");
        // Start and end are the same orientation, so the angles themselves have to be
        // interpolated; the shortest path between the two rotations would not move at all.
        o.TweenLocalRotate(new Vector3(0, 0, 360), 1f).SetEase(Ease.Linear);
        host.Step(5);
        Assert.Equal(90f, o.LocalEulerAngles.Z, 2);
        host.Step(10);
        Assert.Equal(270f, o.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void An_ended_value_tween_runs_again_as_new_and_steps_once_a_frame()
    {
        var (host, world) = NewWorld();
        float v = 0f;
        int completed = 0;
        // Kept in a variable because reuse depends on being given the same setter again.
        Action<float> set = x => v = x;
        var fade = world.Tweens().Value(1f, 0f, 4 * Frame, set);
        fade.SetEase(Ease.Linear).SetDelay(Frame).OnComplete(() => completed++);
        // One step of delay and four of movement fit within these eight.
        host.Step(8);
        Assert.True(fade.IsComplete);
        Assert.Equal(1, completed);

        // Killed and run again in the same frame, while the runner still lists the killed one: one step a frame,
        // from the next frame, with nothing of the last run (delay, ease, callbacks) kept.
        var again = world.Tweens().Value(1f, 0.5f, 4 * Frame, set);
        host.Step(1);
        again.Kill();
        var rewound = world.Tweens().Value(again, 2f, 0f, 4 * Frame, set);
        Assert.Same(again, rewound);
        Assert.True(rewound.IsActive && !rewound.HasStarted);
        host.Step(2);
        // Two of four steps is halfway through 2 to 0. Counting the rewound tween twice a frame
        // would have finished it already.
        Assert.Equal(2f - 2f * Easing.Evaluate(Tween.DefaultEase, 0.5f), v, 4);
        host.Step(2);
        Assert.Equal(0f, v, 4);
        Assert.True(rewound.IsComplete);
        Assert.Equal(1, completed);
        Assert.Equal(0, world.Tweens().Count);

        // This tween had a delay and a completion callback in its first run. Reaching 1 in just
        // two steps shows the delay is gone, and the unchanged count shows the callback is too.
        var ended = world.Tweens().Value(fade, 3f, 1f, 2 * Frame, set);
        Assert.Same(fade, ended);
        host.Step(2);
        Assert.Equal(1f, v, 4);
        Assert.Equal(1, completed);

        // A running tween, one through another setter, or one of a getter is never taken over.
        var running = world.Tweens().Value(0f, 1f, 1f, set);
        Assert.NotSame(running, world.Tweens().Value(running, 0f, 1f, 1f, set));
        // The old tween has ended, but the setter differs, so a new one is made.
        Assert.NotSame(ended, world.Tweens().Value(ended, 0f, 1f, 1f, x => v = -x));
    }
}
