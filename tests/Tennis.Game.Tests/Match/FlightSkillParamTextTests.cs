/*
 * Covers the agreement between the code that writes skill parameters as JSON and the readers the
 * flight uses. The round-trip tests build a curve or three-step record, serialize it and compare
 * the parsed values exactly. The remaining tests feed hand-written text to fix which fields are
 * required and which malformed input is refused.
 */
using System.Numerics;
using Protobuf;

using GameTool = Tennis.Game.Match.GameTool;

namespace Tennis.Game.Tests.Match;

/// <summary>The flight reads the skill-parameter text the shot sender writes.</summary>
public class FlightSkillParamTextTests
{
    /// <summary>
    /// Converts the message vector to the numeric one, so whole parameter values can be compared
    /// with a single equality.
    /// </summary>
    private static Vector3 V(VECTOR3EX v) => new(v.X, v.Y, v.Z);

    [Theory]
    [InlineData(true, 18.5f)]
    [InlineData(false, 23f)]
    public void A_curve_text_reads_back_what_the_sender_wrote(bool clockwise, float radius)
    {
        var curve = GameTool.GetCurveVelocity(clockwise, new Vector3(1f, 1f, -10f), new Vector3(-2f, 0f, 8f), radius, new Vector3(0f, 4.25f, 0f), 0.9f);
        Assert.True(SkillParamJson.TryReadCurve(SkillPathRecords.ToJson(curve), out var c));
        // There is no tolerance, so each float must survive being written as text and parsed
        // again.
        Assert.Equal(new CurveFlightParams(curve.FCurveAngleSpeed, V(curve.Vec3CurveRadium), V(curve.Vec3Velocity), curve.FCurveRadim, clockwise), c);
    }

    [Fact]
    public void A_three_step_text_reads_back_what_the_sender_wrote()
    {
        var path = SkillPathRecords.Beluga(new Vector3(0f, 1f, -10f), new Vector3(2f, 0f, 8f), new Vector3(0f, -9.8f, 0f))!.Value.Record;
        Assert.True(SkillParamJson.TryReadBelugaBack(SkillPathRecords.ToJson(path), out var b));
        Assert.Equal(new BelugaBackParams(path.FMoveTimeStep1, path.FMoveTimeStep2, V(path.Vec3TargetStep1), V(path.Vec3TargetStep2), V(path.Vec3VelocityStep3)), b);
        // The two kinds of text are told apart by content: this one has no Vec3CurveRadium, which
        // the curve reader requires.
        Assert.False(SkillParamJson.TryReadCurve(SkillPathRecords.ToJson(path), out _));
    }

    /// <summary>
    /// Only the centre vector is essential: a missing speed, a null velocity, a missing Y and
    /// unknown nested keys are all accepted. A number such as 1e60 is valid JSON but overflows
    /// float to infinity, so it is refused, as are trailing text and an unclosed object.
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

    /// <summary>
    /// The first text lacks Vec3VelocityStep3 and fails. The second lacks only FMoveTimeStep2 and
    /// still reads, so a time may be absent, but the third shows that a time of the wrong type is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("{\"FMoveTimeStep1\":0.2,\"FMoveTimeStep2\":0.5,\"Vec3TargetStep1\":{\"X\":1,\"Y\":1.3,\"Z\":0},\"Vec3TargetStep2\":{\"X\":2,\"Y\":4,\"Z\":12}}", false)]
    [InlineData("{\"FMoveTimeStep1\":0.2,\"Vec3TargetStep1\":{\"X\":1,\"Y\":1.3,\"Z\":0},\"Vec3TargetStep2\":{\"X\":2,\"Y\":4,\"Z\":12},\"Vec3VelocityStep3\":{\"X\":0,\"Y\":-12,\"Z\":-13}}", true)]
    [InlineData("{\"FMoveTimeStep1\":true,\"Vec3TargetStep1\":{\"X\":1,\"Y\":1.3,\"Z\":0},\"Vec3TargetStep2\":{\"X\":2,\"Y\":4,\"Z\":12},\"Vec3VelocityStep3\":{\"X\":0,\"Y\":-12,\"Z\":-13}}", false)]
    public void Three_step_text_needs_all_its_vectors(string text, bool reads) =>
        Assert.Equal(reads, SkillParamJson.TryReadBelugaBack(text, out _));

    [Fact]
    public void A_long_text_reads_as_well()
    {
        // Builds about 3,000 characters of unknown keys ahead of the one needed, so the reader
        // must cope with length and skip them all.
        string padding = string.Concat(Enumerable.Range(0, 300).Select(i => $"\"k{i}\":{i},"));
        Assert.True(SkillParamJson.TryReadCurve("{" + padding + "\"Vec3CurveRadium\":{\"X\":1,\"Y\":0,\"Z\":2}}", out var c));
        Assert.Equal(new Vector3(1f, 0f, 2f), c.Centre);
    }
}
