/*
 * Checks the records that describe a curved ball path and a three-leg path, from the numbers they
 * hold to their JSON text and back. The builders take launch, target and motion vectors; the tests
 * read the record's vectors back through CommonTool and work out the path again to see that it
 * meets its points. The curve record's own text is held to the text of the general serializer.
 * Input with no valid path or text must give null, an empty string or a finite number.
 */
using System.Numerics;
using Protobuf;

namespace Tennis.Game.Tests.Wire;

public class SkillPathRecordsTests
{
    /// <summary>
    /// Counted in ten-thousandths, 1.03125 is exactly 10312.5, a true tie that goes to the even
    /// 10312, while 1.23456 is about 12345.6 and goes up to 12346.
    /// </summary>
    [Theory]
    [InlineData(1.03125f, 1.0312f)]
    [InlineData(12.34565f, 12.3456f)] // the float holds 12.3456497...
    [InlineData(1.23456f, 1.2346f)]
    [InlineData(-0.0000399f, 0f)]
    [InlineData(0.00005f, 0f)] // the float holds 4.99999987e-5, just below the half
    public void Vector_components_round_to_four_decimals_halves_to_even(float value, float sent) =>
        Assert.Equal(sent, CommonTool.ToVector3EX(value, value, value).X);

    [Fact]
    public void A_built_curve_record_reads_back_equal_from_its_strike_text()
    {
        var record = SkillPathRecords.Curve(true, new Vector3(1f, 1f, -11f), new Vector3(-2f, 0f, 9f), 20f, new Vector3(0f, 3.3f, 0f), 1.1f);
        var json = SkillPathRecords.ToJson(record);
        Assert.StartsWith("{\"FCurveAngleSpeed\":", json);
        Assert.EndsWith(",\"FCurveRadim\":20,\"IsRevertHand\":true}", json);
        Assert.Equal(record, SkillPathRecords.ParseCurve(json));
    }

    [Fact]
    public void The_curve_text_is_the_serializers_text_to_the_character()
    {
        // Unrounded floats too (the record's own numbers are not rounded), edge values and missing vectors.
        float[] edges = { 0f, -0f, 1e-5f, -1e-7f, 1.0312f, 123456.79f, 3.4028235e38f, float.Epsilon, 1f / 3f, -2.25f };
        var rnd = new Random(51);
        // The last arm reads a random non-negative integer as float bits, which reaches magnitudes
        // the range arm cannot. Bit patterns for NaN or infinity become 7, because the loop
        // compares finite records and the refusal of the others is tested after it.
        float Any() => rnd.Next(3) switch
        {
            0 => edges[rnd.Next(edges.Length)],
            1 => (float)(rnd.NextDouble() * 200 - 100),
            _ => BitConverter.Int32BitsToSingle(rnd.Next()) is var f && float.IsFinite(f) ? f : 7f,
        };
        VECTOR3EX? Vec() => rnd.Next(8) == 0 ? null : new VECTOR3EX { X = Any(), Y = Any(), Z = Any() };
        for (int i = 0; i < 2000; i++)
        {
            var record = new SkillParamCurve1 { FCurveAngleSpeed = Any(), Vec3CurveRadium = Vec(), Vec3Velocity = Vec(), FCurveRadim = Any(), IsRevertHand = rnd.Next(2) == 0 };
            Assert.Equal(CommonTool.ToJson(record), SkillPathRecords.ToJson(record));
        }
        // A number that is not finite: the serializer refuses the record, and the text is empty.
        foreach (float bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            var record = new SkillParamCurve1 { FCurveAngleSpeed = 1f, Vec3CurveRadium = new VECTOR3EX { X = 1f, Y = bad, Z = 2f }, FCurveRadim = 15f };
            Assert.Null(CommonTool.ToJson(record));
            Assert.Equal("", SkillPathRecords.ToJson(record));
        }
    }

    [Fact]
    public void Three_leg_record_json_keys_drop_the_underscore()
    {
        // Launch and target lie on opposite sides of z = 0, so a plan exists and the nullable
        // result can be unwrapped.
        var plan = SkillPathRecords.Beluga(new Vector3(1f, 1f, -10f), new Vector3(-2f, 0f, 9f), new Vector3(0f, -9.81f, 0f))!.Value;
        var json = SkillPathRecords.ToJson(plan.Record);
        Assert.StartsWith("{\"FMoveTimeStep1\":", json);
        Assert.Contains(",\"FMoveTimeStep2\":", json);
        Assert.Contains(",\"Vec3TargetStep1\":{\"X\":", json);
        Assert.Contains(",\"Vec3VelocityStep3\":{\"X\":", json);
        Assert.DoesNotContain(" ", json);
        Assert.Equal(plan.Record, SkillPathRecords.ParseBeluga(json));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public void Bad_skill_text_reads_as_no_record(string? json)
    {
        Assert.Null(SkillPathRecords.ParseCurve(json));
        Assert.Null(SkillPathRecords.ParseBeluga(json));
    }

    [Theory]
    [InlineData(true, 23f)]
    [InlineData(false, 23f)]
    [InlineData(false, 15f)]
    [InlineData(true, 6f)]
    public void The_curve_passes_through_launch_and_target_on_its_circle(bool clockwise, float radius)
    {
        // Seen from above, the points are 5 and 19 apart, a chord of about 19.65. A circle through
        // both needs at least that diameter, hence the 19.7 below: radius 15 gives 30 and is
        // checked, radius 6 gives 12 and skips the circle checks.
        var hit = new Vector3(2f, 1f, -11f);
        var target = new Vector3(-3f, 0f, 8f);
        float t = 1.2f;
        var rec = SkillPathRecords.Curve(clockwise, hit, target, radius, new Vector3(0f, 5f, 0f), t);
        var c = CommonTool.ToVector3(rec.Vec3CurveRadium);
        float dh = Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(hit.X, hit.Z));
        float dt = Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(target.X, target.Z));
        if (radius * 2f >= 19.7f)
        {
            Assert.Equal(radius, dh, 2);
            Assert.Equal(radius, dt, 2);
        }
        Assert.Equal(0f, rec.Vec3CurveRadium.Y);
        Assert.Equal(5f, rec.Vec3Velocity.Y);
        Assert.Equal(clockwise, rec.IsRevertHand);
        // Turning at the record's angular speed for the flight time sweeps launch onto target.
        var radial = new Vector3(hit.X - c.X, 0f, hit.Z - c.Z);
        // The record's speed carries no direction here; the sign comes from the clockwise flag,
        // and a wrong sign would sweep the launch point away from the target.
        var swept = SkillPathRecords.TurnAboutUp(radial, (clockwise ? 1 : -1) * rec.FCurveAngleSpeed * t);
        var end = new Vector3(c.X + swept.X, 0f, c.Z + swept.Z);
        if (radius * 2f >= 19.7f) Assert.True(Vector3.Distance(end, new Vector3(target.X, 0, target.Z)) < 0.05f, $"{end}");
        Assert.False(float.IsNaN(rec.FCurveAngleSpeed));
    }

    [Fact]
    public void A_target_beyond_twice_the_radius_or_a_zero_time_gives_no_nan()
    {
        // Points 30 apart do not fit a circle of diameter 10, so a half turn is expected. Over a
        // time of 1 that is 180, which shows the speed is in degrees.
        var far = SkillPathRecords.Curve(false, Vector3.Zero, new Vector3(0, 0, 30), 5f, Vector3.Zero, 1f);
        Assert.Equal(180f, far.FCurveAngleSpeed, 3);
        var noTime = SkillPathRecords.Curve(false, Vector3.Zero, new Vector3(0, 0, 10), 15f, Vector3.Zero, 0f);
        Assert.False(float.IsNaN(noTime.FCurveAngleSpeed) || float.IsInfinity(noTime.FCurveAngleSpeed));
        // A launch on the plane z = 0 gives no plan, and neither does the next case, where launch
        // and target share z = -9 and the path never crosses the net.
        Assert.Null(SkillPathRecords.Beluga(new Vector3(1, 1, 0), new Vector3(1, 0, 9), new Vector3(0, -9.8f, 0)));
        Assert.Null(SkillPathRecords.Beluga(new Vector3(1, 1, -9), new Vector3(1, 0, -9), new Vector3(0, -9.8f, 0)));
    }

    [Fact]
    public void The_three_legs_meet_the_net_plane_at_the_set_height_and_come_back_onto_the_target()
    {
        var hit = new Vector3(1f, 1.1f, -11f);
        var target = new Vector3(-2f, 0f, 9f);
        var g = new Vector3(0f, -9.81f, 0f);
        var plan = SkillPathRecords.Beluga(hit, target, g)!.Value;
        var p1 = CommonTool.ToVector3(plan.Record.Vec3TargetStep1);
        Assert.Equal(0f, p1.Z, 3);
        Assert.Equal(1.3f, p1.Y, 3);
        Assert.Equal(40f, new Vector2(plan.LaunchVelocity.X, plan.LaunchVelocity.Z).Length(), 3);
        Assert.Equal(55f, plan.StrikeGravity.Y);
        var p2 = CommonTool.ToVector3(plan.Record.Vec3TargetStep2);
        var v3 = CommonTool.ToVector3(plan.Record.Vec3VelocityStep3);
        // Replays the last leg as p + vt + gt²/2 with t = 0.3, so 0.09 is t squared. Gravity
        // lowers the ball by about 0.44 in that time, and the third velocity must allow for it.
        var landing = p2 + v3 * 0.3f + 0.5f * g * 0.09f;
        Assert.True(Vector3.Distance(landing, target) < 0.01f, $"{landing}");
    }
}
