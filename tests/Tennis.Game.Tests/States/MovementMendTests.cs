/*
 * Covers edge cases of movement and of choosing a swing: directions and speeds that are not
 * numbers, stop commands, and what SwingDecision.Decide returns when time or reach runs out. The
 * movement tests write a direction into the brain, step the court, and compare the messages sent
 * with the character's position. The decision tests call Decide directly with hand-made flight
 * points timed relative to court.Now, so no step is needed between building a point and judging
 * it.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.States;

public class MovementMendTests
{
    [Fact]
    public void A_direction_that_is_no_number_sends_no_command_and_moves_nobody()
    {
        using var court = new ApproachCourt();
        var c = court.AddCharacter(red: true, new Vector3(0.5f, 0f, -11f));
        var brain = ApproachCourt.BrainOf(c);
        court.Step(5);
        // NaN makes every ordered comparison false and spreads through arithmetic, so one bad
        // component could reach the position unless it is stopped before the command is made.
        brain.vec3AIPreMoveDirection = new Vector3(float.NaN, 0f, 1f);
        court.Step(20);
        Assert.Empty(court.SentOf<NetMessage_Move>());
        Assert.Equal(new Vector3(0.5f, 0f, -11f), c.SceneObject.Position);

        // Even a stored direction that is no number (it never comes from a command) moves nothing.
        c.SetInputMoveDirection(new Vector3(float.NaN, 0f, float.PositiveInfinity));
        court.Step(20);
        Assert.Equal(new Vector3(0.5f, 0f, -11f), c.SceneObject.Position);
        Assert.True(float.IsFinite(c.m_animator!.GetFloat(AnimParamKey.str_directionX)));

        // And a run speed that is no number leaves the run rate as it was.
        c.m_ability.f_speedRunAnim = float.NaN;
        c.m_ability.f_speedSlowRunAnim = float.NaN;
        brain.vec3AIPreMoveDirection = new Vector3(0f, 0f, 1f);
        court.Step(20);
        // Here the direction is valid and the character may run, so the position is only required
        // to stay finite, not to stay the same.
        Assert.True(float.IsFinite(c.SceneObject.Position.Z) && float.IsFinite(c.SceneObject.Position.X));
        Assert.True(float.IsFinite(c.m_animator.GetFloat(AnimParamKey.str_speed)));
    }

    [Fact]
    public void A_zero_direction_after_a_run_is_one_stop_command_and_repeating_it_sends_nothing()
    {
        using var court = new ApproachCourt();
        var c = court.AddCharacter(red: true, new Vector3(0.5f, 0f, -11f));
        var brain = ApproachCourt.BrainOf(c);
        court.Step(5);
        brain.vec3AIPreMoveDirection = new Vector3(0f, 0f, 1f);
        court.Step(10);
        brain.vec3AIPreMoveDirection = Vector3.Zero;
        court.Step(10);
        var moves = court.SentOf<NetMessage_Move>();
        // One command starts the run and one ends it; the steps in between, with an unchanged
        // direction, add none.
        Assert.Equal(2, moves.Count);
        // A missing direction in the message counts as zero, so both ways of writing a stop are
        // accepted.
        Assert.Equal(0f, moves[1].Vec3Direction?.Z ?? 0f);
        var stoppedAt = c.SceneObject.Position;
        court.Step(10);
        Assert.Equal(stoppedAt, c.SceneObject.Position);
        Assert.Equal(2, court.SentOf<NetMessage_Move>().Count);
    }

    /// <summary>
    /// The index names the point and is independent of its place in the flight's list: the point
    /// with index 40 below sits at list position 1. By default the ball has already bounced once.
    /// </summary>
    private static SimplePhysicSimPoint Point(int index, float time, Vector3 at, int bounces = 1) =>
        new() { index = index, f_timeToPoint = time, vec3_pos = at, hitGroundCount = bounces };

    [Fact]
    public void The_zero_slice_re_aim_without_a_later_low_point_is_a_plain_miss_at_the_first_point()
    {
        using var court = new ApproachCourt();
        var c = court.AddCharacter(red: true, new Vector3(0f, 0f, -11f));
        var brain = ApproachCourt.BrainOf(c);
        var far = Point(40, court.Now + 0.18f, new Vector3(6f, 1f, -11f)); // out of reach, and before now + 0.2
        var flight = new BallPhysiscSimInfo();
        flight.listSimPoint.Add(Point(0, court.Now - 1f, Vector3.Zero));
        flight.listSimPoint.Add(far);
        flight.listSimPoint.Add(Point(41, court.Now + 0.6f, new Vector3(6f, 3f, -11f))); // later, but above smash height

        // The only later point is 3 m high, so no candidate is left. The result must still carry
        // the first point and a finite position rather than values from an empty search.
        var d = SwingDecision.Decide(c, brain, far, 0, court.Now, Enum_SkillType.SkillSliceZero1, flight, 1f, 1f);
        Assert.True(d.IsMiss);
        Assert.Same(far, d.HitPoint);
        Assert.True(StateAnimUpdateBase.IsFinite(d.SwingPosition));

        // With a later point below smash height within reach the re-aim takes it.
        var near = Point(42, court.Now + 0.7f, new Vector3(1f, 1f, -11f));
        flight.listSimPoint.Add(near);
        // The incoming skill changes along with the flight, so the serve variant of the zero slice
        // is shown to re-aim too.
        d = SwingDecision.Decide(c, brain, far, 0, court.Now, Enum_SkillType.SkillServeSliceZero1, flight, 1f, 1f);
        Assert.False(d.IsMiss);
        Assert.Same(near, d.HitPoint);

        // Any other incoming skill keeps the miss at the first point.
        d = SwingDecision.Decide(c, brain, far, 0, court.Now, Enum_SkillType.SkillNormal, flight, 1f, 1f);
        Assert.True(d.IsMiss);
        Assert.Same(far, d.HitPoint);
    }

    [Theory]
    [InlineData(0.3f, 0, false, "ReadyToHit")]   // 0.3 s before contact: no run, the stroke starts at once
    [InlineData(0.9f, 0, false, "RunHit")]
    [InlineData(0.1f, 0, true, "Miss")]          // too close in time
    [InlineData(0.9f, 40, false, "RunHit")]      // approaches above 9 never miss here
    [InlineData(0.05f, 40, false, "ReadyToHit")]
    public void Swing_decisions_by_time_left(float left, int ready, bool miss, string state)
    {
        using var court = new ApproachCourt();
        var c = court.AddCharacter(red: true, new Vector3(0f, 0f, -11f));
        var brain = ApproachCourt.BrainOf(c);
        brain.SetAIRspMoveTarget(new Vector3(0.3f, 0f, -11f));
        var p = Point(30, court.Now + left, new Vector3(1.2f, 1f, -11f));
        // No flight is passed, so the decision rests on this single point.
        var d = SwingDecision.Decide(c, brain, p, ready, court.Now, Enum_SkillType.SkillNormal, null, 1f, 1f);
        Assert.Equal(miss, d.IsMiss);
        string got = d.IsMiss ? "Miss" : d.RunTime > 0f ? "RunHit" : "ReadyToHit";
        Assert.Equal(state, got);
        // The swing starts 0.35 s before contact. With 0.9 s left there is 0.55 s to run; with 0.3
        // s left the start is already 0.05 s past, so there is no run.
        Assert.Equal(p.f_timeToPoint - 0.35f, d.SwingStart, 4);
        // When the start has passed and the approach is 0, the character swings from where it
        // stands, not from the move target at x 0.3.
        if (ready == 0 && left <= 0.35f) Assert.Equal(new Vector3(0f, 0f, -11f), d.SwingPosition);
    }
}
