/*
 * Checks TimeManager, the match clock, on a world stepped by hand in frames of 0.02 s. Offline, or
 * when the AI plays, match time is the sum of scaled frame times; online it is the distance of the
 * relay's reading from a zero point set by a serve. The fakes here supply the device time, the
 * relay time and the match state, and the cut-scene tests use some of them too. The rest covers
 * envelope stamps, lag history, the hit-stop and the debug line.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Match;

/// <summary>A UTC clock that stands still unless a test moves it.</summary>
public sealed class FixedUtc : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The relay's 32-bit server clock, running with the world's real time from a start reading.</summary>
public sealed class WorldRelayClock : IRelayClock
{
    private readonly World _world;
    public WorldRelayClock(World world, int start) { _world = world; Start = start; }
    public int Start { get; set; }
    /// <summary>
    /// Adds the world's unscaled milliseconds to Start and lets the sum wrap as the real 32-bit
    /// counter does: from int.MaxValue - 700, one second later reads int.MinValue + 299. Time
    /// counts from the world's start, so a relay made after 0.5 s already reads Start + 500.
    /// </summary>
    public int ServerTimestamp => unchecked(Start + (int)Math.Round(_world.Time.UnscaledTime * 1000.0));
}

/// <summary>
/// Starts offline and without a relay, so the clock runs on frame time until a test changes these
/// values.
/// </summary>
public sealed class ClockHost : IMatchClockHost
{
    public bool IsOnlineGame { get; set; }
    public bool IsOnlineControlByAI { get; set; }
    public IRelayClock? RelayServerClock { get; set; }
    public string BallDebugText { get; set; } = "";
}

/// <summary>Records the court changes of a skill cut-scene.</summary>
public sealed class StageRecorder : ISkillCutSceneStage
{
    /// <summary>
    /// One list for all calls, so a test can check their order as well as their arguments.
    /// </summary>
    public List<string> Events { get; } = new();
    public void SetIsOpenSkillEffect(IMatchCharacter player, bool open) => Events.Add($"effect {player.PlayerID} {open}");
    public void HideShootPower(IMatchCharacter player, float seconds) => Events.Add($"hide power {seconds}");
    public void SetHideBGForSkill(bool hide) => Events.Add($"hide background {hide}");
    public void SetIsStopAllAnimator(bool stop) => Events.Add($"stop animators {stop}");
    public void SetBallStopMove(bool stop) => Events.Add($"stop ball {stop}");
    public void PlayMagicShootSound(IMatchCharacter player) => Events.Add("sound");
}

public class ClockTests
{
    private readonly HeadlessHost _host = new(new World(), frameTime: 0.02f);
    private readonly ClockHost _match = new();
    private readonly FixedUtc _utc = new();
    private readonly MatchRecorder _windows = new();
    private readonly TimeManager _clock;

    public ClockTests()
    {
        // CommonTool.Clock is static and outlives the test, so each test sets its own fixed clock
        // here.
        CommonTool.Clock = _utc;
        _clock = new TimeManager(_host.World, _match, _windows, new GamePreferences { isReleaseVersion = true });
        // The match manager advances the clock once per frame.
        _host.World.FrameEnded += _clock.UpdateForRealElapseTimeForMatch;
    }

    /// <summary>
    /// Only connects the relay. The zero point is still unset, so a test that reads relay time must
    /// call SetServeTimeForMatchStartOnline itself.
    /// </summary>
    private WorldRelayClock GoOnline(int start)
    {
        var relay = new WorldRelayClock(_host.World, start);
        _match.IsOnlineGame = true;
        _match.RelayServerClock = relay;
        return relay;
    }

    /// <summary>
    /// The class is built anew for each test, so the latest TimeManager must have taken the place
    /// of any earlier one in the static Instance.
    /// </summary>
    [Fact]
    public void The_constructor_registers_the_current_clock()
    {
        Assert.Same(_clock, TimeManager.Instance);
    }

    /// <summary>
    /// Two seconds at half speed give 1 s, the frozen second adds nothing, and 0.5 s at full speed
    /// brings it to 1.5 s.
    /// </summary>
    [Fact]
    public void Offline_the_clock_sums_scaled_frame_times_and_stops_when_frozen()
    {
        _host.World.Time.TimeScale = 0.5f;
        _host.StepSeconds(2f);
        Assert.Equal(1f, _clock.f_realTimeElapseForMatch, 3);

        _clock.SetIsStopRealTimeElapseForMatch(true);
        _host.StepSeconds(1f);
        Assert.Equal(1f, _clock.f_realTimeElapseForMatch, 3);

        _clock.SetIsStopRealTimeElapseForMatch(false);
        _host.World.Time.TimeScale = 1f;
        _host.StepSeconds(0.5f);
        Assert.Equal(1.5f, _clock.f_realTimeElapseForMatch, 3);
    }

    /// <summary>
    /// The difference must survive the wrap: from int.MaxValue - 50 it is 51 ms to int.MinValue and
    /// 69 more to the reading, 120 ms in all. A stamp ahead of the reading gives a negative time,
    /// which is kept and not cut to zero.
    /// </summary>
    [Theory]
    // serve stamp and relay reading now (signed 32-bit ms) -> match time
    [InlineData(5_000, 5_120, 0.12f)]
    [InlineData(int.MaxValue - 50, int.MinValue + 69, 0.12f)]   // the relay clock wrapped in between
    [InlineData(-10, 110, 0.12f)]
    [InlineData(int.MinValue, int.MinValue, 0f)]
    [InlineData(1_000, 900, -0.1f)]                             // a stamp slightly ahead of this device's estimate
    public void Online_a_received_serve_sets_the_zero_point_and_the_time_counts_from_its_stamp(int stamp, int now, float expected)
    {
        // No frame is stepped in this test, so the relay reads exactly the given value.
        GoOnline(now);
        _clock.SetServeTimeForMatchStartOnline(stamp);
        _clock.UpdateForRealElapseTimeForMatch();   // the serve command's own update
        Assert.Equal(expected, _clock.f_realTimeElapseForMatch, 4);
    }

    /// <summary>
    /// With a time scale of 0, frame time would stand still; the full second can come only from the
    /// relay, which wraps after 501 ms.
    /// </summary>
    [Fact]
    public void Online_the_clock_ignores_the_time_scale_and_follows_the_relay()
    {
        GoOnline(int.MaxValue - 500);
        _clock.SetServeTimeForMatchStartOnline(int.MaxValue - 500);
        _host.World.Time.TimeScale = 0f;
        _host.StepSeconds(1f);   // wraps on the way
        Assert.Equal(1f, _clock.f_realTimeElapseForMatch, 2);
    }

    [Fact]
    public void A_magic_bullet_move_runs_on_frame_time_online_and_then_jumps_back_to_the_relay_value()
    {
        GoOnline(0);
        _clock.SetServeTimeForMatchStartOnline(0);
        _host.StepSeconds(0.5f);
        _clock.SetIsMagicBulletMove(true);
        _host.World.Time.TimeScale = 0.5f;
        _host.StepSeconds(1f);
        // The relay part of 0.5 s goes on with one second at half speed, another 0.5 s.
        Assert.Equal(0.5f + 0.5f, _clock.f_realTimeElapseForMatch, 2);

        _clock.SetIsMagicBulletMove(false);
        _host.Step();
        // The relay counted the whole second: 0.5 + 1 + 0.02 for this frame, so match time jumps
        // ahead by about half a second.
        Assert.Equal(1.52f, _clock.f_realTimeElapseForMatch, 2);
    }

    /// <summary>
    /// Three conditions must hold together for the relay stamp: online, not played by the AI, and a
    /// relay present. No frame is stepped, so the two sources stay at 777 and 4242.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, 777L)]     // offline: the device clock
    [InlineData(true, false, true, 4242L)]     // online: the relay clock
    [InlineData(true, true, true, 777L)]       // online but played by the AI: the device clock
    [InlineData(true, false, false, 777L)]     // online without a room: the device clock
    public void Envelope_stamps_come_from_the_relay_only_online_and_not_AI_controlled(bool online, bool ai, bool relay, long expected)
    {
        _utc.Now = DateTimeOffset.FromUnixTimeMilliseconds(777);
        _match.IsOnlineGame = online;
        _match.IsOnlineControlByAI = ai;
        _match.RelayServerClock = relay ? new WorldRelayClock(_host.World, 4242) : null;
        Assert.Equal(expected, _clock.GetServeTimeMillSecond());
    }

    [Fact]
    public void An_AI_controlled_online_match_runs_on_frame_time()
    {
        GoOnline(100_000);
        _match.IsOnlineControlByAI = true;
        _host.World.Time.TimeScale = 0.5f;
        _host.StepSeconds(1f);
        // Half of the real second, as the scaled frames give; the relay would not have slowed
        // down.
        Assert.Equal(0.5f, _clock.f_realTimeElapseForMatch, 3);
    }

    /// <summary>
    /// UpdateLag queues the measurement before, not the new one, which waits in l_lastLag. After
    /// 50, 60 and 70 the queue holds the starting 0, then 50 and 60, and the average is 110 / 3 =
    /// 36 with the fraction dropped.
    /// </summary>
    [Fact]
    public void Lag_history_keeps_the_previous_measurements_and_averages_them()
    {
        _clock.UpdateLag(50);
        _clock.UpdateLag(60);
        _clock.UpdateLag(70);
        Assert.Equal(new long[] { 0, 50, 60 }, _clock.queueLag);
        Assert.Equal(70, _clock.l_lastLag);
        Assert.Equal(36, _clock.GetAverageLag());

        for (int i = 0; i < 9; i++) _clock.UpdateLag(100 + i);   // 12 measurements in all
        Assert.Equal(10, _clock.queueLag.Count);
        // Twelve values have been queued by now and the queue keeps ten, so 0 and 50 have dropped
        // out; the latest, 108, is not in it yet.
        Assert.Equal(new long[] { 60, 70, 100, 101, 102, 103, 104, 105, 106, 107 }, _clock.queueLag);
    }

    [Fact]
    public void Lag_average_is_zero_when_empty_and_truncates_toward_zero()
    {
        Assert.Equal(0, _clock.GetAverageLag());
        _clock.UpdateLag(-5);
        _clock.UpdateLag(-6);
        Assert.Equal(new long[] { 0, -5 }, _clock.queueLag);
        // The average of 0 and -5 is -2.5, which becomes -2 and not -3.
        Assert.Equal(-2, _clock.GetAverageLag());
    }

    [Fact]
    public void A_first_measurement_far_below_zero_is_not_preceded_by_a_queued_zero()
    {
        _clock.UpdateLag(-150);
        Assert.Empty(_clock.queueLag);
        _clock.UpdateLag(40);
        Assert.Equal(new long[] { -150 }, _clock.queueLag);

        // SetCurrentLag replaces the last measurement without queueing it, so the 40 never appears
        // in the queue.
        _clock.SetCurrentLag(0);
        _clock.UpdateLag(-100);   // -100 is not below -100: the 0 is queued
        Assert.Equal(new long[] { -150, 0 }, _clock.queueLag);
    }

    [Fact]
    public void The_build_switches_come_from_the_preferences()
    {
        // Made without a match or windows, which the constructor allows; a switch left out of the
        // preferences is false.
        var clock = new TimeManager(_host.World, preferences: new GamePreferences { isEnableBreakScale = true, isForceCloseSpecialEffect = true });
        Assert.Equal((false, true, true), (clock.isReleaseVersion, clock.isEnableBreakScale, clock.isForceCloseSpecialEffect));
    }

    [Fact]
    public void The_hit_stop_does_nothing_unless_enabled()
    {
        _clock.SetBreakTimeScale(3f);
        Assert.Equal(1f, _host.World.Time.TimeScale);
        Assert.False(_clock.isBreakTimeScale);
    }

    [Fact]
    public void The_hit_stop_stops_time_for_its_real_seconds()
    {
        _clock.isEnableBreakScale = true;
        _host.StepSeconds(1f);
        _clock.SetBreakTimeScale(3f);
        Assert.Equal(0f, _host.World.Time.TimeScale);
        // The end is kept in unscaled time, 1 s passed plus 3 s. Scaled time stands still here and
        // would never reach it.
        Assert.Equal(4f, _clock.f_resetTimeScaleTime, 3);

        _host.StepSeconds(2.9f);
        Assert.Equal(0f, _host.World.Time.TimeScale);
        _host.StepSeconds(0.2f);
        Assert.Equal(1f, _host.World.Time.TimeScale);
        Assert.False(_clock.isBreakTimeScale);
    }

    /// <summary>
    /// The wait must count real seconds: 0.7 s at a scale of 0.2 is only 0.14 s of game time, far
    /// short of 0.6.
    /// </summary>
    [Fact]
    public void Restart_game_time_returns_the_time_scale_to_one_after_real_seconds()
    {
        _host.World.Time.TimeScale = 0.2f;
        _host.World.Routines.Start(_clock.RestartGametTime(0.6f));
        _host.StepSeconds(0.5f);
        Assert.Equal(0.2f, _host.World.Time.TimeScale);
        _host.StepSeconds(0.2f);
        Assert.Equal(1f, _host.World.Time.TimeScale);
    }

    [Fact]
    public void The_debug_line_shows_the_ball_and_the_match_time_outside_release_builds()
    {
        _match.BallDebugText = "fly1";
        _clock.isReleaseVersion = false;
        _clock.SetMatchElapseTime(1.5f);
        _clock.isReleaseVersion = true;
        _clock.SetMatchElapseTime(2f);

        // Two times were set but one message was sent, so the call made as a release build stayed
        // silent.
        var sent = Assert.Single(_windows.Messages);
        Assert.Null(sent.Key);
        Assert.Equal(WndMessaeID.UIMatch_RefreshSyncTime, sent.Id);
        Assert.Equal("fly1  realTime:1.500", sent.Data[0]);
    }
}
