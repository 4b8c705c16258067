using System.Numerics;
using Protobuf;
using Tennis.Game;

namespace Tennis.Game.Tests.Match;

public class FlightLineCallTests
{
    [Theory]
    // Serve from the red side, right of centre (x < 0 box on the other diagonal).
    [InlineData(-1f, -12f, 1f, 6.5f, Enum_TennisAreaType.In)]
    [InlineData(-1f, -12f, 1f, 6.6f, Enum_TennisAreaType.Out)]
    [InlineData(-1f, -12f, -0.2f, 3f, Enum_TennisAreaType.Out)]        // wrong box
    [InlineData(-1f, -12f, 1f, 0.1f, Enum_TennisAreaType.DontCrossNet)]
    [InlineData(-1f, -12f, 4.3f, 3f, Enum_TennisAreaType.Out)]          // wide of the singles line
    [InlineData(1f, -12f, -4f, 5f, Enum_TennisAreaType.In)]
    [InlineData(1f, -12f, 0.2f, 5f, Enum_TennisAreaType.Out)]
    [InlineData(0f, -12f, -1f, 5f, Enum_TennisAreaType.In)]             // on the centre line: the x > 0 rule
    // Serve from the blue side, mirrored.
    [InlineData(1f, 12f, -1f, -6.5f, Enum_TennisAreaType.In)]
    [InlineData(1f, 12f, -1f, -6.6f, Enum_TennisAreaType.Out)]
    [InlineData(-1f, 12f, 1f, -3f, Enum_TennisAreaType.In)]
    [InlineData(-1f, 12f, 1f, -0.1f, Enum_TennisAreaType.DontCrossNet)]
    [InlineData(0f, 12f, 1f, -3f, Enum_TennisAreaType.In)]
    public void Serve(float lx, float lz, float x, float z, Enum_TennisAreaType expected) =>
        Assert.Equal(expected, BallLineCall.CheckIsCorrectHitUnGroudPos(new Vector3(x, 0f, z), Enum_SwingType.ServiceKick,
            new Vector3(lx, 2.8f, lz), FlightConstants.Default, 4.25f));

    [Theory]
    [InlineData(-10f, 0f, 5f, Enum_TennisAreaType.In)]
    [InlineData(-10f, 4.2f, 11.5f, Enum_TennisAreaType.In)]
    [InlineData(-10f, 4.3f, 5f, Enum_TennisAreaType.Out)]
    [InlineData(-10f, 0f, 11.6f, Enum_TennisAreaType.Out)]
    [InlineData(-10f, 0f, -3f, Enum_TennisAreaType.DontCrossNet)]
    [InlineData(-10f, 0f, 0.1f, Enum_TennisAreaType.Out)]
    [InlineData(10f, 0f, -5f, Enum_TennisAreaType.In)]
    [InlineData(10f, 0f, 3f, Enum_TennisAreaType.DontCrossNet)]
    [InlineData(10f, 0f, -0.1f, Enum_TennisAreaType.Out)]
    [InlineData(0f, 0f, 5f, Enum_TennisAreaType.Out)]                   // a launch on the net plane is never in
    public void Rally_stroke(float lz, float x, float z, Enum_TennisAreaType expected) =>
        Assert.Equal(expected, BallLineCall.CheckIsCorrectHitUnGroudPos(new Vector3(x, 0f, z), Enum_SwingType.Spin,
            new Vector3(0f, 1f, lz), FlightConstants.Default, 4.25f));

    [Fact]
    public void Doubles_side_lines_widen_rally_strokes_only()
    {
        var k = FlightConstants.Default;
        Assert.Equal(Enum_TennisAreaType.In, BallLineCall.CheckIsCorrectHitUnGroudPos(new Vector3(5f, 0f, 5f), Enum_SwingType.Flat, new Vector3(0f, 1f, -10f), k, 5.65f));
        Assert.Equal(Enum_TennisAreaType.Out, BallLineCall.CheckIsCorrectHitUnGroudPos(new Vector3(4.3f, 0f, 3f), Enum_SwingType.ServiceFlat, new Vector3(-1f, 2.8f, -12f), k, 5.65f));
    }
}
