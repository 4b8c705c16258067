/*
 * Checks which state may move the character while the animator plays one state or cross-fades
 * between two. An Asker behaviour sits on a state, calls MoveOwnership.Owns on each OnStateMove
 * and stores the answer with the phase it was given in. The tests build a small controller, step
 * the host and compare the stored answers with the expected ones.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Players;

public class MoveOwnershipTests
{
    /// <summary>Asks the ownership rule each frame on behalf of the state it sits on.</summary>
    private sealed class Asker : StateBehaviour
    {
        public bool OnStart { get; init; }
        public bool OnEnd { get; init; }
        public List<(string Phase, bool Owns)> Answers { get; } = new();

        public override void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            // During a transition the current state is the one being left, so a name match means
            // fading out and any other state is fading in. This needs the two states to have
            // different names.
            string phase = !animator.IsInTransition(0) ? "alone"
                : animator.GetCurrentStateInfo(0).IsName(stateInfo.Name) ? "fading out" : "fading in";
            Answers.Add((phase, MoveOwnership.Owns(animator, stateInfo, OnStart, OnEnd)));
        }
    }

    // The serve state cross-fades into the rally run over 0.15 s.
    [Theory]
    [InlineData(true, false, "fading out", true)]
    [InlineData(true, false, "fading in", false)]
    [InlineData(false, true, "fading out", true)]
    [InlineData(false, true, "fading in", true)]
    [InlineData(false, false, "fading out", false)]
    [InlineData(false, false, "fading in", false)]
    [InlineData(true, true, "fading in", true)]
    [InlineData(true, false, "alone", true)]
    [InlineData(false, false, "alone", true)]
    [InlineData(false, true, "alone", true)]
    public void Who_moves_the_character_in_a_cross_fade(bool onStart, bool onEnd, string phase, bool owns)
    {
        var c = new AnimatorController("fade");
        var l = c.AddLayer("Base");
        var from = l.AddState(AnimatorStateName.str_serviceFlat1);
        var to = l.AddState(AnimatorStateName.str_move);
        var outgoing = new Asker { OnStart = onStart, OnEnd = onEnd };
        var incoming = new Asker { OnStart = onStart, OnEnd = onEnd };
        from.AddBehaviour(_ => outgoing);
        to.AddBehaviour(_ => incoming);
        var (host, a, _) = MatchGraph.Character(c);
        // These steps before the fade give the outgoing state its "alone" answers.
        host.Step(3);
        a.CrossFade(AnimatorStateName.str_move, 0.15f);
        host.Step(20);

        // Both states' answers for the phase are merged and reduced to distinct values. The
        // comparison with one value then fails if the answer changed between frames, and also if
        // the phase never occurred.
        var answers = outgoing.Answers.Concat(incoming.Answers).Where(x => x.Phase == phase).Select(x => x.Owns).Distinct().ToList();
        Assert.Equal(new[] { owns }, answers);
    }

    [Fact]
    public void A_state_played_at_once_owns_the_movement_from_its_first_frame()
    {
        var c = new AnimatorController("play");
        var l = c.AddLayer("Base");
        l.AddState("A");
        var b = new Asker { OnStart = false, OnEnd = false };
        l.AddState("B").AddBehaviour(_ => b);
        var (host, a, _) = MatchGraph.Character(c);
        host.Step(2);
        a.Play("B");
        host.Step(1);
        // One step must give exactly one answer, and it must already be "alone": Play has no fade,
        // so B owns the movement even with both flags false.
        Assert.Equal(new[] { ("alone", true) }, b.Answers);
    }
}
