/*
 * Checks that a launch holding a NaN or an infinity gets no flight. Each spoiler breaks a copy of
 * one good launch, and the theory runs it into a record that already holds a path, which must end
 * up empty. The last test sends such a launch through TennisPhysicsSim and expects its queries to
 * answer with defaults.
 */
using System.Numerics;
using Protobuf;

namespace Tennis.Game.Tests.Match;

public class FlightNonFiniteLaunchTests
{
    private static readonly FlightLaunch Good = FlightFixture.Stroke(new Vector3(0.5f, 1f, -11f), new Vector3(-2f, 0f, 8f), 1f);

    /// <summary>
    /// As a method this reads Spoilers when called. A static field in this place would be
    /// initialised before Spoilers and find it null.
    /// </summary>
    public static TheoryData<string> Spoilt() => new(Spoilers.Keys);

    /// <summary>
    /// The with expressions work on copies, so Good stays intact for the next case.
    /// </summary>
    private static readonly Dictionary<string, Func<FlightLaunch, FlightLaunch>> Spoilers = new()
    {
        ["NaN velocity"] = l => l with { Velocity = l.Velocity with { Y = float.NaN } },
        ["infinite velocity"] = l => l with { Velocity = l.Velocity with { Z = float.PositiveInfinity } },
        ["NaN position"] = l => l with { Position = l.Position with { X = float.NaN } },
        ["infinite position"] = l => l with { Position = l.Position with { Y = float.NegativeInfinity } },
        ["NaN gravity"] = l => l with { Gravity = new Vector3(0f, float.NaN, 0f) },
        ["NaN spin"] = l => l with { AngularVelocity = new Vector3(float.NaN, 0f, 0f) },
        ["NaN launch time"] = l => l with { LaunchTime = float.NaN },
        ["infinite hit time"] = l => l with { LaunchTimeOnline = float.PositiveInfinity },
        ["NaN shot power"] = l => l with { ShotPower = float.NaN, SwingType = Enum_SwingType.Slide },
        ["NaN slice bounce rate"] = l => l with { MinSlideBounceRate = float.NaN },
        ["infinite slice bounce rate"] = l => l with { MaxSlideBounceRate = float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_launch_with_a_value_that_is_not_finite_has_no_path(string spoiler)
    {
        // The record held a flight before: nothing of it stays either.
        var record = FlightFixture.Run(Good);
        Assert.NotEmpty(record.listSimPoint);

        var outcome = FlightPrecomputation.Run(Spoilers[spoiler](Good), FlightFixture.Court, record);

        Assert.Empty(record.listSimPoint);
        Assert.Equal(0, outcome.Steps);
        Assert.NotEqual(Enum_TennisAreaType.Out, record.tennisAreaType);
        Assert.Equal((0, 0), (record.indexHitGround1, record.indexHitGround2));
        // This holds for a spoilt position too, so the end position cannot simply repeat the
        // launch position.
        Assert.True(FlightLaunch.IsFinite(outcome.EndPosition));
    }

    [Fact]
    public void The_shadow_ball_of_a_launch_that_is_not_finite_offers_no_point_to_play()
    {
        var sim = new TennisPhysicsSim(FlightFixture.Court);
        sim.SimlatePath(Good with { Velocity = new Vector3(float.NaN, 0f, 0f) });
        Assert.Empty(sim.ballPhysiscSimInfo.listSimPoint);
        Assert.Equal(Vector3.Zero, sim.GetBestPreHitPointByZ(10f, 30f).vec3_pos);
        // Three lies above the two bounces at which a recorded count stops, so it cannot be
        // mistaken for a count read from a path.
        Assert.Equal(3, sim.GetUnGroundCount());
    }
}
