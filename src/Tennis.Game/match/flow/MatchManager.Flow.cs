using System.Collections;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Commands;
using Tennis.Game.Match.Court;
using Tennis.Game.Match.Replay;
using Tennis.Game.Match;
using Tennis.Game.Players;
using Tennis.Game.Ui;

namespace Tennis.Game.Match.Flow;

// After every dead ball: the wait, the optional screen switch and replay, then settlement, rest or
// the next serve; and what the commands, the ball and the replay ask of the match.
public partial class MatchManager
{
    /// <summary>The session's cup record and bracket helpers for a cup settlement; set by the cup screens.</summary>
    public CupMatchInfo? CurrentCupMatchInfo { get; set; }
    public ICupSteps? CupSteps { get; set; }

    /// <summary>Raised once the settlement reply is in and the match-end window was opened.</summary>
    public event Action<MatchResultResponse>? Settled;

    /// <summary>The match is over (true: red won it); raised once, before the settlement.</summary>
    public event Action<bool>? MatchFinished;

    private bool _finishRaised;

    // ---- after the point ----

    /// <summary>Starts the after-point wait; the side brains call it when they enter their dead-ball states.</summary>
    public void DelayToReplay(float seconds) => (_afterPointWaits ??= new DelayedCalls(this, AfterPointWait)).Start(seconds);

    private DelayedCalls? _afterPointWaits;

    private bool NextStepBegun =>
        redTeamAI?.CurrentState is AIStateKey.Team_ServiceReceive or AIStateKey.Team_Service or AIStateKey.Team_Drinking;

    private void EnterReplay()
    {
        redTeamAI?.EnterState(AIStateKey.Team_Replay, null);
        blueTeamAI?.EnterState(AIStateKey.Team_Replay, null);
        isStopTranslate = true;
        playBackManager.StopRecordingAndPlayBack();
    }

    // The end of the after-point wait: the replay (when one is shown) and the next step.
    private void AfterPointWait()
    {
        if (!Preferences.isForceShowOldScoreChange)
        {
            if (!NextStepBegun) EnterReplay();
            OnEventEndPlayBack();
            return;
        }
        Transition(() =>
        {
            if (!NextStepBegun)
            {
                EnterReplay();
                World.GetService<Pitch>()?.SetIsEnableReplayCamera(true);
                playBackManager.PlayBackAtTime(ReplaySeconds);
            }
            if (Preferences.isForceCloseReplay) OnEventEndPlayBack();
            else
            {
                Action end = OnEventEndPlayBack;
                WindowService.ShowWindow(ReplayWindowKey, end, StartupWindowLayer.Normal);
                // Without the replay window nobody could end the replay.
                if (!WindowService.IsOpen(ReplayWindowKey)) OnEventEndPlayBack();
            }
        });
    }

    // The match window's screen switch calls the action at its end; without the window it runs at once.
    private void Transition(Action then)
    {
        if (WindowService.IsOpen(MatchWindowKey)) Windows?.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIMatch_ShowTransition, then);
        else then();
    }

    public void OnEventEndPlayBack()
    {
        playBackManager.StopPlayBackImmediate();
        if (!Preferences.isForceShowOldScoreChange) Continuation();
        else Transition(Continuation);
    }

    private void Continuation()
    {
        var pitch = World.GetService<Pitch>();
        if (pitch != null)
        {
            pitch.SetIsEnableReplayCamera(false);
            pitch.currentCamera?.SceneObject.SetActive(true);
        }
        if (scoreManager.CheckIsMatchFinished())
        {
            if (!_finishRaised)
            {
                _finishRaised = true;
                MatchFinished?.Invoke(scoreManager.i_redBigScore > scoreManager.i_blueBigScore);
            }
            if (CheckExitForReplay()) return;
            SettleMatch();
            return;
        }
        if (IsMainClient) OpenNextPoint();
        else _bus.LeaveToMaster(_openNextPoint ??= OpenNextPoint);
    }

    private Action? _openNextPoint;

    /// <summary>The main client's step after a point: the rest when one is due, else the next serve.</summary>
    private void OpenNextPoint()
    {
        if (nextServiceInfo is not { } next)
        {
            Log.Error("the point is over but no next serve is known");
            return;
        }
        if (next.isHaveRest) _bus.SendSystemMessage_HaveRest();
        else if (next.servicePlayer is ICommandCharacter server && next.receivePlayer is ICommandCharacter receiver)
            _bus.SendSystemMessage_Service(next.isFirstTimeService, server, receiver, next.isLeftSide, false, 0f);
    }

    /// <summary>A watched recorded match ends in the record list instead of a settlement.</summary>
    public bool CheckExitForReplay()
    {
        if (!_bus.isRepaly) return false;
        var world = World;
        SceneSwitchManager.Ensure(world).LoadEmptyScene(() =>
        {
            world.Time.TimeScale = 1f;
            var windows = StartupWindows.Windows(world);
            windows.DestroyAllWindows();
            windows.ShowWindow(MenuWindowKey, null, StartupWindowLayer.Normal);
            windows.ShowWindow(RecordListWindowKey, null, StartupWindowLayer.Normal);
        });
        return true;
    }

    // ---- settlement ----

    /// <summary>
    /// Builds the settlement copy and posts it, once per match: a continuation that runs again (a second
    /// dead-ball wait) neither rebuilds nor posts it a second time.
    /// </summary>
    public void SettleMatch()
    {
        if (_settlementPosted) return;
        _settlementPosted = true;
        World.GetService<Pitch>()?.PlaySoundClap();
        var settle = scoreManager.currentMatchSettleInfo;
        var requests = World.GetService<IMatchSettlementRequests>();
        if (IsOnlineGame)
        {
            settledResult = MatchSettlement.CreateOnlineSettleCopy(scoreManager, timeManager.GetAverageLag());
            if (requests == null) { Log.Error("no settlement requests are registered"); return; }
            requests.PostOnline(World, settledResult, reply =>
            {
                Windows?.SendMessageToWindow(MatchWindowKey, WndMessaeID.UIOnlineMatch_MatchEndLeaveRoom);
                OnSettled(reply);
            });
            return;
        }
        settledResult = MatchSettlement.CreateOfflineSettleCopy(scoreManager, new OfflineSettleInputs(
            isMeRedTeam, redTeamAI?.difficultyItemIndex ?? 0, blueTeamAI?.difficultyItemIndex ?? 0, CurrentCupMatchInfo, CupSteps));
        if (settle == null) Log.Warn("settling a match without its descriptor");
        if (requests == null) { Log.Error("no settlement requests are registered"); return; }
        requests.PostOffline(World, settledResult, OnSettled);
    }

    private void OnSettled(MatchResultResponse reply)
    {
        settlementReply = reply;
        WindowService.ShowWindow(MatchEndWindowKey, reply, StartupWindowLayer.Normal);
        Settled?.Invoke(reply);
    }

    public void OnEventOtherPlayerEscape(ulong userId)
    {
        var settle = scoreManager.currentMatchSettleInfo;
        var requests = World.GetService<IMatchSettlementRequests>();
        if (settle == null || requests == null) return;
        Log.Info($"user {userId} left the match");
        requests.PostOtherEscape(World, settle, reply =>
        {
            WindowService.ShowWindow(MatchEndWindowKey, reply, StartupWindowLayer.Normal);
        });
    }

    // ---- IMatchCommandHost ----

    public ulong MyUserId => SignedInUserId;
    public ulong MasterUserId => scoreManager.currentMatchSettleInfo?.MasterUserID ?? 0;
    public bool IsFriendMatch => scoreManager.currentMatchSettleInfo?.MatchOnlineType == MatchsTypeOnline.PlayWithFriend;
    public bool IsJoyStickControl => GameSettings.IsJoyStickControl;
    public TimeManager Clock => timeManager;
    public ScoreManager Score => scoreManager;
    public IMatchCommentary? Commentary => CommentaryManager.Instance;
    public IReadOnlyDictionary<string, ICommandCharacter> Players => _commandPlayers;
    private readonly Dictionary<string, ICommandCharacter> _commandPlayers = new(StringComparer.Ordinal);
    public ICommandCharacter? PracticePlayer => null;
    public float RestDefaultStamina => ConstValue.Instance.f_restDefaultADStamina;
    /// <summary>The three drinks' amounts, read from the tuning at each ask into one kept list.</summary>
    public IReadOnlyList<float> DrinkStaminas
    {
        get
        {
            var tuning = ConstValue.Instance;
            for (int i = 0; i < _drinkStaminas.Length; i++) _drinkStaminas[i] = tuning.GetDrinkStamina(i);
            return _drinkStaminas;
        }
    }

    private readonly float[] _drinkStaminas = new float[3];

    public void EnterSideState(bool isRedSide, AIStateKey state, object? datum) =>
        (isRedSide ? redTeamAI : blueTeamAI)?.EnterState(state, datum);

    public void AllowAIStateChanges() => isStopTranslate = false;

    /// <summary>
    /// Every applied serve: the replay starts recording the new point, and the rest flags of a rest
    /// just ended are cleared on every device, so the next rest waits for every character again.
    /// </summary>
    public void RestartPointRecording()
    {
        IsStarted = true;
        foreach (var c in dicPlayers.Values)
        {
            c.SetDrinked(false);
            c.SetReadyForRest(false);
        }
        playBackManager.StopPlayBackImmediate();
        playBackManager.StartRecording();
    }

    public void SetBallScoreHook(Action<Enum_scoreType>? onScore) => _scoreHook = onScore;

    /// <summary>The ball's score event as the serve command hooked it (the scripted points call it as the ball would).</summary>
    public bool HasBallScoreHook => _scoreHook != null;

    public void ReportBallScore(Enum_scoreType type) => _scoreHook?.Invoke(type);

    /// <summary>
    /// Reports a point the match called itself (no ball event ended it) while the ball's score hook is on;
    /// online, the room's master reports such a point (see <see cref="MatchNetWorkManager.SendMessage_CalledScore"/>).
    /// </summary>
    public void ReportCalledScore(Enum_scoreType type)
    {
        if (_scoreHook != null) Bus.SendMessage_CalledScore(type, CurrentHitInfo);
    }

    public HitTennisInfo? CurrentHitInfo
    {
        get
        {
            if (ScriptedHitInfo is { } scripted) return scripted;
            var h = _ball?.currentHitInfo;
            if (h == null) return null;
            // A value: asked at every bounce, it makes nothing.
            return new HitTennisInfo(h.currentHitPlayer as ICommandCharacter, h.lastHitPlayer as ICommandCharacter, h.currentSwingType, h.lastSwingType, h.i_hitCount);
        }
    }

    /// <summary>A hit record set by a scripted point in place of the ball's (until the strokes exist).</summary>
    public HitTennisInfo? ScriptedHitInfo { get; set; }

    public void SetReplayPlayer(IMatchCharacter? player) =>
        _replayCamera?.SetPlayer(player == null ? null : dicPlayers.GetValueOrDefault(player.PlayerID));

    public void PlayDrinkAnim(string playerId, bool isBigDrink) => World.GetService<Pitch>()?.PlayDrinkAnim(playerId, isBigDrink);
    public void PlayMatchMusic() => MusicSoundManager.PlayMatchMusic(true);
    public void DisableAllTennisSign() => TennisManager.Instance?.DisableAllTennisSign();
    public void OnTouristMeReadySwing() => MatchTutorialHooks.Of(World).RaiseMeReadySwing();

    /// <summary>
    /// The member that drives a character: this device for its own and its AI characters, another member
    /// for a network-driven one.
    /// </summary>
    public bool Controls(ulong userId, string playerId) =>
        dicPlayers.TryGetValue(playerId, out var c)
        && (c.controlType == enum_controlType.netWork ? userId != MyUserId : userId == MyUserId);

    // ---- IScoreMatchHost ----

    public IMatchSide? RedTeam => redTeamAI;
    public IMatchSide? BlueTeam => blueTeamAI;
    public bool Is2V2 => is2V2;
    public void OnTouristPoint(bool scorerIsRed) => MatchTutorialHooks.Of(World).RaiseGuidedPoint(scorerIsRed);

    // ---- IMatchClockHost ----

    public IRelayClock? RelayServerClock => netWorkBase;
    public string BallDebugText => _ball == null ? "" : $"{_ball.currentTennisState} {_ball.i_hitGroundCount}";

    // ---- ITennisMatchLinks ----

    public bool IsMatch => true;
    public IMatchCharacter? FindPlayer(string playerId) => dicPlayers.GetValueOrDefault(playerId);
    /// <summary>
    /// Every launch of the ball by a serve or a stroke, as it leaves the racket. The shot is lent: the bus
    /// fills the same message again for its hitter's third next shot, so a handler that keeps it keeps a copy.
    /// </summary>
    public event Action<NetMessage_ShotOutTennis>? ShotLaunched;

    public void OnShotLaunched(NetMessage_ShotOutTennis command)
    {
        ShotLaunched?.Invoke(command);
        MatchTutorialHooks.Of(World).RaiseShotLaunched(command);
    }

    public void OnServeOutOrNet(TennisHitRecord hit) => MatchTutorialHooks.Of(World).RaiseServeOutOrNet(hit);
    public void OnFirstBounceIn(TennisHitRecord hit) => MatchTutorialHooks.Of(World).RaiseFirstBounceIn(hit);
    public void RecordForReplay(SimplePhysicSimPoint point) => playBackManager.RecordTennisPos(point);
    public SceneObject? ObjectOf(string playerId) => (dicPlayers.GetValueOrDefault(playerId) as IReplayCharacter)?.Root;

    // ---- IReplayHost ----

    public IReadOnlyList<IReplayCharacter> ReplayCharacters => _replayOrder;
    private readonly List<IReplayCharacter> _replayOrder = new();

    /// <summary>Keeps the command and replay views of the characters in step with <see cref="dicPlayers"/>.</summary>
    private void OnCharactersChanged()
    {
        _commandPlayers.Clear();
        foreach (var kv in dicPlayers) _commandPlayers[kv.Key] = kv.Value;
        // A dictionary makes its value collection at the first ask: asked here, not by a match's first
        // winner or rest break, which walk the characters by it.
        _ = _commandPlayers.Values;
        _ = dicPlayers.Values;
        _replayOrder.Clear();
        _replayOrder.AddRange(new[] { "1", "2", "3", "4" }.Select(id => dicPlayers.GetValueOrDefault(id)).OfType<IReplayCharacter>());
    }

    public float MatchTime => timeManager.f_realTimeElapseForMatch;
    public SceneObject? Ball => _ball?.SceneObject;
}
