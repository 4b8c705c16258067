/*
 * Checks how a match court is assembled: gravity comes from a physics table row, or from a default
 * when the row is missing, and the constants and lines come from the tuning object. One test then
 * runs a flight on that court to show the settings reach the simulated path. The class fixture
 * supplies the table store.
 */
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Tables;

namespace Tennis.Game.Tests.Match;

public class FlightSettingsTests : IClassFixture<ShippedTables>
{
    private readonly ShippedTables _tables;

    public FlightSettingsTests(ShippedTables tables) => _tables = tables;

    [Fact]
    public void A_match_court_takes_the_gravity_of_physics_row_0_and_the_tuning_settings()
    {
        var row = _tables.Store.Get<PhysicsInformation>("0");
        Assert.NotNull(row);
        var values = new ConstValue { f_checkUngroundBallY = 0.15f, f_hitNetCanCross = 0.9f, f_maxPosYSmash = 2.5f, f_1On1SideX = 4.1f, f_inSideMaxZ = 11.9f };
        var court = FlightCourt.ForMatch(CourtPhysicsGroup.Build(), CourtType.CourtGrass, 5.65f, row, values);

        // The row holds gravity as an amount, and the court negates it so that a positive gravityY
        // pulls down along Y.
        Assert.Equal(new Vector3(0f, -row!.gravityY, 0f), court.Gravity);
        Assert.Equal(CourtType.CourtGrass, court.CourtType);
        Assert.Equal(0.15f, court.Constants.CheckUngroundBallY);
        Assert.Equal(0.9f, court.Constants.HitNetCanCross);
        Assert.Equal(2.5f, court.Constants.MaxPosYSmash);
        Assert.Equal(new CourtLines(values.f_radiusBall, values.f_serviceMaxZ, 4.1f, 11.9f, 5.65f), court.Lines);
        Assert.Equal(FlightConstants.From(new ConstValue()), FlightConstants.Default);

        // The flight follows them: the bounce height is the configured one.
        var r = FlightFixture.Run(FlightFixture.Stroke(new Vector3(0f, 1f, -11f), new Vector3(1f, 0f, 8f), 1f, court: court), court);
        // Exact equality holds because the first bounce point sits at the configured height
        // itself, not wherever a time step left the ball.
        Assert.Equal(0.15f, r.listSimPoint[r.indexHitGround1].vec3_pos.Y);
    }

    [Fact]
    public void Without_a_physics_row_the_default_gravity_applies()
    {
        // Capture has to start before ForMatch, which logs the error while building.
        using var log = Log.Capture();
        var court = FlightCourt.ForMatch(CourtPhysicsGroup.Build(), CourtType.CourtHard, 4.25f, null, new ConstValue());
        Assert.Equal(new Vector3(0f, -FlightCourt.DefaultGravityY, 0f), court.Gravity);
        Assert.True(log.Contains("no usable physics row", LogLevel.Error));
    }
}
