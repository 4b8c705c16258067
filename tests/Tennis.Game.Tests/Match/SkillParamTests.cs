/*
 * Checks the skill path records in two ways: their JSON text, and the geometry of the curve that
 * GameTool.GetCurveVelocity computes. The text tests compare exact strings and read them back with
 * CommonTool.ToObject, so a change in field order, number format or rounding fails them. The curve
 * tests rebuild the flight from the record's centre, angle speed and direction flag, and expect it
 * to end at the target.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

using GameTool = Tennis.Game.Match.GameTool;

namespace Tennis.Game.Tests.Match;

public class SkillParamTests
{
    [Fact]
    public void Curve_record_text_is_compact_json_in_declaration_order()
    {
        var record = new SkillParamCurve1
        {
            FCurveAngleSpeed = 12.5f,
            Vec3CurveRadium = new VECTOR3EX { X = 1.5f, Y = 0f, Z = -2.25f },
            FCurveRadim = 15f,
            IsRevertHand = true,
        };
        // Whole floats are written without a decimal point, and the velocity that was never set
        // appears as null instead of being left out.
        Assert.Equal(
            "{\"FCurveAngleSpeed\":12.5,\"Vec3CurveRadium\":{\"X\":1.5,\"Y\":0,\"Z\":-2.25},\"Vec3Velocity\":null,\"FCurveRadim\":15,\"IsRevertHand\":true}",
            SkillPathRecords.ToJson(record));
    }

    [Fact]
    public void Beluga_back_record_text_with_rounded_vectors_reads_back()
    {
        var record = new SkillParamBelugaBack
        {
            FMoveTimeStep1 = 0.3f,
            FMoveTimeStep2 = 1.25f,
            Vec3TargetStep1 = CommonTool.ToVector3EX(new Vector3(1.23456f, 2f, -3.00004f)),
            Vec3TargetStep2 = CommonTool.ToVector3EX(new Vector3(0.1f, 0f, 8f)),
            Vec3VelocityStep3 = CommonTool.ToVector3EX(new Vector3(-4f, 5.5f, 20.12345f)),
        };
        string text = SkillPathRecords.ToJson(record);

        Assert.Equal(
            "{\"FMoveTimeStep1\":0.3,\"FMoveTimeStep2\":1.25," +
            "\"Vec3TargetStep1\":{\"X\":1.2346,\"Y\":2,\"Z\":-3}," +
            "\"Vec3TargetStep2\":{\"X\":0.1,\"Y\":0,\"Z\":8}," +
            "\"Vec3VelocityStep3\":{\"X\":-4,\"Y\":5.5,\"Z\":20.1234}}",
            text);
        // Equality with the source record holds only because ToVector3EX has already rounded to
        // four decimals: X is 1.2346 in the record itself, not just in the text.
        Assert.Equal(record, CommonTool.ToObject<SkillParamBelugaBack>(text));
    }

    [Fact]
    public void Curve_numbers_read_back_to_the_same_floats()
    {
        var curve = GameTool.GetCurveVelocity(true, new Vector3(0.123f, 1f, -11.7f), new Vector3(-2.71f, 0f, 4.9f), 23f, new Vector3(0, 3.3f, 0), 0.93f);
        var back = CommonTool.ToObject<SkillParamCurve1>(SkillPathRecords.ToJson(curve));
        // There is no tolerance here, so the text must carry enough digits to restore each
        // computed float exactly.
        Assert.Equal(curve, back);
    }

    /// <summary>
    /// A circle through both points exists only if they are at most 2R apart. In the last row the
    /// distance is 20 with R = 10, so the centre is the midpoint (0, 10) and the turn is 180
    /// degrees in 1 second.
    /// </summary>
    public static readonly TheoryData<bool, float, float, float, float, float, float> Curves = new()
    {
        // clockwise, launch x, z, target x, z, radius, time
        { false, -1f, -12f, 2f, 5f, 90f, 0.85f },
        { true, -1f, -12f, 2f, 5f, 90f, 0.85f },
        { false, 1f, -10f, -3f, 6f, 18.5f, 1.2f },
        { true, 0f, 8f, 2.5f, -7f, 23f, 0.7f },
        { true, 0f, 0f, 0f, 20f, 10f, 1f },          // a half circle: the target exactly 2R away
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void The_curve_runs_from_the_launch_to_the_target_in_the_flight_time(bool clockwise, float lx, float lz, float tx, float tz, float radius, float time)
    {
        var launch = new Vector3(lx, 1.1f, lz);
        var target = new Vector3(tx, 0f, tz);
        // The 9s in the supplied velocity are decoys: just its height of 2.5 may survive, since X
        // and Z are derived from the arc.
        var c = GameTool.GetCurveVelocity(clockwise, launch, target, radius, new Vector3(9f, 2.5f, 9f), time);

        var centre = CommonTool.ToVector3(c.Vec3CurveRadium);
        Assert.Equal(0f, centre.Y);
        var flatLaunch = launch with { Y = 0 };
        Assert.Equal(radius, Vector3.Distance(centre, flatLaunch), 2);
        Assert.Equal(radius, Vector3.Distance(centre, target), 2);
        Assert.Equal(radius, c.FCurveRadim);
        Assert.Equal(clockwise, c.IsRevertHand);

        // Turning the launch about the centre by angle speed x time, positive when the flag is set, reaches the target.
        float turn = c.FCurveAngleSpeed * time * (clockwise ? 1f : -1f);
        var reached = centre + SkillPathRecords.TurnAboutUp(flatLaunch - centre, turn);
        Assert.True(Vector3.Distance(reached, target) < 0.01f, $"reached {reached}, target {target}");

        // The launch velocity is the tangent in that sense at the arc speed; its height is the given one.
        var v = CommonTool.ToVector3(c.Vec3Velocity);
        Assert.Equal(2.5f, v.Y);
        var flatV = v with { Y = 0 };
        // Angle speed is in degrees per second, so it is converted to radians before multiplying
        // by the radius. The half circle gives 10 × π, about 31.4 units per second.
        float arc = radius * MathF.PI * c.FCurveAngleSpeed / 180f;
        Assert.Equal(arc, flatV.Length(), 2);
        var rel = flatLaunch - centre;
        // Swapping X and Z and negating one gives a vector at right angles to the radius; the sign
        // picks the turning sense. A reversed launch would make the dot product below about -1.
        var tangent = new Vector3(rel.Z, 0, -rel.X) * (clockwise ? 1f : -1f);
        Assert.True(Vector3.Dot(Vector3.Normalize(flatV), Vector3.Normalize(tangent)) > 0.9999f);
    }

    [Fact]
    public void A_target_at_the_launch_point_gives_a_curve_that_does_not_turn()
    {
        // The points differ in height alone, so their ground distance is zero and the direction
        // undefined; the result must be zeros, not NaN.
        var c = GameTool.GetCurveVelocity(false, new Vector3(1, 1, 1), new Vector3(1, 0, 1), 10f, Vector3.Zero, 1f);
        Assert.Equal(0f, c.FCurveAngleSpeed);
        Assert.Equal(Vector3.Zero, CommonTool.ToVector3(c.Vec3Velocity));
    }
}
