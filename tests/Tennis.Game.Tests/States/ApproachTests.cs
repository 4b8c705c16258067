/*
 * Drives characters on an ApproachCourt frame by frame and compares the messages they send with
 * what their animator and bodies do. A test usually adds a character, scripts its brain or gives
 * it an input pad, feeds a ball from the other side, then steps until a contact event or a frame
 * limit. The planned hit time and place are read from the swing message itself, so contact is
 * judged against the game's own plan. Brain settings have to be in place before the steps that
 * should react to them.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.States;

/// <summary>Fed balls on a real court with the real graph: the search, the approach and the swing that meets the ball.</summary>
public class ApproachTests
{
    private const float Dt = ApproachCourt.Dt;
    /// <summary>
    /// Red plays from negative z and blue from positive z, so a ball fed from here travels towards
    /// +z; it starts 1 m up.
    /// </summary>
    private static readonly Vector3 RedBaseline = new(0.5f, 1f, -11f);

    /// <summary>
    /// Blue faces -z, so +x is its left. From x 0.5 a ball landing at -1.5 comes to its right, a
    /// forehand, and one at 2.5 to its left, a backhand. In the volley and smash rows the ball
    /// lands behind the character (z 6 against 4, z 5 against 3), so it is met before the bounce.
    /// The last two rows change only the start position and the ability.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, string, int> Strokes => new()
    {
        // name, blue character at, ball lands at, flight time, ability, ready state, swing-action id
        { "forehand", new Vector3(0.5f, 0f, 11f), new Vector3(-1.5f, 0f, 6.5f), 1.0f, 125, "ForeReady", 110011 },
        { "backhand", new Vector3(0.5f, 0f, 11f), new Vector3(2.5f, 0f, 6.5f), 1.0f, 125, "RevertReady", 111011 },
        { "volley", new Vector3(0.5f, 0f, 4f), new Vector3(0.5f, 0f, 6f), 1.4f, 125, "ForeReady", 150011 },
        { "smash", new Vector3(0.5f, 0f, 3f), new Vector3(0.5f, 0f, 5f), 1.6f, 125, "SmashReady", 160000 },
        { "slow runner, far forehand", new Vector3(1.2f, 0f, 11f), new Vector3(-1.5f, 0f, 6.5f), 1.0f, 50, "ForeReady", 110012 },
        { "fast runner, far backhand", new Vector3(-0.2f, 0f, 11f), new Vector3(2.5f, 0f, 6.5f), 1.0f, 200, "RevertReady", 111011 },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_fed_ball_is_found_run_to_and_met_by_the_racket_within_one_physics_step(
        string name, Vector3 at, Vector3 lands, float time, int ability, string readyState, int swingId)
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, at, ability: ability);
        // Set before the feed, because an approach with no armed swing ends in a cancel and would
        // raise no contact event.
        ApproachCourt.BrainOf(blue).armOnReady = Enum_SwingType.Flat;
        var states = new HashSet<string>();
        (float Time, Vector3 Player, Vector3 Ball)? contact = null;
        Vector3? atStrokeStart = null;
        blue.m_animator!.EventRaised += (_, e, _) =>
        {
            // Only the first contact is kept. The event is raised inside a step, so time and both
            // positions are sampled at that moment, not after the frame.
            if (e.Name == StrokeClips.ContactEvent && contact == null) contact = (court.Now, blue.SceneObject.Position, court.Ball.SceneObject.Position);
        };
        court.Step(5);
        court.Feed(RedBaseline, lands, time);
        // The predicate runs before each step and once after the last, which samples the state
        // name once per frame. The failure text is built after StepUntil returns, so it lists
        // every state sampled.
        Assert.True(court.StepUntil(() =>
        {
            var state = blue.m_animator.GetCurrentStateInfo(0).Name;
            states.Add(state);
            // The first sampled state whose name parses as a stroke marks the start of the swing.
            // This comes before the return, so it is still recorded on the frame where contact is
            // found.
            if (atStrokeStart == null && StrokeForm.Parse(state) != null) atStrokeStart = blue.SceneObject.Position;
            return contact != null;
        }, 150), $"{name}: no contact; states {string.Join(",", states)}");

        Assert.Contains(readyState, states);
        // Single also rejects repeats: one fed ball must give exactly one approach message and one
        // swing message.
        var approach = Assert.Single(court.SentOf<NetMessage_ToReadySwingMove>());
        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        Assert.Equal(Enum_readyGetTennis.RunHit, swing.HitState);
        Assert.Equal(swingId, swing.ActionID);
        // Both messages must name the same hit point, so the swing is for the ball position that
        // the run was aimed at.
        Assert.Equal(approach.PreHitTennisIndex, swing.ShotOut.IPreHitTennisPointID);
        var row = ExcelAssetsManager.GetSwingAnimInfo(swing.ActionID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.NotNull(row);
        Assert.Equal(swing.ShotOut.FHitTime - StateAnimMoveReadySwing.SwingLead, swing.StartAnimSwingTime, 3);

        // The racket meets the ball at the planned point: contact within one physics step of the ball's arrival there.
        var (t, player, ball) = contact!.Value;
        // Contact can only fall on a step, so it may miss the planned time by up to one Dt either
        // way; 1e-4 absorbs float rounding.
        Assert.InRange(t, swing.ShotOut.FHitTime - Dt - 1e-4f, swing.ShotOut.FHitTime + Dt + 1e-4f);
        var hitAt = CommonTool.ToVector3(swing.ShotOut.Vec3HitPos);
        // The allowed distance grows with the speed carried in the swing message: one step of
        // travel, plus 2 cm.
        float stepTravel = CommonTool.ToVector3(swing.ShotOut.Vec3Velocity).Length() * Dt;
        Assert.True(Vector3.Distance(ball, hitAt) <= stepTravel + 0.02f, $"{name}: ball {ball} at contact, hit point {hitAt}");

        // The character got there: at its swing spot when the stroke started, and the ball within reach at contact.
        var spot = CommonTool.ToVector3(swing.Vec3PosForPlayerSwing);
        // Height is zeroed on both sides so that only the distance along the ground counts, here
        // and in the reach check.
        Assert.True(Vector3.Distance(atStrokeStart!.Value with { Y = 0 }, spot with { Y = 0 }) < 0.2f, $"{name}: at {atStrokeStart}, swing spot {spot}");
        Assert.True(Vector3.Distance(player with { Y = 0 }, hitAt with { Y = 0 }) <= ConstValue.Instance.f_maxCanHitX, $"{name}: {player} to {hitAt}");
    }

    /// <summary>
    /// Same feed as the forehand row, but with the stroke behaviours added to the graph, which must
    /// not shift the moment of contact.
    /// </summary>
    [Fact]
    public void With_the_stroke_states_registered_the_forehand_still_meets_the_ball()
    {
        using var court = new ApproachCourt();
        // Registered before the character is added, so that its animator is created with the
        // behaviours already known to the world.
        StrokeStateBehaviours.Register(court.World);
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 11f));
        ApproachCourt.BrainOf(blue).armOnReady = Enum_SwingType.Flat;
        float? contact = null;
        blue.m_animator!.EventRaised += (_, e, _) => { if (e.Name == StrokeClips.ContactEvent) contact ??= court.Now; };
        court.Step(5);
        court.Feed(RedBaseline, new Vector3(-1.5f, 0f, 6.5f), 1f);
        Assert.True(court.StepUntil(() => contact != null, 150));
        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        Assert.InRange(contact!.Value, swing.ShotOut.FHitTime - Dt - 1e-4f, swing.ShotOut.FHitTime + Dt + 1e-4f);
        // Fails on a missing behaviour and equally on a second one attached to the same state.
        Assert.IsType<StateAnimSwing>(Assert.Single(blue.m_animator.GetBehaviours("SwingRight1_1")));
    }

    [Fact]
    public void From_standstill_a_sideways_run_starts_with_the_start_move_state()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0f, 0f, 11f));
        var brain = ApproachCourt.BrainOf(blue);
        court.Step(10);
        Assert.Equal("Move", blue.m_animator!.GetCurrentStateInfo(0).Name);
        brain.vec3AIPreMoveDirection = new Vector3(1f, 0f, 0f); // blue faces -z: +x is its left
        var seen = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            court.Step();
            var s = blue.m_animator.GetCurrentStateInfo(0).Name;
            // Only changes of state are recorded, so 40 frames shrink to a short sequence in which
            // the same name may return later.
            if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
        }
        Assert.Equal(new[] { "Move", "IdleToRunLeft", "Move" }, seen);
        // One message for 40 frames of an unchanged direction. It is counted here, before the stop
        // and the second run below.
        var move = Assert.Single(court.SentOf<NetMessage_Move>());
        Assert.Equal(1f, move.Vec3Direction.X);
        Assert.True(blue.SceneObject.Position.X > 2f, $"ran to {blue.SceneObject.Position}");
        Assert.Equal(11f, blue.SceneObject.Position.Z, 3);

        // A run straight forward starts no start-move state.
        brain.vec3AIPreMoveDirection = Vector3.Zero;
        // Thirty frames without a direction let the character come to rest, so the second run also
        // begins from standing and differs from the first only in direction.
        court.Step(30);
        brain.vec3AIPreMoveDirection = new Vector3(0f, 0f, -1f);
        seen.Clear();
        for (int i = 0; i < 20; i++)
        {
            court.Step();
            var s = blue.m_animator.GetCurrentStateInfo(0).Name;
            if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
        }
        Assert.Equal(new[] { "Move" }, seen);
    }

    [Fact]
    public void The_run_blend_reaches_full_speed_within_a_quarter_second_and_then_runs_at_the_clips_travel()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0f, 0f, 11f), ability: 200);
        court.Step(10);
        ApproachCourt.BrainOf(blue).vec3AIPreMoveDirection = new Vector3(0f, 0f, -1f);
        court.Step(13);
        // Both sides carry a turned sign, so the parameter itself must be 2 to three decimals.
        Assert.Equal(-2f, blue.m_animator!.GetFloat(AnimParamKey.str_directionZ) * -1f, 3);
        float z0 = blue.SceneObject.Position.Z;
        court.Step(25);
        // The run goes towards -z, so the start minus the current z is the positive distance
        // covered in 25 steps. Measuring starts only after the blend has reached its end value,
        // otherwise the slower start would pull the average down.
        float speed = (z0 - blue.SceneObject.Position.Z) / (25 * Dt);
        Assert.Equal(LocomotionClips.RunSpeed * blue.m_ability.GetCurrentSpeedRunAnim(), speed, 1);
    }

    /// <summary>
    /// The brain is left unarmed here, so the approach starts as usual but no swing follows.
    /// </summary>
    [Fact]
    public void An_approach_without_a_swing_is_cancelled_once_the_ball_is_gone()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 11f));
        court.Step(5);
        court.Feed(RedBaseline, new Vector3(-1.5f, 0f, 6.5f), 1f);
        Assert.True(court.StepUntil(() => blue.currentActionName == ActionName.MoveReadySwing, 30));
        // Fetched while the approach is running, because its arrival time is needed after the
        // approach has ended.
        var point = ApproachCourt.BrainOf(blue).preHitPoint!;
        Assert.True(court.StepUntil(() => court.SentOf<NetMessage_CancelSwing>().Count > 0, 150));
        // The cancel is due 0.7 s after the ball's arrival at the point, seen at most two steps
        // late: an arrival at 1.2 s allows 1.9 s to 1.9 s plus 2 Dt.
        Assert.InRange(court.Now, point.f_timeToPoint + 0.7f, point.f_timeToPoint + 0.7f + 2 * Dt);
        Assert.Empty(court.SentOf<NetMessage_Swing>());
        court.Step(12);
        Assert.Equal("Move", blue.m_animator!.GetCurrentStateInfo(0).Name);
        // Being back in Move is not enough; the cancel trigger must have been used up on the way.
        Assert.False(blue.m_animator.IsTriggerSet(AnimParamKey.str_cancelSwing));
    }

    [Fact]
    public void A_swing_armed_when_the_ball_is_out_of_reach_goes_out_as_a_miss()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 11f));
        var brain = ApproachCourt.BrainOf(blue);
        court.Step(5);
        court.Feed(RedBaseline, new Vector3(-1.5f, 0f, 6.5f), 1f);
        Assert.True(court.StepUntil(() => blue.currentActionName == ActionName.MoveReadySwing, 30));
        var point = brain.preHitPoint!;
        // Armed 0.1 s before the ball arrives: too late for a stroke.
        Assert.True(court.StepUntil(() => court.Now >= point.f_timeToPoint - 0.1f, 150));
        // Armed by hand at this moment; armOnReady would have armed the swing at the start of the
        // approach, in time for a real stroke.
        brain.SetReadyForSendSwing(true, Enum_SwingType.Flat, Enum_SkillType.SkillNormal);
        court.Step(2);
        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        Assert.Equal(Enum_readyGetTennis.Miss, swing.HitState);
        // The miss still names the point that was approached, unlike a press with no approach
        // behind it, which carries 0.
        Assert.Equal(point.index, swing.ShotOut.IPreHitTennisPointID);
        // Sending the miss spends the armed swing too.
        Assert.False(brain.isReadyForSendSwing);
    }

    /// <summary>
    /// The ball's line from x 0.5 at z -11 through -1.5 at z 6.5 reaches about x -2.02 near z 11. A
    /// character at x 1 is therefore about 3.02 m away, and one at -1 about 1.02 m.
    /// </summary>
    [Theory]
    [InlineData(1.0f, Enum_SkillType.SkillNormal, true)]    // 3 m beside the ball's path: inside the 3.5 m sphere
    [InlineData(1.0f, Enum_SkillType.SkillHideTennis, false)] // a hidden ball is searched within 1.5 m only
    [InlineData(-1.0f, Enum_SkillType.SkillHideTennis, true)]
    public void A_hidden_ball_is_searched_in_a_smaller_sphere(float x, Enum_SkillType skill, bool approached)
    {
        using var court = new ApproachCourt();
        court.AddCharacter(red: false, new Vector3(x, 0f, 11f));
        court.Step(5);
        // Built by hand because Feed takes no skill, and the skill has to be on the shot before
        // the ball is launched.
        var shot = TennisShots.To(court.Pitch.FlightCourt, "9", RedBaseline, new Vector3(-1.5f, 0f, 6.5f), 1f, Enum_SwingType.Flat, 2, court.Now);
        shot.SkillType = skill;
        court.Ball.ShootOutNormal(shot);
        court.Step(80);
        Assert.Equal(approached, court.SentOf<NetMessage_ToReadySwingMove>().Count > 0);
    }

    /// <summary>
    /// The fed ball has hit count 2, Feed's default, so a partner count of 5 is newer and 1 is
    /// older.
    /// </summary>
    [Theory]
    [InlineData(5, false, false)] // the partner's shot is newer than the ball's count: it is the partner's ball
    [InlineData(1, false, true)]
    [InlineData(5, true, true)]   // the partner's last shot missed: it counts for nothing
    public void In_doubles_the_partners_newer_shot_stops_the_search(int partnerCount, bool partnerMissed, bool approached)
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 11f));
        var partner = court.AddCharacter(red: false, new Vector3(-3f, 0f, 4f));
        ApproachCourt.BrainOf(blue).teammate = ApproachCourt.BrainOf(partner);
        // Keeps the partner from acting for itself; the final check also filters by player ID, so
        // only blue's approach counts.
        ApproachCourt.BrainOf(partner).isStopAILogic = true;
        var shot = new NetMessage_ShotOutTennis { PlayerID = partner.playerID, IHitByPlayerCount = partnerCount, IsMiss = partnerMissed };
        // The partner's last shot is written straight into its network info, so no ball has to be
        // struck to set up the case.
        partner.m_networkInfo.SetHitTennisInfo(new GameNetMessage_ShotOutTennis(court.Match, null, shot));
        court.Step(5);
        court.Feed(RedBaseline, new Vector3(-1.5f, 0f, 6.5f), 1f);
        court.Step(40);
        Assert.Equal(approached, court.SentOf<NetMessage_ToReadySwingMove>().Any(m => m.PlayerID == blue.playerID));
    }

    [Fact]
    public void A_ball_that_lands_out_is_never_approached()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 11f));
        court.Step(5);
        var record = court.Feed(RedBaseline, new Vector3(-1.5f, 0f, 13.5f), 1.1f);
        // Checks the premise first: if this landing counted as in, the empty message list below
        // would prove nothing about balls that are out.
        Assert.NotEqual(Enum_TennisAreaType.In, record.tennisAreaType);
        court.Step(80);
        Assert.Empty(court.SentOf<NetMessage_ToReadySwingMove>());
        Assert.Equal(ActionName.Move, blue.currentActionName);
    }
}

/// <summary>A human's swing pressed before any approach: the swing from the move state.</summary>
public class HumanSwingTests
{
    /// <summary>
    /// A joystick pad whose buttons are whatever the test puts in Held. They stay pressed across
    /// steps until removed. The stick direction is always zero, so any run in these tests comes
    /// from the swing and not from steering.
    /// </summary>
    private sealed class Pad : IStateControllerInput
    {
        public HashSet<int> Held { get; } = new();
        public bool IsJoyStickControl => true;
        public System.Numerics.Vector2 vec2Direction => System.Numerics.Vector2.Zero;
        public bool IsPressed(int button) => Held.Contains(button);
        public void SetReleaseHandler(int button, Action? onRelease) { }
        public Vector3 vec3MoveTarget => Vector3.Zero;
        public bool isRevertCamera => false;
        public void SetIsCanMove(bool canMove) { }
        public void SetSwipeEndHandler(Action<System.Numerics.Vector2, float>? onSwipeEnd) { }
        public Enum_SwingType swingType => Enum_SwingType.Flat;
        public Enum_SkillType skillType => Enum_SkillType.SkillNormal;
    }

    [Fact]
    public void A_press_as_the_ball_leaves_sends_a_run_to_the_ball_and_the_stroke_meets_it()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 11f), enum_controlType.localByPlayer);
        var pad = new Pad();
        ApproachCourt.BrainOf(blue).controllerInput = pad;
        float? contact = null;
        blue.m_animator!.EventRaised += (_, e, _) => { if (e.Name == StrokeClips.ContactEvent) contact ??= court.Now; };
        court.Step(5);
        court.Feed(new Vector3(0.5f, 1f, -11f), new Vector3(-1.5f, 0f, 6.5f), 1f);
        pad.Held.Add(1); // slide
        // The button is down for exactly one step, so the swing must be sent from that single
        // frame.
        court.Step();
        pad.Held.Clear();
        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        // The swing is sent straight from the move state, so no approach message may come before
        // it.
        Assert.Empty(court.SentOf<NetMessage_ToReadySwingMove>());
        Assert.Equal(Enum_readyGetTennis.RunHit, swing.HitState);
        Assert.Equal(swing.ShotOut.FHitTime - 0.35f, swing.StartAnimSwingTime, 3);
        // Integer division keeps the leading two digits of the six-digit ID, as 110011 gives 11.
        Assert.Equal(12, swing.ActionID / 10000); // a slide after the bounce
        Assert.True(court.StepUntil(() => contact != null, 120));
        Assert.InRange(contact!.Value, swing.ShotOut.FHitTime - ApproachCourt.Dt - 1e-4f, swing.ShotOut.FHitTime + ApproachCourt.Dt + 1e-4f);
    }

    /// <summary>
    /// A touch pad that logs each SetIsCanMove call and keeps the latest swipe handler, so a test
    /// can see when the move state takes or gives up control and can fire the swipe itself.
    /// </summary>
    private sealed class TouchPad : IStateControllerInput
    {
        public Action<System.Numerics.Vector2, float>? SwipeEnd { get; private set; }
        public List<bool> CanMove { get; } = new();
        public bool IsJoyStickControl => false;
        public System.Numerics.Vector2 vec2Direction => System.Numerics.Vector2.Zero;
        public bool IsPressed(int button) => false;
        public void SetReleaseHandler(int button, Action? onRelease) { }
        public Vector3 vec3MoveTarget { get; set; }
        public bool isRevertCamera => false;
        public void SetIsCanMove(bool canMove) => CanMove.Add(canMove);
        public void SetSwipeEndHandler(Action<System.Numerics.Vector2, float>? onSwipeEnd) => SwipeEnd = onSwipeEnd;
        public Enum_SwingType swingType => Enum_SwingType.Spin;
        public Enum_SkillType skillType => Enum_SkillType.SkillNormal;
    }

    [Fact]
    public void In_the_touch_scheme_the_finger_moves_the_character_and_a_swipe_swings()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 11f), enum_controlType.localByPlayer);
        // The target is 0.2 m from the character (z 11.2 against 11), inside the 0.3 m in which it
        // stands still.
        var pad = new TouchPad { vec3MoveTarget = new Vector3(0.5f, 0f, 11.2f) };
        ApproachCourt.BrainOf(blue).controllerInput = pad;
        // The pad is assigned after the character exists, so idle and then move are played to
        // enter the move state anew. That entry must allow movement once and hand over the swipe
        // handler, as checked below.
        blue.m_animator!.Play(AnimatorStateName.str_idle, 0, 0f);
        court.Step(2);
        blue.m_animator.Play(AnimatorStateName.str_move, 0, 0f);
        court.Step(10);
        Assert.Equal(new[] { true }, pad.CanMove);
        Assert.NotNull(pad.SwipeEnd);
        Assert.Empty(court.SentOf<NetMessage_Move>()); // a target within 0.3 m: standing
        pad.vec3MoveTarget = new Vector3(3f, 0f, 11f);
        court.Step(20);
        Assert.True(blue.SceneObject.Position.X > 1f);

        court.Feed(new Vector3(0.5f, 1f, -11f), new Vector3(1.5f, 0f, 6.5f), 1f);
        // Puts the finger on the character's own position, so the touch target asks for no further
        // run and the swipe alone decides what follows.
        pad.vec3MoveTarget = blue.SceneObject.Position;
        // Called directly and not through a step, so the swing message must already be on the bus
        // when the next line reads it.
        pad.SwipeEnd!(new System.Numerics.Vector2(0f, 200f), 0.2f);
        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        Assert.Equal(13, swing.ActionID / 10000); // the swipe's spin
        court.Step(3);
        Assert.False(pad.CanMove[^1]); // the swing's ready state left the move state
    }

    [Theory]
    [InlineData(1, false)] // the serve: only the side's baseline player answers it
    [InlineData(2, true)]
    public void The_receivers_partner_does_nothing_against_the_serve(int hitCount, bool swings)
    {
        using var court = new ApproachCourt();
        var partner = court.AddCharacter(red: false, new Vector3(-2f, 0f, 5f), enum_controlType.localByPlayer);
        var pad = new Pad();
        var brain = ApproachCourt.BrainOf(partner);
        brain.controllerInput = pad;
        // This flag is what the serve case turns on: with hit count 1 the press gives no swing,
        // with 2 it gives one.
        brain.isBaseLinePlayer = false;
        court.Step(5);
        var swing = hitCount == 1 ? Enum_SwingType.ServiceFlat : Enum_SwingType.Flat;
        if (hitCount > 1) court.Feed(new Vector3(0.5f, 1f, 11f), new Vector3(0.5f, 0f, -8f), 1f, count: 1); // the serve, returned below
        court.Feed(new Vector3(0.5f, 2.6f, -12f), new Vector3(-1.5f, 0f, 5.5f), 0.8f, swing, count: hitCount);
        // Confirms that the ball carries the intended count, since the result below depends on it.
        Assert.Equal(hitCount, court.Ball.currentHitInfo!.i_hitCount);
        pad.Held.Add(0);
        // The button stays down for all three steps, yet a held press may send only one swing.
        court.Step(3);
        Assert.Equal(swings ? 1 : 0, court.SentOf<NetMessage_Swing>().Count);
    }

    [Fact]
    public void In_the_ready_state_two_stroke_buttons_together_arm_the_first_of_them()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 11f), enum_controlType.localByPlayer);
        var pad = new Pad();
        ApproachCourt.BrainOf(blue).controllerInput = pad;
        court.Step(5);
        court.Feed(new Vector3(0.5f, 1f, -11f), new Vector3(-1.5f, 0f, 6.5f), 1f);
        // Waiting for the approach matters: an earlier press would be answered by the move state
        // instead of the ready state.
        Assert.True(court.StepUntil(() => blue.currentActionName == ActionName.MoveReadySwing, 30));
        // Button 1 is added before button 0, yet 0 wins. IsPressed only tells whether a button is
        // held, so the order of pressing cannot be seen and the choice follows the order of
        // checking.
        pad.Held.Add(1);
        pad.Held.Add(0);
        court.Step(2);
        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        Assert.Equal(11, swing.ActionID / 10000);
        Assert.Equal(Enum_readyGetTennis.RunHit, swing.HitState);
    }

    [Fact]
    public void A_press_while_the_receiver_waits_for_the_serve_is_a_miss()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 11f), enum_controlType.localByPlayer);
        var pad = new Pad();
        var brain = ApproachCourt.BrainOf(blue);
        brain.controllerInput = pad;
        // Puts the brain in the waiting state by hand, before the ball is fed and the button
        // pressed.
        brain.currentStateKey = AIStateKey.Player_ServiceReceive;
        court.Step(5);
        court.Feed(new Vector3(0.5f, 2.6f, -12f), new Vector3(-1.5f, 0f, 5.5f), 0.8f, Enum_SwingType.ServiceFlat, count: 1);
        pad.Held.Add(0);
        court.Step();
        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        Assert.Equal(Enum_readyGetTennis.Miss, swing.HitState);
        // Either side is accepted: the table above uses 1100xx for forehands and 1110xx for
        // backhands.
        Assert.Contains(swing.ActionID, new[] { 110043, 111043 });
        // No approach took place, so the miss is tied to no hit point and carries 0.
        Assert.Equal(0, swing.ShotOut.IPreHitTennisPointID);
    }
}

public class LongRunReadyTests
{
    /// <summary>
    /// The character starts at x 0.927 for 2.95 m aside and at 0.477 for 2.5 m. The ball passes
    /// towards -x, which is blue's right, hence the right-hand long run state.
    /// </summary>
    [Theory]
    [InlineData(2.95f, true)]
    [InlineData(2.5f, false)]
    public void A_point_about_three_metres_aside_and_more_than_a_second_away_takes_the_long_run_ready(float aside, bool longRun)
    {
        using var court = new ApproachCourt();
        // The marker the search picks for this flight passes at x -2.023 level with the character.
        var blue = court.AddCharacter(red: false, new Vector3(-2.023f + aside, 0f, 11.07f));
        ApproachCourt.BrainOf(blue).armOnReady = Enum_SwingType.Flat;
        float? contact = null;
        blue.m_animator!.EventRaised += (_, e, _) => { if (e.Name == StrokeClips.ContactEvent) contact ??= court.Now; };
        var states = new HashSet<string>();
        court.Step(5);
        court.Feed(new Vector3(0.5f, 1f, -11f), new Vector3(-1.5f, 0f, 6.5f), 1f);
        Assert.True(court.StepUntil(() =>
        {
            // Collected on every frame, because the ready state has already been left by the time
            // contact is made.
            states.Add(blue.m_animator.GetCurrentStateInfo(0).Name);
            return contact != null;
        }, 150), string.Join(",", states));
        var approach = Assert.Single(court.SentOf<NetMessage_ToReadySwingMove>());
        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        // Action 20 marks the long run in the approach message; the ordinary approach carries 0.
        Assert.Equal(longRun ? 20 : 0, approach.ActionID);
        Assert.Equal(longRun, states.Contains("RunRightReadyForSwingLong"));
        if (longRun)
        {
            // The long run swings from the approach's move target and never misses there.
            Assert.Equal(approach.Vec3Movetarget, swing.Vec3PosForPlayerSwing);
            Assert.Equal(20, swing.ReadyActionID);
            Assert.NotEqual(Enum_readyGetTennis.Miss, swing.HitState);
        }
        // Holds for both rows: the long run must not cost the stroke its timing.
        Assert.InRange(contact!.Value, swing.ShotOut.FHitTime - ApproachCourt.Dt - 1e-4f, swing.ShotOut.FHitTime + ApproachCourt.Dt + 1e-4f);
    }
}
