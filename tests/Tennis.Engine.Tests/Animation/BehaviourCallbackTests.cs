/*
 * Checks when an animator calls the behaviours attached to its states, and how those behaviours
 * are created. Logging behaviours write into one list per test, so a whole sequence of callbacks
 * can be compared in order. States hold factories rather than instances: an animator runs them
 * when it is bound to a controller, and a refresh asks again those that returned null. The last
 * test checks the order between several animators and the world's after-animation event.
 */
using Tennis.Engine;
using static Tennis.Engine.Tests.Animation.AnimTestKit;

namespace Tennis.Engine.Tests.Animation;

public class BehaviourCallbackTests
{
    /// <summary>
    /// Both behaviours share one list, which is what makes the order between states visible.
    /// </summary>
    private static (World, Animator, List<string>) Setup()
    {
        var log = new List<string>();
        var c = new AnimatorController("cb");
        var l = c.AddLayer("Base");
        l.AddState("A", Clip("a", 1f)).AddBehaviour(_ => new LoggingBehaviour("A", log));
        l.AddState("B", Clip("b", 1f)).AddBehaviour(_ => new LoggingBehaviour("B", log));
        var (w, a) = Make(c);
        return (w, a, log);
    }

    [Fact]
    public void Each_update_calls_enter_then_updates_then_look_at_of_every_playing_state()
    {
        var (_, a, log) = Setup();
        a.Evaluate(Dt);
        Assert.Equal(new[] { "enter A", "update A", "ik A" }, log);

        log.Clear();
        // 0.05 s is three frames. The update below plays the first, and the three that follow
        // carry the fade past its end.
        a.CrossFade("B", 0.05f);
        a.Evaluate(Dt);
        // The fade's target is entered at its start and both states play.
        Assert.Equal(new[] { "enter B", "update A", "update B", "ik A", "ik B" }, log);

        log.Clear();
        Run(a, 3);
        Assert.Contains("exit A", log);
        // Skips to the exit entry and looks only at what follows: a state that was left must get
        // no further updates.
        Assert.DoesNotContain("update A", log.SkipWhile(x => x != "exit A"));
        Assert.True(a.GetCurrentStateInfo(0).IsName("B"));
    }

    [Fact]
    public void Requests_made_inside_a_callback_take_effect_at_the_next_update()
    {
        var (_, a, log) = Setup();
        var first = (LoggingBehaviour)a.GetBehaviours("A")[0];
        // The request is made while A is being updated, so A still finishes that update with its
        // "ik" call and stays current. The switch comes with the next Evaluate, which exits A and
        // enters B before any update.
        first.OnUpdateDo = x => x.Play("B");
        a.Evaluate(Dt);
        Assert.True(a.GetCurrentStateInfo(0).IsName("A"));
        first.OnUpdateDo = null;
        a.Evaluate(Dt);
        Assert.True(a.GetCurrentStateInfo(0).IsName("B"));
        Assert.Equal(new[] { "enter A", "update A", "ik A", "exit A", "enter B", "update B", "ik B" }, log);
    }

    [Fact]
    public void A_factory_that_made_nothing_is_asked_again_on_refresh_and_a_playing_state_enters_its_new_behaviour()
    {
        var log = new List<string>();
        bool ready = false;
        var c = new AnimatorController("late");
        var l = c.AddLayer("Base");
        // The lambda reads the captured flag on each call, so the same factory returns null at
        // binding and an instance once the flag is set.
        l.AddState("A", Clip("a", 1f)).AddBehaviour(_ => ready ? new LoggingBehaviour("A", log) : null);
        l.AddState("B", Clip("b", 1f)).AddBehaviour(_ => ready ? new LoggingBehaviour("B", log) : null).AddBehaviour(_ => new MovingBehaviour());
        var (_, a) = Make(c);
        a.Evaluate(Dt);
        Assert.Empty(a.GetBehaviours("A"));
        Assert.Equal(0, a.RefreshBehaviours());

        ready = true;
        // Counts only what was newly made, one logging behaviour for each state. Only A is
        // playing, so only its behaviour gets the enter call, and it gets that during the refresh
        // rather than at the next update.
        Assert.Equal(2, a.RefreshBehaviours());
        Assert.Equal(new[] { "enter A" }, log);
        var moving = a.GetBehaviour<MovingBehaviour>();
        Assert.Equal(2, a.GetBehaviours("B").Count);
        // Index 1 although it was made first: the list follows the order in which the factories
        // were added.
        Assert.Same(moving, a.GetBehaviours("B")[1]); // the behaviour made at binding stays
        Assert.Equal(0, a.RefreshBehaviours());
        a.Evaluate(Dt);
        // No second "enter A", since the refresh already made that call.
        Assert.Equal(new[] { "enter A", "update A", "ik A" }, log);
    }

    [Fact]
    public void Each_animator_gets_its_own_behaviour_instances()
    {
        var c = new AnimatorController("x");
        c.AddLayer("Base").AddState("A").AddBehaviour(_ => new MovingBehaviour());
        var (_, a1) = Make(c);
        var (_, a2) = Make(c);
        // The controller is shared, yet its factory runs once per animator, so state kept in a
        // behaviour does not leak between characters.
        Assert.NotSame(a1.GetBehaviour<MovingBehaviour>(), a2.GetBehaviour<MovingBehaviour>());
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_others_still_run()
    {
        var log = new List<string>();
        var c = new AnimatorController("x");
        var s = c.AddLayer("Base").AddState("A", Clip("a", 1f));
        // Added before the logging behaviour, so the entry found below proves that the loop went
        // on after the exception.
        s.AddBehaviour(_ => new ThrowingBehaviour());
        s.AddBehaviour(_ => new LoggingBehaviour("A", log));
        var (_, a) = Make(c);
        using var capture = Log.Capture();
        a.Evaluate(Dt);
        Assert.Contains("update A", log);
        Assert.True(capture.Contains("ThrowingBehaviour", LogLevel.Error));
    }

    private sealed class ThrowingBehaviour : StateBehaviour
    {
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Animators_run_in_the_late_update_and_the_after_animation_event_follows_them_all()
    {
        var host = new HeadlessHost();
        var c = new AnimatorController("x");
        c.AddLayer("Base").AddState("A", Clip("a", 1f));
        var order = new List<string>();
        var a1 = host.World.CreateObject("one").AddComponent<Animator>();
        var a2 = host.World.CreateObject("two").AddComponent<Animator>();
        a1.Controller = c;
        a2.Controller = c;
        // The handler reads both animators, so it would show a lagging time if it ran between
        // them. Frames of 1/60 s on a 1 s clip give 0.017 and then 0.033, with one event per
        // frame.
        AnimationSystem.Of(host.World).Animated += () =>
            order.Add($"animated {a1.GetCurrentStateInfo(0).NormalizedTime:F3} {a2.GetCurrentStateInfo(0).NormalizedTime:F3}");
        host.Step(2);
        Assert.Equal(new[] { "animated 0.017 0.017", "animated 0.033 0.033" }, order);
    }
}
