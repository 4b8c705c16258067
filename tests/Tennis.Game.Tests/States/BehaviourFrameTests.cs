/*
 * Checks how a character's animator behaviours are attached, called and timed on a stepped
 * ApproachCourt. One test registers Probe in place of the move behaviour and reads back the order
 * in which its slots ran, with Pad as a neutral controller. Another registers the real behaviours
 * after the character exists and looks at what each animator state received. The last two drive a
 * stroke restart and the head-look weight. Each test sets up the court, steps it, then asserts, so
 * the steps before an assertion are part of its timing.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.States;

public class BehaviourFrameTests
{
    /// <summary>A move-state behaviour that counts which per-frame slots the frame calls.</summary>
    private sealed class Probe : StateAnimMove
    {
        /// <summary>
        /// Slot names in call order. The test joins them with commas, so the order is checked as
        /// well as the presence.
        /// </summary>
        public List<string> Calls { get; } = new();
        public override void OnAIUpdate(Animator a, AnimatorStateInfo s, int l) => Calls.Add("ai");
        public override void OnJoyStickUpdate(Animator a, AnimatorStateInfo s, int l) => Calls.Add("stick");
        public override void OnUpdate(Animator a, AnimatorStateInfo s, int l) => Calls.Add("own");
        public override void OnMove(Animator a, AnimatorStateInfo s, int l) => Calls.Add("move");
    }

    /// <summary>
    /// Holds the stick at zero and reports no button pressed, so a logged "stick" comes from the
    /// slot being called and not from any movement input. The handler setters drop what they are
    /// given.
    /// </summary>
    private sealed class Pad : IStateControllerInput
    {
        public bool IsJoyStickControl => true;
        public Vector2 vec2Direction => Vector2.Zero;
        public bool IsPressed(int button) => false;
        public void SetReleaseHandler(int button, Action? onRelease) { }
        public Vector3 vec3MoveTarget => Vector3.Zero;
        public bool isRevertCamera => false;
        public void SetIsCanMove(bool canMove) { }
        public void SetSwipeEndHandler(Action<System.Numerics.Vector2, float>? onSwipeEnd) { }
        public Enum_SwingType swingType => Enum_SwingType.Flat;
        public Enum_SkillType skillType => Enum_SkillType.SkillNormal;
    }

    /// <summary>
    /// The bool decides whether Pad is attached. A localByPlayer character without a controller
    /// skips its stick step, while netWork and anim get neither "ai" nor "stick" even with one
    /// attached. "own" and "move" stay in that order in all five rows.
    /// </summary>
    [Theory]
    [InlineData(enum_controlType.ai, true, "ai,own,move")]
    [InlineData(enum_controlType.localByPlayer, true, "stick,own,move")]
    [InlineData(enum_controlType.localByPlayer, false, "own,move")]
    [InlineData(enum_controlType.netWork, true, "own,move")]
    [InlineData(enum_controlType.anim, true, "own,move")]
    public void Each_frame_runs_the_control_types_step_then_the_states_own_then_the_move(enum_controlType control, bool controller, string expected)
    {
        using var court = new ApproachCourt(registerBehaviours: false);
        Probe? probe = null;
        // Must come before AddCharacter: probe is assigned inside the factory, so it stays null
        // until a behaviour is built for the "Move" state.
        MatchAnimatorBehaviours.Of(court.World).Register(MatchBehaviourNames.Move, d => probe = new Probe());
        var c = court.AddCharacter(red: true, new Vector3(0f, 0f, -11f), control);
        if (controller) ApproachCourt.BrainOf(c).controllerInput = new Pad();
        // These steps let the character settle into its state. Their calls are then cleared, so
        // that the single step that follows yields exactly one frame's sequence.
        court.Step(3);
        probe!.Calls.Clear();
        court.Step();
        Assert.Equal(expected, string.Join(",", probe.Calls));

        // During an instant replay nothing runs.
        court.World.SetService(new MatchCharacterContext { isInstantReplayPlaying = true });
        // Emptied after the replay context is in place and before any step, so a single entry
        // after three steps would mean a slot ran during the replay.
        probe.Calls.Clear();
        court.Step(3);
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void A_character_built_before_the_behaviours_were_registered_gets_them_and_enters_the_playing_state()
    {
        // With no behaviours registered the "Move" state plays but has nothing attached, so no
        // code sets the action name and it stays None after three steps.
        using var court = new ApproachCourt(registerBehaviours: false);
        var c = court.AddCharacter(red: true, new Vector3(0f, 0f, -11f));
        court.Step(3);
        Assert.Empty(c.m_animator!.GetBehaviours("Move"));
        Assert.Equal(ActionName.None, c.currentActionName);

        MatchStateBehaviours.Register(court.World);
        var move = Assert.IsType<StateAnimMove>(Assert.Single(c.m_animator.GetBehaviours("Move")));
        // The behaviour must point back at this character, since registration here reaches an
        // animator that was already built.
        Assert.Same(c, move.m_player);
        Assert.Equal(ActionName.Move, c.currentActionName); // entered at once: "Move" was playing
        Assert.IsType<StateAnimMoveReadySwing>(Assert.Single(c.m_animator.GetBehaviours("ForeReady")));
        Assert.IsType<StateAnimMoveReadySwingSmash>(Assert.Single(c.m_animator.GetBehaviours("SmashReady")));
        Assert.IsType<StateAnimMoveReadySwingEX>(Assert.Single(c.m_animator.GetBehaviours("RunLeftReadyForSwingLong")));
        Assert.IsType<StateAnimStartMove>(Assert.Single(c.m_animator.GetBehaviours("IdleToRunRight")));
        Assert.IsType<StateAnimNoAnim>(Assert.Single(c.m_animator.GetBehaviours("Celebrate")));

        // A second registration adds nothing twice.
        MatchStateBehaviours.Register(court.World);
        Assert.Single(c.m_animator.GetBehaviours("Move"));
    }

    [Fact]
    public void Playing_the_stroke_that_plays_already_restarts_it_so_contact_comes_at_its_rows_frame()
    {
        using var court = new ApproachCourt();
        var c = court.AddCharacter(red: true, new Vector3(0f, 0f, -11f));
        // HitBallFrame of this row counts frames at 60 per second; dividing it by 60 below gives
        // the seconds from the clip's start to contact.
        var row = ExcelAssetsManager.GetSwingAnimInfo("110021")!;
        var contacts = new List<float>();
        c.m_animator!.EventRaised += (_, e, _) => { if (e.Name == StrokeClips.ContactEvent) contacts.Add(court.Now); };
        court.Step(2);
        float hit = court.Now + row.HitBallFrame / 60f;
        // The first play is timed so that contact falls at the row's own frame. It is interrupted
        // ten steps later, while the state name shows that the stroke is still playing.
        StrokeStart.Play(c, row, hit, court.Now);
        court.Step(10);
        Assert.Equal(row.ActionName, c.m_animator.GetCurrentStateInfo(0).Name);
        float again = court.Now;
        // Plays the same row again with contact due 0.4 s from now. The list is never cleared, so
        // contacts[0] would expose a contact left over from the first play; one step of slack
        // either side covers the event landing on a step boundary.
        StrokeStart.Play(c, row, again + 0.4f, again);
        Assert.True(court.StepUntil(() => contacts.Count > 0, 60));
        Assert.InRange(contacts[0], again + 0.4f - ApproachCourt.Dt - 1e-4f, again + 0.4f + ApproachCourt.Dt + 1e-4f);
    }

    [Theory]
    [InlineData(0f, 1f, 8f, 0f)]    // on the character's half, 3 m away: look away
    [InlineData(0f, 1f, 10.5f, 1f)] // on its half within 1 m along z
    [InlineData(0f, 1f, 0f, 1f)]    // on the net line
    [InlineData(0f, 1f, -6f, 1f)]   // on the other half
    public void The_head_turns_to_the_ball_unless_it_is_on_the_own_half_and_away(float x, float y, float z, float target)
    {
        using var court = new ApproachCourt();
        var c = court.AddCharacter(red: false, new Vector3(0f, 0f, 11f));
        // Starts the weight at the opposite end from the expected one: for a target of 1 it begins
        // at 0 and has to climb, so a weight that never changes fails.
        c.f_weightForLookTennis = 1f - target;
        court.Ball.SetPosition(new Vector3(x, y, z));
        court.Step(60);
        Assert.Equal(target, c.f_weightForLookTennis, 3);
        c.f_weightForLookTennis = 0.5f;
        court.Step(1);
        // From the middle, one step moves the weight by Dt towards its target, up for 1 and down
        // for 0, which is a rate of one per second. A jump straight to the target would fail here.
        Assert.Equal(0.5f + (target > 0.5f ? 1 : -1) * ApproachCourt.Dt, c.f_weightForLookTennis, 3);
    }
}
