/*
 * Runs chase approaches from the sent message, or from the brain's own check, through to contact
 * or cancellation. StartChase feeds a ball, picks a sample of its simulated path and sends the
 * approach message by hand; the tests then step the court and compare the state, the run, the
 * swing message and the contact with that sample. The brain tests call ChaseChecks directly and
 * look at which approach it sends. Times are court time and path samples are identified by their
 * index, so a point must come from the flight that is currently fed.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.States;

/// <summary>
/// The two chases on a real court with the real graph: a lob over the character's head is run down
/// backwards, a short ball is run at forwards at the fixed chase speed; each ends in a stroke that meets
/// the ball.
/// </summary>
public class ChaseTests
{
    private const float Dt = ApproachCourt.Dt;
    /// <summary>
    /// Red plays on the negative z half and blue on the positive, so a ball fed from here, 1 m up,
    /// flies towards blue with growing z.
    /// </summary>
    private static readonly Vector3 RedBaseline = new(0.5f, 1f, -11f);

    /// <summary>Feeds a ball, then sends the chase approach the brain's chase check would send for <paramref name="pick"/>.</summary>
    private static (MatchPlayerController Blue, SimplePhysicSimPoint Point, Vector3 Target) StartChase(ApproachCourt court, Vector3 blueAt,
        Vector3 lands, float time, int readyAction, Func<List<SimplePhysicSimPoint>, SimplePhysicSimPoint> pick, Func<SimplePhysicSimPoint, Vector3> target,
        int ability = 125, Vector3? from = null)
    {
        var blue = court.AddCharacter(red: false, blueAt, ability: ability);
        var brain = ApproachCourt.BrainOf(blue);
        // Set before the approach begins, so that the chase has a swing type ready and goes on to
        // a stroke without any player input.
        brain.armOnReady = Enum_SwingType.Flat;
        // Lets the character settle before the feed. The flight's times count from the feed, so
        // settling afterwards would use up time the chase needs.
        court.Step(5);
        var flight = court.Feed(from ?? RedBaseline, lands, time);
        var point = pick(flight.listSimPoint);
        var to = target(point);
        // The chase check leaves this flag set when it sends an approach, so a message sent by
        // hand has to set it too in order to leave the brain in the same condition.
        brain.isSendReadySwingMoveMessage = true;
        court.Match.Bus.SendMessage_ToReadySwingMove(blue.playerID, readyAction, point.index, to, false);
        return (blue, point, to);
    }

    [Fact]
    public void A_lob_over_the_characters_head_is_chased_back_and_met_after_its_bounce()
    {
        using var court = new ApproachCourt();
        // Blue stands 7 m from the net; the lob lands 4 m behind it, and it takes the ball as it comes down after the bounce.
        var (blue, point, target) = StartChase(court, new Vector3(0.5f, 0f, 7f), new Vector3(0.8f, 0f, 10.5f), 1.9f,
            StateAnimChaseBackReadySwing.ReadyAction,
            path => path.First(p => p.hitGroundCount == 1 && p.vec3_velocity.Y < 0f && p.vec3_pos.Y < 1.3f),
            p => new Vector3(p.vec3_pos.X - 0.6f, 0f, p.vec3_pos.Z - 1f));
        // Blue runs back towards larger z, so the distance covered is measured as growth from this
        // value.
        float z0 = blue.SceneObject.Position.Z;
        var states = new HashSet<string>();
        (float Time, Vector3 Player, Vector3 Ball)? contact = null;
        // Keeps the first contact only, with both positions read inside the event. Reading them
        // after the step would let player and ball move on from the moment of the hit.
        blue.m_animator!.EventRaised += (_, e, _) =>
        {
            if (e.Name == StrokeClips.ContactEvent && contact == null) contact = (court.Now, blue.SceneObject.Position, court.Ball.SceneObject.Position);
        };
        // Filled once, on the first step at or after 0.3 s before the ball reaches the point,
        // which is when the back chase's run is due to end.
        Vector3? atRunEnd = null;
        // The predicate also records: each check adds the current state name and may sample the
        // run's end. The failure text is built after StepUntil returns, so it lists the states
        // that were visited.
        Assert.True(court.StepUntil(() =>
        {
            states.Add(blue.m_animator.GetCurrentStateInfo(0).Name);
            if (atRunEnd == null && court.Now >= point.f_timeToPoint - 0.3f) atRunEnd = blue.SceneObject.Position;
            return contact != null;
        }, 300), "no contact; states " + string.Join(",", states));

        Assert.Contains("RunBackChase", states);
        var chase = Assert.IsType<StateAnimChaseBackReadySwing>(Assert.Single(blue.m_animator.GetBehaviours("RunBackChase")));
        // The run must finish 0.3 s ahead of the ball: for a point reached at 2.5 s, the target
        // has to be reached at 2.2 s.
        Assert.Equal(point.f_timeToPoint - 0.3f, chase.f_timeToMoveTarget, 3);
        // It ran back (away from the net) and got to its target when the run was due to end.
        Assert.True(atRunEnd!.Value.Z > z0 + 2f, $"from z {z0} to {atRunEnd}");
        // Height is dropped because the target lies on the ground, and 0.25 m of error is allowed
        // in the plane.
        Assert.True(Vector3.Distance(atRunEnd.Value with { Y = 0 }, target) < 0.25f, $"at {atRunEnd}, target {target}");

        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        // 30 is the action ID for the back chase; the forward chase in the next test reports 50.
        // With ReadyToHit this shows the stroke was made standing and not on the run.
        Assert.Equal(30, swing.ReadyActionID);
        Assert.Equal(Enum_readyGetTennis.ReadyToHit, swing.HitState);
        Assert.Equal(point.index, swing.ShotOut.IPreHitTennisPointID);
        // The stroke starts a fixed lead before the ball arrives, so the swing message must follow
        // from the chosen point's time and not from when the character got there.
        Assert.Equal(point.f_timeToPoint - StateAnimChaseBackReadySwing.ChaseSwingLead, swing.StartAnimSwingTime, 3);
        // The action ID must name an existing animation row. The table is keyed by text, hence the
        // culture-independent conversion.
        Assert.NotNull(ExcelAssetsManager.GetSwingAnimInfo(swing.ActionID.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        var (t, player, ball) = contact!.Value;
        // Contact is raised on a simulation step, so it may fall up to one step before or after
        // the sample's time.
        Assert.InRange(t, point.f_timeToPoint - Dt - 1e-4f, point.f_timeToPoint + Dt + 1e-4f);
        // A timing error of one step shifts the ball by speed times Dt, so the allowed distance
        // grows with the ball's speed, plus 2 cm.
        Assert.True(Vector3.Distance(ball, point.vec3_pos) <= point.vec3_velocity.Length() * Dt + 0.02f, $"ball {ball}, point {point.vec3_pos}");
        Assert.True(Vector3.Distance(player with { Y = 0 }, point.vec3_pos with { Y = 0 }) <= ConstValue.Instance.f_maxCanHitX);
        Assert.Empty(court.SentOf<NetMessage_CancelSwing>());
    }

    [Fact]
    public void A_short_ball_is_chased_forward_at_six_metres_a_second_whatever_the_runner()
    {
        using var court = new ApproachCourt();
        // A slow runner at its baseline; a drop volley from red at the net falls short and dies before it, taken as it falls after its bounce.
        var (blue, point, _) = StartChase(court, new Vector3(0.5f, 0f, 11.5f), new Vector3(0.2f, 0f, 3.5f), 1.0f,
            StateAnimChaseForewardReadySwing.ReadyAction,
            path => path.First(p => p.hitGroundCount == 1 && p.vec3_velocity.Y < 0f && p.vec3_pos.Y < 0.9f),
            p => new Vector3(p.vec3_pos.X + 0.3f, 0f, p.vec3_pos.Z + 1f), ability: 50, from: new Vector3(0.5f, 1f, -4f));
        // Guards the premise: the runner's own speed is below 5, so a measured chase speed near
        // ChaseSpeedRun cannot have come from its ability.
        Assert.True(blue.m_ability.GetCurrentSpeedRun() < 5f);
        float z0 = blue.SceneObject.Position.Z;
        var states = new HashSet<string>();
        float? contact = null;
        Vector3 contactPlayer = default;
        blue.m_animator!.EventRaised += (_, e, _) =>
        {
            if (e.Name == StrokeClips.ContactEvent && contact == null)
            {
                contact = court.Now;
                contactPlayer = blue.SceneObject.Position;
            }
        };
        float? speed = null;
        Assert.True(court.StepUntil(() =>
        {
            states.Add(blue.m_animator.GetCurrentStateInfo(0).Name);
            // Measures once, on first seeing the chase state. Six steps let the run get going,
            // then the distance over ten steps is divided by 10 * Dt. These steps run inside the
            // predicate, so a contact during them is still caught by the event handler.
            if (speed == null && blue.m_animator.GetCurrentStateInfo(0).Name == "RunFrontChase")
            {
                court.Step(6);
                var before = blue.SceneObject.Position;
                court.Step(10);
                speed = Vector3.Distance(before with { Y = 0 }, blue.SceneObject.Position with { Y = 0 }) / (10 * Dt);
            }
            return contact != null;
        }, 300), "no contact; states " + string.Join(",", states));

        Assert.Contains("RunFrontChase", states);
        // Compared to one decimal, as the positions are sampled at whole steps.
        Assert.Equal(MatchPlayerAbility.ChaseSpeedRun, speed!.Value, 1);
        // Blue faces negative z, so running forwards makes z smaller; at least 2.5 m must have
        // been covered by contact.
        Assert.True(contactPlayer.Z < z0 - 2.5f, $"from z {z0} to {contactPlayer}");

        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        Assert.Equal(50, swing.ReadyActionID);
        // The forward chase strikes while running, so it reports RunHit and uses SwingLead from
        // the ready-swing move, where the back chase has a lead of its own.
        Assert.Equal(Enum_readyGetTennis.RunHit, swing.HitState);
        Assert.Equal(point.f_timeToPoint - StateAnimMoveReadySwing.SwingLead, swing.StartAnimSwingTime, 3);
        Assert.InRange(contact!.Value, point.f_timeToPoint - Dt - 1e-4f, point.f_timeToPoint + Dt + 1e-4f);
        Assert.True(Vector3.Distance(contactPlayer with { Y = 0 }, point.vec3_pos with { Y = 0 }) <= ConstValue.Instance.f_maxCanHitX,
            $"{contactPlayer} to {point.vec3_pos}");
    }

    [Fact]
    public void Arriving_at_the_back_chase_target_near_the_end_of_the_path_cancels_the_approach()
    {
        using var court = new ApproachCourt();
        // The chase aims at a point just short of where blue stands: it arrives at once, and fewer than 40
        // points remain after the ball's current point only once the ball has nearly run its course.
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 7f));
        var brain = ApproachCourt.BrainOf(blue);
        court.Step(5);
        var flight = court.Feed(RedBaseline, new Vector3(0.8f, 0f, 10.5f), 1.9f);
        // The third sample from the end, so the approach stays pending until the path has almost
        // run out.
        var last = flight.listSimPoint[^3];
        brain.isSendReadySwingMoveMessage = true;
        // The target is blue's own ground position, which makes the run zero metres long and
        // leaves the end of the path as the deciding condition.
        court.Match.Bus.SendMessage_ToReadySwingMove(blue.playerID, 30, last.index, blue.SceneObject.Position with { Y = 0 }, false);
        Assert.True(court.StepUntil(() => court.SentOf<NetMessage_CancelSwing>().Count > 0, 40));
        Assert.Empty(court.SentOf<NetMessage_Swing>());
        // The approach has to end with the cancel; a continue message would mean it was prolonged
        // towards another point.
        Assert.DoesNotContain(court.SentOf<NetMessage_ToReadySwingMove>(), m => m.IsContinueReadyMove);
    }

    [Fact]
    public void A_back_chase_entered_after_its_run_should_have_ended_does_not_move_the_character()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 7f));
        var brain = ApproachCourt.BrainOf(blue);
        court.Step(5);
        var flight = court.Feed(RedBaseline, new Vector3(0.8f, 0f, 10.5f), 1.9f);
        // A point 0.1 s from now: its run would have had to end 0.2 s ago.
        var soon = flight.listSimPoint.First(p => p.f_timeToPoint > court.Now + 0.1f);
        brain.isSendReadySwingMoveMessage = true;
        // The target is 5 m behind blue, so standing still cannot be explained by having arrived
        // already.
        court.Match.Bus.SendMessage_ToReadySwingMove(blue.playerID, 30, soon.index, new Vector3(0.5f, 0f, 12f), false);
        var at = blue.SceneObject.Position;
        court.Step(3);
        Assert.Equal("RunBackChase", blue.m_animator!.GetCurrentStateInfo(0).Name);
        var chase = Assert.IsType<StateAnimChaseBackReadySwing>(Assert.Single(blue.m_animator.GetBehaviours("RunBackChase")));
        // With no time left, distance over time would give a meaningless speed; the chase holds it
        // at zero and blue stays within a millimetre.
        Assert.Equal(0f, chase.moveSpeed);
        Assert.True(Vector3.Distance(at, blue.SceneObject.Position) < 1e-3f);
    }

    [Fact]
    public void The_brain_chases_back_a_lob_once_it_has_flown_over_its_retreating_character()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 6f), ability: 200);
        var brain = ApproachCourt.BrainOf(blue);
        brain.armOnReady = Enum_SwingType.Flat;
        // Held while the test calls the check itself, so that the single approach asserted below
        // is the one this check sent. It is cleared again before the chase is played out.
        brain.isStopAILogic = true;
        court.Step(5);
        court.Feed(RedBaseline, new Vector3(0.8f, 0f, 9.5f), 2.2f);
        var bus = court.Match.Bus;
        var back = new Vector3(0f, 0f, 1f); // blue faces −z: running back is +z
        court.Step(10);
        // The refused calls come before the successful one on purpose: after a success the sent
        // flag alone makes the check return false, which would hide the reason being tested.
        Assert.False(ChaseChecks.CheckChaseTennisBack(brain, blue, court.Ball, bus, false, back, court.Now)); // not over yet
        // Blue stands near z 6 and the lob lands at 9.5, so from here the ball is behind the
        // character but still in the air.
        Assert.True(court.StepUntil(() => court.Ball.SceneObject.Position.Z > 6f, 200));
        Assert.True(court.Ball.SceneObject.Position.Y > 3f); // well over its head
        Assert.False(ChaseChecks.CheckChaseTennisBack(brain, blue, court.Ball, bus, false, -back, court.Now)); // not running back
        Assert.False(ChaseChecks.CheckChaseTennisBack(brain, blue, court.Ball, bus, true, back, court.Now)); // doubles
        // The ready state asks every frame; the check takes over once a later best-hit point can be reached.
        Assert.True(court.StepUntil(() => ChaseChecks.CheckChaseTennisBack(brain, blue, court.Ball, bus, false, back, court.Now), 60));
        Assert.True(brain.isSendReadySwingMoveMessage);
        // The same arguments succeeded just before; only the approach already sent has changed,
        // and it blocks a second one.
        Assert.False(ChaseChecks.CheckChaseTennisBack(brain, blue, court.Ball, bus, false, back, court.Now)); // once per ball
        brain.isStopAILogic = false;

        var approach = Assert.Single(court.SentOf<NetMessage_ToReadySwingMove>());
        Assert.Equal(30, approach.ActionID);
        float? contact = null;
        blue.m_animator!.EventRaised += (_, e, _) => { if (e.Name == StrokeClips.ContactEvent) contact ??= court.Now; };
        Assert.True(court.StepUntil(() => contact != null, 200));
        var swing = Assert.Single(court.SentOf<NetMessage_Swing>());
        Assert.Equal(30, swing.ReadyActionID);
        // The swing must aim at the very sample the approach announced, which ties the brain's
        // choice to the stroke that follows.
        Assert.Equal(approach.PreHitTennisIndex, swing.ShotOut.IPreHitTennisPointID);
        // The hit time is taken from the swing message here, since the brain and not the test
        // chose the point.
        Assert.InRange(contact!.Value, swing.ShotOut.FHitTime - Dt - 1e-4f, swing.ShotOut.FHitTime + Dt + 1e-4f);
        Assert.True(Vector3.Distance(blue.SceneObject.Position with { Y = 0 }, CommonTool.ToVector3(swing.ShotOut.Vec3HitPos) with { Y = 0 })
            <= ConstValue.Instance.f_maxCanHitX);
    }

    [Fact]
    public void The_brain_chases_forward_a_ball_whose_second_bounce_falls_in_front_of_it()
    {
        using var court = new ApproachCourt();
        var blue = court.AddCharacter(red: false, new Vector3(0.5f, 0f, 11.5f));
        var brain = ApproachCourt.BrainOf(blue);
        brain.isStopAILogic = true;
        court.Step(5);
        var bus = court.Match.Bus;
        var deep = court.Feed(RedBaseline, new Vector3(0.5f, 0f, 9f), 1.1f);
        court.Step(2);
        Assert.False(ChaseChecks.CheckChaseTennisForefowd(brain, blue, court.Ball, bus, false)); // a deep ball bounces twice behind it
        // Replaces the deep ball with a short one fed from near the net. The following checks then
        // read this flight, so the expected index has to come from it as well.
        var flight = court.Feed(new Vector3(0.5f, 1f, -4f), new Vector3(0.2f, 0f, 3.5f), 1.0f);
        court.Step(2);
        Assert.False(ChaseChecks.CheckChaseTennisForefowd(brain, blue, court.Ball, bus, true)); // doubles
        Assert.True(ChaseChecks.CheckChaseTennisForefowd(brain, blue, court.Ball, bus, false));
        brain.isStopAILogic = false;
        var approach = Assert.Single(court.SentOf<NetMessage_ToReadySwingMove>());
        Assert.Equal(50, approach.ActionID);
        // The approach aims two samples before the second bounce: if that bounce is sample 90, the
        // index sent is 88, while the ball is still playable.
        Assert.Equal(flight.indexHitGround2 - 2, approach.PreHitTennisIndex);
        court.Step(3);
        Assert.Equal("RunFrontChase", blue.m_animator!.GetCurrentStateInfo(0).Name);
        float z = blue.SceneObject.Position.Z;
        court.Step(10);
        Assert.True(blue.SceneObject.Position.Z < z - 0.8f, $"from z {z} to {blue.SceneObject.Position}");
    }
}
