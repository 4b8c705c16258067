/*
 * Checks the HUD's timing arrow, power bar and serve-speed text against a clock the test sets by
 * hand. Meter holds that clock and a HUD that reads it; ReleaseAt opens a window, moves the clock,
 * steps the HUD so the arrow follows, and then stops it. The angle the arrow stopped at decides
 * both the level and the serve power, so most tests compare angles with times.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Players;

public class TimingMeterTests
{
    private sealed class Meter
    {
        public readonly World World = new(new SeededRandom(1));
        public float Now;
        public readonly HUDPlayerEX Hud;

        public Meter()
        {
            Hud = World.CreateObject<HUDPlayerEX>("hud");
            // The HUD reads the field through this delegate, so assigning Now is enough to move
            // match time; stepping does not advance it.
            Hud.MatchTime = () => Now;
            World.Tick(0.02f);
        }

        /// <summary>Opens a 1 s window for contact at 10 s (best release 9.3 s) and releases at <paramref name="release"/>.</summary>
        public int ReleaseAt(float release)
        {
            // The clock goes back to 0 so that a second release on the same meter opens with the
            // full second ahead of it; a late opening would narrow the window.
            Now = 0f;
            Hud.SetTimeToHit(10f, 1f);
            Hud.ShowHitTime(true, false);
            Now = release;
            // The step has to come before the stop, as it carries the arrow to the release time.
            Hud.Step(0.02f);
            Hud.SetIsStopHitTime(true);
            return Hud.GetHitLevelFromHud();
        }
    }

    /// <summary>
    /// The window runs from 8.8 to 9.8 s and the arrow sweeps 180 degrees across it, so 9.1 s gives
    /// -180 × 0.3 = -54. At 36 degrees a band, that is level 1. Times outside the window are held
    /// at 0 or -180.
    /// </summary>
    [Theory]
    [InlineData(8.0f, 0, 0f)]       // before the window opens
    [InlineData(8.85f, 0, -9f)]
    [InlineData(9.1f, 1, -54f)]
    [InlineData(9.3f, 2, -90f)]     // the best release
    [InlineData(9.5f, 3, -126f)]
    [InlineData(9.75f, 4, -171f)]
    [InlineData(9.9f, 4, -180f)]    // after the window closes
    public void A_release_is_graded_by_the_band_the_arrow_stands_in(float release, int level, float angle)
    {
        var m = new Meter();
        Assert.Equal(level, m.ReleaseAt(release));
        Assert.Equal(angle, m.Hud.ArrowAngle, 2);
    }

    /// <summary>
    /// An edge belongs to the lower level: -36 is still 0 and -36.5 is already 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-36f, 0)]
    [InlineData(-36.5f, 1)]
    [InlineData(-72f, 1)]
    [InlineData(-108f, 2)]
    [InlineData(-144f, 3)]
    [InlineData(-180f, 4)]
    [InlineData(-181f, 5)]
    public void The_five_bands_are_36_degrees_wide_and_beyond_the_sweep_is_level_5(float angle, int level) =>
        Assert.Equal(level, HUDPlayerEX.LevelOfAngle(angle));

    [Fact]
    public void The_best_release_gives_full_serve_power_and_the_ends_none()
    {
        var m = new Meter();
        m.ReleaseAt(9.3f);
        Assert.Equal(1f, m.Hud.StopService(), 3);
        m.ReleaseAt(8f);
        Assert.Equal(0f, m.Hud.GetHitTimeFromAngle(), 3);
        Assert.Equal(0f, m.Hud.GetHitTimeImgRotateZ());
        m.ReleaseAt(10f);
        // The arrow stands at -180 here, but this reading is given as a positive rotation.
        Assert.Equal(180f, m.Hud.GetHitTimeImgRotateZ(), 2);
    }

    [Theory]
    [InlineData(9.7f)]   // less than 0.3 s before the best time: narrowed
    [InlineData(9.8f)]   // exactly 0.2 s before contact: no time left
    [InlineData(9.95f)]  // past the end of the window
    public void A_late_window_narrows_but_never_to_nothing(float now)
    {
        var m = new Meter { Now = now };
        m.Hud.SetTimeToHit(10f, 1f);
        Assert.True(m.Hud.f_timeHitRange >= HUDPlayerEX.MinTimeHitRange);
        // The window ends 0.2 s before contact and the best release is its middle: a range of 1 s
        // gives 10 - 0.7 = 9.3.
        Assert.Equal(10f - (m.Hud.f_timeHitRange / 2f + 0.2f), m.Hud.f_timeBestSwing, 4);
        m.Hud.ShowHitTime(true, false);
        // The sweep runs past the contact time, so the angle and level must also hold once the
        // window has closed.
        for (float t = now; t < 10.1f; t += 0.01f)
        {
            m.Now = t;
            m.Hud.Step(0.01f);
            Assert.True(float.IsFinite(m.Hud.ArrowAngle), $"angle at {t}");
            Assert.InRange(m.Hud.GetHitLevelFromHud(), 0, 4);
        }
    }

    [Fact]
    public void A_window_set_twice_for_the_same_hit_does_not_restart()
    {
        var m = new Meter();
        m.Hud.SetTimeToHit(10f, 1f);
        m.Now = 9.7f;
        // The contact time is the same, so the shorter range of 0.4 is ignored.
        m.Hud.SetTimeToHit(10f, 0.4f);
        Assert.Equal(1f, m.Hud.f_timeHitRange);
    }

    [Fact]
    public void The_power_bar_fills_at_its_rate_and_stops_full()
    {
        var m = new Meter();
        m.Hud.ShowShootPower(2f);
        m.Hud.Step(0.25f);
        Assert.Equal(0.5f, m.Hud.Fill, 4);
        // A rate of 2 for another 0.5 s would bring the fill to 1.5; it stops at 1 and the
        // shooting state ends.
        m.Hud.Step(0.5f);
        Assert.Equal(1.0f, m.Hud.Fill, 1);
        Assert.False(m.Hud.isShooting);
        Assert.Equal(m.Hud.colorPowFull, m.Hud.GetColor(1f));
    }

    [Theory]
    [InlineData(true, "150", "KM/H")]
    [InlineData(false, "93", "MPH")]
    public void Serve_speed_reads_from_the_power_between_the_serve_speeds(bool kmh, string text, string unit)
    {
        var m = new Meter();
        // Half power lies midway between 120 and 180. The return value stays in km/h for both
        // units; only the text is converted, 150 km/h being about 93 mph.
        Assert.Equal(150f, m.Hud.ShowServiceServeSpeed(0.5f, 120f, 180f, kmh, false));
        Assert.Equal(text, m.Hud.VerdictText);
        Assert.Equal(unit, m.Hud.UnitText);
    }

    [Fact]
    public void The_meter_of_a_remote_player_shows_the_relayed_level_in_its_band()
    {
        using var w = new Characters.CharacterWorld();
        var player = w.World.CreateObject<MatchPlayerController>("p3");
        player.controlType = enum_controlType.netWork;
        var hud = w.World.CreateObject<HUDPlayerEX>("hud");
        hud.m_player = player;
        var random = new SeededRandom(9);
        // The arrow is placed at random inside the relayed band, so fifty draws are checked.
        for (int i = 0; i < 50; i++)
        {
            hud.SetShootPowerAndHitTimeForNetPlayer(0.7f, 1, random);
            // Level 1 covers arrow angles from -36 to -72, which read as 324 down to 288 when
            // given as a positive rotation.
            Assert.InRange(hud.GetHitTimeImgRotateZ(), 288f, 323f);
            Assert.Equal(1, hud.GetHitLevelFromHud());
            Assert.Equal(0.7f, hud.Fill);
        }
    }
}
