/*
 * Checks how an animator moves through its states over time: playback speed, direct switches,
 * cross fades and the handling of bad requests. The tests build a small controller, step it by
 * fixed frames of 1/60 s and then read the state info and the pose. Play and CrossFade only file a
 * request that the next Evaluate carries out, so many tests call Evaluate(0f) to apply one without
 * moving time. The clips carry different hips rolls, which lets a test read from the pose alone
 * which clip is showing.
 */
using System.Numerics;
using Tennis.Engine;
using static Tennis.Engine.Tests.Animation.AnimTestKit;

namespace Tennis.Engine.Tests.Animation;

public class AnimatorPlaybackTests
{
    /// <summary>
    /// State A is added first and is where the layer starts. The rolls of 10 and -10 degrees tell
    /// the clips apart, and an even blend of them reads about 0. Only A takes its speed from
    /// "Rate", which defaults to 1 and so changes nothing until a test sets it.
    /// </summary>
    private static AnimatorController TwoStates(float lengthA = 2f, float lengthB = 1f, bool loopB = true)
    {
        var c = new AnimatorController("test");
        c.AddParameter("Rate", AnimatorParameterType.Float, 1f);
        var l = c.AddLayer("Base");
        var a = l.AddState("A", Clip("a", lengthA, mark: 10));
        a.SpeedParameter = "Rate";
        l.AddState("B", Clip("b", lengthB, loopB, mark: -10));
        return c;
    }

    /// <summary>
    /// Expected is 30 frames / 60 * the three speeds / the 2 s length. For the fifth row that is
    /// 0.5 s * (0.5 * 2 * 3) / 2 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.25f)]      // 30 frames of a 2 s clip
    [InlineData(2f, 1f, 1f, 0.5f)]       // graph speed
    [InlineData(1f, 0.5f, 1f, 0.125f)]   // state speed
    [InlineData(1f, 1f, 3f, 0.75f)]      // speed parameter
    [InlineData(0.5f, 2f, 3f, 0.75f)]    // all three multiply
    [InlineData(1f, 1f, 0f, 0f)]         // a zero parameter freezes the state
    public void Normalised_time_follows_the_product_of_the_speeds(float graphSpeed, float stateSpeed, float rate, float expected)
    {
        var c = TwoStates();
        c.Layers[0].FindState("A")!.Speed = stateSpeed;
        var (_, a) = Make(c);
        a.Speed = graphSpeed;
        a.SetFloat("Rate", rate);
        Run(a, 30);
        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName("A"));
        Assert.Equal(expected, info.NormalizedTime, 4);
        Assert.Equal(2f, info.Length, 4);
        Assert.Equal(rate, info.SpeedMultiplier);
    }

    [Fact]
    public void A_clip_that_does_not_loop_keeps_counting_and_holds_its_last_pose()
    {
        var (_, a) = Make(TwoStates(lengthB: 0.5f, loopB: false));
        a.Play("B");
        Run(a, 60);
        // 60 frames are 1 s, twice the 0.5 s clip, so the time reads 2 while the yaw stays at the
        // 90 degrees of the clip's end.
        Assert.Equal(2f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal(90f, MathUtil.ToEuler(a.CurrentPose[HumanJoint.Hips]).Y, 1);
    }

    [Fact]
    public void Play_switches_at_the_next_update_and_starts_at_the_given_normalised_time()
    {
        var (_, a) = Make(TwoStates());
        Run(a, 1);
        a.Play("B", 0, 0.5f);
        // Still A, since the request waits for the next update.
        Assert.True(a.GetCurrentStateInfo(0).IsName("A"));
        a.Evaluate(0f);
        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName("B"));
        Assert.Equal(0.5f, info.NormalizedTime, 5);
        Assert.False(a.IsInTransition(0));
    }

    [Fact]
    public void Play_without_a_time_keeps_a_playing_state_going_and_with_a_time_restarts_it()
    {
        var (_, a) = Make(TwoStates());
        Run(a, 30);
        a.Play("A");
        a.Evaluate(0f);
        // 30 frames of the 2 s clip give 0.25; a restart would have put this back to 0.
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        a.Play("A", 0, 0f);
        a.Evaluate(0f);
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Playing_a_missing_state_logs_and_changes_nothing()
    {
        var (_, a) = Make(TwoStates());
        using var log = Log.Capture();
        a.Play("Nope");
        a.CrossFade("Nope", 0.2f);
        Run(a, 2);
        Assert.True(a.GetCurrentStateInfo(0).IsName("A"));
        // One error for each of the two calls, so both requests must name the missing state.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("Nope")));
    }

    [Fact]
    public void A_cross_fade_reports_current_and_next_state_until_it_ends()
    {
        var (_, a) = Make(TwoStates());
        Run(a, 6);
        // The fade lasts 0.25 s, which is 15 frames, and B starts at 0.1. The update that begins
        // the fade also advances B, hence 0.1 + Dt below; B's clip is 1 s long, so seconds and
        // normalised time are equal.
        a.CrossFade("B", 0.25f, 0, 0.1f);
        a.Evaluate(Dt);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("A"));
        var next = a.GetNextStateInfo(0);
        Assert.True(next.IsName("B"));
        Assert.Equal(0.1f + Dt, next.NormalizedTime, 4);

        Run(a, 6); // 7 frames of 15
        Assert.Equal(7f / 15f, a.GetTransitionProgress(0), 3);
        float mark = Mark(a.CurrentPose);
        Assert.InRange(mark, -10f + 0.1f, 10f - 0.1f); // the pose is between the two clips

        // 16 frames in all, one more than the fade needs, so rounding in the summed frame times
        // cannot leave it unfinished.
        Run(a, 9);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("B"));
        Assert.False(a.GetNextStateInfo(0).IsValid);
        Assert.Equal(-10f, Mark(a.CurrentPose), 2);
    }

    [Fact]
    public void A_cross_fade_that_interrupts_another_starts_from_the_blend_so_far()
    {
        var c = TwoStates();
        c.Layers[0].AddState("C", Clip("c", 1f, mark: 30));
        var (_, a) = Make(c);
        Run(a, 2);
        a.CrossFade("B", 0.5f);
        Run(a, 15); // half way to B: roll about 0
        float before = Mark(a.CurrentPose);
        a.CrossFade("C", 0.5f);
        // A zero step starts the new fade with no progress, so the pose must still match the old
        // blend. A jump here would show that the fade began from pure B instead.
        a.Evaluate(0f);
        Assert.Equal(before, Mark(a.CurrentPose), 1);
        Assert.True(a.GetCurrentStateInfo(0).IsName("B"));
        Assert.True(a.GetNextStateInfo(0).IsName("C"));
        Run(a, 31);
        Assert.True(a.GetCurrentStateInfo(0).IsName("C"));
        Assert.Equal(30f, Mark(a.CurrentPose), 1);
    }

    [Fact]
    public void Cross_fading_to_the_state_already_faded_to_is_ignored()
    {
        var (_, a) = Make(TwoStates());
        Run(a, 1);
        a.CrossFade("B", 0.5f);
        Run(a, 10);
        // About a third of the way, 10 frames of 30; a fade begun anew would read 0 after the zero
        // step.
        float progress = a.GetTransitionProgress(0);
        a.CrossFade("B", 0.5f);
        a.Evaluate(0f);
        Assert.Equal(progress, a.GetTransitionProgress(0), 5);
    }

    [Fact]
    public void Parameters_of_the_wrong_type_or_name_are_reported_once_and_left_alone()
    {
        var (_, a) = Make(TwoStates());
        using var log = Log.Capture();
        a.SetInteger("Rate", 3);
        a.SetInteger("Rate", 4);
        a.SetTrigger("Missing");
        Assert.Equal(1f, a.GetFloat("Rate"));
        // Three bad calls but two errors: the repeated type mismatch on "Rate" is logged once and
        // the unknown trigger once. The float keeps its default of 1.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}
