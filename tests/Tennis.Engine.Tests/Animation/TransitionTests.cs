/*
 * Checks when the animator's state graph changes state: on triggers and conditions, at exit times,
 * and not at all when a condition fails. Graph builds one layer that the tests share, and each
 * test puts it in a state, sets parameters and runs a counted number of updates, 60 to the second.
 * The last test goes through Validate instead, with a controller built wrong on purpose.
 */
using Tennis.Engine;
using static Tennis.Engine.Tests.Animation.AnimTestKit;

namespace Tennis.Engine.Tests.Animation;

public class TransitionTests
{
    private static AnimatorController Graph()
    {
        var c = new AnimatorController("t");
        c.AddParameter("Go", AnimatorParameterType.Trigger);
        c.AddParameter("Cancel", AnimatorParameterType.Trigger);
        c.AddParameter("Variant", AnimatorParameterType.Int);
        c.AddParameter("Fast", AnimatorParameterType.Bool);
        c.AddParameter("Speed", AnimatorParameterType.Float);
        var l = c.AddLayer("Base");
        // The tests that call no Play begin here, as the first state added to the layer.
        var idle = l.AddState("Idle", Clip("idle", 1f));
        l.AddState("Left", Clip("left", 0.5f, loop: false)).AddTransition("Idle").AtExitTime(1f).Over(0.1f);
        // Exit times are normalised, so 1 is the clip's end: 0.5 s, or 30 updates.
        l.AddState("Right", Clip("right", 0.5f, loop: false)).AddTransition("Idle").AtExitTime(1f);
        var ready = l.AddState("Ready", Clip("ready", 1f));
        ready.ResetOnExit("Cancel");
        ready.AddTransition("Idle").When("Cancel").Over(0.1f);
        // Both exits from Idle need "Go", and "Variant" decides between them. With any value but 0
        // or 1 neither is taken.
        idle.AddTransition("Left").When("Go").When("Variant", ConditionMode.Equals, 0);
        idle.AddTransition("Right").When("Go").When("Variant", ConditionMode.Equals, 1);
        var looped = l.AddState("Looped", Clip("looped", 1f));
        looped.AddTransition("Idle").AtExitTime(0.5f).When("Fast");
        return c;
    }

    [Theory]
    [InlineData(0, "Left")]
    [InlineData(1, "Right")]
    public void A_trigger_with_an_int_condition_picks_the_variant_and_is_used_up(int variant, string expected)
    {
        var (_, a) = Make(Graph());
        Run(a, 1);
        a.SetInteger("Variant", variant);
        a.SetTrigger("Go");
        a.Evaluate(Dt);
        // Right after the trigger the new state may still be fading in, where it is the next
        // state, or may already be the current one.
        var now = a.IsInTransition(0) ? a.GetNextStateInfo(0) : a.GetCurrentStateInfo(0);
        Assert.True(now.IsName(expected));
        Assert.False(a.IsTriggerSet("Go"));
    }

    [Fact]
    public void A_trigger_that_no_transition_takes_stays_set()
    {
        var (_, a) = Make(Graph());
        // No transition compares with 7, so the condition on "Go" is met but the whole is not, and
        // a trigger is used up only by a transition that is taken.
        a.SetInteger("Variant", 7);
        a.SetTrigger("Go");
        Run(a, 5);
        Assert.True(a.IsTriggerSet("Go"));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_trigger_is_reset_when_the_state_that_resets_it_is_left()
    {
        var (_, a) = Make(Graph());
        a.Play("Ready");
        Run(a, 2);
        a.SetTrigger("Cancel");
        a.Play("Idle");      // the state is left another way before the trigger is used
        // Idle has no transition on "Cancel", so nothing but Ready's reset on exit can have
        // cleared it.
        Run(a, 1);
        Assert.False(a.IsTriggerSet("Cancel"));

        // Back in the ready state later, the stale trigger no longer cancels it.
        a.Play("Ready");
        // Long enough for the 0.1 fade to Idle to finish, so a trigger left over would show as a
        // changed state.
        Run(a, 10);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Ready"));
    }

    [Fact]
    public void A_clip_ends_into_its_exit_transition_at_its_exit_time()
    {
        var (_, a) = Make(Graph());
        a.Play("Right");
        // 29 updates are 0.483 s, just short of the clip's 0.5 s. Two more make 0.517 s, just past
        // it.
        Run(a, 29);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Right"));
        Run(a, 2);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_looping_state_checks_its_exit_time_once_per_cycle()
    {
        var (_, a) = Make(Graph());
        a.Play("Looped");
        // The clip lasts 1 s, so 40 updates reach 0.67. Setting "Fast" after 0.5 has gone by must
        // not fire the transition late: it waits for the next crossing, at 1.5, which update 90
        // reaches and the 91 run in all go past.
        Run(a, 40);                      // past 0.5 with the condition false
        a.SetBool("Fast", true);
        Run(a, 15);                      // normalised 0.92: no crossing of 0.5 yet in this cycle
        Assert.True(a.GetCurrentStateInfo(0).IsName("Looped"));
        Run(a, 36);                      // crosses 1.5
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Validation_finds_bad_destinations_parameters_and_condition_types()
    {
        var c = new AnimatorController("bad");
        c.AddParameter("F", AnimatorParameterType.Float);
        var s = c.AddLayer("Base").AddState("S");
        // Five calls, one problem each: an unknown destination, an unknown parameter, an If
        // condition on a float, a transition with neither condition nor exit time, and a reset of
        // a parameter that is no trigger.
        s.AddTransition("Nowhere").When("F", ConditionMode.Greater, 1);
        s.AddTransition("S").When("Missing");
        s.AddTransition("S").When("F", ConditionMode.If);
        s.AddTransition("S");
        s.ResetOnExit("F");
        var problems = c.Validate();
        Assert.Equal(5, problems.Count);
        // The shared graph must come out with no problems, so the checks do not object to valid
        // transitions.
        Assert.Empty(Graph().Validate());
    }
}
