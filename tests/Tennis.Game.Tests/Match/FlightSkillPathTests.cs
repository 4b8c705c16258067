/*
 * Checks the geometry behind two skill shots and the text that carries it. Curve tests recompute
 * the circle through launch and target and compare centre, turning speed and velocity; three-step
 * tests check the path's times, heights and final fall. Degenerate input must give finite or zero
 * results, with a warning logged where a request cannot be met. The later tests serialize these
 * results and read them back through the parser, then try damaged and very long text.
 */
using System.Numerics;
using System.Text.Json;
using Protobuf;
using Tennis.Engine;
using Tennis.Game;

namespace Tennis.Game.Tests.Match;

public class FlightSkillPathTests
{
    private static Vector3 V(VECTOR3EX v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// The radius 9.3 is close to the limit: launch and target are about 17.68 apart, just under
    /// the diameter of 18.6.
    /// </summary>
    [Theory]
    [InlineData(false, 20f)]
    [InlineData(true, 20f)]
    [InlineData(false, 9.3f)]
    public void A_curve_passes_through_launch_and_target(bool clockwise, float radius)
    {
        var launch = new Vector3(1f, 2.8f, -12f);
        var target = new Vector3(-1.5f, 0f, 5.5f);
        var c = SkillFlightPaths.GetCurveVelocity(clockwise, launch, target, radius, new Vector3(0f, 3f, 0f), 0.6f);
        // Despite its name, Vec3CurveRadium holds the centre of the circle, on the ground plane;
        // FCurveRadim holds the radius.
        var centre = V(c.Vec3CurveRadium);
        Assert.Equal(0f, centre.Y);
        Assert.Equal(radius, FlightFixture.Horizontal(launch, centre), 2);
        Assert.Equal(radius, FlightFixture.Horizontal(target, centre), 2);
        float b = FlightFixture.Horizontal(launch, target);
        // The angle comes from the chord: with b = 17.68 and radius 20, alpha = 2 * asin(0.442),
        // about 52.5 degrees. Over 0.6 s that is about 87.4 degrees per second, and the arc of
        // 18.3 gives a horizontal speed of about 30.5.
        float alpha = 2f * MathF.Asin(b / (2f * radius)) * MathUtil.Rad2Deg;
        Assert.Equal(alpha / 0.6f, c.FCurveAngleSpeed, 3);
        Assert.Equal(radius * MathF.PI * alpha / 180f / 0.6f, FlightFixture.Horizontal(V(c.Vec3Velocity), Vector3.Zero), 2);
        Assert.Equal(3f, c.Vec3Velocity.Y);
        Assert.Equal(clockwise, c.IsRevertHand);
        // The launch velocity is tangent: perpendicular to the radius.
        var toCentre = centre - launch;
        // The dot product is only checked to whole units, because it subtracts products that can
        // run into the hundreds and float error grows with them.
        Assert.Equal(0f, toCentre.X * c.Vec3Velocity.X + toCentre.Z * c.Vec3Velocity.Z, 0);
    }

    [Fact]
    public void A_target_beyond_twice_the_radius_takes_the_half_circle_through_it()
    {
        var launch = new Vector3(0f, 1f, -10f);
        var target = new Vector3(0f, 0f, 10f);
        using var log = Log.Capture();
        // The points are 20 apart but radius 5 spans only 10, so the radius is raised to half the
        // distance, 10. The ball then turns 180 degrees in 1 s.
        var c = SkillFlightPaths.GetCurveVelocity(false, launch, target, 5f, Vector3.Zero, 1f);
        Assert.Equal(10f, c.FCurveRadim);
        Assert.Equal(180f, c.FCurveAngleSpeed, 3);
        Assert.Equal(10f, FlightFixture.Horizontal(target, V(c.Vec3CurveRadium)), 2);
        Assert.True(float.IsFinite(c.Vec3Velocity.X) && float.IsFinite(c.Vec3Velocity.Z));
        Assert.True(log.Contains("cannot reach", LogLevel.Warning));

        // Distance, radius and time are all zero here, and the result must still be zero rather
        // than NaN from a division.
        var still = SkillFlightPaths.GetCurveVelocity(true, launch, launch, 0f, Vector3.Zero, 0f);
        Assert.Equal(0f, still.FCurveAngleSpeed);
        Assert.Equal(0f, still.Vec3Velocity.X);
    }

    [Fact]
    public void Three_step_path_values()
    {
        Assert.True(SkillFlightPaths.TryGetBelugaBackPath(new Vector3(0f, 1f, -10f), new Vector3(2f, 0f, 8f), -9.81f, out var path, out var v));
        // Depth speed is the Z share of a horizontal speed of 40: the direction is (2, 18) with
        // length 18.11, and 40 * 18 / 18.11 = 39.755.
        Assert.Equal(39.755f, v.Z, 2);
        Assert.Equal(1.1927f, v.Y, 3);
        // The first step ends at the net plane: 10 / 39.755 = 0.2515 s. It is a straight line
        // without gravity, rising 1.1927 * 0.2515 = 0.3, from 1 to 1.3.
        Assert.Equal(0.25154f, path.FMoveTimeStep1, 4);
        Assert.Equal(0.55277f, path.FMoveTimeStep2, 4);
        Assert.Equal(1.3f, path.Vec3TargetStep1.Y, 4);
        Assert.Equal(0f, path.Vec3TargetStep1.Z, 4);
        // From the second target the ball falls onto the landing point in 0.3 s.
        var p2 = V(path.Vec3TargetStep2);
        var vf = V(path.Vec3VelocityStep3);
        // Here gravity does apply: 0.09 is 0.3 squared, so the drop from gravity alone is about
        // 0.44 and the step's velocity covers the rest.
        Assert.Equal(0f, p2.Y + vf.Y * 0.3f - 0.5f * 9.81f * 0.09f, 2);
        Assert.Equal(8f, p2.Z + vf.Z * 0.3f, 2);
    }

    [Theory]
    [InlineData(0f, 1f, -10f, 0f, 0f, -10f)] // no horizontal direction
    [InlineData(0f, 1f, -10f, 5f, 0f, -10f)] // sideways: no depth speed
    [InlineData(0f, 1f, 0f, 1f, 0f, 8f)]     // starts on the net plane
    public void Three_step_path_that_cannot_be_built(float sx, float sy, float sz, float lx, float ly, float lz)
    {
        using var log = Log.Capture();
        Assert.False(SkillFlightPaths.TryGetBelugaBackPath(new Vector3(sx, sy, sz), new Vector3(lx, ly, lz), -9.81f, out _, out var v));
        // On failure the velocity is zeroed, so no infinite or half-computed value leaves the
        // method.
        Assert.Equal(Vector3.Zero, v);
        Assert.True(log.Contains("no path", LogLevel.Warning));
    }

    [Fact]
    public void Skill_parameter_text_reads_back_what_the_sender_wrote()
    {
        var curve = SkillFlightPaths.GetCurveVelocity(true, new Vector3(1f, 1f, -10f), new Vector3(-2f, 0f, 8f), 18.5f, new Vector3(0f, 4.25f, 0f), 0.9f);
        Assert.True(SkillParamJson.TryReadCurve(JsonSerializer.Serialize(curve), out var c));
        Assert.Equal(new CurveFlightParams(curve.FCurveAngleSpeed, V(curve.Vec3CurveRadium), V(curve.Vec3Velocity), curve.FCurveRadim, true), c);

        // The result is not checked, since Three_step_path_values asserts success for these same
        // inputs.
        SkillFlightPaths.TryGetBelugaBackPath(new Vector3(0f, 1f, -10f), new Vector3(2f, 0f, 8f), -9.81f, out var path, out _);
        Assert.True(SkillParamJson.TryReadBelugaBack(JsonSerializer.Serialize(path), out var b));
        Assert.Equal(new BelugaBackParams(path.FMoveTimeStep1, path.FMoveTimeStep2, V(path.Vec3TargetStep1), V(path.Vec3TargetStep2), V(path.Vec3VelocityStep3)), b);
    }

    /// <summary>
    /// Separates absent from invalid: a field left out may be tolerated, but a string in place of a
    /// number fails the whole text. Null and blank text return false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"Vec3CurveRadium\":{\"X\":1,\"Y\":0,\"Z\":2},\"Vec3Velocity\":null,\"Other\":[1,{\"a\":2}]}", true)]
    [InlineData("{\"FCurveAngleSpeed\":1E-05,\"Vec3CurveRadium\":{\"X\":-1.5,\"Z\":2}}", true)]
    [InlineData("{\"FCurveAngleSpeed\":10,\"Vec3CurveRadium\":null}", false)]
    [InlineData("{\"FCurveAngleSpeed\":\"NaN\",\"Vec3CurveRadium\":{\"X\":1,\"Y\":0,\"Z\":2}}", false)]
    [InlineData("{\"FCurveAngleSpeed\":1e60,\"Vec3CurveRadium\":{\"X\":1,\"Y\":0,\"Z\":2}}", false)]
    [InlineData("{\"Vec3CurveRadium\":{\"X\":1,\"Y\":0,\"Z\":2}} trailing", false)]
    [InlineData("{\"Vec3CurveRadium\":{\"X\":1,\"Y\":0,\"Z\":2}", false)]
    [InlineData("[]", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void Curve_text_reads_only_when_complete_and_finite(string? text, bool reads) =>
        Assert.Equal(reads, SkillParamJson.TryReadCurve(text, out _));

    [Fact]
    public void A_long_text_reads_as_well()
    {
        string padding = string.Concat(Enumerable.Range(0, 300).Select(i => $"\"k{i}\":{i},"));
        // The centre comes after all 300 unknown keys, so stopping early or cutting the text short
        // would lose it.
        Assert.True(SkillParamJson.TryReadCurve("{" + padding + "\"Vec3CurveRadium\":{\"X\":1,\"Y\":0,\"Z\":2}}", out var c));
        Assert.Equal(new Vector3(1f, 0f, 2f), c.Centre);
    }
}
