/*
 * Checks how the match clock behaves while a skill cut-scene freezes it, online and offline. Each
 * test starts ShowSuperSkillShootEffect as a routine and steps the world in frames of 0.02 s until
 * it ends. The clock is updated at the end of each frame, after the routines, and the recorders
 * keep the court changes and window messages in the order they came.
 */
using Tennis.Engine;

namespace Tennis.Game.Tests.Match;

public class ClockCutSceneTests
{
    private readonly HeadlessHost _host = new(new World(), frameTime: 0.02f);
    private readonly ClockHost _match = new();
    private readonly MatchRecorder _windows = new();
    private readonly StageRecorder _stage = new();
    private readonly TestCharacter _player = new("1", new TestSide(true));
    private readonly TimeManager _clock;

    public ClockCutSceneTests()
    {
        _clock = new TimeManager(_host.World, _match, _windows, new GamePreferences { isReleaseVersion = true });
        _host.World.FrameEnded += _clock.UpdateForRealElapseTimeForMatch;
    }

    private Routine StartCutScene(float delay, float continueDelay) =>
        _host.World.Routines.Start(_clock.ShowSuperSkillShootEffect(_player, delay, continueDelay, _stage));

    /// <summary>
    /// The relay clock starts 700 ms below the 32-bit maximum and wraps during the test. The
    /// one-second freeze moves the zero point forward by 1000 ms, and the sum is a long:
    /// 2,147,482,947 + 1000 = 2,147,483,947, beyond the int range, without wrapping.
    /// </summary>
    [Fact]
    public void Online_the_zero_point_moves_by_the_frozen_time_so_the_clock_continues_where_it_stopped()
    {
        _match.IsOnlineGame = true;
        _match.RelayServerClock = new WorldRelayClock(_host.World, int.MaxValue - 700);
        _clock.SetServeTimeForMatchStartOnline(int.MaxValue - 700);
        _host.StepSeconds(0.5f);

        var cut = StartCutScene(0f, 1f);
        _host.Step();
        Assert.True(_clock.is_stopRealTimeElapseForMatch);
        float atFreeze = _clock.f_realTimeElapseForMatch;

        Assert.True(_host.StepUntil(() => !cut.IsRunning, 200));
        Assert.False(_clock.is_stopRealTimeElapseForMatch);
        Assert.Equal(int.MaxValue - 700 + 1000L, _clock.l_serveTimeForMatchStartOnline);
        _host.Step();
        // Compared to one decimal only, which leaves room for the frames around the freeze.
        Assert.Equal(atFreeze, _clock.f_realTimeElapseForMatch, 1);
    }

    [Fact]
    public void Offline_the_match_time_stands_still_during_the_cut_scene()
    {
        _host.StepSeconds(0.5f);
        var cut = StartCutScene(0.4f, 0.5f);
        // One frame beyond the 0.4 s delay, so the freeze has just begun.
        _host.StepSeconds(0.42f);
        float atFreeze = _clock.f_realTimeElapseForMatch;
        Assert.True(_clock.is_stopRealTimeElapseForMatch);

        Assert.True(_host.StepUntil(() => !cut.IsRunning, 200));
        // Released during the frame's routines, the clock takes that frame's time at its end.
        Assert.Equal(atFreeze + 0.02f, _clock.f_realTimeElapseForMatch, 3);
        _host.StepSeconds(0.1f);
        // Five more frames add 0.1 s to the 0.02 s counted when the clock was released.
        Assert.Equal(atFreeze + 0.12f, _clock.f_realTimeElapseForMatch, 3);
    }

    [Fact]
    public void The_cut_scene_shows_the_portrait_and_sound_and_restores_the_court_in_order()
    {
        var cut = StartCutScene(0f, 1f);
        Assert.True(_host.StepUntil(() => !cut.IsRunning, 200));

        // The order matters: animators and ball are stopped before the sound, and the effect is
        // closed before they are released.
        Assert.Equal(new[]
        {
            "effect 1 True", "hide power 0.65", "hide background True", "stop animators True", "stop ball True",
            "sound",
            "effect 1 False", "stop animators False", "stop ball False",
        }, _stage.Events);
        Assert.Equal(new[] { WndMessaeID.UIMatch_StartSuperShotEffect, WndMessaeID.UIMatch_EndSuperShotEffect },
            _windows.Messages.Select(m => m.Id));
        Assert.All(_windows.Messages, m => Assert.Equal(MatchWindows.MatchWindowKey, m.Key));
        Assert.Same(_player, _windows.Messages[0].Data[0]);
    }

    [Fact]
    public void With_special_effects_off_nothing_is_shown_and_the_clock_runs()
    {
        _clock.isForceCloseSpecialEffect = true;
        var cut = StartCutScene(0f, 1f);
        _host.StepSeconds(0.1f);

        // A cut-scene that was shown would still be waiting out its one second here.
        Assert.False(cut.IsRunning);
        Assert.Empty(_stage.Events);
        Assert.False(_clock.is_stopRealTimeElapseForMatch);
    }

    [Fact]
    public void A_hit_stop_started_with_the_cut_scene_still_ends_so_the_cut_scene_finishes()
    {
        // A skill stroke starts the hit-stop and the cut-scene together.
        _clock.isEnableBreakScale = true;
        _clock.SetBreakTimeScale(3f);
        var cut = StartCutScene(0f, 1f);

        // Allows 500 frames, or 10 s, since both waits have to fit.
        Assert.True(_host.StepUntil(() => !cut.IsRunning, 500));
        Assert.Equal(1f, _host.World.Time.TimeScale);
        Assert.False(_clock.is_stopRealTimeElapseForMatch);
        // The hit-stop holds the time scale at 0 for 3 real seconds, and the cut-scene's own
        // second counts only after that, so together they take about 4 s.
        Assert.True(_host.World.Time.UnscaledTime > 3.9);
    }
}
