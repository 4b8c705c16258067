/*
 * Checks that the line call stored in a flight record agrees with the expected call and with a
 * direct call on the same bounce. Each row is flown on a court with its own side limit, then the
 * position of the first bounce goes through GameTool with the same swing, start and lines.
 */
using System.Numerics;
using Protobuf;

using GameTool = Tennis.Game.Match.GameTool;

namespace Tennis.Game.Tests.Match;

/// <summary>The area a precomputed flight records is the line call of its first bounce for its launch.</summary>
public class FlightLineCallTests
{
    /// <summary>
    /// The float is the limit on x: a rally ball aimed at x = 5 is out at 4.25 and in at 5.65. The
    /// serve from x = 1 to x = 1.5 stays out even at 5.65, because it lands on the wrong side of
    /// centre.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Enum_SwingType, float, Enum_TennisAreaType> Strokes => new()
    {
        // Serves from the red side, left of centre: the box right of centre.
        { new Vector3(-1f, 2.8f, -12f), new Vector3(1.5f, 0f, 5f), Enum_SwingType.ServiceFlat, 4.25f, Enum_TennisAreaType.In },
        { new Vector3(-1f, 2.8f, -12f), new Vector3(1.5f, 0f, 8f), Enum_SwingType.ServiceFlat, 4.25f, Enum_TennisAreaType.Out },
        { new Vector3(-1f, 2.8f, -12f), new Vector3(-1.5f, 0f, 4f), Enum_SwingType.ServiceKick, 4.25f, Enum_TennisAreaType.Out },
        // Serves from the blue side, right of centre: the mirrored box.
        { new Vector3(1f, 2.8f, 12f), new Vector3(-1.5f, 0f, -5f), Enum_SwingType.ServiceFlat, 4.25f, Enum_TennisAreaType.In },
        { new Vector3(1f, 2.8f, 12f), new Vector3(1.5f, 0f, -5f), Enum_SwingType.ServiceFlat, 5.65f, Enum_TennisAreaType.Out },
        // Rally strokes.
        { new Vector3(0f, 1f, -11f), new Vector3(2f, 0f, 8f), Enum_SwingType.Flat, 4.25f, Enum_TennisAreaType.In },
        { new Vector3(0f, 1f, -11f), new Vector3(5f, 0f, 8f), Enum_SwingType.Flat, 4.25f, Enum_TennisAreaType.Out },
        { new Vector3(0f, 1f, -11f), new Vector3(5f, 0f, 8f), Enum_SwingType.Flat, 5.65f, Enum_TennisAreaType.In },
        { new Vector3(0f, 1f, -11f), new Vector3(0f, 0f, 13f), Enum_SwingType.Lob, 4.25f, Enum_TennisAreaType.Out },
        { new Vector3(0f, 1f, -11f), new Vector3(0f, 0f, -3f), Enum_SwingType.Flat, 4.25f, Enum_TennisAreaType.DontCrossNet },
        { new Vector3(1f, 1.2f, 10f), new Vector3(-2f, 0f, -9f), Enum_SwingType.Spin, 4.25f, Enum_TennisAreaType.In },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void The_recorded_area_calls_the_first_bounce(Vector3 start, Vector3 target, Enum_SwingType swing, float inSideMaxX, Enum_TennisAreaType expected)
    {
        var court = new FlightCourt(CourtPhysicsGroup.Build()) { InSideMaxX = inSideMaxX };
        var r = FlightFixture.Run(FlightFixture.Stroke(start, target, 0.9f, swing, court: court), court);
        // Index 0 is the launch point and means no bounce. Without this check the last assertion
        // could judge the launch position.
        Assert.True(r.indexHitGround1 > 0);
        Assert.Equal(expected, r.tennisAreaType);
        // The lines must come from the court the ball flew on, or the side limit would differ.
        Assert.Equal(expected, GameTool.CheckIsCorrectHitUnGroudPos(r.listSimPoint[r.indexHitGround1].vec3_pos, swing, start, court.Lines));
    }
}
