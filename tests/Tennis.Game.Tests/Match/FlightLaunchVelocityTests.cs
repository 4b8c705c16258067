/*
 * Checks the launch velocity solver against the flight model it inverts. One table of strokes is
 * flown twice, first through a bare step loop written here and then through the full
 * precomputation, so a failure in the second alone points away from the formula. The other tests
 * fix how a flight time is cut to whole steps, which height a ground target gets, and what comes
 * back for input that has no solution.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Match;

public class FlightLaunchVelocityTests
{
    /// <summary>
    /// Each row holds start, target, flight time and a factor on the court's gravity.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float> Targets => new()
    {
        { new Vector3(0.5f, 1f, -11f), new Vector3(-2f, 0f, 8f), 1.0f, 1f },      // flat rally stroke
        { new Vector3(-3f, 0.8f, -10f), new Vector3(3.5f, 0f, 9f), 0.9f, 1f },    // cross court
        { new Vector3(0.5f, 1f, -11f), new Vector3(-2f, 0f, 9f), 2.0f, 1f },      // lob
        { new Vector3(1f, 2.8f, -12f), new Vector3(-1.5f, 0f, 5.5f), 0.6f, 1f },  // serve
        { new Vector3(2f, 1.1f, 11f), new Vector3(-1f, 0f, -7f), 1.1f, 1f },      // from the blue side
        { new Vector3(0.5f, 1.2f, -3f), new Vector3(0f, 0f, 2f), 1.5f, 1f },      // short high ball
        { new Vector3(0f, 0.9f, -11f), new Vector3(1f, 0f, 10f), 0.85f, 1.5f },   // topspin: 1.5-fold gravity
        { new Vector3(-1f, 0.5f, -9f), new Vector3(2f, 0f, 7f), 1.3f, 0.95f },    // slice: 0.95-fold gravity
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_step_model_reaches_the_target_after_n_steps(Vector3 start, Vector3 target, float time, float gravityScale)
    {
        var court = FlightFixture.Court;
        var g = court.Gravity * gravityScale;
        var v = LaunchVelocity.GetVelocity(start, target, g, time, court.StepTime, court.BallDrag);
        // The cast drops any started step, and the loop has to fly the same whole number of steps
        // as the solver counts.
        int n = (int)(time / court.StepTime);
        // The share of the velocity that drag leaves after one step: drag 0.3 and step 0.02 give 1
        // - 0.006 = 0.994.
        float b = 1f - court.BallDrag * court.StepTime;
        var p = start;
        for (int i = 0; i < n; i++)
        {
            // Gravity comes first, then drag, then the move with the new velocity. Another order
            // would end at another point.
            v = (v + g * court.StepTime) * b;
            p += v * court.StepTime;
        }
        // Exact up to the small extra term 0.5·g·Δt³·n the formula carries.
        float lastTerm = MathF.Abs(0.5f * g.Y * court.StepTime * court.StepTime * court.StepTime * n);
        Assert.Equal(target.X, p.X, 3);
        Assert.Equal(target.Z, p.Z, 3);
        // With gravity 9.81, step 0.02 and 50 steps the extra term is 0.5·9.81·0.000008·50, about
        // 0.002.
        Assert.InRange(p.Y, target.Y - lastTerm - 1e-3f, target.Y + lastTerm + 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_precomputed_flight_bounces_on_the_target(Vector3 start, Vector3 target, float time, float gravityScale)
    {
        var launch = FlightFixture.Stroke(start, target, time, gravity: FlightFixture.Court.Gravity * gravityScale);
        var record = FlightFixture.Run(launch);

        int n = (int)(time / FlightFixture.Court.StepTime);
        Assert.Equal(n, record.indexHitGround1);
        // Point 0 is the launch, so point n is the state after n steps.
        var bounce = record.listSimPoint[n];
        Assert.True(bounce.isHitGround);
        // Only x and z are compared, since the target lies at height 0 while the bounce records
        // the ball's centre.
        Assert.True(FlightFixture.Horizontal(bounce.vec3_pos, target) < 5e-3f, $"bounce at {bounce.vec3_pos}");
        Assert.Equal(Enum_TennisAreaType.In, record.tennisAreaType);
    }

    [Fact]
    public void Time_counts_in_whole_steps()
    {
        var start = new Vector3(0f, 1f, -10f);
        var target = new Vector3(1f, 0.07f, 9f);
        var g = new Vector3(0f, -9.81f, 0f);
        var at1 = LaunchVelocity.GetVelocity(start, target, g, 1.0f, 0.02f, 0.3f);
        // 1.019 / 0.02 = 50.95 is cut to the same 50 steps as 1.0, while 1.021 / 0.02 = 51.05
        // gives 51.
        Assert.Equal(at1, LaunchVelocity.GetVelocity(start, target, g, 1.019f, 0.02f, 0.3f));
        Assert.NotEqual(at1, LaunchVelocity.GetVelocity(start, target, g, 1.021f, 0.02f, 0.3f));
    }

    [Fact]
    public void On_ground_aims_the_centre_at_one_ball_radius_whatever_the_target_height()
    {
        var court = FlightFixture.Court;
        var start = new Vector3(0f, 1f, -10f);
        var g = court.Gravity;
        var expected = LaunchVelocity.GetVelocity(start, new Vector3(2f, 0.07f, 8f), g, 1f, court.StepTime, court.BallDrag);
        // Heights 3 and -1 must both be replaced by 0.07, so the results match exactly.
        Assert.Equal(expected, LaunchVelocity.GetLaunchVelocityOnGround(court, start, new Vector3(2f, 3f, 8f), g, 1f));
        Assert.Equal(expected, LaunchVelocity.GetLaunchVelocityOnGround(court, start, new Vector3(2f, -1f, 8f), g, 1f));
    }

    [Fact]
    public void A_time_shorter_than_one_step_is_flown_in_one_step()
    {
        var start = new Vector3(0f, 1f, 0f);
        var target = new Vector3(0f, 1f, 0.5f);
        using var log = Log.Capture();
        var v = LaunchVelocity.GetVelocity(start, target, Vector3.Zero, 0.005f, 0.02f, 0.3f);
        // 0.005 / 0.02 would be cut to 0 steps. It is raised to one, which is what a time of 0.02
        // gives.
        Assert.Equal(LaunchVelocity.GetVelocity(start, target, Vector3.Zero, 0.02f, 0.02f, 0.3f), v);
        Assert.True(float.IsFinite(v.Z) && v.Z > 0f);
        Assert.True(log.Contains("shorter than one step", LogLevel.Warning));
    }

    [Theory]
    [InlineData(0f, 0.02f, 0.3f)]
    [InlineData(-1f, 0.02f, 0.3f)]
    [InlineData(float.NaN, 0.02f, 0.3f)]
    [InlineData(float.PositiveInfinity, 0.02f, 0.3f)]
    [InlineData(1f, 0f, 0.3f)]
    [InlineData(1f, 0.02f, 50f)] // drag stops the ball every step
    public void Unsolvable_inputs_give_no_velocity(float time, float step, float drag)
    {
        using var log = Log.Capture();
        Assert.Equal(Vector3.Zero, LaunchVelocity.GetVelocity(Vector3.Zero, Vector3.One, new Vector3(0f, -9.81f, 0f), time, step, drag));
        // A zero vector alone could pass for a real result, so the warning has to come with it.
        Assert.True(log.Contains("LaunchVelocity", LogLevel.Warning));
    }
}
