using System.Numerics;
using Protobuf;

using GameTool = Tennis.Game.Match.GameTool;

namespace Tennis.Game.Tests.Match;

public class LineCallTests
{
    private const Enum_TennisAreaType In = Enum_TennisAreaType.In;
    private const Enum_TennisAreaType Out = Enum_TennisAreaType.Out;
    private const Enum_TennisAreaType Net = Enum_TennisAreaType.DontCrossNet;

    private static readonly ConstValue Defaults = new();
    private static readonly CourtLines Singles = CourtLines.From(Defaults, Defaults.f_1On1SideX);
    private static readonly CourtLines Doubles = CourtLines.From(Defaults, Defaults.f_2On2SideX);

    // launch x, z; bounce x, z; doubles lines; call
    public static readonly TheoryData<float, float, float, float, bool, Enum_TennisAreaType> Serves = new()
    {
        // red server left of centre: the box right of centre, 0.14 m past the net up to the service line
        { -1, -12, 1, 6.5f, false, In },
        { -1, -12, 1, 6.6f, false, Out },
        { -1, -12, 1, 6.55f, false, Out },     // on the service line
        { -1, -12, -0.2f, 3, false, Out },     // the wrong box
        { -1, -12, -0.14f, 3, false, Out },    // on the centre band edge
        { -1, -12, -0.13f, 3, false, In },
        { -1, -12, 4.24f, 3, false, In },
        { -1, -12, 4.25f, 3, false, Out },     // on the singles side line
        { -1, -12, 4.5f, 3, true, Out },       // the singles line applies in doubles too
        { -1, -12, 1, 0.1f, false, Net },      // inside the net band
        { -1, -12, 1, 0.14f, false, Out },     // exactly on the band edge
        { -1, -12, 1, 0.15f, false, In },
        { -1, -12, 1, -2, false, Net },        // own half
        // red server right of centre: the box left of centre
        { 1, -12, -1, 5, false, In },
        { 1, -12, 1, 5, false, Out },
        { 1, -12, 0.13f, 5, false, In },
        // blue servers: the mirror
        { 1, 12, -1, -5, false, In },
        { 1, 12, 1, -5, false, Out },
        { 1, 12, -1, -6.6f, false, Out },
        { 1, 12, -1, -0.1f, false, Net },
        { 1, 12, -1, 3, false, Net },
        { -1, 12, 1, -5, false, In },
        { -1, 12, -1, -5, false, Out },
        // a server on the centre line serves from its right half
        { 0, -12, -1, 5, false, In },
        { 0, -12, 1, 5, false, Out },
        { 0, 12, 1, -5, false, In },
        { 0, 12, -1, -5, false, Out },
    };

    [Theory]
    [MemberData(nameof(Serves))]
    public void Serve_calls(float lx, float lz, float x, float z, bool doubles, Enum_TennisAreaType expected)
    {
        var lines = doubles ? Doubles : Singles;
        foreach (var swing in new[] { Enum_SwingType.ServiceFlat, Enum_SwingType.ServiceSlice, Enum_SwingType.ServiceKick })
            Assert.Equal(expected, GameTool.CheckIsCorrectHitUnGroudPos(new Vector3(x, 0, z), swing, new Vector3(lx, 1, lz), lines));
    }

    public static readonly TheoryData<float, float, float, bool, Enum_TennisAreaType> Rallies = new()
    {
        { -10, 0, 5, false, In },
        { -10, 0, -3, false, Net },
        { -10, 0, 0.1f, false, Out },       // lands within a ball's width of the net plane
        { -10, 0, -0.1f, false, Out },
        { -10, 0, 0.15f, false, In },
        { -10, 0, -0.15f, false, Net },
        { -10, 0, 11.59f, false, In },
        { -10, 0, 11.6f, false, Out },      // on the baseline
        { -10, 4.24f, 5, false, In },
        { -10, 4.25f, 5, false, Out },
        { -10, -4.25f, 5, false, Out },
        { -10, 5f, 5, true, In },           // doubles alley
        { -10, 5.65f, 5, true, Out },
        { 10, 0, -5, false, In },
        { 10, 0, 3, false, Net },
        { 10, 0, -0.1f, false, Out },
        { 10, 0, -11.6f, false, Out },
        { 0, 0, 5, false, Out },            // a launch on the net plane is never in
        { 0, 0, -5, false, Out },
    };

    [Theory]
    [MemberData(nameof(Rallies))]
    public void Rally_calls(float lz, float x, float z, bool doubles, Enum_TennisAreaType expected)
    {
        var lines = doubles ? Doubles : Singles;
        foreach (var swing in new[] { Enum_SwingType.Flat, Enum_SwingType.Lob, Enum_SwingType.Smash, Enum_SwingType.Volley })
            Assert.Equal(expected, GameTool.CheckIsCorrectHitUnGroudPos(new Vector3(x, 0, z), swing, new Vector3(0.5f, 1, lz), lines));
    }

    [Fact]
    public void The_court_lines_come_from_the_constants_and_the_court_side_line()
    {
        using var scope = new Foundation.AssetsRootScope(null);
        ConstValue.UseInstance(new ConstValue { f_serviceMaxZ = 7f });
        var bounce = new Vector3(1, 0, 6.8f);
        Assert.Equal(In, GameTool.CheckIsCorrectHitUnGroudPos(bounce, Enum_SwingType.ServiceFlat, new Vector3(-1, 1, -12), 4.25f));
        Assert.Equal(In, GameTool.CheckIsCorrectHitUnGroudPos(new Vector3(5, 0, 5), Enum_SwingType.Flat, new Vector3(-1, 1, -12), 5.65f));
        Assert.Equal(Out, GameTool.CheckIsCorrectHitUnGroudPos(new Vector3(5, 0, 5), Enum_SwingType.Flat, new Vector3(-1, 1, -12), 4.25f));
    }

    [Fact]
    public void A_bigger_ball_widens_the_net_band()
    {
        var lines = Singles with { f_radiusBall = 0.1f };
        Assert.Equal(Net, GameTool.CheckIsCorrectHitUnGroudPos(new Vector3(1, 0, 0.15f), Enum_SwingType.ServiceFlat, new Vector3(-1, 1, -12), lines));
        Assert.Equal(Out, GameTool.CheckIsCorrectHitUnGroudPos(new Vector3(1, 0, 0.15f), Enum_SwingType.Flat, new Vector3(-1, 1, -12), lines));
    }
}
