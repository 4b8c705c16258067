using System.Collections;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Schema;
using Tennis.Game.Ui;

namespace Tennis.Game.Match.Flow;

/// <summary>
/// The match clock in seconds, against which all match scheduling runs. Offline it is the sum of
/// scaled frame times since the clock was made; online it is the relay server's time since the
/// current serve command was sent, so every device of a room counts from the same zero point.
/// Also keeps the lag history, the hit-stop and the skill cut-scene pause.
/// </summary>
public sealed class TimeManager
{
    public const int MaxLagHistory = 10;
    public const string MagicShootSound = "ToBundle/Sounds/magicShoot.ogg";

    private readonly World _world;
    private readonly IMatchClockHost? _host;
    private readonly IWindowMessages? _windows;
    private bool _warnedNoRelay;

    /// <param name="world">The running game: its frame time drives the clock, its time scale the hit-stop changes.</param>
    /// <param name="host">The match manager; null when there is none (the clock then runs on frame time).</param>
    /// <param name="preferences">The build switches; those of this build when not given.</param>
    public TimeManager(World world, IMatchClockHost? host = null, IWindowMessages? windows = null, GamePreferences? preferences = null)
    {
        _world = world;
        _host = host;
        _windows = windows;
        preferences ??= GamePreferences.Instance;
        isReleaseVersion = preferences.isReleaseVersion;
        isEnableBreakScale = preferences.isEnableBreakScale;
        isForceCloseSpecialEffect = preferences.isForceCloseSpecialEffect;
        WorldSlot<TimeManager>.Take(world, this);
    }

    /// <summary>The clock of the current match.</summary>
    public static TimeManager? Instance => WorldSlot<TimeManager>.Current;

    public long l_lastLag { get; private set; }
    public Queue<long> queueLag { get; } = new(MaxLagHistory + 1);
    public float f_realTimeElapseForMatch { get; private set; }
    public long l_serveTimeForMatchStartOnline { get; private set; }
    public bool is_stopRealTimeElapseForMatch { get; private set; }
    public bool isMagicBulletMove { get; private set; }
    public bool isBreakTimeScale { get; private set; }
    public double f_resetTimeScaleTime { get; private set; }

    // Build switches, taken from the preferences when the clock is made.

    /// <summary>Release build: no debug line with the match time.</summary>
    public bool isReleaseVersion { get; set; }

    /// <summary>The hit-stop is allowed to stop time.</summary>
    public bool isEnableBreakScale { get; set; }

    /// <summary>Special effects are off: the skill cut-scene is not shown.</summary>
    public bool isForceCloseSpecialEffect { get; set; }

    private bool RunsOnRelayClock =>
        _host is { IsOnlineGame: true, IsOnlineControlByAI: false } && !isMagicBulletMove;

    /// <summary>Advances the clock; once per frame and once when a serve command is applied.</summary>
    public void UpdateForRealElapseTimeForMatch()
    {
        if (is_stopRealTimeElapseForMatch)
        {
            // A hit-stop that ends while the clock is frozen still ends: otherwise a cut-scene that
            // waits on game time would wait for ever at time scale 0.
            UpdateTimeScaleBreak();
            return;
        }
        float t = RunsOnRelayClock
            ? RelayClock.SecondsBetween(GetServeTimeMillSecond(), l_serveTimeForMatchStartOnline)
            : f_realTimeElapseForMatch + _world.Time.DeltaTime;
        SetMatchElapseTime(t);
        UpdateTimeScaleBreak();
    }

    /// <summary>
    /// The stamp every command envelope carries: online and not AI-controlled the relay server's clock,
    /// otherwise the device's UTC milliseconds.
    /// </summary>
    public long GetServeTimeMillSecond()
    {
        if (_host is { IsOnlineGame: true, IsOnlineControlByAI: false })
        {
            if (_host.RelayServerClock is { } relay) return RelayClock.Widen(relay.ServerTimestamp);
            if (!_warnedNoRelay) Log.Warn("online match without a relay clock: using the device clock");
            _warnedNoRelay = true;
        }
        return CommonTool.GetUTCMillSecondTime();
    }

    public void SetServeTimeForMatchStartOnline(long ms) => l_serveTimeForMatchStartOnline = ms;

    public void SetIsStopRealTimeElapseForMatch(bool stop) => is_stopRealTimeElapseForMatch = stop;

    /// <summary>A magic-bullet move runs the clock on frame time even online.</summary>
    public void SetIsMagicBulletMove(bool on, IMatchCharacter? player = null, float matchTime = 0f) => isMagicBulletMove = on;

    public void SetMatchElapseTime(float t)
    {
        f_realTimeElapseForMatch = t;
        if (!isReleaseVersion && _windows != null)
        {
            string ball = _host?.BallDebugText ?? "";
            _windows.SendMessageToAllWindow(WndMessaeID.UIMatch_RefreshSyncTime, ball + "  realTime:" + t.ToString("N3"));
        }
    }

    // ---- lag ----

    /// <summary>
    /// Records one lag measurement (the own relayed envelope's round trip). The previous measurement
    /// joins the history, so the newest one enters the average only with the next.
    /// </summary>
    public void UpdateLag(long lag)
    {
        if (!(l_lastLag == 0 && lag < -100)) queueLag.Enqueue(l_lastLag);
        if (queueLag.Count > MaxLagHistory) queueLag.Dequeue();
        l_lastLag = lag;
    }

    /// <summary>The mean of the history in whole milliseconds (truncated toward zero); 0 when empty.</summary>
    public long GetAverageLag()
    {
        if (queueLag.Count == 0) return 0;
        long sum = 0;
        foreach (long l in queueLag) sum += l;
        return sum / queueLag.Count;
    }

    public void SetCurrentLag(long lag) => l_lastLag = lag;

    // ---- hit-stop and time scale ----

    /// <summary>Stops time for <paramref name="seconds"/> of real time, when the hit-stop is enabled.</summary>
    public void SetBreakTimeScale(float seconds)
    {
        if (!isEnableBreakScale) return;
        SetTimeScale(0f);
        isBreakTimeScale = true;
        f_resetTimeScaleTime = _world.Time.UnscaledTime + seconds;
    }

    public void UpdateTimeScaleBreak()
    {
        if (!isBreakTimeScale || _world.Time.UnscaledTime <= f_resetTimeScaleTime) return;
        SetTimeScale(1f);
        isBreakTimeScale = false;
    }

    private void SetTimeScale(float scale) => CommonTool.SetTimeScale(_world, scale);

    /// <summary>A routine: after <paramref name="delay"/> seconds of real time the time scale returns to 1.</summary>
    public IEnumerator RestartGametTime(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        RestartTimeScale();
    }

    /// <summary>The end of the slow motion: the time scale back to 1.</summary>
    public void RestartTimeScale() => SetTimeScale(1f);

    // ---- skill cut-scene ----

    /// <summary>
    /// A routine that freezes the match while a skill shot is presented: after <paramref name="delay"/>
    /// real seconds the portrait shows, animations, clock and ball stop; <paramref name="continueDelay"/>
    /// game seconds later all runs again, with the online zero point moved by the frozen time. Halfway the
    /// sound plays and the portrait ends.
    /// </summary>
    public IEnumerator ShowSuperSkillShootEffect(IMatchCharacter player, float delay, float continueDelay, ISkillCutSceneStage stage) =>
        new SkillCutSceneSteps().Ready(this, player, delay, continueDelay, stage);

    /// <summary>
    /// The steps of <see cref="ShowSuperSkillShootEffect"/> as a body that starts over when readied, so a
    /// match runs one again at every skill shot: its waits and the portrait message's data are kept.
    /// </summary>
    public sealed class SkillCutSceneSteps : IEnumerator
    {
        private readonly WaitForSecondsRealtime _delay = new(0f);
        private readonly WaitForSeconds _half = new(0f);
        // The portrait message's data: the window reads it while it handles the message and keeps nothing.
        private readonly object?[] _portrait = new object?[1];
        private TimeManager? _clock;
        private IMatchCharacter? _player;
        private ISkillCutSceneStage? _stage;
        private float _continueDelay;
        private int _step;

        public object? Current { get; private set; }

        public SkillCutSceneSteps Ready(TimeManager clock, IMatchCharacter player, float delay, float continueDelay, ISkillCutSceneStage stage)
        {
            _clock = clock;
            _player = player;
            _stage = stage;
            _delay.Seconds = delay;
            _continueDelay = continueDelay;
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            var clock = _clock!;
            var player = _player!;
            var stage = _stage!;
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = _delay;
                    return true;
                case 1:
                    if (clock.isForceCloseSpecialEffect) return End();
                    stage.SetIsOpenSkillEffect(player, true);
                    _portrait[0] = player;
                    clock._windows?.SendMessageToWindow(MatchWindows.MatchWindowKey, WndMessaeID.UIMatch_StartSuperShotEffect, _portrait);
                    stage.HideShootPower(player, 0.65f);
                    stage.SetHideBGForSkill(true);
                    stage.SetIsStopAllAnimator(true);
                    clock.SetIsStopRealTimeElapseForMatch(true);
                    stage.SetBallStopMove(true);
                    return Half(2);
                case 2:
                    stage.PlayMagicShootSound(player);
                    clock._windows?.SendMessageToWindow(MatchWindows.MatchWindowKey, WndMessaeID.UIMatch_EndSuperShotEffect);
                    return Half(3);
                case 3:
                    stage.SetIsOpenSkillEffect(player, false);
                    stage.SetIsStopAllAnimator(false);
                    clock.SetIsStopRealTimeElapseForMatch(false);
                    clock.l_serveTimeForMatchStartOnline += (long)(_continueDelay * 1000f);
                    stage.SetBallStopMove(false);
                    return End();
                default:
                    return false;
            }
        }

        private bool Half(int next)
        {
            _step = next;
            _half.Seconds = _continueDelay * 0.5f;
            Current = _half;
            return true;
        }

        private bool End()
        {
            _step = 4;
            Current = null;
            return false;
        }

        void IEnumerator.Reset() => throw new NotSupportedException();
    }
}
