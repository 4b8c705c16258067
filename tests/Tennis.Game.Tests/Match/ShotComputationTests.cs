/*
 * Checks the shot messages that ShotComputation builds for rally strokes and serves, and the
 * flights those messages produce. Swing and Input supply a standard stroke of which each test
 * changes only what it examines; RallyStroke or ServeHit turns it into a message whose velocity,
 * gravity, skill path and stamina are compared. The flight tests go on from there: they copy the
 * message into a FlightLaunch and run it on the fixture's court. Vectors in messages are rounded,
 * so expected values go through the same conversion before an exact comparison.
 */
using System.Numerics;
using Google.Protobuf;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Match;

public class ShotComputationTests
{
    private static readonly ConstValue Values = new();
    /// <summary>
    /// Uses the fixture's court and gravity, so computed shots and simulated flights agree. The
    /// 4.115 comes back as the corner's X in the baseline skill test.
    /// </summary>
    private static readonly ShotCourt Court = new(FlightFixture.Court, FlightFixture.Court.Gravity, 1f, 4.115f, Values);
    private static readonly Vector3 Start = new(0.5f, 1f, -11f);

    /// <summary>
    /// The ball arrives with velocity (0, -2, -20), which the racket-drop test relies on, and is
    /// hit at Start unless a point is given.
    /// </summary>
    private static PlannedContact Swing(Enum_SwingType swing, Enum_SkillType skill = Enum_SkillType.SkillNormal, Vector3? hit = null) =>
        new("1", hit ?? Start, new Vector3(0f, -2f, -20f), swing, 30f, 1, 2, skill, 40);

    /// <summary>
    /// The defaults describe a clean stroke: 1.2 s of flight, power 0.8, stamina 600 of 900 and
    /// net-cord seed 77. Expected times and stamina in the tests below are worked out from these
    /// numbers.
    /// </summary>
    private static RallyStrokeInput Input(PlannedContact swing, Vector3 landing, Enum_StrokeType type = Enum_StrokeType.InNormal,
        ContactBallType contact = ContactBallType.Shoot, float power = 0.8f, float time = 1.2f, bool miss = false, bool partner = false) =>
        new("1", false, 1f, 600f, 900f, contact, miss, 2, false, swing,
            new StrokeBallLandingPointInfo { vec3LandingPoint = landing, strokeType = type }, time, 30f, power, 0.1f, 0.3f,
            partner, 1, 3, 77UL);

    private static Vector3 V(VECTOR3EX v) => CommonTool.ToVector3(v);

    /// <summary>
    /// Sends the computed velocity through VECTOR3EX and back, giving it the rounding a message
    /// applies. Without that step the exact comparisons would differ in the last digits.
    /// </summary>
    private static Vector3 Expected(Vector3 start, Vector3 landing, Vector3 g, float t) =>
        V(CommonTool.ToVector3EX(LaunchVelocity.GetLaunchVelocityOnGround(FlightFixture.Court, start, landing, g, t)));

    /// <summary>
    /// Both factors apply to the standard stroke: SkillChangeDirection1 gets 1.5 times the gravity
    /// and 1.2 x 0.75 = 0.9 s, while SkillSuperLob gets 6.5 times the gravity and 1.2 x 0.45 = 0.54
    /// s.
    /// </summary>
    [Theory]
    // swing, skill, gravity-y factor, time factor
    [InlineData(Enum_SwingType.Slide, Enum_SkillType.SkillNormal, 0.95f, 1.1f)]
    [InlineData(Enum_SwingType.Spin, Enum_SkillType.SkillNormal, 1.5f, 1f)]
    [InlineData(Enum_SwingType.Flat, Enum_SkillType.SkillNormal, 1f, 1f)]
    [InlineData(Enum_SwingType.Flat, Enum_SkillType.SkillBoom1, 1f, 1f)]
    [InlineData(Enum_SwingType.Flat, Enum_SkillType.SkillChangeDirection1, 1.5f, 0.75f)]
    [InlineData(Enum_SwingType.Flat, Enum_SkillType.SkillSuperLob, 6.5f, 0.45f)]
    [InlineData(Enum_SwingType.Flat, Enum_SkillType.SkillHighBounce, 1.35f, 0.7f)]
    [InlineData(Enum_SwingType.Flat, Enum_SkillType.SkillPower1, 1.7f, 1f)]
    public void Each_skill_row_sets_its_gravity_and_flight_time(Enum_SwingType swing, Enum_SkillType skill, float gFactor, float tFactor)
    {
        var landing = new Vector3(-1f, 0f, 8f);
        var shot = ShotComputation.RallyStroke(Court, Input(Swing(swing, skill), landing));
        // Only the vertical part is scaled; any sideways gravity of the court would stay as it is.
        var g = Court.Gravity with { Y = Court.Gravity.Y * gFactor };
        Assert.Equal(g.Y, shot.Vec3Gravity.Y, 3);
        Assert.Equal(Expected(Start, landing, g, 1.2f * tFactor), V(shot.Vec3Velocity));
        Assert.Equal("", shot.StrSkillParam);
    }

    /// <summary>
    /// At z = -5 a hit at height 0.4 gets the factor 2.5, while one at 0.6 keeps the skill's usual
    /// 1.7, so the limit lies between those heights.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 2.5f)]
    [InlineData(0.6f, 1.7f)]
    public void The_power_skill_falls_harder_from_a_low_hit_inside_the_service_line(float height, float factor)
    {
        var hit = new Vector3(0f, height, -5f);
        var shot = ShotComputation.RallyStroke(Court, Input(Swing(Enum_SwingType.Flat, Enum_SkillType.SkillPower1, hit), new Vector3(1f, 0f, 8f)));
        Assert.Equal(Court.Gravity.Y * factor, shot.Vec3Gravity.Y, 3);
        // A save lob from the same low point keeps 1.7, so the harder fall depends on the swing as
        // well as on height and position.
        var saveLob = ShotComputation.RallyStroke(Court, Input(Swing(Enum_SwingType.SaveLob, Enum_SkillType.SkillPower1, hit), new Vector3(1f, 0f, 8f)));
        Assert.Equal(Court.Gravity.Y * 1.7f, saveLob.Vec3Gravity.Y, 3);
    }

    [Theory]
    [InlineData(0f, 1.35f)]
    [InlineData(1f, 1.2f)]
    [InlineData(1.2f, 1.17f)]
    public void The_zero_slice_time_factor_follows_the_power_unclamped(float power, float factor)
    {
        var landing = new Vector3(1f, 0f, 7f);
        var shot = ShotComputation.RallyStroke(Court, Input(Swing(Enum_SwingType.Flat, Enum_SkillType.SkillSliceZero1), landing, power: power));
        var g = Court.Gravity with { Y = Court.Gravity.Y * 1.5f };
        Assert.Equal(Expected(Start, landing, g, 1.2f * factor), V(shot.Vec3Velocity));
        // The message also carries the power exactly as given, including values above 1.
        Assert.Equal(power, shot.FOrigPower);
    }

    [Fact]
    public void The_baseline_skill_aims_at_the_far_corner()
    {
        // The requested landing point (-3, 8) only decides the side: its negative X picks the left
        // corner, and both coordinates are then replaced.
        var shot = ShotComputation.RallyStroke(Court, Input(Swing(Enum_SwingType.Flat, Enum_SkillType.SkillBaseLine), new Vector3(-3f, 0f, 8f)));
        Assert.Equal(new Vector3(-4.115f, 0f, Values.f_inSideMaxZ), V(shot.Vec3PreFirstOnGround));
    }

    [Fact]
    public void The_curve_skill_carries_its_curve_record_with_the_power_radius()
    {
        var landing = new Vector3(2f, 0f, 8f);
        var shot = ShotComputation.RallyStroke(Court, Input(Swing(Enum_SwingType.Flat, Enum_SkillType.SkillCurve1), landing, power: 1f));
        var curve = SkillPathRecords.ParseCurve(shot.StrSkillParam);
        Assert.NotNull(curve);
        // The radius shrinks as power grows, from 23 at power 0 to 18.5 at power 1, so a stronger
        // stroke bends more tightly.
        Assert.Equal(18.5f, curve!.FCurveRadim, 3);
        Assert.True(curve.IsRevertHand); // aimed right while facing +z: clockwise
        Assert.Equal(23f, ShotComputation.CurveRadius(0f));
        // With the same rightward aim but a negative facing value the direction of turn is
        // reversed.
        Assert.False(ShotComputation.CurveClockwise(2f, -1f));
    }

    /// <summary>
    /// The first step is a straight line from the hit to the net at z = 0. Its 10 m of depth at
    /// 39.755 m/s take 0.25154 s, and climbing from 1 to 1.3 in that time needs 0.3 / 0.25154 =
    /// 1.1927 m/s upwards.
    /// </summary>
    [Fact]
    public void The_three_step_skill_crosses_the_net_at_its_height()
    {
        var hit = new Vector3(0f, 1f, -10f);
        var shot = ShotComputation.RallyStroke(Court, Input(Swing(Enum_SwingType.Flat, Enum_SkillType.SkillBelugaBack, hit), new Vector3(2f, 0f, 8f)));
        var record = SkillPathRecords.ParseBeluga(shot.StrSkillParam)!;
        Assert.Equal(0.25154f, record.FMoveTimeStep1, 4);
        Assert.Equal(0.55277f, record.FMoveTimeStep2, 4);
        Assert.Equal(1.3f, record.Vec3TargetStep1.Y, 3);
        Assert.Equal(0f, record.Vec3TargetStep1.Z, 3);
        Assert.Equal(39.755f, shot.Vec3Velocity.Z, 2);
        Assert.Equal(1.1927f, shot.Vec3Velocity.Y, 3);
    }

    /// <summary>
    /// In these rows the path has no depth before the net or none between hit and landing. A speed
    /// or time divided by that depth would be infinite or NaN, and such values would spread through
    /// the whole flight.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 2f, 0f, 8f)] // hit exactly on the net plane
    [InlineData(1f, 1f, -9f, 1f, 0f, -9f)] // landing under the hit point
    [InlineData(1f, 1f, -9f, 1.000001f, 0f, -9.000001f)] // within 1e-5 m
    public void A_three_step_shot_without_depth_still_launches_with_numbers(float hx, float hy, float hz, float lx, float ly, float lz)
    {
        var shot = ShotComputation.RallyStroke(Court,
            Input(Swing(Enum_SwingType.Flat, Enum_SkillType.SkillBelugaBack, new Vector3(hx, hy, hz)), new Vector3(lx, ly, lz)));
        var v = V(shot.Vec3Velocity);
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"velocity {v}");
        Assert.True(float.IsFinite(shot.Vec3Gravity.Y));
        // The empty parameter string shows that no three-step record is sent for these shots.
        Assert.Equal("", shot.StrSkillParam);
    }

    /// <summary>
    /// Either a block or an out stroke is enough to turn a spin into a flat swing, while a slide
    /// passes both cases unchanged. InLittleHight still counts as a clean in.
    /// </summary>
    [Theory]
    [InlineData(Enum_SwingType.Spin, ContactBallType.Block, Enum_StrokeType.InNormal, Enum_SwingType.Flat)]
    [InlineData(Enum_SwingType.Slide, ContactBallType.Block, Enum_StrokeType.InNormal, Enum_SwingType.Slide)]
    [InlineData(Enum_SwingType.Spin, ContactBallType.Shoot, Enum_StrokeType.OutNormal, Enum_SwingType.Flat)]
    [InlineData(Enum_SwingType.Slide, ContactBallType.Shoot, Enum_StrokeType.OutNormal, Enum_SwingType.Slide)]
    [InlineData(Enum_SwingType.Spin, ContactBallType.Shoot, Enum_StrokeType.InLittleHight, Enum_SwingType.Spin)]
    public void The_stroke_travels_as_flat_unless_it_is_a_clean_in_or_a_slide(Enum_SwingType swing, ContactBallType contact, Enum_StrokeType type, Enum_SwingType sent)
    {
        var shot = ShotComputation.RallyStroke(Court, Input(Swing(swing), new Vector3(1f, 0f, 8f), type, contact));
        Assert.Equal(sent, shot.SwingType);
        // The player's own choice stays in OrigSwingType, so the replacement in SwingType loses no
        // information.
        Assert.Equal(swing, shot.OrigSwingType);
    }

    [Fact]
    public void A_racket_drop_sends_half_the_arriving_velocity_whatever_the_skill()
    {
        var shot = ShotComputation.RallyStroke(Court, Input(Swing(Enum_SwingType.Flat, Enum_SkillType.SkillSuperLob), new Vector3(1f, 0f, 8f), contact: ContactBallType.DropRacket));
        // Half of the arriving (0, -2, -20) is (0, -1, -10). The lob skill is used because its
        // strong gravity and time factors would show at once if they were applied.
        Assert.Equal(new Vector3(0f, -1f, -10f), V(shot.Vec3Velocity));
    }

    /// <summary>
    /// Either flag alone makes the stroke a miss: the input's own miss, or the partner having
    /// played the ball last. SkillGravityToTennis overrides both, as the last row shows with both
    /// set.
    /// </summary>
    [Theory]
    [InlineData(false, false, Enum_SkillType.SkillNormal, false)]
    [InlineData(false, true, Enum_SkillType.SkillNormal, true)]
    [InlineData(true, false, Enum_SkillType.SkillNormal, true)]
    [InlineData(true, true, Enum_SkillType.SkillGravityToTennis, false)]
    public void A_side_never_plays_the_ball_twice_and_the_gravity_pull_never_misses(bool miss, bool partner, Enum_SkillType skill, bool expected)
    {
        var shot = ShotComputation.RallyStroke(Court, Input(Swing(Enum_SwingType.Flat, skill), new Vector3(1f, 0f, 8f), miss: miss, partner: partner));
        Assert.Equal(expected, shot.IsMiss);
    }

    [Fact]
    public void A_rally_stroke_costs_stamina_down_to_zero_and_carries_its_seed()
    {
        var shot = ShotComputation.RallyStroke(Court, Input(Swing(Enum_SwingType.Flat), new Vector3(1f, 0f, 8f)));
        Assert.Equal(600f - Values.f_staminaReduceByShot, shot.FStaminaAfterShot);
        Assert.Equal(900f, shot.FStaminaFullAfterShot);
        Assert.Equal(77UL, shot.NetCordSeed);
        // The ball reads back the same seed that the stroke input supplied, so the seed in the
        // message is the one its net-cord behaviour starts from.
        Assert.Equal(77UL, Tennis.Game.Match.Ball.Tennis.NetCordSeed(shot));
        // Only the current stamina changes to 10, which is less than the stroke costs, so the
        // result stops at 0 and does not go negative.
        var tired = ShotComputation.RallyStroke(Court, Input(Swing(Enum_SwingType.Flat), new Vector3(1f, 0f, 8f)) with { CurrentStamina = 10f });
        Assert.Equal(0f, tired.FStaminaAfterShot);
    }

    /// <summary>
    /// Online the lag in milliseconds becomes seconds held between 0.2 and 0.5: 350 gives 0.35, 900
    /// is cut to 0.5 and 20 is raised to 0.2. Offline the lead is 0.2.
    /// </summary>
    [Theory]
    [InlineData(false, 0L, 0.2f)]
    [InlineData(true, 350L, 0.35f)]
    [InlineData(true, 900L, 0.5f)]
    [InlineData(true, 20L, 0.2f)]
    public void The_hit_command_leads_contact_by_the_clamped_lag_online(bool online, long lag, float lead) =>
        Assert.Equal(lead, ShotComputation.StrokeSendLead(online, lag), 4);

    [Fact]
    public void Serve_times_come_from_the_row_at_sixty_frames_per_second()
    {
        // Frames become seconds at 60 per second and are added to the start time: 24 / 60 = 0.4
        // gives 10.4 for the toss, and 48 / 60 = 0.8 gives 10.8 for the hit.
        var (toss, hit) = ShotComputation.ServeTimes(10f, 24, 48);
        Assert.Equal(10.4f, toss, 4);
        Assert.Equal(10.8f, hit, 4);
        Assert.Equal("2_3", MatchNetWorkManager.ServeRowKey(2, Enum_SwingType.ServiceKick));
    }

    // ---- serves flown on the court ----

    private static readonly Vector3 ServeFrom = new(0.6f, 2.9f, -11.9f);

    /// <summary>
    /// Rebuilds the launch from message fields alone, as a receiver would have to. Local and online
    /// launch times are both the hit time, so no lag shifts the flight.
    /// </summary>
    private static BallPhysiscSimInfo Fly(NetMessage_ShotOutTennis c)
    {
        var launch = new FlightLaunch
        {
            SwingType = c.SwingType,
            SkillType = c.SkillType,
            SkillParam = c.StrSkillParam,
            Position = V(c.Vec3HitPos),
            Velocity = V(c.Vec3Velocity),
            Gravity = V(c.Vec3Gravity),
            LaunchTime = c.FHitTime,
            LaunchTimeOnline = c.FHitTime,
            ShotPower = c.FOrigPower,
            NetCordSeed = c.NetCordSeed,
        };
        return FlightFixture.Run(launch);
    }

    [Theory]
    [InlineData(Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal)]
    [InlineData(Enum_SwingType.ServiceSlice, Enum_SkillType.SkillNormal)]
    [InlineData(Enum_SwingType.ServiceKick, Enum_SkillType.SkillNormal)]
    [InlineData(Enum_SwingType.ServiceFlat, Enum_SkillType.SkillServePower1)]
    public void Each_serve_lands_in_the_box_when_aimed_in_and_faults_when_aimed_long(Enum_SwingType serve, Enum_SkillType skill)
    {
        // The two targets differ only in depth, 5 against 9.5, so a different landing area can
        // come only from the length of the serve.
        var inTarget = new Vector3(-2f, 0f, 5f);
        var longTarget = new Vector3(-2f, 0f, 9.5f);
        foreach (var (target, expected) in new[] { (inTarget, Enum_TennisAreaType.In), (longTarget, Enum_TennisAreaType.Out) })
        {
            // The random source is created anew with a fixed seed for each serve, so both targets
            // see the same draws and a failing row can be repeated.
            var shot = ShotComputation.ServeHit(Court, "1", new TestServeAbility(), serve, skill, ServeFrom, target, 20f, 0.7f, 1, 0f, 2,
                500f, 800f, new SeededRandom(5), 99UL);
            // A serve leaves stamina at the 500 passed in, whereas a rally stroke subtracts its
            // cost.
            Assert.Equal(500f, shot.FStaminaAfterShot);
            var record = FlightFixture.Run(new FlightLaunch
            {
                SwingType = shot.SwingType, SkillType = shot.SkillType, SkillParam = shot.StrSkillParam, Position = V(shot.Vec3HitPos),
                Velocity = V(shot.Vec3Velocity), Gravity = V(shot.Vec3Gravity), LaunchTime = 20f, LaunchTimeOnline = 20f,
                ShotPower = shot.FOrigPower, NetCordSeed = shot.NetCordSeed,
            });
            // The bounce is checked first, so a flight that never reaches the ground is reported
            // with its serve and target before its landing area is judged.
            Assert.True(record.indexHitGround1 > 0, $"{serve}/{skill} to {target} never bounced");
            Assert.Equal(expected, record.tennisAreaType);
        }
    }

    [Fact]
    public void The_same_shot_flies_the_same_path_bit_for_bit()
    {
        var shot = ShotComputation.RallyStroke(Court, Input(Swing(Enum_SwingType.Spin), new Vector3(1f, 0f, 8f)));
        // Writing the message to bytes and reading it back stands for sending it. The fingerprints
        // match only if every launch value survives that trip, because a small change at launch
        // alters the path.
        var again = NetMessage_ShotOutTennis.Parser.ParseFrom(shot.ToByteArray());
        Assert.Equal(FlightFixture.Fingerprint(Fly(shot)), FlightFixture.Fingerprint(Fly(again)));
    }

    /// <summary>
    /// RallyStroke and ServeHit can fill an existing message. Each field must then be written or
    /// reset, or data from the earlier shot would reach the next one.
    /// </summary>
    [Fact]
    public void A_shot_written_over_a_used_message_reads_as_a_new_one()
    {
        // Used messages that carry what the next shot does not: a miss, a revert hand, a skill path, a
        // path point index, a serve count.
        var usedRally = ShotComputation.RallyStroke(Court,
            Input(Swing(Enum_SwingType.Flat, Enum_SkillType.SkillCurve1), new Vector3(1f, 0f, 8f), miss: true) with { IsRevert = true });
        // This index is set by hand so that the used message holds a value the next stroke has to
        // clear.
        usedRally.IPreHitTennisPointID = 40;
        var usedServe = ShotComputation.ServeHit(Court, "2", new TestServeAbility(), Enum_SwingType.ServiceSlice, Enum_SkillType.SkillNormal,
            ServeFrom, new Vector3(-2f, 0f, 5f), 20f, 0.7f, 2, 0.5f, 1, 500f, 800f, new SeededRandom(5), 99UL);
        // Guards the test itself: if the used stroke had no skill path, the comparison could not
        // show that an old path is removed.
        Assert.NotEqual("", usedRally.StrSkillParam);

        // The landing point has more than four decimals, so rounding takes part in the comparison
        // too.
        var rally = Input(Swing(Enum_SwingType.Spin), new Vector3(-1.23456f, 0f, 7.65432f));
        // Each pass works on clones because the message is overwritten; the originals are needed
        // again for the serve loop.
        foreach (var used in new[] { usedRally.Clone(), usedServe.Clone() })
        {
            var fresh = ShotComputation.RallyStroke(Court, rally);
            var over = ShotComputation.RallyStroke(Court, rally, used);
            // The caller gets back its own message object, so reuse does not allocate a second
            // one.
            Assert.Same(used, over);
            Assert.Equal(fresh, over);
            // Comparing the bytes as well checks the encoded form that is sent, beyond
            // field-by-field equality.
            Assert.Equal(fresh.ToByteArray(), over.ToByteArray());
        }
        foreach (var used in new[] { usedRally.Clone(), usedServe.Clone() })
        {
            // With no target message it calls the overload that takes the random source; otherwise
            // it passes a prepared context and the message to fill. Both start a new generator at
            // seed 9, so any difference in the results comes from the reuse.
            NetMessage_ShotOutTennis Serve(NetMessage_ShotOutTennis? into)
            {
                var random = new SeededRandom(9);
                var context = ShotComputation.ServeContext(Court, random);
                return into == null
                    ? ShotComputation.ServeHit(Court, "1", new TestServeAbility(), Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal,
                        ServeFrom, new Vector3(2f, 0f, 5f), 30f, 0.9f, 1, 0f, 2, 400f, 800f, random, 7UL)
                    : ShotComputation.ServeHit(Court, context, "1", new TestServeAbility(), Enum_SwingType.ServiceFlat, Enum_SkillType.SkillNormal,
                        ServeFrom, new Vector3(2f, 0f, 5f), 30f, 0.9f, 1, 0f, 2, 400f, 800f, 7UL, into);
            }
            var fresh = Serve(null);
            var over = Serve(used);
            Assert.Equal(fresh, over);
            Assert.Equal(fresh.ToByteArray(), over.ToByteArray());
        }
    }

    /// <summary>
    /// X = 0.123456 becomes 0.1235 in the message. If the shot started from the unrounded point
    /// while the swing carried the rounded one, the two messages would describe different launch
    /// positions.
    /// </summary>
    [Fact]
    public void The_planned_contact_is_read_as_the_swing_carries_it()
    {
        // The swing's hit point travels rounded to 4 decimals; the shot starts from the rounded point on every device.
        var hit = new Vector3(0.123456f, 1.000049f, -10.98765f);
        var shot = ShotComputation.RallyStroke(Court, Input(Swing(Enum_SwingType.Flat, hit: hit), new Vector3(1f, 0f, 8f)));
        var sent = MatchPayloads.Swing(Swing(Enum_SwingType.Flat, hit: hit), Enum_readyGetTennis.ReadyToHit, 1, 0f, false, Vector3.Zero, 0);
        // The swing payload and the shot are built separately from the same contact, and their hit
        // positions must be equal without tolerance.
        Assert.Equal(sent.ShotOut.Vec3HitPos, shot.Vec3HitPos);
        Assert.Equal(V(CommonTool.ToVector3EX(hit)), V(shot.Vec3HitPos));
    }
}
