/*
 * Checks the precomputed flight from launch to stop: its record, bounces, net contacts, skill
 * paths, end conditions and marked heights. Many tests run one launch and work out the expected
 * value from the neighbouring point, so StepFrom has to follow the same step arithmetic as the
 * simulation. The net tests also fly the launch on a court without a net and read the state before
 * contact at the same index. FirstBounceRule is tested on its own as well, with a fixed arriving
 * velocity.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

using GameTool = Tennis.Game.Match.GameTool;

namespace Tennis.Game.Tests.Match;

public class FlightPrecomputationTests
{
    private static readonly FlightCourt Court = FlightFixture.Court;
    private static float Dt => Court.StepTime;

    /// <summary>The body's velocity at the end of a free step from the point before.</summary>
    private static Vector3 StepFrom(SimplePhysicSimPoint before, Vector3 gravity) =>
        (before.vec3_velocity + gravity * Dt) * (1f - Court.BallDrag * Dt);

    [Fact]
    public void A_record_keeps_its_invariants()
    {
        var launch = FlightFixture.Stroke(new Vector3(0.5f, 1f, -11f), new Vector3(-2f, 0f, 8f), 1f);
        var r = FlightFixture.Run(launch);
        var list = r.listSimPoint;

        // The record starts one step before the launch time, so that point 1, not point 0, carries
        // LaunchTime itself.
        Assert.Equal(launch.LaunchTime - Dt, r.f_launtchTime);
        // The online time is not moved back by that step. The offset between the two clocks is
        // therefore 0.2 plus one step here, and it must stay the same at each point.
        Assert.Equal(launch.LaunchTimeOnline, r.f_launtchTimeOnline);
        Assert.Equal(list[^1].f_timeToPoint, r.f_stopTime);
        // Point 0 holds the launch state as given, before gravity or drag has acted on it.
        Assert.Equal(launch.Position, list[0].vec3_pos);
        Assert.Equal(launch.Velocity, list[0].vec3_velocity);
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            Assert.Equal(i, p.index);
            Assert.Equal(r.f_launtchTime + i * Dt, p.f_timeToPoint, 3);
            Assert.Equal(r.f_launtchTimeOnline - r.f_launtchTime, p.f_timeOnlineToPoint - p.f_timeToPoint, 4);
            // The lower bound is the count of the point before, so the bounce count may stay or
            // rise but not fall, and it stops at 2.
            Assert.InRange(p.hitGroundCount, i == 0 ? 0 : list[i - 1].hitGroundCount, 2);
        }
        foreach (int index in new[] { r.indexHitGround1, r.indexHitGround2, r.indexBestHit1, r.indexBestHit2, r.indexBestHit3,
                     r.indexSuperSmash1, r.indexNormalSmash1, r.indexSuperSmash2, r.indexNormalSmash2, r.indexSuperSmash3, r.indexNormalSmash3 })
        {
            // Index 0 stands for "not found", which works because point 0 is the launch and is not
            // itself marked. Any other value must lie inside the list.
            Assert.True(index == 0 || (index > 0 && index < list.Count));
        }
    }

    [Fact]
    public void A_flat_stroke_bounces_without_loss_and_ends_rising_after_its_second_bounce()
    {
        var r = FlightFixture.Run(FlightFixture.Stroke(new Vector3(0.5f, 1.2f, -3f), new Vector3(0f, 0f, 2f), 1.5f));
        var list = r.listSimPoint;

        var bounce = list[r.indexHitGround1];
        // The bounce point stores the velocity after the bounce, so the arriving velocity is
        // rebuilt by one free step from the point before.
        var arriving = StepFrom(list[r.indexHitGround1 - 1], Court.Gravity);
        // A flat stroke on this court only turns the vertical speed upwards. The comparison is
        // exact, so even a factor close to 1 would fail.
        Assert.Equal(new Vector3(arriving.X, MathF.Abs(arriving.Y), arriving.Z), bounce.vec3_velocity);
        // The height is set to the ground check constant, not left where the step ended.
        Assert.Equal(Court.Constants.CheckUngroundBallY, bounce.vec3_pos.Y);
        Assert.Equal(1, bounce.hitGroundCount);

        Assert.True(r.indexHitGround2 > r.indexHitGround1);
        Assert.True(list[r.indexHitGround2].isHitGround);
        var last = list[^1];
        Assert.Equal(2, last.hitGroundCount);
        // The flight ends at the first point after the second bounce that is both rising and
        // higher than 0.15. The loop below shows that no earlier point already met both
        // conditions.
        Assert.True(last.vec3_velocity.Y > 0f && last.vec3_pos.Y > 0.15f);
        for (int i = r.indexHitGround2; i < list.Count - 1; i++)
            Assert.False(list[i].vec3_velocity.Y > 0f && list[i].vec3_pos.Y > 0.15f);
    }

    [Fact]
    public void Topspin_on_clay_comes_off_faster_and_lower()
    {
        var clay = FlightFixture.CourtOf(CourtType.CourtClay);
        var r = FlightFixture.Run(FlightFixture.Stroke(new Vector3(0f, 1f, -11f), new Vector3(1f, 0f, 8f), 1f, Enum_SwingType.Spin, court: clay), clay);
        var arriving = StepFrom(r.listSimPoint[r.indexHitGround1 - 1], Court.Gravity);
        var after = r.listSimPoint[r.indexHitGround1].vec3_velocity;

        float fullSpeed = arriving.Length();
        // The new horizontal speed is taken from the full arriving speed, with the falling part
        // included. For an arriving velocity of (3, 4, 12) that means 1.2·13 = 15.6, although the
        // ball only ran at about 12.37.
        Assert.Equal(1.2f * fullSpeed, MathF.Sqrt(after.X * after.X + after.Z * after.Z), 3);
        Assert.Equal(0.75f * MathF.Abs(arriving.Y), after.Y, 4);
    }

    /// <summary>
    /// Expected velocities after the first bounce, by skill, swing and court. A skill with its own
    /// bounce wins over the swing: on the hard court SkillSuperLob keeps (3, 4, 12), while a lob
    /// with SkillPower1 falls back to the lob's factor 0.8.
    /// </summary>
    public static TheoryData<Enum_SkillType, Enum_SwingType, CourtType, Vector3> BounceRows()
    {
        // Arriving velocity (3, 4, 12) with vy already up, ball at x = 1.5: h = √153, s = 13.
        float h = MathF.Sqrt(153f);
        // The horizontal heading with length 1, so that a row can set a new speed without turning
        // the ball.
        var u = new Vector3(3f / h, 0f, 12f / h);
        // A negative speed sends the ball back along its path, as in the SkillSliceZero1 row with
        // -5.
        Vector3 Horizontal(float speed, float vy) => new(speed * u.X, vy, speed * u.Z);
        const Enum_SkillType none = Enum_SkillType.SkillNormal;
        // The direction changes split 0.8·h, about 9.9, into 0.7 sideways and 0.3 forward, which
        // gives about 6.93 and 2.97. With the ball at x = 1.5 the serve version goes towards
        // negative x and the other one towards positive x. For Slide, clay takes 0.05 off the rate
        // of the hard court and grass adds 0.05.
        var data = new TheoryData<Enum_SkillType, Enum_SwingType, CourtType, Vector3>
        {
            { Enum_SkillType.SkillServeChangeDirection1, Enum_SwingType.ServiceFlat, CourtType.CourtHard, new(-0.8f * h * 0.7f, 4f, 0.8f * h * 0.3f) },
            { Enum_SkillType.SkillChangeDirection1, Enum_SwingType.Flat, CourtType.CourtHard, new(0.8f * h * 0.7f, 4f, 0.8f * h * 0.3f) },
            { Enum_SkillType.SkillServeSliceZero1, Enum_SwingType.ServiceFlat, CourtType.CourtHard, Horizontal(1f, 4f) },
            { Enum_SkillType.SkillSliceZero1, Enum_SwingType.Flat, CourtType.CourtClay, Horizontal(-5f, 2.4f) },
            { Enum_SkillType.SkillSuperLob, Enum_SwingType.Lob, CourtType.CourtHard, new(3f, 4f, 12f) },
            { Enum_SkillType.SkillHighBounce, Enum_SwingType.Flat, CourtType.CourtGrass, new(2.7f, 20f, 10.8f) },
            { none, Enum_SwingType.ServiceSlice, CourtType.CourtHard, Horizontal(0.6f * 13f, 4f * 0.75f) },
            { none, Enum_SwingType.ServiceSlice, CourtType.CourtClay, Horizontal(0.55f * 13f, 4f * 0.65f) },
            { none, Enum_SwingType.ServiceSlice, CourtType.CourtGrass, Horizontal(0.65f * 13f, 4f * 0.7f) },
            { none, Enum_SwingType.ServiceSlice, CourtType.CourtHard2, Horizontal(0.6f * 13f, 4f * 0.75f) },
            // Slide at power 0.8 between the hitter's 0.4 (power 0.6) and 0.3 (power 1): f = 0.35.
            { none, Enum_SwingType.Slide, CourtType.CourtHard, Horizontal(0.35f * 13f, 4f * 0.9f) },
            { none, Enum_SwingType.Slide, CourtType.CourtClay, Horizontal(0.3f * 13f, 4f * 0.85f) },
            { none, Enum_SwingType.Slide, CourtType.CourtGrass, Horizontal(0.4f * 13f, 4f * 0.95f) },
            { none, Enum_SwingType.Slide, CourtType.CourtHard2, Horizontal(0.35f * 13f, 4f * 0.9f) },
            { none, Enum_SwingType.ServiceKick, CourtType.CourtHard, Horizontal(13f, 4f * 0.85f) },
            { none, Enum_SwingType.ServiceKick, CourtType.CourtClay, Horizontal(1.2f * 13f, 4f * 0.75f) },
            { none, Enum_SwingType.Spin, CourtType.CourtGrass, Horizontal(1.1f * 13f, 4f * 0.9f) },
            { none, Enum_SwingType.Spin, CourtType.CourtHard2, Horizontal(1.1f * 13f, 4f * 0.9f) },
            { none, Enum_SwingType.Lob, CourtType.CourtClay, new(2.4f, 3.2f, 9.6f) },
            { none, Enum_SwingType.Flat, CourtType.CourtClay, new(3f, 4f, 12f) },
            { none, Enum_SwingType.Volley, CourtType.CourtHard, new(3f, 4f, 12f) },
            { Enum_SkillType.SkillPower1, Enum_SwingType.Lob, CourtType.CourtHard, new(2.4f, 3.2f, 9.6f) }, // no bounce of its own
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BounceRows))]
    public void First_bounce_rule(Enum_SkillType skill, Enum_SwingType swing, CourtType court, Vector3 expected)
    {
        // The last three arguments are shot power, minimum and maximum slide rate. They only
        // matter to the Slide rows.
        var v = FirstBounceRule.Apply(new Vector3(3f, 4f, 12f), 1.5f, skill, swing, court, 0.8f, 0.3f, 0.4f);
        Assert.Equal(expected.X, v.X, 4);
        Assert.Equal(expected.Y, v.Y, 4);
        Assert.Equal(expected.Z, v.Z, 4);
    }

    [Fact]
    public void Change_direction_bounces_follow_the_ball_side_and_depth_direction()
    {
        // This is the mirrored case: with the ball at x = -1.5 the sideways part turns negative,
        // and the depth part keeps the sign of the arriving -12.
        var v = FirstBounceRule.Apply(new Vector3(3f, 4f, -12f), -1.5f, Enum_SkillType.SkillChangeDirection1, Enum_SwingType.Flat, CourtType.CourtHard, 0f, 0f, 0f);
        Assert.True(v.X < 0f && v.Z < 0f);
        // Without horizontal speed there is no heading, and dividing by its length would give NaN.
        // The ball must just go straight up.
        var still = FirstBounceRule.Apply(new Vector3(0f, 4f, 0f), 0f, Enum_SkillType.SkillServeSliceZero1, Enum_SwingType.ServiceFlat, CourtType.CourtHard, 0f, 0f, 0f);
        Assert.Equal(new Vector3(0f, 4f, 0f), still);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_low_ball_drops_back_from_the_net(float direction)
    {
        // The direction mirrors the flight in z, so the net is met once from each side.
        var start = new Vector3(0.3f, 0.6f, -4f * direction);
        // Gravity is removed after the velocity was solved, so the ball misses its target but
        // holds a straight line up to the net, slowed only by drag.
        var launch = FlightFixture.Stroke(start, new Vector3(0f, 0f, 4f * direction), 0.4f) with { Gravity = Vector3.Zero };
        var withNet = FlightFixture.Run(launch);
        // Both flights are identical until the contact, so the free flight shows at index n what
        // the ball would have done without the net.
        var free = FlightFixture.Run(launch, FlightFixture.CourtWithoutNet());

        int n = withNet.listSimPoint.FindIndex(p => p.isHitNets);
        Assert.True(n > 0);
        Assert.True(withNet.isHitNet);
        // The ball goes on from right beside the net, yet the contact must be recorded only once.
        Assert.Single(withNet.listSimPoint, p => p.isHitNets);
        var netPoint = withNet.listSimPoint[n];
        Assert.Equal(0f, netPoint.vec3_pos.Z);
        var before = free.listSimPoint[n].vec3_velocity;
        // At or below this height the ball drops back. The tape test covers the other side of the
        // same limit.
        Assert.True(free.listSimPoint[n].vec3_pos.Y <= Court.Constants.HitNetCanCross);
        // The depth speed is reversed and nearly lost: 20 before the net becomes -1.5 after it.
        var expected = new Vector3(0.25f * before.X, 0.1f * before.Y, -0.075f * before.Z);
        Assert.Equal(expected.X, netPoint.vec3_velocity.X, 5);
        Assert.Equal(expected.Y, netPoint.vec3_velocity.Y, 5);
        Assert.Equal(expected.Z, netPoint.vec3_velocity.Z, 5);

        // The body went on from one ball radius on the far side of its motion, now coming back.
        var next = withNet.listSimPoint[n + 1];
        // The recorded net point lies at z = 0, but the next step does not start there. The
        // following position therefore cannot be worked out from the net point alone.
        float fromZ = direction * Court.Constants.RadiusBall;
        Assert.Equal(fromZ + next.vec3_velocity.Z * Dt, next.vec3_pos.Z, 4);
        Assert.Equal(Enum_TennisAreaType.DontCrossNet, withNet.tennisAreaType);
    }

    [Fact]
    public void A_ball_that_clips_the_tape_goes_over_with_a_seeded_net_cord()
    {
        var start = new Vector3(0.2f, 0.92f, -3f);
        // Without gravity the path is straight, so over the 3 units to the net the ball rises by
        // 3·0.1/15 = 0.02, from 0.92 to 0.94.
        var launch = new FlightLaunch
        {
            SwingType = Enum_SwingType.Flat,
            Position = start,
            Velocity = new Vector3(1f, 0.1f, 15f),
            Gravity = Vector3.Zero,
            LaunchTime = 5f,
            LaunchTimeOnline = 5f,
            NetCordSeed = 12345,
        };
        var withNet = FlightFixture.Run(launch);
        var free = FlightFixture.Run(launch, FlightFixture.CourtWithoutNet());

        int n = withNet.listSimPoint.FindIndex(p => p.isHitNets);
        Assert.True(n > 0);
        var before = free.listSimPoint[n];
        Assert.True(before.vec3_pos.Y > Court.Constants.HitNetCanCross);
        var netPoint = withNet.listSimPoint[n];
        // Only x is kept from the free flight. The height is set to 0.95 and the depth to the
        // net's plane.
        Assert.Equal(new Vector3(before.vec3_pos.X, 0.95f, 0f), netPoint.vec3_pos);
        // The factor depends on the seed alone, so the test can ask for the value the flight used.
        float factor = FlightPrecomputation.NetCordFactor(12345);
        Assert.InRange(factor, 0.3f, 1f);
        Assert.Equal(0.15f * before.vec3_velocity.X, netPoint.vec3_velocity.X, 5);
        // The absolute value makes a falling ball leave upwards as well. With a factor from 0.3 to
        // 1 it keeps 15 to 50 percent of its vertical speed.
        Assert.Equal(0.5f * MathF.Abs(before.vec3_velocity.Y) * factor, netPoint.vec3_velocity.Y, 5);
        Assert.Equal(0.25f * before.vec3_velocity.Z, netPoint.vec3_velocity.Z, 5);
        // From now on the court gravity applies and the ball lands beyond the net.
        Assert.Equal((netPoint.vec3_velocity + Court.Gravity * Dt) * (1f - Court.BallDrag * Dt), withNet.listSimPoint[n + 1].vec3_velocity);
        Assert.True(withNet.listSimPoint[withNet.indexHitGround1].vec3_pos.Z > 0.14f);
        Assert.Equal(Enum_TennisAreaType.In, withNet.tennisAreaType);
    }

    [Fact]
    public void The_same_seed_gives_the_same_bits_and_another_seed_another_net_cord()
    {
        var launch = new FlightLaunch
        {
            SwingType = Enum_SwingType.Flat,
            Position = new Vector3(0.2f, 0.95f, -3f),
            Velocity = new Vector3(1f, 1f, 15f),
            Gravity = Court.Gravity,
            LaunchTime = 5f,
            LaunchTimeOnline = 5.1f,
            NetCordSeed = 99,
        };
        string first = FlightFixture.Fingerprint(FlightFixture.Run(launch));
        Assert.Equal(first, FlightFixture.Fingerprint(FlightFixture.Run(launch)));
        // A court built anew must give the same bits, which shows that the result does not hang on
        // the court instance or on earlier flights over it.
        Assert.Equal(first, FlightFixture.Fingerprint(FlightFixture.Run(launch, new FlightCourt(CourtPhysicsGroup.Build()))));

        var other = FlightFixture.Run(launch with { NetCordSeed = 100 });
        int n = other.listSimPoint.FindIndex(p => p.isHitNets);
        Assert.Equal(0.95f, other.listSimPoint[n].vec3_pos.Y);
        // The index found in one flight fits the other too, because the seed changes nothing
        // before the contact.
        Assert.NotEqual(FlightFixture.Run(launch).listSimPoint[n].vec3_velocity.Y, other.listSimPoint[n].vec3_velocity.Y);
        Assert.NotEqual(FlightPrecomputation.NetCordFactor(1), FlightPrecomputation.NetCordFactor(2));
    }

    [Fact]
    public void A_flight_that_never_ends_stops_after_401_steps()
    {
        // The solved velocity is replaced by one straight up at 50, high enough that the ball is
        // not finished within the step limit.
        var launch = FlightFixture.Stroke(new Vector3(0f, 1f, -5f), new Vector3(0f, 0f, -5f), 1f) with { Velocity = new Vector3(0f, 50f, 0f) };
        using var log = Log.Capture();
        var r = FlightFixture.Run(launch, out var outcome);

        // The launch point and 401 steps make 402 points.
        Assert.Equal(402, r.listSimPoint.Count);
        Assert.True(outcome.ReachedStepLimit);
        Assert.Equal(r.f_launtchTime + 401 * Dt, r.f_stopTime, 3);
        // The text is matched as written, including its double space.
        Assert.True(log.Contains("isFinish: False  401"));
    }

    [Fact]
    public void A_ball_that_cannot_rise_after_its_second_bounce_ends_lying_still()
    {
        // Dropped from 0.13 without speed, the ball cannot climb over 0.15 again, so the usual end
        // after the second bounce is out of reach.
        var launch = FlightLaunch.Toss(new Vector3(1f, 0.13f, -12f), Vector3.Zero, Court.Gravity, 3f);
        var r = FlightFixture.Run(launch, out var outcome);

        Assert.False(outcome.ReachedStepLimit);
        Assert.Equal(2, outcome.HitGroundCount);
        var last = r.listSimPoint[^1];
        Assert.True(last.vec3_pos.Y <= Court.Constants.RadiusBall);
        // A squared distance below 0.001 means that the last step moved the ball by less than
        // about 0.032. This is how a resting ball is told from one still in flight.
        Assert.True(Vector3.DistanceSquared(outcome.EndPosition, outcome.PositionBeforeLastStep) < 0.001f);
        // No point from the second bounce on is higher than 0.15, so the flight cannot have ended
        // by rising.
        Assert.DoesNotContain(r.listSimPoint.Skip(r.indexHitGround2), p => p.vec3_pos.Y > 0.15f);
    }

    [Fact]
    public void A_serve_toss_stays_undecided_and_bounces_without_a_rule()
    {
        var launch = FlightLaunch.Toss(new Vector3(1f, 1.5f, -12f), new Vector3(0f, 5f, 0f), Court.Gravity, 3f);
        var r = FlightFixture.Run(launch);
        // A toss is not a stroke, so its bounce gets no line call, although the bounces and the
        // first hitting point are still marked.
        Assert.Equal(Enum_TennisAreaType.UnKnow, r.tennisAreaType);
        Assert.True(r.indexHitGround1 > 0 && r.indexHitGround2 > r.indexHitGround1 && r.indexBestHit1 > 0);
        var arriving = StepFrom(r.listSimPoint[r.indexHitGround1 - 1], Court.Gravity);
        // The vertical speed is turned round in full and the rest is kept, as with a flat stroke.
        Assert.Equal(new Vector3(arriving.X, -arriving.Y, arriving.Z), r.listSimPoint[r.indexHitGround1].vec3_velocity);
    }

    [Fact]
    public void A_slice_zero_bounce_holds_the_ball_at_the_spot_for_sixteen_steps()
    {
        var launch = FlightFixture.Stroke(new Vector3(0f, 1f, -10f), new Vector3(1f, 0f, 7f), 1f, skill: Enum_SkillType.SkillSliceZero1);
        var r = FlightFixture.Run(launch, out var outcome);
        int h1 = r.indexHitGround1;
        var bounce = r.listSimPoint[h1];

        // RepeatStart is the index of the first copy, right after the bounce itself.
        Assert.Equal(h1 + 1, outcome.RepeatStart);
        // The copies have their own index but share the time, position and velocity of the bounce.
        // Code that works out a time from an index, or expects times to rise strictly, does not
        // hold for such a path.
        for (int i = h1 + 1; i <= h1 + FlightPrecomputation.SkillBounceRepeats; i++)
        {
            var p = r.listSimPoint[i];
            Assert.Equal(i, p.index);
            Assert.Equal(bounce.f_timeToPoint, p.f_timeToPoint);
            Assert.Equal(bounce.vec3_pos, p.vec3_pos);
            Assert.Equal(bounce.vec3_velocity, p.vec3_velocity);
            Assert.Equal(1, p.hitGroundCount);
            // Only the bounce point carries the flag, so a search for ground hits does not find
            // the copies.
            Assert.False(p.isHitGround);
        }
        // The fifteen copies end at h1 + 15. The first moving point follows, just one step of time
        // after the bounce.
        var next = r.listSimPoint[h1 + 16];
        Assert.Equal(bounce.f_timeToPoint + Dt, next.f_timeToPoint, 5);
        Assert.True(next.vec3_pos.Z < bounce.vec3_pos.Z, "the ball runs back");
    }

    [Fact]
    public void A_curved_serve_lies_on_its_circle_until_it_bounces_then_follows_its_tangent()
    {
        var start = new Vector3(1f, 2.8f, -12f);
        var target = new Vector3(-1.5f, 0f, 5.5f);
        const float time = 0.6f;
        var curve = GameTool.GetCurveVelocity(false, start, target, 20f, Vector3.Zero, time);
        // The circle travels as JSON in SkillParam. Stroke has already solved its velocity for a
        // straight flight, and that value is left in the launch.
        var launch = FlightFixture.Stroke(start, target, time, Enum_SwingType.ServiceSlice) with { SkillParam = SkillPathRecords.ToJson(curve) };
        var r = FlightFixture.Run(launch);
        // The height is dropped because the circle is only defined in x and z.
        var centre = new Vector3(curve.Vec3CurveRadium.X, 0f, curve.Vec3CurveRadium.Z);
        float radius = FlightFixture.Horizontal(start, centre);

        Assert.True(r.indexHitGround1 > 0);
        // The bounce point is included, so the ball may not leave the circle before it has landed.
        for (int i = 0; i <= r.indexHitGround1; i++)
            Assert.Equal(radius, FlightFixture.Horizontal(r.listSimPoint[i].vec3_pos, centre), 3);
        // The limit is 0.05, ten times wider than the one used for straight strokes.
        Assert.True(FlightFixture.Horizontal(r.listSimPoint[r.indexHitGround1].vec3_pos, target) < 0.05f);
        Assert.Equal(Enum_TennisAreaType.In, r.tennisAreaType);

        var bounce = r.listSimPoint[r.indexHitGround1];
        var after = r.listSimPoint[r.indexHitGround1 + 1];
        var moved = after.vec3_pos - bounce.vec3_pos;
        var heading = Vector3.Normalize(bounce.vec3_velocity with { Y = 0f });
        // Two headings of length 1 have a dot product of 1 only when they point the same way, so
        // the ball has left the circle along the velocity it had at the bounce.
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(moved with { Y = 0f }), heading), 4);
    }

    [Fact]
    public void A_three_step_flight_crosses_the_net_at_its_height_and_lands_on_its_target()
    {
        var start = new Vector3(0f, 1f, -10f);
        var landing = new Vector3(2f, 0f, 8f);
        var plan = SkillPathRecords.Beluga(start, landing, Court.Gravity)!.Value;
        var path = plan.Record;
        // Record, velocity and gravity must come from the same plan, since the strike flies under
        // the plan's gravity and not the court's.
        var launch = new FlightLaunch
        {
            SwingType = Enum_SwingType.Flat,
            SkillType = Enum_SkillType.SkillBelugaBack,
            SkillParam = SkillPathRecords.ToJson(path),
            Position = start,
            Velocity = plan.LaunchVelocity,
            Gravity = plan.StrikeGravity,
            LaunchTime = 2f,
            LaunchTimeOnline = 2f,
        };
        var r = FlightFixture.Run(launch);

        // Both way points must appear as recorded points with exactly equal coordinates. Passing
        // close to them is not enough.
        Assert.Contains(r.listSimPoint, p => p.vec3_pos == new Vector3(path.Vec3TargetStep1.X, path.Vec3TargetStep1.Y, path.Vec3TargetStep1.Z));
        Assert.Contains(r.listSimPoint, p => p.vec3_pos == new Vector3(path.Vec3TargetStep2.X, path.Vec3TargetStep2.Y, path.Vec3TargetStep2.Z));
        Assert.True(r.indexHitGround1 > 0);
        Assert.True(FlightFixture.Horizontal(r.listSimPoint[r.indexHitGround1].vec3_pos, landing) < 0.3f);
        Assert.Equal(Enum_TennisAreaType.In, r.tennisAreaType);
    }

    [Theory]
    [InlineData(Enum_SkillType.SkillServeChangeDirection2)]
    [InlineData(Enum_SkillType.SkillServeCurve2)]
    [InlineData(Enum_SkillType.SkillChangeDirection2)]
    [InlineData(Enum_SkillType.SkillHitNet)]
    [InlineData((Enum_SkillType)77)]
    public void A_skill_without_a_flight_rule_flies_as_a_plain_stroke(Enum_SkillType skill)
    {
        var plain = FlightFixture.Stroke(new Vector3(0.5f, 1f, -11f), new Vector3(-2f, 0f, 8f), 1f);
        using var log = Log.Capture();
        var r = FlightFixture.Run(plain with { SkillType = skill });
        // Equal fingerprints mean that the skill changed no recorded bit of the path. The warning
        // is the only trace it leaves.
        Assert.Equal(FlightFixture.Fingerprint(FlightFixture.Run(plain)), FlightFixture.Fingerprint(r));
        Assert.True(log.Contains("no flight rule", LogLevel.Warning));
    }

    /// <summary>
    /// The rows include a curve without its Vec3CurveRadium, a curve record handed to
    /// SkillBelugaBack, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData(Enum_SwingType.ServiceSlice, Enum_SkillType.SkillNormal, "")]
    [InlineData(Enum_SwingType.Flat, Enum_SkillType.SkillCurve1, "{\"FCurveAngleSpeed\":10}")]
    [InlineData(Enum_SwingType.Flat, Enum_SkillType.SkillBelugaBack, "{\"FCurveAngleSpeed\":10,\"Vec3CurveRadium\":{\"X\":1,\"Y\":0,\"Z\":1}}")]
    [InlineData(Enum_SwingType.Flat, Enum_SkillType.SkillServeCurve1, "not json")]
    public void A_skill_parameter_that_does_not_read_ends_the_flight_at_its_launch_point(Enum_SwingType swing, Enum_SkillType skill, string text)
    {
        var launch = FlightFixture.Stroke(new Vector3(1f, 2.8f, -12f), new Vector3(-1.5f, 0f, 5.5f), 0.6f, swing, skill) with { SkillParam = text };
        using var log = Log.Capture();
        var r = FlightFixture.Run(launch);
        // The launch point stays in the record, unlike a launch with a value that is not finite,
        // which leaves the list empty.
        Assert.Single(r.listSimPoint);
        Assert.Equal(r.f_launtchTime, r.f_stopTime);
        Assert.Equal(Enum_TennisAreaType.UnKnow, r.tennisAreaType);
        Assert.True(log.Contains("does not read", LogLevel.Warning));
    }

    [Fact]
    public void A_ball_leaving_the_court_area_in_the_air_counts_bounces_without_bounce_points()
    {
        // The target at x = 14 lies beyond the limit of 9.8, so the ball crosses it while still in
        // the air.
        var r = FlightFixture.Run(FlightFixture.Stroke(new Vector3(3f, 1f, -10f), new Vector3(14f, 0f, 0f), 1.2f));
        int firstOut = r.listSimPoint.FindIndex(p => MathF.Abs(p.vec3_pos.X) > 9.8f);
        Assert.Equal(0, r.listSimPoint[firstOut].hitGroundCount);
        // Each step outside adds one to the count, so two steps after the first point outside it
        // reaches 2.
        Assert.Equal(1, r.listSimPoint[firstOut + 1].hitGroundCount);
        Assert.Equal(2, r.listSimPoint[firstOut + 2].hitGroundCount);
        // A bounce count above 0 therefore does not promise a bounce index. Code that reads the
        // bounce point must check the index itself.
        Assert.Equal(0, r.indexHitGround1);
        Assert.DoesNotContain(r.listSimPoint, p => p.isHitGround);
    }

    public static TheoryData<string, FlightLaunch> WindowFlights() => new()
    {
        { "lob", FlightFixture.Stroke(new Vector3(0.5f, 1f, -11f), new Vector3(-2f, 0f, 9f), 2f, Enum_SwingType.Lob) },
        { "high", FlightFixture.Stroke(new Vector3(0.5f, 1.2f, -3f), new Vector3(0f, 0f, 2f), 1.5f) },
        { "serve", FlightFixture.Stroke(new Vector3(1f, 2.8f, -12f), new Vector3(-1.5f, 0f, 5.5f), 0.6f, Enum_SwingType.ServiceFlat) },
    };

    [Theory]
    [MemberData(nameof(WindowFlights))]
    public void Height_windows_mark_the_first_point_of_each_kind(string name, FlightLaunch launch)
    {
        var r = FlightFixture.Run(launch);
        var k = Court.Constants;
        var list = r.listSimPoint;
        float z0 = list[0].vec3_pos.Z;
        // Repeats the marking as a plain search over the finished path. The launch point is
        // skipped, and no match gives 0, the same value the record uses.
        int First(Func<SimplePhysicSimPoint, bool> test)
        {
            var p = list.Skip(1).FirstOrDefault(test);
            return p?.index ?? 0;
        }
        // A negative product means opposite sides of the net: launched at z = -11, a ball at z = 3
        // gives -33.
        bool Receiver(SimplePhysicSimPoint p) => p.vec3_pos.Z * z0 < 0f;
        bool Super(SimplePhysicSimPoint p) => p.vec3_pos.Y >= k.MaxPosYSmash && p.vec3_pos.Y <= k.MaxPosYSuperSmash;
        // The two windows meet at MaxPosYSmash. A ball at exactly that height belongs to the super
        // smash, so it is excluded here.
        bool Normal(SimplePhysicSimPoint p) => !Super(p) && p.vec3_pos.Y >= k.MaxPosYNormalHit && p.vec3_pos.Y <= k.MaxPosYSmash;
        bool Falling(SimplePhysicSimPoint p) => p.vec3_velocity.Y < 0f;
        bool Rising(SimplePhysicSimPoint p) => p.vec3_velocity.Y > 0f;

        Assert.Equal(First(p => p.hitGroundCount == 0 && Falling(p) && p.vec3_pos.Y <= k.LowBestHitY), r.indexBestHit1);
        Assert.Equal(First(p => p.hitGroundCount == 1 && Rising(p) && p.vec3_pos.Y >= k.LowBestHitY), r.indexBestHit2);
        Assert.Equal(First(p => p.hitGroundCount == 1 && Falling(p) && p.vec3_pos.Y <= k.LowBestHitY
            && (r.indexBestHit2 != 0 && p.index > r.indexBestHit2 || !(Rising(p) && p.vec3_pos.Y >= k.LowBestHitY))), r.indexBestHit3);
        Assert.Equal(First(p => p.hitGroundCount == 0 && Receiver(p) && Falling(p) && Super(p)), r.indexSuperSmash1);
        Assert.Equal(First(p => p.hitGroundCount == 0 && Receiver(p) && Falling(p) && Normal(p)), r.indexNormalSmash1);
        Assert.Equal(First(p => p.hitGroundCount == 1 && Receiver(p) && Rising(p) && Super(p)), r.indexSuperSmash2);
        Assert.Equal(First(p => p.hitGroundCount == 1 && Receiver(p) && Rising(p) && Normal(p)), r.indexNormalSmash2);
        Assert.Equal(First(p => p.hitGroundCount == 1 && Receiver(p) && Falling(p) && Super(p)), r.indexSuperSmash3);
        Assert.Equal(First(p => p.hitGroundCount == 1 && Receiver(p) && Falling(p) && Normal(p)), r.indexNormalSmash3);
        // The indexes are not negative and 0 means none, so a sum above 0 shows that at least one
        // smash point was found.
        bool anySmash = r.indexSuperSmash1 + r.indexNormalSmash1 + r.indexSuperSmash2 + r.indexNormalSmash2 + r.indexSuperSmash3 + r.indexNormalSmash3 > 0;
        Assert.Equal(anySmash, r.isCanSmash);
        // Only the lob has to offer a smash. The other two flights may have none.
        Assert.True(anySmash || name == "serve" || name == "high", name);
    }
}
